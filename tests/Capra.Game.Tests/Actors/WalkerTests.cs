/*
 * Exercises two ways of sending a character round a list of waypoints: a walker carried by the
 * root motion of its clip, and a runner whose clip stays on the spot while code moves its body.
 * Both judge arrival by flat distance, wrap round at the end of the list and stay where they are
 * when it is empty or null. Tests build a character and its waypoints in a fresh world without
 * ground, step time and read the position and the waypoint index. Some add a hit reaction and
 * strike the character, after which physics alone may move it.
 */
using Capra.Animation;
using Capra.Game.Actors;
using Capra.Physics;

namespace Capra.GameTests.Actors;

public sealed class WalkerTests : IDisposable
{
    /// <summary>
    /// Serves as both the clip's root speed and the distance expected per second, so the two cannot
    /// drift apart.
    /// </summary>
    private const float WalkSpeed = 1.5f;

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A walk whose root motion carries the character forward at <see cref="WalkSpeed"/>.</summary>
    private static AnimatorController WalkController()
    {
        var controller = new AnimatorController("Walker").AddFloat("Speed");
        controller.AddState("Walk", new AnimationClip("Walk", 1f) { RootVelocity = new Vector3(0, 0, -WalkSpeed) });
        return controller;
    }

    /// <summary>A run that stays on the spot: the code moves the runner.</summary>
    private static AnimatorController RunController()
    {
        var controller = new AnimatorController("Runner").AddFloat("Speed");
        controller.AddState("Run", new AnimationClip("Run", 0.6f));
        return controller;
    }

    /// <summary>
    /// Called without points it returns an empty array, not null, so a test that wants null has to
    /// set it itself.
    /// </summary>
    private Transform[] Waypoints(params Vector3[] points) =>
        points.Select((p, i) =>
        {
            var waypoint = world.Create($"Waypoint {i}");
            waypoint.Transform.Position = p;
            return waypoint.Transform;
        }).ToArray();

    private SceneObject Character(string name, Vector3 position, AnimatorController controller, float yaw = 0f)
    {
        var character = world.Create(name);
        character.Transform.SetPositionAndRotation(position, MathX.FromEulerDegrees(0, yaw, 0));
        var body = character.AddComponent<RigidBody>();
        // There is no ground to stand on, so gravity would pull every character down.
        body.UseGravity = false;
        // Tilting is locked while turning about Y stays free, which the characters need in order
        // to face their waypoints.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        character.AddComponent<CapsuleCollider>();
        character.AddComponent<Animator>().Controller = controller;
        return character;
    }

    private RunToWaypoints Walker(Vector3 position, Transform[] waypoints, float yaw = 0f)
    {
        var walker = Character("Walker", position, WalkController(), yaw).AddComponent<RunToWaypoints>();
        walker.waypoints = waypoints;
        return walker;
    }

    private InplaceRunPoints Runner(Vector3 position, Transform[] waypoints, float yaw = 0f)
    {
        var runner = Character("Runner", position, RunController(), yaw).AddComponent<InplaceRunPoints>();
        runner.waypoints = waypoints;
        return runner;
    }

    private bool NoErrors() => world.Log.Entries.All(e => e.Level != LogLevel.Error);

    [Fact]
    public void AWalkerIsCarriedByItsAnimationAndTurnsTowardsItsWaypoint()
    {
        // Facing +X at first, with the waypoint straight ahead along -Z.
        var walker = Walker(Vector3.Zero, Waypoints(new Vector3(0, 0, -20)), yaw: -90f);
        world.Frame();
        // The animator must not apply the root motion itself; the walker moves by it, and both
        // doing so would double the step.
        Assert.False(walker.GetComponent<Animator>()!.ApplyRootMotion);

        world.Advance(1.5);
        Assert.True(Vector3.Dot(walker.Transform.Forward, -Vector3.UnitZ) > 0.98f);
        // Distance is measured only after the turn, on a straight line, because a curved path
        // would come out shorter than the ground walked.
        var turned = walker.Transform.Position;
        world.Advance(1);
        Assert.InRange(Vector3.Distance(turned, walker.Transform.Position), WalkSpeed - 0.05f, WalkSpeed + 0.05f);
    }

    /// <summary>
    /// Four seconds at 1.5 units per second make 6 units, whatever the length of a frame. The
    /// waypoint is 50 units away, so no arrival can bend the path.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void AWalkerCoversTheGroundItsAnimationDoesAtAnyFrameRate(double frame)
    {
        var walker = Walker(Vector3.Zero, Waypoints(new Vector3(0, 0, -50)));
        world.Advance(4, frame);
        Assert.InRange(-walker.Transform.Position.Z, 4 * WalkSpeed - 0.1f, 4 * WalkSpeed + 0.05f);
    }

