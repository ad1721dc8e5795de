/*
 * Checks how hits and scores move a level's objectives, and what completing the level stores.
 * RegisterObjectiveHit plays the sound for the struck tag and counts marked targets, while
 * AddScore feeds the coin objective. When the last objective is met the level starts completing at
 * once, but the total, the unlocked level and the panel are checked after more time has passed, so
 * tests advance the clock before reading them. A head-on hit on the police car doubles scores for
 * ten seconds of play instead of counting. Most tests call StartPlay first, because the
 * instruction panel holds the world still.
 */
using Capra.Audio;
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.GameTests.Level;

public sealed class ObjectiveTests
{
    [Fact]
    public void OnLevelZeroTwoMarkedPeopleCompleteTheLevelAndUnmarkedOnesAreScenery()
    {
        using var fixture = new LevelFixture(0);
        fixture.StartPlay();
        var level = fixture.Level;

        // Without a target marker a struck person does not count, whatever the tag.
        fixture.Hit(Tags.Female, marked: false);
        fixture.Hit(Tags.Male, marked: false);
        Assert.Equal(0, level.levelObjectives[0].currentCount);
        Assert.False(level.IsCompleting);

        fixture.Hit(Tags.Female);
        // The count turns green with the first hit, while the requirement stays red until it is
        // met.
        Assert.Equal("<color=green>1</color>/<color=red>2</color>", level.peopleText!.Value);
        fixture.Hit(Tags.Male);
        Assert.Equal("<color=green>2</color>/<color=green>2</color>", level.peopleText.Value);
        // True straight after the second hit, with no frame in between.
        Assert.True(level.IsCompleting);
    }

    [Theory]
    [InlineData("Female", "FemaleHit")]
    [InlineData("Male", "MaleHit")]
    [InlineData("Car", "CarHit")]
    [InlineData("PoliceCar", "CarHit")]
    [InlineData("Goat", "GoatHit")]
    [InlineData("Box", "BoxHit")]
    [InlineData("HeavyObject", "HeavyHit")]
    public void EachStruckTagPlaysItsOwnHitSound(string tag, string sound)
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        fixture.Advance(0.2); // the instruction panel's announcement has ended

        // Unmarked on purpose: the sound depends on the tag alone, not on whether the hit counts.
        fixture.Hit(tag, marked: false);

