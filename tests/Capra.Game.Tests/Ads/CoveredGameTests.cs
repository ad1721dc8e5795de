using Capra.Game.Ads;
using Capra.GameTests.Content;
using Capra.Services;

namespace Capra.GameTests.Ads;

/// <summary>A full-screen ad over a level holds the world still behind it, as a phone pauses the game under an ad.</summary>
public sealed class CoveredGameTests
{
    [Fact]
    public void ARewardedVideoMidLevelHoldsTheCountdownAndTheGoatAndLeavesTheTimeScaleAlone()
    {
        using var world = LevelScene.Open(0, online: true);
        AdServices.Settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, VideoSeconds = 3, ConsentRequired = false };
        AdsManager.Instance.InitializeAds();
        LevelScene.Start(world);
        world.Advance(1);
        var level = LevelScene.Level;
        var goat = LevelScene.Goat;

        // The player keeps steering and jumping while the video plays; the video pays at its end.
        world.Input.Hold(Key.W);
        int paid = 0;
        AdsManager.Instance.ShowRewardBasedVideo(result => paid += result == AdsResult.Finished ? 1 : 0);
        world.Frame();
        var video = AdServices.Stage.Presenter;
        Assert.True(video.IsShowing);
        float countdown = level.currentLevelTime;
        var position = goat.Transform.Position;
        double realStart = Time.RealNow;

        world.Advance(2);
        world.Input.Tap(Key.J);
        world.Frame();
        Assert.Equal(countdown, level.currentLevelTime);
        Assert.Equal(position, goat.Transform.Position);
        Assert.True(Time.Held);
        Assert.True(Time.RealNow - realStart >= 2);

        // Unscaled time runs the video's own countdown to its end; closing it releases the world.
        world.Advance(1.5);
        video.Close();
        world.Input.Release(Key.W);
        world.Advance(0.5);
        Assert.False(video.IsShowing);
        Assert.False(Time.Held);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(1, paid);
        Assert.True(level.currentLevelTime < countdown);
    }
}