    /// <summary>
    /// The index starts at 0 and only changes are recorded. Four arrivals take about 18 units of
    /// walking, or 12 s at 1.5 units per second, so 25 s are ample.
    /// </summary>
    [Fact]
    public void WaypointsAreReachedByFlatDistanceAndTheRoundWraps()
    {
        // The first waypoint floats 3 units up: only its flat distance can ever fall below 1.
        var walker = Walker(Vector3.Zero, Waypoints(new Vector3(0, 3, -4), new Vector3(4, -2, -4), new Vector3(4, 0, 0)));
        var reached = new List<int>();
        int last = 0;
        for (int i = 0; i < 60 * 25; i++)
        {
            world.Frame();
            if (walker.CurrentWaypointIndex != last) reached.Add(last = walker.CurrentWaypointIndex);
        }
        Assert.True(reached.Count >= 4, $"reached {string.Join(",", reached)}");
        Assert.Equal([1, 2, 0, 1], reached.Take(4));
        Assert.True(NoErrors());
    }

    /// <summary>
    /// The first waypoint is about 0.71 units away, inside the stop distance of 1. The frame is
    /// spent on moving the index, so the rotation must not change although the walker faces
    /// elsewhere.
    /// </summary>
    [Fact]
    public void WithinStopDistanceTheWalkerTakesTheNextWaypointAndDoesNotTurnThatFrame()
    {
        var walker = Walker(Vector3.Zero, Waypoints(new Vector3(0.5f, 0, 0.5f), new Vector3(20, 0, 0)), yaw: 40f);
        var before = walker.Transform.Rotation;
        world.Frame();
        Assert.Equal(1, walker.CurrentWaypointIndex);
        Assert.True(Quaternion.Dot(before, walker.Transform.Rotation) > 0.99999f);
    }

