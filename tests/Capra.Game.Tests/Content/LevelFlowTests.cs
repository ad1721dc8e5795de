/*
 * Plays the level's panels, keys and buttons through on the virtual clock, along with the menus
 * that lead into a level. A typical test opens a world, starts the level, clicks a path or taps a
 * key, and then runs frames until a condition holds or a time limit passes, because many panels
 * appear with a delay. The panels are reached as fields of GamePlay, and a restart replaces that
 * controller, so it has to be read again afterwards. Two smaller classes check how the panels are
 * put together and how a farm goat attacks.
 */
using Capra.Animals;
using Capra.Game.Actors;
using Capra.Game.Audio;
using Capra.Game.Content;
using Capra.Game.Content.Hud;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;
using Capra.UI;

namespace Capra.GameTests.Content;

/// <summary>The real level's panels and buttons, played through on the virtual clock.</summary>
public sealed class LevelFlowTests
{
    /// <summary>
    /// Sorts the level's targets by their distance from where the goat stands now. The result is a
    /// finished list, so the choice does not change while the goat runs. It is shorter than asked
    /// if the level has fewer targets.
    /// </summary>
    private static List<SceneObject> NearestTargets(int level, int count) =>
        LevelScene.Level.currentlevel[level]!.GetComponentsInChildren<TargetMarker>().Select(t => t.SceneObject)
            .OrderBy(t => Vector3.Distance(t.Transform.Position, LevelScene.Goat.Transform.Position)).Take(count).ToList();

    [Fact]
    public void TheSecondTargetOnTheLastLevelBringsThePolice()
    {
        using var world = LevelScene.Open(4);
        LevelScene.Start(world);
        var level = LevelScene.Level;
        // Each run must end in a strike before the next begins, so the second strike is the one
        // that brings the police.
        foreach (var target in NearestTargets(4, 2))
            Assert.True(LevelScene.RunInto(world, target, () => target.GetComponent<HitReaction>()!.IsHit));

        Assert.True(level.Level5Instruction!.ActiveSelf);
        // The normal display makes way for the warning and returns when OK is pressed.
        Assert.False(level.ui!.ActiveSelf);
        // The warning is typed out while the world runs on.
        var message = level.Level5Instruction.Transform.Find("Message")!.SceneObject.GetComponent<Text>()!;
        // After one second only part of the message may be there; after six it must at least begin
        // with the full first sentence.
        world.Advance(1);
        Assert.InRange(message.Value.Length, 1, 60);
        world.Advance(5);
        Assert.StartsWith("The police are coming for you!", message.Value);

        var police = SceneObject.FindWithTag(Tags.PoliceCar);
        // Exactly one car has come by now, and it is after the goat that is being played.
        Assert.Single(police);
        Assert.Same(LevelScene.Goat.Transform, police[0].GetComponent<PoliceCarAI>()!.target);

        world.Click("HudCanvas/PoliceWarning/OK");
        Assert.False(level.Level5Instruction.ActiveSelf);
        Assert.True(level.ui.ActiveSelf);
    }

    [Fact]
    public void RunningOutOfTimeOffersTheVideoAndDecliningFails()
    {
        using var world = LevelScene.Open(0);
        LevelScene.Start(world);
        var level = LevelScene.Level;
        // The limit is the level's own time plus two seconds, so it follows the plan if the timer
        // is changed.
        Assert.True(world.RunUntil(() => level.rewardPromptPanel!.ActiveSelf, maxSeconds: level.LevelTimers[0] + 2));
        // The prompt carries no TimeScale component, as LevelPanelTests checks, so showing it is
        // not what stops the clock.
        Assert.Equal(0f, Time.Scale);
        Assert.Contains("People: <color=red>0/2</color>", level.failedObjectivesText!.Value);

        world.Click("PanelCanvas/RewardPrompt/Card/Skip");
        Assert.True(world.RunUntil(() => level.FailPanel!.ActiveSelf, maxSeconds: 4));
        world.Frame();
        Assert.Equal(0f, Time.Scale);
        // The focus has to be on Restart, so that the keyboard can go on from here without the
        // mouse.
        Assert.Same(level.FailPanel!.Transform.Find("Card/Restart")!.SceneObject.GetComponent<Button>(), Engine.Current.Ui.Focused);
    }

