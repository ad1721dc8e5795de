/*
 * Checks what the level controller has done by the end of its first frame: which level, goat,
 * counters, sounds and music it set up from the stored settings and the scene. Set-up reads those
 * settings once, so a test must store them before the scene loads, through the fixture's level
 * argument or its beforeLoad hook. Bad stored values and a missing sound manager must give a
 * warning and a playable level, not an error. The last test restarts the scene and checks that
 * nothing of the first run carries over.
 */
using Capra.Audio;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.GameTests.Level;

public sealed class LevelSetupTests
{
    [Fact]
    public void AnEmptyStoreGivesLevelZeroWithGoatZeroAtItsSpawnPoint()
    {
        using var fixture = new LevelFixture(load: false);
        // Nothing stored: not even the level the fixture would choose.
        fixture.World.Engine.Prefs.SetInt(PrefKeys.CurrentLevel, 0);
        // Loading was held back so that the store could be arranged first. This test writes no
        // goat key, so goat zero has to come from the level's own default.
        fixture.Load();
        var level = fixture.Level;

        Assert.Equal(0, level.levelno);
        Assert.True(level.currentlevel[0]!.ActiveSelf);
        for (int i = 1; i < StandInLevel.Levels; i++) Assert.False(level.currentlevel[i]!.ActiveSelf);
        Assert.NotNull(level.currentGoat);
        Assert.Equal("Goat0", level.currentGoat!.Name);
        Assert.Equal(Tags.Animal, level.currentGoat.Tag);
        Assert.True(level.currentGoat.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void TheStoredGoatAppearsExactlyAtTheLevelsSpawnPoint(int levelNumber, int goat)
    {
        // The hook runs after the fixture has stored the level and before the scene loads, the
        // last moment at which set-up will still see the value.
        using var fixture = new LevelFixture(levelNumber, beforeLoad: () => Prefs.SetInt(PrefKeys.VehicleSelected, goat));
        var spawned = fixture.Level.currentGoat!;

        Assert.Equal("Goat" + goat, spawned.Name);
        // Level 3, for example, expects the goat at (30, 0.5, -8), turned 90 degrees about the
        // vertical axis.
        Assert.True(Vector3.Distance(StandInLevel.SpawnPosition(levelNumber), spawned.Transform.Position) < 1e-4f);
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation.
        Assert.True(Quaternion.Dot(StandInLevel.SpawnRotation(levelNumber), spawned.Transform.Rotation) > 0.99999f);
        Assert.Same(spawned.Transform, fixture.Level.cmVirtualCamera!.Follow);
    }

    /// <summary>
    /// The scene has levels 0 to 4, so 5 is the first value too high and -1 the first too low.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AStoredLevelOutsideTheScenesLevelsFallsBackToLevelZeroWithAWarning(int stored)
    {
        using var fixture = new LevelFixture(stored);

        Assert.Equal(0, fixture.Level.levelno);
        Assert.True(fixture.Level.currentlevel[0]!.ActiveSelf);
        // 90 is the first entry of the level timers: the countdown must use the level fallen back
        // to, not the stored number.
        Assert.Equal(90f, fixture.Level.currentLevelTime, 3);
        Assert.Contains(fixture.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"stored level {stored}"));
        Assert.DoesNotContain(fixture.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-3)]
    public void AStoredGoatOutsideTheCatalogueFallsBackToGoatZeroWithAWarning(int stored)
    {
        using var fixture = new LevelFixture(1, beforeLoad: () => Prefs.SetInt(PrefKeys.VehicleSelected, stored));

        Assert.Equal("Goat0", fixture.Level.currentGoat!.Name);
        Assert.Contains(fixture.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"stored goat {stored}"));
    }

    [Theory]
    [InlineData(0, new[] { "Person" })]
    [InlineData(1, new[] { "Person", "Car", "Coin" })]
    [InlineData(2, new[] { "Person", "Car", "Coin" })]
    [InlineData(3, new[] { "Person", "Car", "Goat", "Coin" })]
    [InlineData(4, new[] { "Person", "Car", "Coin" })]
    public void OnlyTheCountersAndIconsOfTheLevelsObjectivesAreShown(int levelNumber, string[] shown)
    {
        using var fixture = new LevelFixture(levelNumber);
        var level = fixture.Level;

        // All four counters stay registered on each of these levels; the ones without an objective
        // are only hidden, so lookups by tag keep working.
        Assert.Equal(4, level.objectiveTexts.Count);
        foreach (var (tag, counter) in level.objectiveTexts)
            Assert.Equal(shown.Contains(tag), counter.SceneObject.ActiveSelf);
        foreach (var (tag, icon) in level.objectiveImages)
            Assert.Equal(shown.Contains(tag), icon.SceneObject.ActiveSelf);
        // Before anything is scored the count is white and the requirement red. Both colours are
        // part of the label's text, so a change of format breaks this check.
        foreach (var objective in level.levelObjectives)
            Assert.Equal($"<color=white>0</color>/<color=red>{objective.requiredCount}</color>", level.objectiveTexts[objective.tagToTrack].Value);
    }

