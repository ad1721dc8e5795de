/*
 * Exercises a police car that hunts the level's goat, through real physics contacts in a small
 * built level. The car drives at the goat until the two collide; if the goat was facing the car,
 * the chase stops, the body is freed to be knocked about, and 50 s of play later the car is put
 * back at the spawn point nearest the goat. Any other ram leaves the chase running. Tests wait for
 * the car's log messages as their events and measure times and places from there, while the angle
 * rule is also checked directly, without a scene.
 */
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Physics;

namespace Capra.GameTests.Actors;

public sealed class PoliceCarAITests : IDisposable
{
    /// <summary>
    /// These texts must match what the car logs, since tests wait on them and count them to tell
    /// which branch a collision took.
    /// </summary>
    private const string HeadOn = "Target hit police car FROM THE FRONT. Stopping chase.";
    private const string Ignored = "Target hit police car from behind or side. Ignored.";
    private const string Resumed = "Police car resumed chasing.";
    private const string NoTarget = "GamePlay.instance.currentGoat is null. Police car has no target.";

    /// <summary>
    /// The two points lie far apart on the X axis, so moving the goat decides clearly which is
    /// nearest: on that axis the choice changes over at x = 15.
    /// </summary>
    private static readonly Vector3 NearSpawn = new(-30, 0, 0);
    private static readonly Vector3 FarSpawn = new(60, 0, 0);

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The level's goat at the origin, looking along -Z unless turned.</summary>
    private LevelStage Stage() => LevelStage.Build(world, 4, Vector3.Zero, NearSpawn, FarSpawn);

    private static PoliceCarAI Police(SceneObject car) => car.GetComponent<PoliceCarAI>()!;

    private static RigidBody Body(SceneObject car) => car.GetComponent<RigidBody>()!;

    private bool NoErrors() => world.Log.Entries.All(e => e.Level != LogLevel.Error);

    /// <summary>A car 20 units up the goat's -Z, chasing it; the goat looks along <paramref name="goatYaw"/>.</summary>
    private (LevelStage Stage, SceneObject Car) CarComingAtGoat(float goatYaw)
    {
        var stage = Stage();
        stage.MoveGoat(Vector3.Zero, goatYaw);
        // Forward is -Z without a turn, so a yaw of 180 degrees points the car along +Z at the
        // goat. At 10 units per second it needs about 2 s for the 20 units, within the 4 s that
        // callers allow.
        var car = stage.PlaceCar(new Vector3(0, 0, -20), yawDegrees: 180f);
        return (stage, car);
    }

    [Fact]
    public void TheCarTurnsToTheGoatAndDrivesAtItsSpeedOnItsOwnHeight()
    {
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(0, 0, 30), yawDegrees: 90f); // nose along -X
        world.Frame();
        Assert.Equal(PoliceCarAI.ChaseConstraints, Body(car).Constraints);
        // Pins the combined flag value itself, so a change to the set of constraints shows up here
        // even though the line above would still agree with it.
        Assert.Equal((RigidbodyConstraints)116, PoliceCarAI.ChaseConstraints);
        Assert.Equal(RigidbodyInterpolation.Interpolate, Body(car).Interpolation);
        Assert.Same(stage.Goat.Transform, Police(car).target);

