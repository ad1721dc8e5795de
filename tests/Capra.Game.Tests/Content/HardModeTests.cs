/*
 * Checks the hard mode both as data and as a run through its scene. The plans are compared with
 * the normal ones level by level; the other tests load the scene through Open, clear levels
 * through Complete and follow the panel buttons from level to level. Every step to another level
 * loads the scene again and brings a new controller, so GamePlay.Active has to be read afresh
 * after it. All tests in the class use the world of their own instance, which Dispose closes.
 */
using Capra.Game.Content;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.GameTests.Content;

/// <summary>The hard mode: the five levels in a row, harder, with the police from the start.</summary>
public sealed class HardModeTests : IDisposable
{
    private readonly TestWorld world = new(BuildList.Create());

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Enters the mode the way a menu would, by scene name. The two frames are needed before
    /// GamePlay.Active can be relied on.
    /// </summary>
    private GamePlay Open()
    {
        Scenes.Load(SceneNames.HardMode);
        world.Frame(2);
        return GamePlay.Active!;
    }

    /// <summary>
    /// Ends the level by calling the controller directly, without meeting its goals. The panel
    /// comes with a delay, so the method waits for it and then gives it one more frame to fill in
    /// its texts. It returns the level it was given, which lets calls be chained.
    /// </summary>
    private GamePlay Complete(GamePlay level)
    {
        level.CompleteLevel();
        Assert.True(world.RunUntil(() => level.completepanel!.ActiveSelf, maxSeconds: 3));
        world.Frame();
        return level;
    }

    public static TheoryData<int> Levels() => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelIsHarderButStillWithinWhatItHolds(int number)
    {
        var normal = LevelPlans.All[number];
        var hard = HardModeScene.Plans[number];
        Assert.True(hard.Timer < normal.Timer);
        Assert.True(hard.Requirement.People > normal.Requirement.People);
        // The goal must be reachable, so it may not exceed the number of targets in the plan.
        Assert.InRange(hard.Requirement.People, 1, hard.TargetCount);
        // Only the people goal has to grow. Cars, goats and coins may stay at the normal figure
        // but may not fall below it.
        Assert.InRange(hard.Requirement.Cars, normal.Requirement.Cars, hard.Cars.Count);
        Assert.InRange(hard.Requirement.Goats, normal.Requirement.Goats, hard.Goats.Count);
        // The larger of the two values keeps the range valid when the points on offer are below
        // the normal goal: with a goal of 10 and 6 points the range is 10 to 10.
        Assert.InRange(hard.Requirement.Coins, normal.Requirement.Coins, Math.Max(normal.Requirement.Coins, hard.CoinPoints));
        Assert.StartsWith("HARD:", hard.Task);
    }

    [Fact]
    public void ARunFromTheMenusStartsAtTheFirstLevelWithItsHardGoalsAndClock()
    {
        // A stored level other than 0 proves that a hard run does not pick up where the normal
        // mode stands.
        Prefs.SetInt(PrefKeys.CurrentLevel, 3);
        var level = Open();
        Assert.Equal(0, level.levelno);
        // The clock is compared to one decimal place only.
        Assert.Equal(HardModeScene.Plans[0].Timer, level.currentLevelTime, 1);
        var people = level.levelObjectives.Single(o => o.tagToTrack == Tags.Person);
        Assert.Equal(HardModeScene.Plans[0].Requirement.People, people.requiredCount);
        Assert.Contains($"<color=red>{people.requiredCount}</color>", level.peopleText!.Value);
    }

    [Fact]
    public void ThePoliceSetOffWhenThePlayerStarts()
    {
        var level = Open();
        // Two seconds without a click show that the police wait for the start button and not for
        // time to pass.
        world.Advance(2);
        Assert.False(level.policeSpawned);
        world.Click(LevelScene.StartButton);
        world.Frame(2);
        Assert.True(level.policeSpawned);
        Assert.True(level.Level5Instruction!.ActiveSelf);
        // Half a second past the arrival delay the car must be there, and only one of it.
        world.Advance(GamePlay.PoliceArrivalDelay + 0.5);
        Assert.Single(SceneObject.FindWithTag(Tags.PoliceCar));
    }

    [Fact]
    public void AClearedLevelPaysItsBonusTwiceAndLeadsToTheNextHardLevel()
    {
        var level = Complete(Open());
        int bonus = LevelPlans.All[0].Bonus;
        // Only the bonus is doubled, not the points collected: a bonus of 50 with 10 points stores
        // 110, not 120.
        Assert.Equal(2 * bonus + level.currentScore, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal("HARD LEVEL 1 CLEARED!", world.Text("PanelCanvas/CompletePanel/Card/Title"));

        world.Click("PanelCanvas/CompletePanel/Card/Next");
        world.Frame(2);
        Assert.Equal(SceneNames.HardMode, Scenes.ActiveName);
        Assert.Equal(1, GamePlay.Active!.levelno);
        Assert.Equal(HardModeScene.Plans[1].Requirement.Cars, GamePlay.Active.levelObjectives.Single(o => o.tagToTrack == Tags.Car).requiredCount);
    }

    [Fact]
    public void RetryAfterAFailurePlaysTheSameHardLevelAgain()
    {
        // The first level is cleared beforehand so that a retry which wrongly went back to level 0
        // would be noticed.
        var level = Complete(Open());
        world.Click("PanelCanvas/CompletePanel/Card/Next");
        world.Frame(2);
        level = GamePlay.Active!;
        // Showing the panel by hand stands for a failed level and saves playing the clock down.
        level.FailPanel!.SetActive(true);
        world.Frame();
        Assert.Equal("HARD LEVEL 2 FAILED", world.Text("PanelCanvas/FailPanel/Card/Title"));
        world.Click("PanelCanvas/FailPanel/Card/Restart");
        world.Advance(1.2);
        Assert.Equal(SceneNames.HardMode, Scenes.ActiveName);
        Assert.Equal(1, GamePlay.Active!.levelno);
    }

    [Fact]
    public void ClearingTheLastLevelEndsTheRunAtTheMainMenu()
    {
        var level = Open();
        // Clears every level before the last one. The controller is fetched again at the end of
        // each round, because the old one went with its scene.
        for (int n = 0; n < PrefKeys.LastLevel; n++)
        {
            Complete(level);
            world.Click("PanelCanvas/CompletePanel/Card/Next");
            world.Frame(2);
            level = GamePlay.Active!;
        }
        Assert.Equal(PrefKeys.LastLevel, level.levelno);
        Complete(level);
        Assert.Equal("HARD MODE COMPLETE!", world.Text("PanelCanvas/CompletePanel/Card/Title"));
        Assert.Equal("FINISH", world.Text("PanelCanvas/CompletePanel/Card/Next/Label"));
        world.Click("PanelCanvas/CompletePanel/Card/Next");
        world.Frame(2);
        Assert.Equal(SceneNames.MainMenu, Scenes.ActiveName);
        Assert.Equal(PrefKeys.LastLevel, Prefs.GetInt(PrefKeys.LevelComplete));

        // The next run starts from the first level again.
        Scenes.Load(SceneNames.HardMode);
        world.Frame(2);
        Assert.Equal(0, GamePlay.Active!.levelno);
    }
}
