/*
 * Loads the playable level scene and checks it from its data up to real play: filled references,
 * physics counts across reloads, goals against what the level holds, free ground, and short runs
 * in which the goat strikes targets or takes coins. Tests that need a running level open their own
 * world through LevelScene and then read the controller and goat from its static members. Time
 * stands still until LevelScene.Start is called, so every test that plays calls it first. The
 * check of planned positions works on the plans and the town plan alone and needs no world.
 */
using System.Reflection;
using Capra.Audio;
using Capra.Game.Actors;
using Capra.Game.Content;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.GameTests.Content;

/// <summary>The real level scene, loaded headless: every level is wired up, fair and playable.</summary>
public sealed class GamePlaySceneTests
{
    public static TheoryData<int> Levels() => new() { 0, 1, 2, 3, 4 };

    // What the controller keeps for itself, or that only exists once the level runs.
    private static readonly HashSet<string> RunState =
    [
        nameof(GamePlay.currentGoat), nameof(GamePlay.levelObjectives), nameof(GamePlay.objectiveTexts),
        nameof(GamePlay.objectiveImages), nameof(GamePlay.adCancellationTokenSource),
    ];

    /// <summary>
    /// Reflection walks the controller's public instance fields, so a newly added reference is
    /// checked without touching this test. A field that is meant to stay empty until play has to be
    /// added to RunState, or this test fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelLoadsWithoutErrorsAndEveryReferenceFilled(int number)
    {
        using var world = LevelScene.Open(number);
        world.Advance(1);

        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        var level = LevelScene.Level;
        Assert.Equal(number, level.levelno);
        foreach (var field in typeof(GamePlay).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Value types cannot be null, and strings are not references to scene parts, so
            // neither is checked.
            if (field.FieldType.IsValueType || field.FieldType == typeof(string) || RunState.Contains(field.Name)) continue;
            var value = field.GetValue(level);
            Assert.True(value is not null, $"GamePlay.{field.Name} is not set.");
            // An array can be set and still be useless, so it must hold at least one entry and no
            // null among them.
            if (value is Array array)
            {
                Assert.True(array.Length > 0, $"GamePlay.{field.Name} is empty.");
                foreach (var entry in array) Assert.True(entry is not null, $"GamePlay.{field.Name} has an empty entry.");
            }
            // A source without a clip is not null, so the clip needs its own check.
            if (value is AudioSource source) Assert.True(source.Clip is not null, $"GamePlay.{field.Name} has no clip.");
        }
        var sound = Capra.Game.Audio.SoundManager.Active;
        Assert.NotNull(sound);
        Assert.NotNull(sound.menu);
        Assert.NotEmpty(sound.Game);
        Assert.NotEmpty(sound.clicks);
        Assert.NotNull(sound.adPanelSound);
        Assert.Contains(level.instructionClip!, sound.extraSFXSources);
        Assert.Equal(LevelPlans.Timers, level.LevelTimers);
        Assert.Equal(Tags.Animal, LevelScene.Goat.Tag);
        // The goat is created when the level loads, so the camera can only be pointed at it then.
        // Comparing by identity shows that it follows this very goat.
        Assert.Same(LevelScene.Goat.Transform, level.cmVirtualCamera!.Follow);

        // Leaving takes every person, prop and goat of the level out of the physics world quietly.
        Scenes.Load(SceneNames.LevelSelection);
        // Two frames let the scene change and the teardown finish before anything is counted.
        world.Frame(2);
        Assert.Equal(SceneNames.LevelSelection, Scenes.ActiveName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, world.Engine.Physics.BodyCount);
    }