        world.Advance(1.5);
        var toGoat = Vector3.Normalize(MathX.Flat(stage.Goat.Transform.Position - car.Transform.Position));
        Assert.True(Vector3.Dot(car.Transform.Forward, toGoat) > 0.99f);
        Assert.Equal(10f, Body(car).Velocity.Length(), 2);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
        Assert.True(car.Transform.Up.Y > 0.9999f);
        // The car covers about 15 units in 1.5 s, so being at least 5 nearer leaves room for the
        // wide turn it has to make first.
        Assert.True(car.Transform.Position.Z < 25f);
    }

    [Fact]
    public void RammedHeadOnTheCarStopsAndIsBackAtTheNearestSpawnPointFiftySecondsOfPlayLater()
    {
        var (stage, car) = CarComingAtGoat(goatYaw: 0f);
        Assert.True(world.RunUntil(() => world.Logged(HeadOn), maxSeconds: 4));
        Assert.False(Police(car).IsChasing);
        Assert.Equal(RigidbodyConstraints.None, Body(car).Constraints);
        Assert.Equal(1, world.Log.Count(HeadOn));
        Assert.False(world.Logged(Ignored));

        // The goat wanders off towards the near spawn point while the car lies limp.
        stage.MoveGoat(new Vector3(-20, 0, 10));
        world.Advance(49.8);
        Assert.False(Police(car).IsChasing);
        Assert.False(world.Logged(Resumed));

        // The chase is still off at 49.8 s and must be on by 50.1 s, which brackets the 50 s from
        // both sides.
        Assert.True(world.RunUntil(() => world.Logged(Resumed), maxSeconds: 0.3));
        Assert.True(Police(car).IsChasing);
        Assert.Equal(PoliceCarAI.ChaseConstraints, Body(car).Constraints);
        // The place is read straight after the message, because at 10 units per second the car
        // leaves this half-unit circle within 0.05 s.
        Assert.True(Vector3.Distance(NearSpawn, car.Transform.Position) < 0.5f, $"the car is at {car.Transform.Position}");

        world.Advance(1);
        Assert.Equal(10f, Body(car).Velocity.Length(), 2);
    }

    [Fact]
    public void TheHitReactionKnocksTheStoppedCarAwayAndTheLevelDoublesTheScore()
    {
        var (stage, car) = CarComingAtGoat(goatYaw: 0f);
        Assert.True(world.RunUntil(() => world.Logged(HeadOn), maxSeconds: 4));
        Assert.True(world.Logged("Double coins active!"));

        // The car can only leave the ground once the chase constraints are lifted. At about 5 m/s
        // upwards it gains about 1 unit in 0.2 s before gravity takes its share, so 0.3 is a loose
        // floor.
        world.Advance(0.2);
        Assert.True(car.Transform.Position.Y > 0.3f, $"the car should fly, it is at {car.Transform.Position}");
        Assert.True(car.Transform.Position.Z < -2f);

        stage.Level.AddScore(10);
        Assert.Equal(20, stage.Level.currentScore);
    }

    [Theory]
    [InlineData(-90f)] // side-on, looking along +X
    [InlineData(90f)] // side-on, looking along -X
    [InlineData(180f)] // backing into it
    public void RammedFromTheSideOrBehindTheCarKeepsChasing(float goatYaw)
    {
        var (stage, car) = CarComingAtGoat(goatYaw);
        Assert.True(world.RunUntil(() => world.Logged(Ignored), maxSeconds: 4));
        Assert.False(world.Logged(HeadOn));
        Assert.True(Police(car).IsChasing);
        Assert.Equal(PoliceCarAI.ChaseConstraints, Body(car).Constraints);

        // The goat is put behind the place of the collision, so the car has to drive on past where
        // it was rammed. Passing z = 5 cannot be explained by the push of the contact alone.
        stage.MoveGoat(new Vector3(0, 0, 30));
        world.Advance(3);
        Assert.True(car.Transform.Position.Z > 5f, $"the car should have chased on, it is at {car.Transform.Position}");
    }

    /// <summary>
    /// Each head-on ram starts its own 50 s wait, and a later one neither restarts nor cancels an
    /// earlier one. With rams at 0 and about 10 s, the car returns at 50 s and is moved again at
    /// about 60 s, although it is already chasing by then.
    /// </summary>
    [Fact]
    public void TwoRamsTenSecondsApartBringTheCarBackAtFiftyAndMoveItOnceMoreAtSixty()
    {
        var (stage, car) = CarComingAtGoat(goatYaw: 0f);
        Assert.True(world.RunUntil(() => world.Logged(HeadOn), maxSeconds: 4));
        double firstRam = Time.Now;
        // The goat is taken well away, so no stray contact adds another ram during the wait.
        stage.MoveGoat(new Vector3(0, 0, 40));
        world.Advance(9.5);

        // Back at the limp car, the goat runs into it head first, along -Z.
        stage.MoveGoat(MathX.Flat(Body(car).Position) + new Vector3(0, 0, 6), yawDegrees: 0f);
        var goat = stage.Goat.GetComponent<RigidBody>()!;
        Assert.True(world.RunUntil(() =>
        {
            // The goat is kinematic, so nothing drives it but these steps of 0.2; the 6 units to
            // the car take at most 30 of them.
            goat.MovePosition(goat.Position - Vector3.UnitZ * 0.2f);
            return world.Log.Count(HeadOn) == 2;
        }, maxSeconds: 2));
        double secondRam = Time.Now;
        Assert.InRange(secondRam - firstRam, 9.5, 10.5);

        stage.MoveGoat(new Vector3(-25, 0, 5));
        // The limit is what is left of the first wait plus a margin: with the second ram at 10 s
        // it comes to 40.2 s.
        Assert.True(world.RunUntil(() => world.Logged(Resumed), maxSeconds: 50 - (Time.Now - firstRam) + 0.2));
        Assert.InRange(Time.Now - firstRam, 49.95, 50.1);
        Assert.True(Vector3.Distance(NearSpawn, car.Transform.Position) < 0.5f);

        // Fifty seconds after the second ram its own routine puts the car at the spawn nearest the goat once more.
        stage.MoveGoat(new Vector3(55, 0, 5));
        Assert.True(world.RunUntil(() => world.Log.Count(Resumed) == 2, maxSeconds: 11));
        Assert.InRange(Time.Now - secondRam, 49.95, 50.1);
        Assert.True(Vector3.Distance(FarSpawn, car.Transform.Position) < 0.5f, $"the car is at {car.Transform.Position}");
        Assert.True(Police(car).IsChasing);
    }

    /// <summary>
    /// The wait is 20 s before the pause and 29.8 s after it, 49.8 s in all. Had the 20 paused
    /// seconds counted, the car would be chasing long before the first check.
    /// </summary>
    [Fact]
    public void PausedTimeDoesNotCountTowardsTheComeback()
    {
        var (_, car) = CarComingAtGoat(goatYaw: 0f);
        Assert.True(world.RunUntil(() => world.Logged(HeadOn), maxSeconds: 4));
        world.Advance(20);
        Time.Scale = 0;
        world.Advance(20);
        Time.Scale = 1;
        world.Advance(29.8);
        Assert.False(Police(car).IsChasing);
        Assert.True(world.RunUntil(() => Police(car).IsChasing, maxSeconds: 0.3));
    }

    [Theory]
    [InlineData(0f, 6f, 0f, true)] // straight above the car
    [InlineData(0f, 0f, 0f, false)] // on the car's very spot, where the goat's body shoves the car back out
    public void AZeroFlatHeadingNeitherThrowsNorStopsTheChase(float x, float y, float z, bool clear)
    {
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(10, 0, 10), yawDegrees: 30f);
        world.Frame();
        var heading = car.Transform.Forward;
        // The offset has no flat part, so the direction to the goat has zero length, which cannot
        // be normalized into a heading.
        stage.MoveGoat(Body(car).Position + new Vector3(x, y, z));
        world.Engine.Tick(Time.FixedDeltaTime); // exactly one chase step with nowhere to turn

        Assert.True(NoErrors());
        Assert.True(Police(car).IsChasing);
        Assert.True(MathX.IsFinite(Body(car).Rotation));
        // With no direction to turn to, the car must keep the heading it had, and its rotation
        // must not pick up NaN.
        Assert.True(Vector3.Dot(heading, Vector3.Transform(MathX.Forward, Body(car).Rotation)) > 0.9999f);
        // Speed is checked only for the goat overhead; on the same spot the overlapping bodies
        // push each other and disturb the velocity.
        if (clear) Assert.Equal(10f, Vector3.Dot(Body(car).Velocity, heading), 2);

        // Once the goat is off the car's spot the hunt goes on as ever.
        stage.MoveGoat(new Vector3(-20, 0, -20));
        world.Advance(2);
        Assert.True(Police(car).IsChasing);
        // The goat is now about 42 units off, and 2 s at 10 units per second close about 20 of
        // them, which leaves about 22.
        Assert.True(Vector3.Distance(car.Transform.Position, stage.Goat.Transform.Position) < 25f);
    }

    /// <summary>
    /// The cosine is taken between the goat's forward and the direction from goat to car, and it
    /// must be strictly above 0.5, so exactly 60 degrees still counts as a side hit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)] // exactly 60 degrees: not head-on
    [InlineData(0.5001f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void TheRamTestIsHeadOnOnlyAboveOneHalf(float cosine, bool headOn)
    {
        // The car straight along -Z from the goat; the goat's forward leans off that line.
        float sine = MathF.Sqrt(1f - cosine * cosine);
        var goatForward = new Vector3(sine, 0f, -cosine);
        // Rounding in the sine touches only X, which the dot product with -Z ignores, so the
        // boundary case tests exactly 0.5.
        Assert.Equal(cosine, Vector3.Dot(-Vector3.UnitZ, goatForward));
        Assert.Equal(headOn, PoliceCarAI.IsHeadOnRam(new Vector3(0, 0, -3), Vector3.Zero, goatForward));
    }

    /// <summary>
    /// Two equal positions give no direction and so no angle; the answer must be a plain false.
    /// </summary>
    [Fact]
    public void TheRamTestAtTheSameSpotIsNotHeadOn() =>
        Assert.False(PoliceCarAI.IsHeadOnRam(Vector3.One, Vector3.One, -Vector3.UnitZ));

    [Fact]
    public void WithoutALevelTheCarWarnsKeepsTheTargetItWasGivenAndOtherwiseStandsStill()
    {
        var template = LevelStage.PoliceCarTemplateFor();
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        var idle = world.Scene.Instantiate(template, new Vector3(-10, 0, 0), Quaternion.Identity);
        var hunter = world.Scene.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var quarry = world.Create("Quarry");
        quarry.Transform.Position = new Vector3(10, 0, -40);
        // The target is set before the first frame, so the car already has it when it looks for a
        // level and finds none; it must not be cleared.
        Police(hunter).target = quarry.Transform;
        world.Advance(1);

        // Both cars warn, the one with a given target too, hence two messages.
        Assert.Equal(2, world.Log.Count(NoTarget));
        Assert.Equal(LogLevel.Warning, world.Log.Entries.First(e => e.Message == NoTarget).Level);
        Assert.Same(quarry.Transform, Police(hunter).target);
        Assert.True(hunter.Transform.Position.Z < -5f);
        Assert.True(Body(idle).Velocity.Length() < 0.01f);
        Assert.Equal(new Vector3(-10, 0, 0), MathX.Flat(idle.Transform.Position));
    }

    [Fact]
    public void ContactsWithAnythingButTheGoatAreIgnored()
    {
        var stage = Stage();
        stage.MoveGoat(new Vector3(0, 0, 80));
        var car = stage.PlaceCar(new Vector3(0, 0, -10), yawDegrees: 180f);
        var crate = world.Create("Crate");
        crate.Tag = Tags.Box;
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<RigidBody>().Mass = 20f;
        crate.AddComponent<BoxCollider>();
        world.Advance(2);

        // The crate stood in the car's path, and its having moved proves that a contact took
        // place; without this the missing messages would show nothing.
        Assert.True(crate.Transform.Position.Z > 1f, "the car ran through the crate");
        Assert.False(world.Logged(HeadOn));
        Assert.False(world.Logged(Ignored));
        Assert.True(Police(car).IsChasing);
    }
}
