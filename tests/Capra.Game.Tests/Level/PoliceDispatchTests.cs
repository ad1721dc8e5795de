/*
 * Checks how the last level calls the police: two struck target people raise a warning, and five
 * seconds of play later one car appears at the spawn point that was nearest to the goat. Further
 * tests cover the choice of spawn point, the head-on angle used for collisions, and the
 * fifty-second return of a car that was taken out. The tests build a LevelStage in a TestWorld,
 * strike people or place a car, and then move time on. Both waits count scaled time, so setting
 * Time.Scale to 0 stands for a pause.
 */
using Capra.Game.Actors;
using Capra.Game.Level;
using Capra.GameTests.Actors;
using Capra.Physics;

namespace Capra.GameTests.Level;

public sealed class PoliceDispatchTests : IDisposable
{
    private const string Spawned = "Police car spawned at closest point to goat.";
    private const string Respawned = "Police car respawned after 50s";

    /// <summary>
    /// xUnit builds a new instance per test case, so cars, log lines and clock changes do not carry
    /// over between cases.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// From the goat's start at the origin the three points lie 40, 30 and 60 away, so the one at x
    /// = 30 is the nearest.
    /// </summary>
    private LevelStage Stage(int level = 4) =>
        LevelStage.Build(world, level, goatSpawn: Vector3.Zero, new Vector3(-40, 0, 0), new Vector3(30, 0, 0), new Vector3(0, 0, 60));

    [Fact]
    public void TheSecondTargetPersonBringsTheWarningAndFiveSecondsOfPlayLaterTheCar()
    {
        var stage = Stage();
        stage.StrikePerson();
        world.Frame();
        Assert.False(stage.Warning.ActiveSelf);
        Assert.False(stage.Level.policeSpawned);

        stage.StrikePerson();
        // No frame runs after the second strike, so the flag, the warning and the hidden display
        // must be set within the strike itself. Only the car waits.
        Assert.True(stage.Level.policeSpawned);
        Assert.True(stage.Warning.ActiveSelf);
        Assert.False(stage.Hud.ActiveSelf);
        Assert.True(stage.InstructionClip.IsPlaying);

        // The goat runs off at once; the car still comes where the goat was called in (nearest: x = 30).
        stage.MoveGoat(new Vector3(-35, 0, 0));
        world.Advance(4.9);
        Assert.Empty(stage.PoliceCars());

        // Stops on the frame in which the car appears, because the position is compared exactly
        // and a car already hunting would have left its spawn point.
        Assert.True(world.RunUntil(() => stage.PoliceCars().Count > 0, maxSeconds: 0.15));
        var car = Assert.Single(stage.PoliceCars());
        Assert.True(world.Logged(Spawned));
        Assert.Equal(new Vector3(30, 0, 0), car.Transform.Position);
        Assert.Same(stage.Goat.Transform, car.GetComponent<PoliceCarAI>()!.target);
    }

    [Fact]
    public void TheCarArrivesWhetherOrNotTheWarningIsClosedAndHuntsTheGoat()
    {
        var stage = Stage();
        stage.StrikePerson();
        stage.StrikePerson();
        world.Advance(1);
        stage.Level.Level5InstructionOK();
        Assert.False(stage.Warning.ActiveSelf);
        Assert.True(stage.Hud.ActiveSelf);

        // Together with the first second this makes 5.1 s since the call. Closing the warning
        // neither shortens nor restarts the wait.
        world.Advance(4.1);
        var car = Assert.Single(stage.PoliceCars());
        float start = Vector3.Distance(car.Transform.Position, stage.Goat.Transform.Position);
        world.Advance(1);
        Assert.True(Vector3.Distance(car.Transform.Position, stage.Goat.Transform.Position) < start - 5f);
    }

    [Fact]
    public void OnlyOneCarARunEvenWhenMorePeopleFallDuringTheWarning()
    {
        var stage = Stage();
        for (int i = 0; i < 2; i++) stage.StrikePerson();
        world.Advance(2);
        // These strikes fall inside the five-second wait and the later one after the car's
        // arrival, the two moments when a repeated dispatch could slip in.
        for (int i = 0; i < 3; i++) stage.StrikePerson();
        world.Advance(10);
        stage.StrikePerson();
        world.Advance(6);

        Assert.Single(stage.PoliceCars());
        Assert.Equal(1, world.Log.Count(Spawned));
    }