    [Fact]
    public void EscapePausesAndResumeCarriesOn()
    {
        using var world = LevelScene.Open(1);
        LevelScene.Start(world);
        var level = LevelScene.Level;
        world.Input.Tap(Key.Escape);
        Assert.True(world.RunUntil(() => level.PausePanelbar!.ActiveSelf, maxSeconds: 2));
        // The panel needs a frame after it appears before its stop of the clock can be seen.
        world.Frame();
        Assert.Equal(0f, Time.Scale);
        float left = level.currentLevelTime;
        world.Advance(3);
        // Three seconds of frames pass, yet the time left must be exactly the same and not merely
        // close.
        Assert.Equal(left, level.currentLevelTime);

        world.Click("PanelCanvas/PausePanel/Card/Resume");
        Assert.True(world.RunUntil(() => !level.PausePanelbar!.ActiveSelf, maxSeconds: 2));
        Assert.Equal(1f, Time.Scale);
        world.Advance(1);
        Assert.True(level.currentLevelTime < left);
    }

    /// <summary>
    /// Both keys open the panel and must also close it, so each one is taken through the full
    /// round.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void TheKeyClosesThePausePanelItOpened(Key key)
    {
        using var world = LevelScene.Open(1);
        LevelScene.Start(world);
        var level = LevelScene.Level;

        world.Input.Tap(key);
        Assert.True(world.RunUntil(() => level.PausePanelbar!.ActiveSelf, maxSeconds: 2));
        // This frame separates the two presses, so the second meets a panel that is fully open.
        world.Frame();
        world.Input.Tap(key);
        Assert.True(world.RunUntil(() => !level.PausePanelbar!.ActiveSelf, maxSeconds: 2), "The second press did not resume.");
        Assert.Equal(1f, Time.Scale);

        // And once more: the key is free again after a full round.
        world.Frame();
        world.Input.Tap(key);
        Assert.True(world.RunUntil(() => level.PausePanelbar!.ActiveSelf, maxSeconds: 2));
    }

    /// <summary>
    /// Presses the keys once in each stage of the wait: before the announcement, over it, and
    /// between it and the ad. None of these may start the sequence again.
    /// </summary>
    [Fact]
    public void PressingAgainDuringTheAdBeforeThePausePanelQueuesNoSecondAd()
    {
        using var world = LevelScene.Open(1, online: true);
        LevelScene.Start(world);
        var level = LevelScene.Level;

        world.Input.Tap(Key.Escape);
        world.Advance(0.5);
        world.Input.Tap(Key.P); // still waiting for the ad's announcement
        Assert.True(world.RunUntil(() => level.LoadingPanel!.ActiveSelf, maxSeconds: 2));
        world.Input.Tap(Key.Escape); // over the announcement
        // A little over five seconds outlasts the announcement, so it must be gone before the next
        // key is pressed.
        world.Advance(5.2);
        Assert.False(level.LoadingPanel!.ActiveSelf);
        world.Input.Tap(Key.P); // between the announcement and the interstitial
        Assert.True(world.RunUntil(() => level.PausePanelbar!.ActiveSelf, maxSeconds: 3));

        // An ad queued by one of the extra presses would show up in these ten seconds, either as a
        // new announcement or as a second log entry.
        world.Advance(10);
        Assert.True(level.PausePanelbar!.ActiveSelf);
        Assert.False(level.LoadingPanel.ActiveSelf);
        Assert.Equal(1, world.Log.Entries.Count(e => e.Message.Contains("Interstitial_Android")));
    }

    /// <summary>
    /// The panels are passed by name, because the test data is made before any level exists. Panel
    /// turns a name into the object once the level is open.
    /// </summary>
    public static TheoryData<string> OtherPanels() => new()
    {
        nameof(GamePlay.completepanel), nameof(GamePlay.FailPanel), nameof(GamePlay.rewardPromptPanel),
        nameof(GamePlay.NoInternetPanel), nameof(GamePlay.LoadingPanel), nameof(GamePlay.Level5Instruction),
        nameof(GamePlay.instructionPanel),
    };

    /// <summary>
    /// Looks the panel up as a public field of the controller. The names come from nameof, so the
    /// field exists; its value must already be set.
    /// </summary>
    private static SceneObject Panel(GamePlay level, string name) =>
        (SceneObject)typeof(GamePlay).GetField(name)!.GetValue(level)!;