        var playing = fixture.World.Find("Sounds").Transform.Children
            .Where(t => t.SceneObject.GetComponent<AudioSource>()!.IsPlaying)
            .Select(t => t.Name);
        Assert.Equal([sound], playing);
    }

    [Fact]
    public void AnUnknownTagPlaysNothingAndCountsForNothing()
    {
        // Level 3 tracks people, cars, goats and coins, so a hit counted under any of these tags
        // would show.
        using var fixture = new LevelFixture(3);
        fixture.StartPlay();

        fixture.Hit("Tree");
        fixture.Hit(Tags.Box);
        fixture.Hit(Tags.HeavyObject);

        Assert.All(fixture.Level.levelObjectives, o => Assert.Equal(0, o.currentCount));
        fixture.Level.PlayHitSoundByTag("Tree");
        Assert.DoesNotContain(fixture.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AThirdCarOnALevelThatWantsTwoChangesNothing()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var cars = fixture.Level.levelObjectives.Single(o => o.tagToTrack == Tags.Car);

        for (int i = 0; i < 3; i++) fixture.Hit(Tags.Car);

        // The count stops at the requirement, so the label never reads 3/2. People and coins are
        // still open, which is why the level is not completing.
        Assert.Equal(2, cars.currentCount);
        Assert.Equal("<color=green>2</color>/<color=green>2</color>", fixture.Level.carsText!.Value);
        Assert.False(fixture.Level.IsCompleting);
    }

    [Fact]
    public void TheCoinObjectiveFollowsTheScoreAndStopsAtItsRequirement()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;
        var coins = level.levelObjectives.Single(o => o.tagToTrack == Tags.Coin);

        for (int i = 0; i < 4; i++) level.AddScore(10);
        Assert.Equal(40, coins.currentCount);
        Assert.Equal("<color=green>40</color>/<color=red>50</color>", level.coinsText!.Value);
        // Takes the score from 40 to 60, past the requirement of 50: the score keeps growing while
        // the coin count stops.
        level.AddScore(10);
        level.AddScore(10);
        fixture.Frame();

        Assert.Equal(60, level.currentScore);
        Assert.Equal(50, coins.currentCount);
        Assert.Equal("60", level.levelscore!.Value);
        Assert.Equal("<color=green>50</color>/<color=green>50</color>", level.coinsText.Value);
    }

    [Fact]
    public void MeetingTheLastObjectiveCompletesOnceAndLaterScoresDoNotCompleteAgain()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;

        for (int i = 0; i < 3; i++) fixture.Hit(Tags.Male);
        fixture.Hit(Tags.Car);
        // People and coins are now met and one car is missing, so the next car is the last
        // objective.
        level.AddScore(50);
        Assert.False(level.IsCompleting);
        fixture.Hit(Tags.Car);
        Assert.True(level.IsCompleting);

        // Scored and completed again while completion is already under way; neither call may start
        // it a second time.
        level.AddScore(10);
        level.CompleteLevel();
        fixture.Advance(2);

        Assert.Equal(1, fixture.LogCount("call score culculate"));
        // The bonus of 50 plus a score of 60. The 10 scored after the last objective is included,
        // so the score is read when the total is worked out and not when completion starts.
        Assert.Equal(50 + 60, Prefs.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void CompletionStoresTheOldTotalPlusTheBonusPlusTheScore()
    {
        using var fixture = new LevelFixture(0, options: new StandInLevelOptions { Bonus = 50 },
            beforeLoad: () => Prefs.SetInt(PrefKeys.LevelScore, 100));
        fixture.StartPlay();
        var level = fixture.Level;

        // Level 0 has no coin objective, so these points raise the score without completing
        // anything.
        level.AddScore(70);
        fixture.Hit(Tags.Male);
        fixture.Hit(Tags.Female);
        fixture.Advance(1.5);

        Assert.True(level.completepanel!.ActiveSelf);
        // 100 stored before, 50 bonus and 70 scored make 220.
        Assert.Equal(220, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal("220", level.levelCompltescore!.Value);
    }

    [Fact]
    public void ALevelRootWithoutABonusLeavesTheTotalAloneWithAnError()
    {
        using var fixture = new LevelFixture(0, beforeLoad: () => Prefs.SetInt(PrefKeys.LevelScore, 100),
            options: new StandInLevelOptions { Configure = level => SceneObject.Destroy(level.currentlevel[0]!.GetComponent<LevelScore>()!) });
        fixture.StartPlay();

        fixture.Level.AddScore(30);
        fixture.MeetAllObjectives();
        fixture.Advance(1.5);

        // Without a bonus the 30 points scored are not added either, yet the next level is still
        // unlocked below.
        Assert.Equal(100, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Contains(fixture.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("LevelScore"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    /// <summary>
    /// Each row gives the level played, the highest unlocked before and the highest after. Only
    /// playing the highest unlocked level moves it up, as in 2, 2, 3. Replaying level 1 with 3
    /// unlocked leaves 3, the last level stays at 4, and level 4 played with only 2 unlocked leaves
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 4)]
    [InlineData(4, 4, 4)]
    [InlineData(4, 2, 2)]
    public void CompletingALevelUnlocksTheNextOnlyWhenItWasTheHighest(int played, int unlocked, int expected)
    {
        using var fixture = new LevelFixture(played, beforeLoad: () => Prefs.SetInt(PrefKeys.LevelComplete, unlocked));
        fixture.StartPlay();

        fixture.MeetAllObjectives();
        fixture.Advance(1.5);

        Assert.Equal(expected, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AfterFallingBackToLevelZeroCompletingItUnlocksLevelOne(int stored)
    {
        using var fixture = new LevelFixture(stored);
        Assert.Equal(0, fixture.Level.levelno);
        fixture.StartPlay();

        fixture.MeetAllObjectives();
        fixture.Advance(1.5);

        Assert.True(fixture.Level.completepanel!.ActiveSelf);
        // The unlock goes by the level actually played, 0, and not by the bad number still in the
        // store.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelComplete));
    }

    /// <summary>
    /// Each run adds 80, the bonus of 50 and a score of 30. The first two rows would pass the
    /// largest int and must stop there; the third still fits and must be exact, so the limit may
    /// not cut in early.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1000, int.MaxValue - 1000 + 50 + 30)]
    public void TheCoinTotalStopsAtTheLargestNumberInsteadOfWrapping(int total, int expected)
    {
        using var fixture = new LevelFixture(0, options: new StandInLevelOptions { Bonus = 50 },
            beforeLoad: () => Prefs.SetInt(PrefKeys.LevelScore, total));
        fixture.StartPlay();

        fixture.Level.AddScore(30);
        // On level 0 this only strikes two people, so the score stays at 30.
        fixture.MeetAllObjectives();
        fixture.Advance(1.5);

        Assert.Equal(expected, Prefs.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void AHeadOnHitOnThePoliceCarDoublesScoreForTenSecondsOfPlay()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;
        var goat = level.currentGoat!;
        // The car stands 3 m from the goat and faces it, which makes the hit head-on. It carries
        // no target marker, so the doubling does not depend on one.
        var car = CarFacing(fixture, goat.Transform.Position + new Vector3(0, 0, 3), towards: goat.Transform.Position);

        level.RegisterObjectiveHit(car);
        Assert.True(level.doubleCoinActive);
        Assert.True(fixture.Logged("Double coins active!"));
        Assert.True(level.DoubleCoinBadge!.ActiveSelf);
        level.AddScore(10);
        Assert.Equal(20, level.currentScore);

        // Pausing does not use up the time.
        Time.Scale = 0f;
        fixture.Advance(20);
        Assert.True(level.doubleCoinActive);
        Time.Scale = 1f;

        // With the pause left out this is 9.8 s of play, still doubled; the next 0.3 s pass the
        // ten-second end.
        fixture.Advance(9.8);
        Assert.True(level.doubleCoinActive);
        fixture.Advance(0.3);
        Assert.False(level.doubleCoinActive);
        Assert.True(fixture.Logged("Double Coin Deactivated!"));
        Assert.False(level.DoubleCoinBadge.ActiveSelf);
        level.AddScore(10);
        // 20 from the doubled score plus a plain 10.
        Assert.Equal(30, level.currentScore);
    }

    [Fact]
    public void AFurtherHeadOnHitRestartsTheFullDuration()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;
        var goat = level.currentGoat!.Transform.Position;
        var car = CarFacing(fixture, goat + new Vector3(3, 0, 0), towards: goat);

        level.RegisterObjectiveHit(car);
        fixture.Advance(6);
        // Four seconds were left; the second hit sets the timer back to 10 rather than adding up
        // to 14.
        level.RegisterObjectiveHit(car);
        Assert.Equal(10f, level.doubleCoinTimer, 3);
        fixture.Advance(9);
        // 15 s after the first hit but only 9 s after the second.
        Assert.True(level.doubleCoinActive);
    }

    [Fact]
    public void AHitOnThePoliceCarFromTheSidePlaysTheCarSoundAndCountsNothing()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;
        var goat = level.currentGoat!.Transform.Position;
        // The car points away along +X while the goat stands to its side.
        var car = CarFacing(fixture, goat + new Vector3(0, 0, 3), towards: goat + new Vector3(10, 0, 3));

        level.RegisterObjectiveHit(car);

        Assert.False(level.doubleCoinActive);
        Assert.True(level.carHitSound!.IsPlaying);
        // Level 1 does want cars, but a struck police car must not count towards them.
        Assert.All(level.levelObjectives, o => Assert.Equal(0, o.currentCount));
    }

    /// <summary>
    /// The two middle values sit 0.1 degrees either side of the 45-degree limit, so a small shift
    /// of the limit fails one of them.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(44.9f, true)]
    [InlineData(45.1f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void TheHeadOnTestAcceptsAGoatLessThan45DegreesOffTheNose(float degreesOff, bool front)
    {
        using var fixture = new LevelFixture(4);
        var level = fixture.Level;
        var goat = level.currentGoat!.Transform.Position;
        float radians = degreesOff * MathX.Deg2Rad;
        // The car looks along -Z; the goat stands 5 m away, degreesOff from that line.
        var carPosition = goat - 5f * new Vector3(MathF.Sin(radians), 0, -MathF.Cos(radians));
        // Left unrotated, so it looks along -Z. At 0 degrees it stands 5 m from the goat on the +Z
        // side and looks straight at it.
        var car = fixture.World.Create("Police");
        car.Transform.Position = carPosition;

        Assert.Equal(front, level.IsFrontCollision(car));

        // With both at the same point there is no direction to measure, and the level must treat
        // that as head-on.
        car.Transform.Position = goat;
        Assert.True(level.IsFrontCollision(car));
    }

    [Fact]
    public void EveryScoreShowsTheEffectAndTheFirstRoutineToEndHidesIt()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var level = fixture.Level;

        level.AddScore(10);
        Assert.True(level.scorParticals!.ActiveSelf);
        fixture.Advance(1.5);
        level.AddScore(10);
        // 2.6 s after the first score but only 1.1 s after the second: the effect is already
        // hidden, so a later score does not extend it.
        fixture.Advance(1.1);
        Assert.False(level.scorParticals.ActiveSelf);
    }

    /// <summary>
    /// Places a police car at a point and turns it to look at another point in the world, not along
    /// a direction. It does not report the hit; the caller passes the car to RegisterObjectiveHit
    /// itself.
    /// </summary>
    private static SceneObject CarFacing(LevelFixture fixture, Vector3 position, Vector3 towards)
    {
        var car = fixture.World.Create("PoliceCar");
        car.Tag = Tags.PoliceCar;
        car.Transform.Position = position;
        car.Transform.LookAt(towards);
        return car;
    }
}