    [Fact]
    public void PeopleWithoutATargetMarkerDoNotBringThePoliceNearer()
    {
        var stage = Stage();
        stage.StrikePerson();
        // With one target person struck, these five would take the count well past two if they
        // were included. One more target person then has to be enough.
        for (int i = 0; i < 5; i++) stage.StrikePerson(target: false);
        world.Advance(6);
        Assert.False(stage.Level.policeSpawned);
        Assert.Empty(stage.PoliceCars());

        stage.StrikePerson();
        Assert.True(stage.Level.policeSpawned);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoLevelBeforeTheLastCallsThePolice(int level)
    {
        var stage = Stage(level);
        // Three strikes are more than the two needed on the last level, so only the level index
        // can be holding the police back.
        for (int i = 0; i < 3; i++) stage.StrikePerson();
        world.Advance(6);

        Assert.False(stage.Level.policeSpawned);
        Assert.False(stage.Warning.ActiveSelf);
        Assert.Empty(stage.PoliceCars());
        Assert.False(world.Logged(Spawned));
    }

    [Fact]
    public void PauseHoldsTheFiveSecondWait()
    {
        var stage = Stage();
        stage.StrikePerson();
        stage.StrikePerson();
        world.Advance(3);
        Time.Scale = 0;
        world.Advance(20);
        Assert.Empty(stage.PoliceCars());

        Time.Scale = 1;
        // Three seconds before the pause and 1.9 after it make 4.9 s of play; the twenty paused
        // seconds must not count. The last 0.15 s takes it past five.
        world.Advance(1.9);
        Assert.Empty(stage.PoliceCars());
        world.Advance(0.15);
        Assert.Single(stage.PoliceCars());
    }

    [Fact]
    public void WithoutASpawnPointTheDispatchWarnsAndTheNextPersonTriesAgain()
    {
        var stage = LevelStage.Build(world, 4, Vector3.Zero);
        stage.StrikePerson();
        stage.StrikePerson();
        Assert.True(world.Logged("No valid police spawn point found."));
        // The flag is set only once a spawn point has been found. Left false here, it lets the
        // next strike try again; set too early, it would block the police for the rest of the run.
        Assert.False(stage.Level.policeSpawned);
        Assert.False(stage.Warning.ActiveSelf);

        var point = world.Create("Late spawn");
        point.Transform.Position = new Vector3(0, 0, 25);
        stage.Level.policeSpawnPoints = [point];
        stage.StrikePerson();
        // The third strike starts a fresh five-second wait, since the failed attempt left none
        // running.
        Assert.True(world.RunUntil(() => stage.PoliceCars().Count > 0, maxSeconds: 5.1));
        Assert.Equal(new Vector3(0, 0, 25), Assert.Single(stage.PoliceCars()).Transform.Position);
    }

    [Fact]
    public void WithoutATemplateOrAGoatNothingIsDispatchedOrLogged()
    {
        var stage = Stage();
        // Spawn points are present and only the template is missing, so the dispatch has to give
        // up before it sets the flag or opens a warning that no car would follow.
        stage.Level.policeCarPrefab = null;
        stage.StrikePerson();
        stage.StrikePerson();
        world.Advance(6);
        Assert.False(stage.Level.policeSpawned);
        Assert.False(stage.Warning.ActiveSelf);
        Assert.False(world.Logged("No valid police spawn point found."));
    }

    [Fact]
    public void TheNearestSpawnPointWinsAndOfTwoEquallyNearTheEarlierOne()
    {
        var stage = LevelStage.Build(world, 4, Vector3.Zero,
            new Vector3(10, 0, 0), new Vector3(0, 0, -10), new Vector3(-10, 0, 0), new Vector3(3, 4, 0));
        var level = stage.Level;
        // The fourth point, (3, 4, 0), is 5 away from the origin and the others are 10, so height
        // counts in the distance.
        Assert.Same(stage.SpawnPoints[3].Transform, level.GetClosestPoliceSpawnPoint(Vector3.Zero));
        // From (0, -20, 0) the first three points are equally far, about 22.4, and the fourth is
        // about 24.2. The tie goes to the first in the list.
        Assert.Same(stage.SpawnPoints[0].Transform, level.GetClosestPoliceSpawnPoint(new Vector3(0, -20, 0)));
        Assert.Same(stage.SpawnPoints[1].Transform, level.GetClosestPoliceSpawnPoint(new Vector3(0, 0, -7)));

        // Empty and destroyed entries are passed over.
        SceneObject.Destroy(stage.SpawnPoints[0]);
        world.Frame();
        // The destroyed entry stood exactly at the position asked about and would win at distance
        // 0 if it still counted. The remaining point is 20 away.
        level.policeSpawnPoints = [null, stage.SpawnPoints[0], stage.SpawnPoints[2]];
        Assert.Same(stage.SpawnPoints[2].Transform, level.GetClosestPoliceSpawnPoint(new Vector3(10, 0, 0)));

        level.policeSpawnPoints = [null];
        Assert.Null(level.GetClosestPoliceSpawnPoint(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(-44.9f, true)]
    [InlineData(44.99f, true)]
    [InlineData(45.01f, false)]
    [InlineData(90f, false)]
    [InlineData(135f, false)]
    [InlineData(180f, false)]
    public void AHeadOnHitIsAGoatLessThan45DegreesOffTheNose(float degreesOffNose, bool front)
    {
        // The car is turned by 30 degrees so that its nose lies along no axis; the angle has to be
        // measured from the car's own forward direction.
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(5, 0, 5), yawDegrees: 30f);
        var offNose = MathX.FromEulerDegrees(0, degreesOffNose, 0);
        var direction = Vector3.Transform(car.Transform.Forward, offNose);
        stage.MoveGoat(car.Transform.Position + direction * 3f);
        Assert.Equal(front, stage.Level.IsFrontCollision(car));
    }

    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(-2f, -2f)]
    [InlineData(-3f, -3f)]
    [InlineData(3f, -3f)]
    [InlineData(-7f, -7f)]
    [InlineData(0.1f, -0.1f)]
    [InlineData(-12.5f, -12.5f)]
    public void ExactlyFortyFiveDegreesIsNotHeadOnAndTheCarsOwnSpotIs(float x, float z)
    {
        var stage = Stage();
        var car = stage.PlaceCar(Vector3.Zero); // nose along -Z
        stage.MoveGoat(new Vector3(x, 0, z));
        // On these diagonals x and z are equal in size, so the angle is 45 degrees at whatever
        // distance. It must come out as exactly 45, because rounding just below would make the hit
        // head-on.
        Assert.Equal(45f, GamePlay.NoseAngle(car.Transform.Position, car.Transform.Forward, new Vector3(x, 0, z)));
        Assert.False(stage.Level.IsFrontCollision(car));

        // A goat on the car's own position gives no direction to measure, and that case counts as
        // head-on.
        stage.MoveGoat(Vector3.Zero);
        Assert.True(stage.Level.IsFrontCollision(car));
    }

    [Fact]
    public void ATakenOutCarIsBackAndSteeringExactlyFiftySecondsOfPlayLater()
    {
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(0, 0, -15));
        world.Frame();
        var police = car.GetComponent<PoliceCarAI>()!;
        var body = car.GetComponent<RigidBody>()!;

        stage.Level.RespawnPoliceCar(car);
        // Taking the car out works at once: steering goes off, the speed drops to zero and the
        // body's constraints are released.
        Assert.False(police.Enabled);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);