    [Fact]
    public void TheObjectivesOfEachLevelAreAddedInOrder()
    {
        (string Name, string Tag, int Required)[][] expected =
        [
            [("People", "Person", 2)],
            [("People", "Person", 3), ("Cars", "Car", 2), ("Coins", "Coin", 50)],
            [("People", "Person", 8), ("Cars", "Car", 6), ("Coins", "Coin", 150)],
            [("People", "Person", 5), ("Cars", "Car", 3), ("Goats", "Goat", 2), ("Coins", "Coin", 200)],
            [("People", "Person", 30), ("Coins", "Coin", 500), ("Cars", "Car", 25)],
        ];
        // The row index is the level number, and order matters: the last row has coins before
        // cars.
        for (int levelNumber = 0; levelNumber < expected.Length; levelNumber++)
        {
            // Disposed at the end of each pass, so one level's world is gone before the next is
            // built.
            using var fixture = new LevelFixture(levelNumber);
            var actual = fixture.Level.levelObjectives.Select(o => (o.name, o.tagToTrack, o.requiredCount)).ToArray();
            Assert.Equal(expected[levelNumber], actual);
            Assert.All(fixture.Level.levelObjectives, o => Assert.Equal(0, o.currentCount));
        }
    }

    [Fact]
    public void TheInstructionPanelHoldsTheWorldAndTheCountdownUntilStartIsPressed()
    {
        using var fixture = new LevelFixture(0);
        var level = fixture.Level;

        Assert.True(level.instructionPanel!.ActiveSelf);
        Assert.False(level.ui!.ActiveSelf);
        Assert.True(level.instructionPanel.GetComponent<InstructionPanel>()!.levelsTetx[0]!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        // Ten seconds go by with the time scale at zero, and the countdown must not lose any of
        // them.
        fixture.Advance(10);
        Assert.Equal(90f, level.currentLevelTime, 3);
        Assert.Equal("01:30", level.timerText!.Value);

        fixture.StartPlay();
        Assert.False(level.instructionPanel.ActiveSelf);
        Assert.True(level.ui.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        fixture.Advance(0.9);
        // 90 less 0.9 is 89.1; the range leaves up to 0.05 s for the frame run by StartPlay. The
        // label drops the fraction, so 89.1 reads 01:29.
        Assert.InRange(level.currentLevelTime, 89.05f, 89.1f);
        Assert.Equal("01:29", level.timerText.Value);
    }

    [Fact]
    public void SetUpRegistersTheTwelveLevelSoundsInOrderAtTheEffectsVolume()
    {
        // The volume is stored before loading because set-up applies it as it registers the
        // sounds.
        using var fixture = new LevelFixture(0, beforeLoad: () => Prefs.SetFloat(PrefKeys.SoundVolume, 0.3f));
        var level = fixture.Level;
        AudioSource?[] expected =
        [
            level.FemaleHiSound, level.MaleHitSound, level.BoxHitSound, level.carHitSound, level.HeaveyObjSound, level.CoinSound,
            level.CongratSound, level.CompleteSound, level.CarCoinSound, level.GoatHitSound, level.instructionClip, level.ADPanelSound,
        ];
        var sound = SoundManager.Instance!;

        // Compares the sequence as well as the contents, so adding or moving a registration in the
        // level means changing this list.
        Assert.Equal(expected, sound.extraSFXSources);
        Assert.All(sound.extraSFXSources, source => Assert.Equal(0.3f, source.Volume, 4));
    }

    [Fact]
    public void SetUpPlaysLevelMusicAndKeepsTheScreenAwake()
    {
        using var fixture = new LevelFixture(0);

        Assert.True(SoundManager.Instance!.musicSource!.IsPlaying);
        Assert.Equal(App.NeverSleep, App.SleepTimeout);
        // The scene builds the score effect switched on, so set-up must have hidden it.
        Assert.False(fixture.Level.scorParticals!.ActiveSelf);
    }

    [Fact]
    public void WithoutASoundManagerTheLevelStillSetsUpAndSaysWhy()
    {
        using var fixture = new LevelFixture(1, options: new StandInLevelOptions { WithSoundManager = false });

        Assert.NotNull(fixture.Level.currentGoat);
        // Three is level 1's number of objectives. With the goat and the running timer it shows
        // that set-up went on past the missing sound manager.
        Assert.Equal(3, fixture.Level.levelObjectives.Count);
        Assert.True(fixture.Level.timerRunning);
        Assert.Contains(fixture.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no sound manager"));
        fixture.Level.LevelStart(); // a click without a sound manager is silent, not a fault
        Assert.DoesNotContain(fixture.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void RestartingBuildsAFreshRunThatReadsTheStoredLevelAgain()
    {
        using var fixture = new LevelFixture(2);
        var first = fixture.Level;
        // Taken before the restart, because fixture.Level gives whichever controller is running
        // and will soon be the second one.
        var firstTokens = first.adCancellationTokenSource!;
        fixture.StartPlay();
        // Gives the first run a score and a struck car, so that the zeros checked on the second
        // run mean something.
        fixture.Level.AddScore(30);
        fixture.Hit(Tags.Car);

        // Stored while level 2 is still running; only the next set-up reads it, so the restart
        // opens level 3.
        Prefs.SetInt(PrefKeys.CurrentLevel, 3);
        first.Restart();
        fixture.Advance(1.1);
        var second = fixture.Level;

        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.True(firstTokens.IsCancellationRequested);
        Assert.NotSame(firstTokens, second.adCancellationTokenSource);
        Assert.Equal(3, second.levelno);
        Assert.Equal(0, second.currentScore);
        Assert.All(second.levelObjectives, o => Assert.Equal(0, o.currentCount));
        Assert.False(second.policeSpawned);
        Assert.Same(second, GamePlay.instance);
    }
}
