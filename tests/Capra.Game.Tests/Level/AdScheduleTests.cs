/*
 * Runs the level scene on the virtual clock and checks when its advertisements come up and what
 * becomes of them when the scene is left. A due advertisement first raises the loading panel and
 * about five seconds later asks for the interstitial, which here ends in a fallback message in the
 * log. The tests therefore watch the panel for the announcement and count log messages for the
 * interstitial and for cancellations. Leaving early logs one text for a level's first
 * advertisement and another for its later ones, so the counts tell which of them were still
 * pending. The last two tests check that the online control follows reachability.
 */
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.GameTests.Level;

public sealed class AdScheduleTests
{
    /// <summary>
    /// Both the sampling step and the allowed lateness: a panel that comes up within a tick is only
    /// seen at that tick's end, up to 0.05 s late.
    /// </summary>
    private const double Step = 0.05;
    private const string InterstitialFallback = "Error showing Ad Unit Interstitial_Android: NOT_INITIALIZED - the network has not been initialised";

    /// <summary>Seconds after set-up at which the advertisement panel came up, running to <paramref name="until"/>.</summary>
    private static List<double> Announcements(LevelFixture fixture, double until)
    {
        var panel = fixture.Level.LoadingPanel!;
        // Read after the fixture has loaded the scene and run its first frame, so the times count
        // from set-up and not from the start of the world.
        double setUp = Time.RealNow;
        var times = new List<double>();
        bool was = panel.ActiveSelf;
        while (Time.RealNow - setUp < until)
        {
            fixture.World.Engine.Tick(Step);
            // Only the change from hidden to shown is recorded, so a panel that stays up for many
            // ticks gives one entry.
            if (panel.ActiveSelf && !was) times.Add(Time.RealNow - setUp);
            was = panel.ActiveSelf;
        }
        return times;
    }

    [Theory]
    [InlineData(0, new[] { 90.0 })]
    [InlineData(1, new[] { 120.0 })]
    [InlineData(2, new[] { 150.0 })]
    [InlineData(3, new[] { 150.0, 270.0 })]
    [InlineData(4, new[] { 300.0, 420.0, 1800.0 })]
    public void EachLevelAnnouncesItsAdvertisementsOnSchedule(int levelNumber, double[] expected)
    {
        using var fixture = new LevelFixture(levelNumber);

        // The latest announcement is due at 1800 s; the extra 100 s let its interstitial follow,
        // so the message count below can match the number of announcements.
        var times = Announcements(fixture, 1900);

        Assert.Equal(expected.Length, times.Count);
        // For 90 s the accepted window is 89.99 to 90.06.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.01, expected[i] + Step + 0.01);
        Assert.Equal(expected.Length, fixture.LogCount(InterstitialFallback));
    }

    [Fact]
    public void OnLevelZeroTheBannerComesAtNinetySecondsAndTheInterstitialFiveSecondsLater()
    {
        using var fixture = new LevelFixture(0);

        // The steps straddle both moments: hidden at 89.9 s, shown at 90.1 s, no interstitial at
        // 94.9 s, logged by 95.1 s.
        fixture.Advance(89.9);
        Assert.False(fixture.Level.LoadingPanel!.ActiveSelf);
        fixture.Advance(0.2);
        Assert.True(fixture.Level.LoadingPanel.ActiveSelf);
        fixture.Advance(4.8);
        Assert.False(fixture.Logged(InterstitialFallback));
        fixture.Advance(0.2);
        Assert.True(fixture.Logged(InterstitialFallback));
    }

    [Fact]
    public void TheScheduleCountsRealTimeThroughPauses()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        fixture.Level.pausePanel();
        fixture.Advance(2);
        Assert.Equal(0f, Time.Scale);

        // With the 2 s above this makes 120.5 s, just past level 1's announcement at 120 s, all of
        // it with the time scale at zero.
        fixture.Advance(118.5);