    /// <summary>
    /// Tests both orders for each panel: the panel first and then the keys, and the pause panel
    /// first with the other on top.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherPanels))]
    public void TheKeysDoNothingWhileAnotherPanelIsUp(string name)
    {
        using var world = LevelScene.Open(1);
        LevelScene.Start(world);
        var level = LevelScene.Level;
        var panel = Panel(level, name);

        // Nothing opens behind the panel...
        panel.SetActive(true);
        world.Frame();
        // Both keys are tried, and the two seconds afterwards leave time for a pause panel that
        // comes late.
        world.Input.Tap(Key.Escape);
        world.Advance(0.5);
        world.Input.Tap(Key.P);
        world.Advance(2);
        Assert.False(level.PausePanelbar!.ActiveSelf);

        // ...and the pause panel under it stays.
        panel.SetActive(false);
        // The panel was hidden by hand and not by its button, so the clock is set going by hand as
        // well before the second half.
        Time.Scale = 1f;
        world.Frame();
        world.Input.Tap(Key.Escape);
        Assert.True(world.RunUntil(() => level.PausePanelbar.ActiveSelf, maxSeconds: 2));
        world.Frame();
        panel.SetActive(true);
        world.Frame();
        world.Input.Tap(Key.Escape);
        world.Advance(2);
        Assert.True(level.PausePanelbar.ActiveSelf);
    }

    [Fact]
    public void TheSoundManagerOfTheFirstLevelOutlivesARestart()
    {
        using var world = LevelScene.Open(0);
        var first = SoundManager.Active;
        Assert.NotNull(first);
        LevelScene.Start(world);
        world.Click("HudCanvas/HUD/Pause");
        Assert.True(world.RunUntil(() => LevelScene.Level.PausePanelbar!.ActiveSelf, maxSeconds: 2));
        // The old controller is kept so that the new one can be told from it. The pattern in the
        // wait below also covers frames in which no controller is active.
        var before = LevelScene.Level;
        world.Click("PanelCanvas/PausePanel/Card/Restart");
        Assert.True(world.RunUntil(() => GamePlay.Active is { } level && level != before, maxSeconds: 3));
        world.Frame(2);

        Assert.Same(first, SoundManager.Active);
        // All loaded scenes are searched, since the manager that survives need not belong to the
        // level's own scene.
        int managers = Engine.Current.Scenes.LoadedScenes.Sum(s => s.Roots.Sum(r => r.GetComponentsInChildren<SoundManager>().Count));
        Assert.Equal(1, managers);
        Assert.Equal(0, LevelScene.Level.currentScore);
    }

