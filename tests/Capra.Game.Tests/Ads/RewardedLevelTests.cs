/*
 * Plays a level of five one-second timers up to its reward prompt, asks for the video, and closes
 * it after 3.1 or 1 second of its 3-second length.
 */
using Capra.Game.Ads;
using Capra.Game.Core;
using Capra.GameTests.Level;
using Capra.Services;

namespace Capra.GameTests.Ads;

/// <summary>The reward prompt's "watch video" against the sample network: the level completes only for a video watched to the end.</summary>
public sealed class RewardedLevelTests : IDisposable
{
    private readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoWatchedToTheEndCompletesTheLevelAndOneClosedEarlyDoesNot(bool watchToTheEnd)
    {
        // The ad settings go in through beforeLoad, ahead of the level load, and the ads are
        // initialized only after the connection probe points at the local server.
        using var fixture = new LevelFixture(0, online: true, new StandInLevelOptions { LevelTimers = [1, 1, 1, 1, 1] },
            beforeLoad: () => AdServices.Settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, VideoSeconds = 3, ConsentRequired = false });
        ConnectionProbe.Address = server.Ok;
        AdsManager.Instance.InitializeAds();
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);
        Assert.True(level.rewardPromptPanel!.ActiveSelf);

        level.OnWatchVideoReward();
        fixture.Advance(1.05);
        Assert.True(fixture.PumpUntil(() => level.LoadingPanel!.ActiveSelf));
        fixture.Advance(6.1);
        var video = AdServices.Stage.Presenter;
        Assert.True(video.IsShowing);
        // With a 3-second video, 3.1 seconds passes the end and 1 second leaves 2 unwatched; Close
        // is called either way, so only the watched time differs.
        fixture.Advance(watchToTheEnd ? 3.1 : 1);
        video.Close();
        fixture.Advance(8);

        Assert.False(video.IsShowing);
        Assert.Equal(watchToTheEnd, level.completepanel!.ActiveSelf);
        // Counting the log lines also catches a reward given twice, which the panel check alone
        // would miss.
        Assert.Equal(watchToTheEnd ? 1 : 0, fixture.LogCount("Rewarded video watched."));
        Assert.Equal(watchToTheEnd ? 1 : 0, fixture.LogCount("Give reward to player !!"));
    }
}