        Assert.True(fixture.Level.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void LeavingTheLevelBeforeItsAdvertisementCancelsIt()
    {
        using var fixture = new LevelFixture(1);
        fixture.Advance(99);

        fixture.Level.home();
        fixture.Advance(1.1);
        Assert.Equal(SceneNames.MainMenu, Scenes.ActiveName);
        Assert.Equal(1, fixture.LogCount("Ad show task was canceled."));

        // Runs well past 120 s, when the abandoned advertisement would have come up. Level 1 has
        // just one, so the message for later advertisements must not appear either.
        fixture.World.Engine.Advance(200, 0.1);
        Assert.False(fixture.Logged(InterstitialFallback));
        Assert.False(fixture.Logged("Ad delay was canceled."));
    }

    [Fact]
    public void LeavingDuringTheAnnouncementCancelsTheInterstitial()
    {
        using var fixture = new LevelFixture(0);
        // Falls between the panel at 90 s and the interstitial at 95 s.
        fixture.Advance(91);
        Assert.True(fixture.Level.LoadingPanel!.ActiveSelf);

        fixture.Level.Restart();
        fixture.Advance(1.1);
        // Passes the old run's 95 s mark, while the restarted level is still far from its own
        // first announcement, so a logged interstitial could only come from the old run.
        fixture.Advance(10);

        Assert.Equal(1, fixture.LogCount("Ad show task was canceled."));
        Assert.False(fixture.Logged(InterstitialFallback));
    }

    [Fact]
    public void EveryPendingAdvertisementOfTheLastLevelEndsWithItsScene()
    {
        using var fixture = new LevelFixture(4);
        // Before all three of level 4's times (300, 420 and 1800 s), so one first and two later
        // advertisements are pending.
        fixture.Advance(10);

        fixture.Level.Restart();
        fixture.Advance(1.1);

        Assert.Equal(1, fixture.LogCount("Ad show task was canceled."));
        Assert.Equal(2, fixture.LogCount("Ad delay was canceled."));
    }

    [Fact]
    public void AnAdvertisementAlreadyShownLeavesOnlyTheLaterOneToCancel()
    {
        using var fixture = new LevelFixture(3);
        // Lies between level 3's two announcements at 150 and 270 s, with the first interstitial
        // already done.
        fixture.World.Engine.Advance(200, 0.1);
        Assert.Equal(1, fixture.LogCount(InterstitialFallback));

        fixture.Level.home();
        fixture.Advance(1.1);

        Assert.False(fixture.Logged("Ad show task was canceled."));
        Assert.Equal(1, fixture.LogCount("Ad delay was canceled."));
    }

    [Fact]
    public void WithoutAnAdvertisementPanelTheScheduledAdvertisementEndsWithoutATrace()
    {
        using var fixture = new LevelFixture(0, options: new StandInLevelOptions { Configure = level => level.LoadingPanel = null });

        // Goes beyond 95 s, so both the panel's moment and the interstitial's are passed without a
        // panel.
        fixture.World.Engine.Advance(100, 0.1);

        Assert.False(fixture.Logged(InterstitialFallback));
        Assert.DoesNotContain(fixture.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void TheOnlineControlFollowsReachabilityFrameByFrame()
    {
        using var fixture = new LevelFixture(0, online: false);
        var ad1 = fixture.Level.ad1!;
        // The scene builds this control switched on, so finding it off shows that the level itself
        // hid it in the first frame.
        Assert.False(ad1.ActiveSelf);

        fixture.Online = true;
        fixture.Frame();
        Assert.True(ad1.ActiveSelf);
        Assert.True(fixture.Level.lastInternetStatus);

        fixture.Online = false;
        fixture.Frame();
        Assert.False(ad1.ActiveSelf);
        Assert.False(fixture.Level.lastInternetStatus);
    }

    [Fact]
    public void OnlineFromTheStartTheControlStaysOn()
    {
        using var fixture = new LevelFixture(0, online: true);
        fixture.Frame(3);

        Assert.True(fixture.Level.ad1!.ActiveSelf);
    }
}