    /// <summary>
    /// The rows must also come in the given order. Level 1 has no goats, so its Coins row has to
    /// follow directly below Cars.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "People" })]
    [InlineData(1, new[] { "People", "Cars", "Coins" })]
    [InlineData(3, new[] { "People", "Cars", "Goats", "Coins" })]
    public void TheDisplayShowsOnlyTheLevelsObjectivesWithoutGaps(int number, string[] rows)
    {
        using var world = LevelScene.Open(number);
        LevelScene.Start(world);
        world.Frame();
        var stack = world.Find("HudCanvas/HUD/ObjectiveRows");
        // Rows that are not in use stay in the stack. A row counts as shown when its second child
        // is active.
        var shown = Enumerable.Range(0, stack.Transform.ChildCount).Select(i => stack.Transform.GetChild(i))
            .Where(r => r.GetChild(1).SceneObject.ActiveSelf).ToList();
        Assert.Equal(rows, shown.Select(r => r.Name));
        var heights = shown.Select(r => r.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToList();
        var rowHeight = stack.GetComponent<ObjectiveRows>()!.RowHeight;
        // Each shown row sits exactly one row height from the one before, so a hidden row in
        // between leaves no hole.
        for (int i = 1; i < heights.Count; i++) Assert.Equal(heights[i - 1] + rowHeight, heights[i]);
    }

    [Fact]
    public void TheGoatsAreInTheGaragesOrderAndGetFasterAndDearer()
    {
        var goats = GoatCatalogue.Templates;
        Assert.True(goats.Count >= 4);
        Assert.Equal(goats.Count, goats.Select(g => g.Name).Distinct().Count());
        // The first goat costs nothing, so there is one to play with before any coins are earned.
        Assert.Equal(0, goats[0].Price);
        for (int i = 1; i < goats.Count; i++)
        {
            // Both comparisons are strict: two neighbours with the same speed or price fail.
            Assert.True(goats[i].RunSpeed > goats[i - 1].RunSpeed);
            Assert.True(goats[i].Price > goats[i - 1].Price);
        }
        // The templates need no scene from the build list, so an empty world is enough to create
        // them.
        using var world = new TestWorld();
        foreach (var entry in goats)
        {
            var goat = entry.Template.Instantiate();
            Assert.Equal(Tags.Animal, goat.Tag);
            Assert.Equal(entry.RunSpeed, goat.GetComponent<AnimalController>()!.RunSpeed);
            Assert.NotNull(goat.GetComponent<GoatInput>());
            Assert.NotNull(goat.GetComponent<RigidBody>());
        }
    }

    [Fact]
    public void TheStoredGoatIsTheOneTheLevelCreates()
    {
        using var world = new TestWorld(BuildList.Create());
        // The choice is stored before the scene loads, because the goat is created during loading.
        Prefs.SetInt(PrefKeys.VehicleSelected, 3);
        Scenes.Load(GamePlayScene.Name);
        world.Frame(2);
        Assert.Equal(GoatCatalogue.Templates[3].Template.Name, LevelScene.Goat.Name);
        Assert.Equal(GoatCatalogue.Templates[3].RunSpeed, LevelScene.Goat.GetComponent<AnimalController>()!.RunSpeed);
    }

    [Fact]
    public void TheLevelSelectionPlaysTheChosenUnlockedLevel()
    {
        using var world = new TestWorld(BuildList.Create());
        // Two cleared levels open the third. The buttons count from 1 and levelno from 0, so
        // Level4 is still locked and Level3 starts level 2.
        Prefs.SetInt(PrefKeys.LevelComplete, 2);
        Scenes.Load(Capra.Game.Core.SceneNames.LevelSelection);
        world.Advance(1);
        Assert.False(world.TryClick("Canvas/Levels/Viewport/Content/Level4"));

        world.Click("Canvas/Levels/Viewport/Content/Level3");
        world.Click("Canvas/Levels/Play");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == GamePlayScene.Name, maxSeconds: 5));
        world.Frame(2);
        Assert.Equal(2, LevelScene.Level.levelno);
    }

    [Fact]
    public void TheMainMenuLeadsThroughTheModesAndLevelsToTheNextLevel()
    {
        using var world = new TestWorld(BuildList.Create());
        // With one level cleared, the next one is the button Level2, which is levelno 1 at the
        // end.
        Prefs.SetInt(PrefKeys.LevelComplete, 1);
        Scenes.Load(Capra.Game.Core.SceneNames.MainMenu);
        world.Frame(2);
        world.Click("Canvas/MainMenu/Play");
        // The time limits differ from step to step; each is only an upper bound, and the test goes
        // on as soon as the scene has changed.
        Assert.True(world.RunUntil(() => Scenes.ActiveName == Capra.Game.Core.SceneNames.ModeSelection, maxSeconds: 8));
        world.Frame(2);
        world.Click("Canvas/Modes/Mode1");
        world.Click("Canvas/Modes/Play");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == Capra.Game.Core.SceneNames.LevelSelection, maxSeconds: 4));
        world.Advance(1);

        world.Click("Canvas/Levels/Viewport/Content/Level2");
        world.Click("Canvas/Levels/Play");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == GamePlayScene.Name, maxSeconds: 5));
        world.Frame(2);
        Assert.Equal(1, LevelScene.Level.levelno);
    }
}