    /// <summary>
    /// With a single waypoint the next index wraps to 0 again. The walker does not stop on arrival;
    /// it walks past and turns back, so the test asks for time spent near the point and not for
    /// rest on it.
    /// </summary>
    [Fact]
    public void WithOneWaypointTheWalkerKeepsComingBackToIt()
    {
        var walker = Walker(new Vector3(0, 0, 6), Waypoints(Vector3.Zero));
        double nearTimes = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            world.Frame();
            Assert.Equal(0, walker.CurrentWaypointIndex);
            if (walker.Transform.Position.Length() < 2f) nearTimes += TestWorld.FrameTime;
        }
        Assert.True(Vector3.Distance(Vector3.Zero, walker.Transform.Position) < 4f);
        Assert.True(nearTimes > 2, $"near the waypoint for {nearTimes:0.0} s");
    }

    [Fact]
    public void AWalkerWithNoWaypointsStaysPut()
    {
        var walker = Walker(new Vector3(2, 0, 2), []);
        var empty = Walker(new Vector3(-2, 0, 2), Waypoints());
        // One walker has an empty list and the other a null one, and both must be left alone
        // without an error.
        empty.waypoints = null;
        world.Advance(3);
        Assert.Equal(new Vector3(2, 0, 2), walker.Transform.Position);
        Assert.Equal(new Vector3(-2, 0, 2), empty.Transform.Position);
        Assert.True(NoErrors());
    }

    [Fact]
    public void AStruckWalkerFliesAndWalksNoMore()
    {
        var walker = Walker(Vector3.Zero, Waypoints(new Vector3(0, 0, -30), new Vector3(0, 0, 30)));
        walker.SceneObject.Tag = "Male";
        var hit = walker.SceneObject.AddComponent<HitReaction>();
        world.Advance(1);

        // The striker stands 1 unit along +Z from the walker, so the blow carries the walker the
        // opposite way, along -Z.
        hit.Strike(Striker(walker.Transform.Position + new Vector3(0, 0, 1)));
        // The strike switches off both the script and the animator, since either could go on
        // moving the body that physics now owns.
        Assert.False(walker.Enabled);
        Assert.False(walker.GetComponent<Animator>()!.Enabled);
        var body = walker.GetComponent<RigidBody>()!;
        world.Advance(0.1);
        Assert.True(body.Velocity.Z < -20f, $"knocked along -Z, velocity {body.Velocity}");

        // Brought to rest, it goes nowhere of itself (gravity aside: there is no ground here).
        body.Velocity = Vector3.Zero;
        var position = walker.Transform.Position;
        world.Advance(1);
        Assert.Equal(MathX.Flat(position), MathX.Flat(walker.Transform.Position));
    }

    /// <summary>
    /// A tag and a place are all this striker has: the strike is called directly, so no collider or
    /// contact is needed.
    /// </summary>
    private SceneObject Striker(Vector3 position)
    {
        var goat = world.Create("Player goat");
        goat.Tag = "Animal";
        goat.Transform.Position = position;
        return goat;
    }

    [Fact]
    public void ARunnerIsKinematicUntilItRunsThenMovesItselfAtItsSpeed()
    {
        var runner = Runner(Vector3.Zero, Waypoints(new Vector3(0, 0, -30)), yaw: 90f);
        var body = runner.GetComponent<RigidBody>()!;
        var animator = runner.GetComponent<Animator>()!;
        world.Frame(); // Start; a frame shorter than a physics step runs none
        Assert.False(animator.ApplyRootMotion);
        Assert.True(body.IsKinematic);
        world.Frame();
        Assert.False(body.IsKinematic);

        world.Advance(2);
        // The runner begins facing -X, yet covers nearly all of the distance along -Z, so it does
        // not wait for its turn to finish before it moves.
        Assert.InRange(-runner.Transform.Position.Z, 3.8f, 4.1f);
        // The speed is handed to the animator as well, which can then match the clip to it.
        Assert.Equal(runner.moveSpeed, animator.GetFloat("Speed"));
        Assert.True(Vector3.Dot(runner.Transform.Forward, -Vector3.UnitZ) > 0.98f);
    }

    /// <summary>
    /// Unlike the walker's, this index leaves the list for a moment, so code that reads it must
    /// allow for a value equal to the length. Eight changes make two rounds, about 19 units or 6.4
    /// s at speed 3, well within the 15 s.
    /// </summary>
    [Fact]
    public void RunnersReachWaypointsByFlatDistanceAndWrapAroundTheLoop()
    {
        var runner = Runner(Vector3.Zero, Waypoints(new Vector3(0, 4, -3), new Vector3(3, -3, -3), new Vector3(3, 0, 0)));
        runner.moveSpeed = 3f;
        var reached = new List<int>();
        int last = 0;
        for (int i = 0; i < 60 * 15; i++)
        {
            world.Frame();
            if (runner.CurrentWaypointIndex != last) reached.Add(last = runner.CurrentWaypointIndex);
        }
        // Past the last waypoint the index reads 3 for one step, then wraps to 0.
        Assert.Equal([1, 2, 3, 0, 1, 2, 3, 0], reached.Take(8));
        Assert.True(NoErrors());
    }

    /// <summary>
    /// The index must stay at 0, because with an empty list any use of it as a subscript would
    /// fail.
    /// </summary>
    [Fact]
    public void ARunnerWithAnEmptyRoundNeitherMovesNorFails()
    {
        var runner = Runner(new Vector3(1, 0, 1), []);
        var nothing = Runner(new Vector3(-1, 0, 1), []);
        nothing.waypoints = null;
        world.Advance(3);

        Assert.Equal(new Vector3(1, 0, 1), runner.Transform.Position);
        Assert.Equal(new Vector3(-1, 0, 1), nothing.Transform.Position);
        Assert.Equal(0, runner.CurrentWaypointIndex);
        Assert.True(NoErrors());
        // Looks at messages of every level, so an exception that was caught and logged as less
        // than an error is found too.
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("IndexOutOfRange"));
    }

    [Fact]
    public void AStruckRunnerFliesAndIsLeftToPhysics()
    {
        var runner = Runner(Vector3.Zero, Waypoints(new Vector3(0, 0, -30), new Vector3(0, 0, 30)));
        runner.SceneObject.Tag = "Female";
        var hit = runner.SceneObject.AddComponent<HitReaction>();
        world.Advance(1);
        var body = runner.GetComponent<RigidBody>()!;

        // The blow comes from +X, across the runner's course along -Z, so the speed along -X can
        // only be the knock and not the run.
        hit.Strike(Striker(runner.Transform.Position + new Vector3(1, 0, 0)));
        world.Advance(0.1);
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.X < -20f, $"knocked along -X, velocity {body.Velocity}");

        // With its speed taken away the runner must stay on its flat spot; a script still at work
        // would carry it on towards the waypoint.
        body.Velocity = Vector3.Zero;
        var position = runner.Transform.Position;
        world.Advance(1);
        Assert.Equal(MathX.Flat(position), MathX.Flat(runner.Transform.Position));
    }

    /// <summary>
    /// A kinematic body gains no speed from a force, and a runner without waypoints never gets to
    /// run. The speed after the strike shows that its body is open to physics all the same.
    /// </summary>
    [Fact]
    public void ARunnerWithNowhereToRunCanStillBeKnockedAway()
    {
        var runner = Runner(Vector3.Zero, []);
        runner.SceneObject.Tag = "Male";
        var hit = runner.SceneObject.AddComponent<HitReaction>();
        world.Advance(0.5);
        hit.Strike(Striker(new Vector3(0, 0, 1)));
        world.Advance(0.1);
        Assert.True(runner.GetComponent<RigidBody>()!.Velocity.Z < -20f);
    }
}