    /// <summary>
    /// The counts after the first load are the baseline. Each of the fifty runs must return to
    /// exactly those numbers, so a single shape left behind by one reload fails the test in that
    /// run.
    /// </summary>
    [Fact]
    public void ReloadingTheLastLevelFiftyTimesLeavesNoShapesBehind()
    {
        using var world = LevelScene.Open(4);
        var physics = world.Engine.Physics;
        int shapes = physics.ColliderCount;
        int bodies = physics.BodyCount;
        // Without a fair number of bodies the equal counts below would prove little, since an
        // empty level leaks nothing.
        Assert.True(bodies > 20, $"Level 4 has only {bodies} bodies.");

        for (int run = 0; run < 50; run++)
        {
            // Some play on each run: struck things are put away mid-level, as in a real game.
            LevelScene.Start(world);
            var root = LevelScene.Level.currentlevel[4]!;
            foreach (var struck in root.GetComponentsInChildren<HitReaction>().Take(3)) struck.SceneObject.SetActive(false);
            world.Advance(0.2);

            // The scene is loaded over itself, so the old level must leave the physics world and
            // the new one enter it within the next two frames.
            Scenes.Load(GamePlayScene.Name);
            world.Frame(2);
            Assert.Equal(shapes, physics.ColliderCount);
            Assert.Equal(bodies, physics.BodyCount);
        }
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelOffersHalfAgainWhatItAsksFor(int number)
    {
        using var world = LevelScene.Open(number);
        var level = LevelScene.Level;
        var root = level.currentlevel[number]!;
        Assert.True(root.ActiveInHierarchy);

        var struck = root.GetComponentsInChildren<HitReaction>().Select(h => h.SceneObject).ToList();
        // Counts what the level offers for one goal's tag. Person stands for both Male and Female,
        // and only those with a TargetMarker count. Coin goals are in points, not pieces: loose
        // coins and the coins on cars are summed, while the LevelScore on the root is left out
        // because it carries the level's bonus. Other tags are simply counted among the things
        // that can be struck.
        int Available(string tag) => tag switch
        {
            Tags.Person => struck.Count(o => o.Tag is Tags.Male or Tags.Female && o.GetComponent<TargetMarker>() is not null),
            Tags.Coin => root.GetComponentsInChildren<LevelScore>().Where(s => s.SceneObject != root).Sum(s => s.score)
                + root.GetComponentsInChildren<LevelScore2>().Sum(s => s.score),
            _ => struck.Count(o => o.Tag == tag),
        };
        // A level without goals would pass the loop below without a single check.
        Assert.NotEmpty(level.levelObjectives);
        foreach (var objective in level.levelObjectives)
        {
            int available = Available(objective.tagToTrack);
            // This is available >= 1.5 * required kept in whole numbers. A goal of 2 needs 3 on
            // offer; a goal of 3 needs 5, since 4 * 2 = 8 is less than 3 * 3 = 9.
            Assert.True(available * 2 >= objective.requiredCount * 3,
                $"Level {number} asks for {objective.requiredCount} {objective.name} and offers only {available}.");
        }
        // Whatever can be struck can fly.
        Assert.All(struck, o => Assert.NotNull(o.GetComponent<RigidBody>()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelStartsTheGoatOnWalkableGround(int number)
    {
        using var world = LevelScene.Open(number);
        var root = LevelScene.Level.currentlevel[number]!;
        // The spawn point is taken by position as the root's first child, so the name check below
        // catches a changed order of children.
        var spawn = root.Transform.GetChild(0);

        Assert.Equal("SpawnPoint", spawn.Name);
        var ground = Scenes.Active.FindPath("Town/Ground")!.GetComponent<BoxCollider>()!;
        // The ray starts 2 above the spawn point and is 3 long, so it ends 1 below it. Ground
        // farther down than that counts as missing.
        Assert.True(ground.Raycast(spawn.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 3f));
        Assert.Equal(0f, hit.Point.Y, 0.01f);
        // Nothing but the goat itself stands there.
        var goat = LevelScene.Goat;
        // The sphere's centre is 1 above the ground and its radius 0.8, so it ends 0.2 above the
        // ground and does not report the ground itself.
        Assert.All(Engine.Current.Physics.OverlapSphere(spawn.Position + Vector3.UnitY, 0.8f), c => Assert.True(c.SceneObject.Transform.IsChildOf(goat.Transform), c.SceneObject.Name));
        // The goat can run straight ahead from the start.
        for (float d = 0; d <= 6f; d += 0.5f)
            Assert.True(TownPlan.IsClear(spawn.Position + spawn.Forward * d, 0.8f), $"Level {number}'s start is blocked {d} m ahead.");
        Assert.True(Engine.Current.Navigation.Mesh.IsWalkable(spawn.Position));
        // The goat has already lived through some frames, so it only has to be near the spawn
        // point, not exactly on it.
        Assert.True(Vector3.Distance(spawn.Position, LevelScene.Goat.Transform.Position) < 0.5f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryPlannedThingStandsOnFreeGround(int number)
    {
        var plan = LevelPlans.All[number];
        // Plans are looked up by index elsewhere, so each plan's own number has to match its place
        // in the list.
        Assert.Equal(number, plan.Number);
        // The clearance grows with the size of the thing: 0.4 for people and coins, 0.6 for props
        // and goats, 1.2 for cars.
        Assert.All(plan.People, p => Assert.True(TownPlan.IsClear(p.Position, 0.4f), $"person at {p.Position}"));
        Assert.All(plan.Cars, c => Assert.True(TownPlan.IsClear(c.Position, 1.2f), $"car at {c.Position}"));
        Assert.All(plan.Props, p => Assert.True(TownPlan.IsClear(p.Position, 0.6f), $"{p.Kind} at {p.Position}"));
        Assert.All(plan.Goats, g => Assert.True(TownPlan.IsClear(g.Position, 0.6f), $"goat at {g.Position}"));
        Assert.All(plan.Coins, c => Assert.True(TownPlan.IsClear(c.Position, 0.4f), $"coin at {c.Position}"));
        // A walker's every leg is clear, so nobody walks into a wall.
        foreach (var walk in plan.People.Select(p => p.Walk).OfType<Walk>())
            for (int i = 0; i < walk.Waypoints.Length; i++)
            {
                var a = walk.Waypoints[i];
                // The remainder closes the round: with three waypoints, i = 2 gives the leg from
                // the last one back to the first.
                var b = walk.Waypoints[(i + 1) % walk.Waypoints.Length];
                // Steps of 0.05 test about twenty points per leg. If rounding skips t = 1, nothing
                // is lost, because that end is the start of the next leg.
                for (float t = 0; t <= 1f; t += 0.05f)
                    Assert.True(TownPlan.IsClear(Vector3.Lerp(a, b, t), 0.3f), $"walk leg {a} to {b}");
            }
    }

    [Fact]
    public void PlayingTheFirstLevelToTheEndStoresTheTotal()
    {
        using var world = LevelScene.Open(0);
        // A stored score other than zero shows that the level adds to the total and does not
        // overwrite it.
        Prefs.SetInt(PrefKeys.LevelScore, 100);
        var level = LevelScene.Level;
        Assert.Equal("00:45", level.timerText!.Value);
        // The instruction panel is up and holds the clock, so the full 45 seconds are still there
        // when play starts.
        Assert.Equal(0f, Time.Scale);

        LevelScene.Start(world);
        var root = level.currentlevel[0]!;
        // The two nearest targets keep the run short, and two people are all this level asks for,
        // as the text at the end shows. The list is fixed here, before the goat moves and the
        // distances change.
        var targets = root.GetComponentsInChildren<TargetMarker>().Select(t => t.SceneObject)
            .OrderBy(t => Vector3.Distance(t.Transform.Position, LevelScene.Goat.Transform.Position)).Take(2).ToList();
        foreach (var target in targets)
            Assert.True(LevelScene.RunInto(world, target, () => target.GetComponent<HitReaction>()!.IsHit), $"The goat never struck {target.Name}.");

        // The panel follows the last strike after a delay, so the test waits for it for up to five
        // seconds.
        Assert.True(world.RunUntil(() => level.completepanel!.ActiveSelf, maxSeconds: 5), "The completion panel never came.");
        world.Frame();
        // The bonus is the levelscore field of the component on the root; a coin's value is the
        // score field of the same type.
        int bonus = root.GetComponent<LevelScore>()!.levelscore;
        Assert.Equal(100 + bonus + level.currentScore, Prefs.GetInt(PrefKeys.LevelScore));
        // Clearing level 0 stores 1, so the stored value is the number of the next level.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelComplete));
        Assert.Equal((100 + bonus + level.currentScore).ToString(), level.levelCompltescore!.Value);
        Assert.Contains("2</color>/<color=green>2", level.peopleText!.Value);
    }

    [Fact]
    public void TheGoatCollectsACoinByRunningThroughIt()
    {
        using var world = LevelScene.Open(1);
        LevelScene.Start(world);
        var root = LevelScene.Level.currentlevel[1]!;
        var coin = root.Transform.Find("Coins")!.GetChild(0).SceneObject;
        // The value is read before the run, because the coin is gone once it has been collected.
        int points = coin.GetComponent<LevelScore>()!.score;

        // A loose coin is destroyed when it is taken, which is what ends the run.
        Assert.True(LevelScene.RunInto(world, coin, () => !coin.IsAlive));
        Assert.Equal(points, LevelScene.Level.currentScore);
        Assert.Equal(points.ToString(), LevelScene.Level.levelscore!.Value);
    }

    [Fact]
    public void RammingACarWithACoinOnItsRoofScoresTheCoinOnce()
    {
        using var world = LevelScene.Open(1);
        LevelScene.Start(world);
        // A LevelScore2 marks a car that carries a coin, so the first one found gives a car with a
        // RoofCoin child.
        var car = LevelScene.Level.currentlevel[1]!.GetComponentsInChildren<LevelScore2>().First().SceneObject;

        Assert.True(LevelScene.RunInto(world, car, () => car.GetComponent<HitReaction>()!.IsHit));
        // The goat may still be touching the car after the strike. Half a second leaves time for
        // further contacts, and the score must still be that of one coin.
        world.Advance(0.5);
        Assert.Equal(car.GetComponent<LevelScore2>()!.score, LevelScene.Level.currentScore);
        // The coin on the roof is only switched off, unlike a loose coin, which is destroyed.
        Assert.False(car.Transform.Find("RoofCoin")!.SceneObject.ActiveSelf);
        Assert.Contains("1</color>/", LevelScene.Level.carsText!.Value);
    }

    [Fact]
    public void TheLastLevelHasPoliceToSend()
    {
        using var world = LevelScene.Open(4);
        var level = LevelScene.Level;
        Assert.True(level.policeSpawnPoints.Length >= 4);
        // Making a car straight from the prefab checks its parts without having to play until the
        // police are sent.
        var car = Scenes.Active.Instantiate(level.policeCarPrefab!, new Vector3(0, 0, -70), Quaternion.Identity);
        Assert.Equal(Tags.PoliceCar, car.Tag);
        Assert.NotNull(car.GetComponent<PoliceCarAI>());
        Assert.NotNull(car.GetComponent<HitReaction>());
        Assert.NotNull(car.GetComponent<RigidBody>());
    }
}
