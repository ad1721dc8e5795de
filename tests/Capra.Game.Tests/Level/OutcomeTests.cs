/*
 * Plays a level to its possible ends and checks what the player then sees and what is stored. Each
 * test builds its own LevelFixture, moves simulated time with Advance or Frame, calls the level's
 * button handlers and routines directly, and reads panels, log lines, Time.Scale and Prefs. The
 * level's delays fall on whole seconds, so the tests stop a little before and a little after the
 * expected moment to pin it down. Being online adds a six-second advertisement announcement to
 * several paths, which is why some cases run twice with different delays. Time.Scale, Prefs,
 * Scenes and ConnectionProbe are reached through static members, so a fixture must exist before a
 * test sets or reads them.
 */
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Rendering;
using Capra.UI;

namespace Capra.GameTests.Level;

public sealed class OutcomeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a server lives for one case
    /// and Dispose ends it. Only the test that needs a successful connection check points the probe
    /// at it.
    /// </summary>
    private readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Fills all five timer slots with the same value, so the countdown is equally short whichever
    /// level index the fixture opens.
    /// </summary>
    private static StandInLevelOptions ShortCountdown(float seconds) => new() { LevelTimers = [seconds, seconds, seconds, seconds, seconds] };

    /// <summary>
    /// Serves as evidence that an interstitial was requested: the request fails with this line, so
    /// finding it proves the path reached the advertisement and its absence proves the path skipped
    /// it.
    /// </summary>
    private const string InterstitialFallback = "Error showing Ad Unit Interstitial_Android: NOT_INITIALIZED - the network has not been initialised";
    /// <summary>
    /// The same evidence for the rewarded video. A request that ends in this line must not pay a
    /// reward.
    /// </summary>
    private const string RewardedFallback = "Error showing Ad Unit Rewarded_Android: NOT_INITIALIZED - the network has not been initialised";

    // Countdown.

    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(59.5f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(61f, "01:01")]
    [InlineData(-0.01f, "00:00")]
    public void TheCountdownShowsMinutesAndSeconds(float seconds, string shown)
    {
        using var fixture = new LevelFixture(0);

        // Fractions are cut off, not rounded: 59.5 shows 00:59. A countdown that overshoots to
        // -0.01 in its last frame must still read 00:00 and not a negative time.
        fixture.Level.DisplayTimer(seconds);

        Assert.Equal(shown, fixture.Level.timerText!.Value);
    }

    [Fact]
    public void TheCountdownStandsStillUnderThePauseAndRewardPanelsAndRunsAgainAfter()
    {
        using var fixture = new LevelFixture(0);
        var level = fixture.Level;
        fixture.StartPlay();
        // Ten seconds of play take the 90-second countdown of level 0 to 80, compared to one
        // decimal because frames do not land exactly on the second.
        fixture.Advance(10);
        Assert.Equal(80f, level.currentLevelTime, 1);

        level.pausePanel();
        // Offline, the pause panel opens one second after the press. The countdown still runs
        // during that second, so the reference value is read only once the panel is up.
        fixture.Advance(1.05);
        Assert.True(level.PausePanelbar!.ActiveSelf);
        float paused = level.currentLevelTime;
        fixture.Advance(30);
        Assert.Equal(paused, level.currentLevelTime);

        level.ResumePanel();
        fixture.Advance(0.95);
        Assert.True(level.PausePanelbar.ActiveSelf);
        Assert.Equal(paused, level.currentLevelTime);
        fixture.Advance(0.1); // closed a second after the press; the world runs from then on
        Assert.False(level.PausePanelbar.ActiveSelf);
        fixture.Advance(5);
        // The panel closed at 1.0 s of the 1.05 s advanced, so about 0.05 s had already run before
        // these five seconds. The loss is therefore near 5.05, inside the 5 to 5.1 window.
        Assert.InRange(level.currentLevelTime, paused - 5.1f, paused - 5f);
    }

    [Fact]
    public void WhenTheTimeRunsOutThePromptListsEveryMissedObjectiveInOrder()
    {
        using var fixture = new LevelFixture(3, options: ShortCountdown(2));
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Hit(Tags.Female);
        fixture.Hit(Tags.Goat);
        // The extra 0.1 s carries play past the two-second countdown, so the prompt is already up
        // when the checks start.
        fixture.Advance(2.1);

        Assert.True(fixture.Logged("Time is up! Level Failed."));
        Assert.False(level.timerRunning);
        Assert.True(level.rewardPromptPanel!.ActiveSelf);
        Assert.False(level.ui!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        // One person of five and one goat of two were struck, with no cars or coins. The order
        // people, cars, goats, coins is fixed and does not follow the order of the hits.
        Assert.Equal(
            "You missed the following objectives:\n" +
            "People: <color=red>1/5</color>\n" +
            "Cars: <color=red>0/3</color>\n" +
            "Goats: <color=red>1/2</color>\n" +
            "Coins: <color=red>0/200</color>\n" +
            "Watch video to auto-complete these and win the level, or tap OK to skip",
            level.failedObjectivesText!.Value);
    }

    [Fact]
    public void WithOnlyTheCoinsShortThePromptListsOnlyTheCoins()
    {
        using var fixture = new LevelFixture(1, options: ShortCountdown(2));
        var level = fixture.Level;
        fixture.StartPlay();
        // Three people and two cars meet those goals on level 1 exactly, so their lines must drop
        // out of the prompt. The five hits add no coins: the text still reads 40, the amount given
        // to AddScore.
        for (int i = 0; i < 3; i++) fixture.Hit(Tags.Male);
        for (int i = 0; i < 2; i++) fixture.Hit(Tags.Car);
        level.AddScore(40);
        fixture.Advance(2.1);

        Assert.Equal(
            "You missed the following objectives:\nCoins: <color=red>40/50</color>\nWatch video to auto-complete these and win the level, or tap OK to skip",
            level.failedObjectivesText!.Value);
    }

    [Fact]
    public void ACountdownOfZeroExpiresOnTheFirstFrame()
    {
        // Nothing here starts play or advances time, so the expiry has to happen within the frames
        // the fixture runs while it is being built.
        using var fixture = new LevelFixture(0, options: ShortCountdown(0));

        Assert.True(fixture.Logged("Time is up! Level Failed."));
        Assert.True(fixture.Level.rewardPromptPanel!.ActiveSelf);
    }

    // Declining the reward.

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 8.0)]
    public void DecliningTheRewardShowsTheFailurePanelAfterItsDelays(bool online, double failAfter)
    {
        using var fixture = new LevelFixture(0, online, ShortCountdown(1));
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);

        level.OnDeclineReward();
        // Declining keeps the prompt up for one second even though Time.Scale is 0, so the wait
        // has to run in real time. The two steps bracket it at 0.95 and 1.05 s.
        fixture.Advance(0.95);
        Assert.True(level.rewardPromptPanel!.ActiveSelf);
        fixture.Advance(0.1);
        Assert.False(level.rewardPromptPanel.ActiveSelf);
        Assert.True(level.ui!.ActiveSelf);
        // The world runs again between the prompt closing and the failure panel opening, so play
        // can still change things in that gap.
        Assert.Equal(1f, Time.Scale);

        // Lands 0.1 s short of the expected moment, and the next step passes it by 0.1 s. Offline
        // that is 1.9 and 2.1 s after the press; online it is 7.9 and 8.1 s, because the
        // six-second announcement comes in between.
        fixture.Advance(failAfter - 1.05 - 0.1);
        Assert.False(level.FailPanel!.ActiveSelf);
        fixture.Advance(0.2);
        Assert.True(level.FailPanel.ActiveSelf);
        Assert.Equal(online, fixture.Logged(InterstitialFallback));
        // Only an announcement on the way leaves a number on the advertisement panel's count.
        Assert.Equal(online, fixture.World.Find("Canvas/LoadingPanel/Frame/Count").GetComponent<Text>()!.Value.Length > 0);
        Assert.Equal(0f, Time.Scale);
        // A failed level pays nothing into the stored score.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void ObjectivesMetWhileTheFailureIsUnderWayDoNotCompleteTheLevel()
    {
        using var fixture = new LevelFixture(0, online: true, ShortCountdown(1));
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);
        level.OnDeclineReward();
        // Two seconds after the press the prompt is gone and the world runs, but the failure panel
        // is still six seconds away. That is the gap in which objectives could still be met.
        fixture.Advance(2);

        fixture.MeetAllObjectives();
        fixture.Advance(10);

        Assert.True(level.FailPanel!.ActiveSelf);
        Assert.False(level.completepanel!.ActiveSelf);
        // This log line is written when a level is scored, so its absence shows that the late
        // objectives did not start a second ending beside the failure.
        Assert.False(fixture.Logged("call score culculate"));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    // Watching the video.

    [Fact]
    public void WatchingWithoutAConnectionShowsTheNoInternetPanel()
    {
        using var fixture = new LevelFixture(0, online: false, ShortCountdown(1));
        ConnectionProbe.Address = LoopbackServer.Refused; // a new engine starts from the default address
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);

        level.OnWatchVideoReward();
        fixture.Advance(1.05);
        Assert.False(level.rewardPromptPanel!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        // The connection check answers in its own time and not on the simulated clock, so the test
        // pumps until the panel appears instead of advancing by a fixed amount.
        Assert.True(fixture.PumpUntil(() => level.NoInternetPanel!.ActiveSelf));

        Assert.False(level.ui!.ActiveSelf);
        var message = level.NoInternetPanel!.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<Text>()!;
        Assert.Equal("NO INTERNET!\nTry again later", message.Value);

        // Its button returns to the prompt a second later, text and all.
        string prompt = level.failedObjectivesText!.Value;
        level.Exittointernet();
        fixture.Advance(0.95);
        Assert.True(level.NoInternetPanel.ActiveSelf);
        fixture.Advance(0.1);
        Assert.False(level.NoInternetPanel.ActiveSelf);
        Assert.True(level.ui.ActiveSelf);
        Assert.True(level.rewardPromptPanel.ActiveSelf);
        Assert.Equal(prompt, level.failedObjectivesText.Value);
        // When the prompt returns this way the world keeps running, unlike its first appearance,
        // which stops the clock. Objectives can therefore still be met behind it.
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void WatchingWithAConnectionAnnouncesTheVideoAndAnUnfilledVideoPaysNothing()
    {
        using var fixture = new LevelFixture(0, online: true, ShortCountdown(1));
        // Set after the fixture is built, since a new engine starts from the default address and
        // would overwrite an earlier value.
        ConnectionProbe.Address = server.Ok;
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);

        level.OnWatchVideoReward();
        fixture.Advance(1.05);
        Assert.True(fixture.PumpUntil(() => level.LoadingPanel!.ActiveSelf));
        Assert.False(level.NoInternetPanel!.ActiveSelf);

        // The announcement lasts six seconds and only then is the video requested. With no video
        // to show, the request ends in the fallback line.
        fixture.Advance(6.1);
        Assert.True(fixture.Logged(RewardedFallback));
        fixture.Advance(5);
        // An unfilled video must neither complete the level nor restart the expired countdown.
        Assert.False(level.completepanel!.ActiveSelf);
        Assert.False(level.timerRunning);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelScore));

        // The level is still in play: meeting the objectives completes it.
        fixture.MeetAllObjectives();
        // Online completion needs seven seconds: one before the announcement and six for it. Eight
        // leaves a margin.
        fixture.Advance(8);
        Assert.True(level.completepanel.ActiveSelf);
    }

    [Fact]
    public void AFinishedVideoCompletesTheLevelASecondLaterWithoutAnInterstitial()
    {
        // A score of 5 is stored before the level loads, so the final sum can show that the payout
        // is added to the old score and does not replace it.
        using var fixture = new LevelFixture(1, online: true, ShortCountdown(1), beforeLoad: () => Prefs.SetInt(PrefKeys.LevelScore, 5));
        var level = fixture.Level;
        fixture.StartPlay();
        level.AddScore(20);
        fixture.Advance(1.1);
        // The video routine is started directly below, without the button press that would put the
        // prompt away and set the clock going, so the test does both by hand.
        level.rewardPromptPanel!.SetActive(false);
        Time.Scale = 1f;

        level.StartRoutine(level.SimulateRewardVideo());
        // No time has passed since StartRoutine, so the log line and the flag must be set in the
        // part of the routine that runs before its first wait.
        Assert.True(fixture.Logged("Rewarded video watched."));
        Assert.True(level.completedViaRewardedVideo);
        fixture.Advance(1.05);

        Assert.Equal(
            ["<color=green>3</color>/<color=green>3</color>", "<color=green>2</color>/<color=green>2</color>", "<color=green>50</color>/<color=green>50</color>"],
            [level.peopleText!.Value, level.carsText!.Value, level.coinsText!.Value]);
        Assert.True(level.CongratSound!.IsPlaying);
        Assert.False(level.completepanel!.ActiveSelf);

        // The objectives are filled in after one second and the panel follows a second later. An
        // announcement would have delayed it by six more, so its early arrival also shows that
        // none was made.
        fixture.Advance(1.0);
        Assert.True(level.completepanel.ActiveSelf);
        Assert.False(level.LoadingPanel!.ActiveSelf);
        Assert.False(fixture.Logged(InterstitialFallback));
        // The flag marks a completion earned by video so that the interstitial is skipped. It has
        // to be cleared once used, or a later completion would skip its own.
        Assert.False(level.completedViaRewardedVideo);
        // Adds the 5 stored earlier, 50 for completing and the 20 coins actually collected. The
        // counter shows 50 of 50, but the coins the video filled in are not paid on top.
        Assert.Equal(5 + 50 + 20, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    [Fact]
    public void AVideoFinishingAfterPlayHasCompletedTheLevelPaysNothingMore()
    {
        using var fixture = new LevelFixture(0, online: true, ShortCountdown(1));
        var level = fixture.Level;
        fixture.StartPlay();
        level.AddScore(70);
        fixture.Advance(1.1);
        level.rewardPromptPanel!.SetActive(false);
        Time.Scale = 1f;

        fixture.MeetAllObjectives();
        // Started in the same instant as completion by play, so both endings are under way
        // together. The second video, ten seconds later, meets a level that is already finished.
        level.StartRoutine(level.SimulateRewardVideo());
        fixture.Advance(10);
        level.StartRoutine(level.SimulateRewardVideo());
        fixture.Advance(3);

        Assert.True(level.completepanel!.ActiveSelf);
        Assert.Equal(1, fixture.LogCount("call score culculate"));
        // One payout only: 50 for completing plus the 70 coins collected.
        Assert.Equal(50 + 70, Prefs.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void TwoFinishedVideosFromTwoPressesPayOnce()
    {
        using var fixture = new LevelFixture(0, online: true, ShortCountdown(1));
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);

        level.StartRoutine(level.SimulateRewardVideo());
        // A single frame between the starts makes the two routines overlap, so both are waiting
        // before either has completed the level.
        fixture.Frame();
        level.StartRoutine(level.SimulateRewardVideo());
        fixture.Advance(5);

        // Both videos run and log, so the single payout comes from completion refusing to happen
        // twice and not from the second routine failing to start.
        Assert.Equal(2, fixture.LogCount("Rewarded video watched."));
        Assert.Equal(1, fixture.LogCount("call score culculate"));
        Assert.Equal(50, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    [Fact]
    public void APromptBackFromTheNoInternetPanelAfterPlayCompletedTheLevelOnlyCloses()
    {
        using var fixture = new LevelFixture(0, online: false, ShortCountdown(1));
        ConnectionProbe.Address = LoopbackServer.Refused;
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(1.1);
        level.OnWatchVideoReward();
        fixture.Advance(1.05);
        Assert.True(fixture.PumpUntil(() => level.NoInternetPanel!.ActiveSelf));

        // The world runs under the no-connection panel, and the goat finishes the job.
        fixture.MeetAllObjectives();
        // Offline completion takes one second, so the completion panel opens while the
        // no-connection panel is still up.
        fixture.Advance(1.1);
        Assert.True(level.completepanel!.ActiveSelf);
        // This button would normally bring the reward prompt back. With the level completed it may
        // only close its own panel, or the player could decline and fail a level already won.
        level.Exittointernet();
        fixture.Advance(1.1);
        Assert.False(level.NoInternetPanel!.ActiveSelf);
        Assert.False(level.rewardPromptPanel!.ActiveSelf);

        // Even a prompt that is up again only closes: no failure, and the world stays stopped.
        level.rewardPromptPanel.SetActive(true);
        level.OnDeclineReward();
        fixture.Advance(5);
        Assert.False(level.rewardPromptPanel.ActiveSelf);
        Assert.False(level.FailPanel!.ActiveSelf);
        // The completion panel is still open, so closing the prompt must not set the clock going
        // as declining does in an unfinished level.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(50, Prefs.GetInt(PrefKeys.LevelScore));
    }

    // Completion.

    [Fact]
    public void CompletionWithoutAConnectionShowsThePanelASecondLater()
    {
        using var fixture = new LevelFixture(0, online: false);
        var level = fixture.Level;
        fixture.StartPlay();

        fixture.MeetAllObjectives();
        // The congratulation sound starts at once with the last objective; only the panel and its
        // own sound wait for the second to pass.
        Assert.True(level.CongratSound!.IsPlaying);
        fixture.Advance(0.95);
        Assert.False(level.completepanel!.ActiveSelf);
        fixture.Advance(0.1);
        Assert.True(level.completepanel.ActiveSelf);
        Assert.True(level.CompleteSound!.IsPlaying);
        Assert.False(level.LoadingPanel!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
    }

    [Fact]
    public void CompletionOnlineAnnouncesAnInterstitialAtOneSecondAndShowsThePanelAtSeven()
    {
        using var fixture = new LevelFixture(0, online: true);
        var level = fixture.Level;
        fixture.StartPlay();

        fixture.MeetAllObjectives();
        fixture.Advance(1.05);
        Assert.True(level.LoadingPanel!.ActiveSelf);
        Assert.False(level.completepanel!.ActiveSelf);
        // Brings the total to 6.95 s, just short of seven. The next 0.1 s passes it, and the
        // interstitial request and the panel must both fall in that step.
        fixture.Advance(5.9);
        Assert.False(level.completepanel.ActiveSelf);
        Assert.False(fixture.Logged(InterstitialFallback));
        fixture.Advance(0.1);
        Assert.True(fixture.Logged(InterstitialFallback));
        Assert.True(level.completepanel.ActiveSelf);
        Assert.True(level.CompleteSound!.IsPlaying);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    [Fact]
    public void TheCountdownRunningOutWhileTheLevelCompletesIsIgnored()
    {
        using var fixture = new LevelFixture(0, online: true, ShortCountdown(3));
        var level = fixture.Level;
        fixture.StartPlay();
        fixture.Advance(2.5);

        fixture.MeetAllObjectives();
        // Half a second was left on the countdown, so these two seconds run well past its end.
        // Completion must have stopped the timer, or the reward prompt would open over a level
        // already won.
        fixture.Advance(2);
        Assert.False(level.timerRunning);
        Assert.False(fixture.Logged("Time is up! Level Failed."));
        Assert.False(level.rewardPromptPanel!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        fixture.Advance(6);
        Assert.True(level.completepanel!.ActiveSelf);
        Assert.Equal(50, Prefs.GetInt(PrefKeys.LevelScore));
    }

    // Buttons: every delay runs in real time, so it passes while a panel holds the world still.

    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 7.0)]
    public void PauseShowsItsPanelAfterItsDelays(bool online, double after)
    {
        using var fixture = new LevelFixture(0, online);
        var level = fixture.Level;
        fixture.StartPlay();

        level.pausePanel();
        // The steps end 0.05 s before and after the delay: 0.95 and 1.05 s offline, 6.95 and 7.05
        // s online, where the six-second announcement precedes the panel.
        fixture.Advance(after - 0.05);
        Assert.False(level.PausePanelbar!.ActiveSelf);
        fixture.Advance(0.1);
        Assert.True(level.PausePanelbar.ActiveSelf);
        // Only an announcement on the way leaves a number on the advertisement panel's count.
        Assert.Equal(online, fixture.World.Find("Canvas/LoadingPanel/Frame/Count").GetComponent<Text>()!.Value.Length > 0);
        Assert.Equal(online, fixture.Logged(InterstitialFallback));
        Assert.Equal(0f, Time.Scale);
    }

    [Fact]
    public void HomeFromTheFailurePanelLoadsTheMainMenuASecondLaterWithTheWorldRunning()
    {
        using var fixture = new LevelFixture(0);
        var level = fixture.Level;
        level.FailPanel!.SetActive(true);
        level.PausePanelbar!.SetActive(true);
        // Activating the panels directly is enough to stop the clock, so the delay after home()
        // has to pass at a time scale of 0.
        Assert.Equal(0f, Time.Scale);

        level.home();
        fixture.Advance(0.95);
        Assert.Equal(SceneNames.GamePlay, Scenes.ActiveName);
        fixture.Advance(0.1);
        Assert.False(level.FailPanel.ActiveSelf);
        Assert.False(level.PausePanelbar.ActiveSelf);
        // The panels close when the second is up, but the scene changes only with a following
        // frame, so one more is run before the active scene is checked.
        fixture.Frame();

        Assert.Equal(SceneNames.MainMenu, Scenes.ActiveName);
        Assert.Equal(1f, Time.Scale);
        Assert.Null(GamePlay.Active);
    }

    [Fact]
    public void RestartLoadsTheLevelSceneASecondLater()
    {
        using var fixture = new LevelFixture(0);
        // Keeps the first level in a variable because fixture.Level returns the new one after the
        // reload. The scene name is the same before and after, so only the identity of the object
        // shows that a restart took place.
        var first = fixture.Level;
        first.PausePanelbar!.SetActive(true);

        first.Restart();
        fixture.Advance(0.95);
        Assert.True(first.IsAlive);
        fixture.Advance(0.1);
        fixture.Frame();

        Assert.False(first.IsAlive);
        Assert.Equal(SceneNames.GamePlay, Scenes.ActiveName);
        Assert.NotSame(first, fixture.Level);
    }

    [Fact]
    public void NextGoesToTheLevelSelectionAtOnceWithMenuMusic()
    {
        using var fixture = new LevelFixture(0);
        var level = fixture.Level;
        var music = Game.Audio.SoundManager.Instance!.musicSource!;
        level.completepanel!.SetActive(true);

        level.NextLevel();
        // Next has no delay: the clock and the menu music are already set when the call returns,
        // and only the scene change waits for the next frame.
        Assert.Equal(1f, Time.Scale);
        Assert.Same(Game.Audio.SoundManager.Instance.menu, music.Clip);
        Assert.True(music.IsPlaying);
        fixture.Frame();

        Assert.Equal(SceneNames.LevelSelection, Scenes.ActiveName);
    }

    [Fact]
    public void ThePoliceWarningsOkClosesItAndShowsTheDisplay()
    {
        using var fixture = new LevelFixture(4);
        var level = fixture.Level;
        fixture.StartPlay();
        level.Level5Instruction!.SetActive(true);
        // Sets up by hand the state the police warning leaves behind, display hidden and warning
        // open, without having to strike people first.
        level.ui!.SetActive(false);

        level.Level5InstructionOK();

        Assert.False(level.Level5Instruction.ActiveSelf);
        Assert.True(level.ui.ActiveSelf);
    }

    // Fade.

    [Fact]
    public void TheFadeGoesToOpaqueSwitchesAndComesBackInScaledTime()
    {
        using var fixture = new LevelFixture(0);
        var level = fixture.Level;
        fixture.StartPlay();
        // Uses three different colour parts and zero alpha, so the final comparison shows that the
        // fade changes alpha alone and returns it to exactly 0.
        level.fadeImage!.Color = new Color(0.2f, 0.3f, 0.4f, 0f);
        bool switched = false;

        level.StartRoutine(level.FadeTransition(() => switched = true));
        Assert.True(level.fadeImage.SceneObject.ActiveSelf);
        // Halfway through the one-second rise alpha should be near 0.5. The callback runs only at
        // full opacity, so that whatever it switches is hidden behind the image.
        fixture.Advance(0.5);
        Assert.InRange(level.fadeImage.Color.A, 0.4f, 0.6f);
        Assert.False(switched);
        fixture.Advance(0.55);
        Assert.True(switched);
        fixture.Advance(1.05);

        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0f), level.fadeImage.Color);
        Assert.False(level.fadeImage.SceneObject.ActiveSelf);
    }
}