/// <summary>The panels have the parts the level controller reaches for, and only those that stop the world carry a time scale.</summary>
public sealed class LevelPanelTests
{
    [Fact]
    public void ThePanelsAreBuiltAsTheLevelExpects()
    {
        // Opening a level from the middle shows that the page is chosen by level number, since
        // neither the first nor the last page would do.
        using var world = LevelScene.Open(2);
        var level = LevelScene.Level;

        var pages = level.instructionPanel!.GetComponent<InstructionPanel>()!.levelsTetx;
        Assert.Equal(LevelPlans.All.Count, pages.Length);
        Assert.True(pages[2]!.ActiveSelf);
        Assert.All(pages.Where((_, i) => i != 2), p => Assert.False(p!.ActiveSelf));

        // These four must stop the clock while they are up, and the four in the next loop must let
        // it run.
        foreach (var stops in new[] { level.instructionPanel, level.PausePanelbar, level.completepanel, level.FailPanel })
            Assert.NotNull(stops!.GetComponent<TimeScale>());
        foreach (var runs in new[] { level.rewardPromptPanel, level.Level5Instruction, level.LoadingPanel, level.NoInternetPanel })
            Assert.Null(runs!.GetComponent<TimeScale>());

        // Where the level writes the no-connection message and the ad panel its countdown.
        Assert.NotNull(level.NoInternetPanel!.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<Text>());
        Assert.NotNull(level.LoadingPanel!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>());
        Assert.NotNull(level.LoadingPanel.GetComponent<Capra.Game.Ads.Addpanel>());

        // Letters are typed in play time: only the police warning, which leaves the world running, types.
        var typed = Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Words>(includeInactive: true)).ToList();
        // The search includes inactive objects, because the warning is hidden when the level
        // loads.
        Assert.Single(typed);
        Assert.True(typed[0].Transform.IsChildOf(level.Level5Instruction!.Transform));

        // The fade starts hidden and clear, above everything else.
        Assert.False(level.fadeImage!.SceneObject.ActiveSelf);
        Assert.Equal(0f, level.fadeImage.Color.A);
    }

    [Fact]
    public void EveryPanelButtonReachesItsOperation()
    {
        string[] buttons =
        [
            "PanelCanvas/InstructionPanel/Card/Start", "HudCanvas/HUD/Pause", "PanelCanvas/PausePanel/Card/Resume",
            "PanelCanvas/PausePanel/Card/Restart", "PanelCanvas/PausePanel/Card/Home", "PanelCanvas/CompletePanel/Card/Next",
            "PanelCanvas/CompletePanel/Card/Restart", "PanelCanvas/CompletePanel/Card/Home", "PanelCanvas/FailPanel/Card/Restart",
            "PanelCanvas/FailPanel/Card/Home", "PanelCanvas/RewardPrompt/Card/WatchVideo", "PanelCanvas/RewardPrompt/Card/Skip",
            "PanelCanvas/NoInternetPanel/Card/OK", "HudCanvas/PoliceWarning/OK",
        ];
        using var world = LevelScene.Open(0);
        // Exactly one listener is required: with none the button is dead, and with two a click
        // would run two operations.
        foreach (var path in buttons)
            Assert.True(world.Find(path).GetComponent<Button>()!.OnClick.ListenerCount == 1, path);
    }
}

/// <summary>The farm's goats on level 3, on the town's navigation mesh.</summary>
public sealed class FarmGoatTests
{
    /// <summary>
    /// Puts the player's goat close to a farm goat and waits for the attack, with no input in
    /// between, so any approach is the farm goat's own doing.
    /// </summary>
    [Fact]
    public void AFarmGoatComesForThePlayersGoatAndButtsIt()
    {
        using var world = LevelScene.Open(3);
        LevelScene.Start(world);
        var farmGoat = LevelScene.Level.currentlevel[3]!.Transform.Find("Goats")!.GetChild(0).SceneObject;
        var goat = LevelScene.Goat;
        var near = farmGoat.Transform.Position + new Vector3(6f, 0, 0);
        // The transform and the body are moved together, so the scene and the physics agree on
        // where the goat is.
        goat.Transform.Position = near;
        goat.GetComponent<RigidBody>()!.Position = near;
        world.Frame();
        // One frame is enough for the farm goat to know the player's goat; the attack itself is
        // awaited below.
        Assert.Same(goat.Transform, farmGoat.GetComponent<GoatAIController>()!.playerGoat);

        // The distance is taken before the chase begins, as the measure for how far the farm goat
        // has come.
        float start = Vector3.Distance(farmGoat.Transform.Position, goat.Transform.Position);
        var animal = farmGoat.GetComponent<AnimalController>()!;
        bool butted = world.RunUntil(() => animal.ActiveMode is AttackMode, maxSeconds: 6);
        Assert.True(butted, "The farm goat never attacked.");
        // From about 6 apart it must have closed more than 2. An attack begun on the spot, without
        // walking over, would fail here.
        Assert.True(Vector3.Distance(farmGoat.Transform.Position, goat.Transform.Position) < start - 2f);
    }
}