        // Moved after the car was taken out, the goat is now 10 from the point at z = 60, which
        // was the farthest before. The car must return there, so the point is chosen when the wait
        // ends.
        stage.MoveGoat(new Vector3(0, 0, 50));
        world.Advance(49.9);
        Assert.False(police.Enabled);
        Assert.False(world.Logged(Respawned));

        world.Advance(0.15);
        Assert.True(police.Enabled);
        Assert.Equal((RigidbodyConstraints)116, body.Constraints);
        Assert.True(world.Logged(Respawned));
        // The car steers again as soon as it is back, so it may already have moved slightly from
        // the point.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 60), car.Transform.Position) < 1f);
    }

    [Fact]
    public void PausedTimeDoesNotCountTowardsTheFiftySeconds()
    {
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(0, 0, -15));
        world.Frame();
        stage.Level.RespawnPoliceCar(car);

        world.Advance(20);
        Time.Scale = 0;
        world.Advance(20);
        Time.Scale = 1;
        // Twenty seconds before the pause and 29.9 after it make 49.9 s of play, just short of
        // fifty.
        world.Advance(29.9);
        Assert.False(car.GetComponent<PoliceCarAI>()!.Enabled);

        world.Advance(0.15);
        Assert.True(car.GetComponent<PoliceCarAI>()!.Enabled);
    }

    [Fact]
    public void WithoutAGoatTheTakenOutCarStaysLimp()
    {
        var stage = Stage();
        var car = stage.PlaceCar(new Vector3(0, 0, -15));
        world.Frame();
        stage.Level.RespawnPoliceCar(car);
        // The goat disappears during the wait, so the routine finds nothing to hunt when it ends
        // and must leave the car as it was, without steering, constraints or a log line.
        SceneObject.Destroy(stage.Goat);
        world.Advance(51);

        Assert.False(car.GetComponent<PoliceCarAI>()!.Enabled);
        Assert.Equal(RigidbodyConstraints.None, car.GetComponent<RigidBody>()!.Constraints);
        Assert.False(world.Logged(Respawned));
    }
}
