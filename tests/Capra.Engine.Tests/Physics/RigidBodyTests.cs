// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// Puts bodies through forces, collisions, bad input, sleep, interpolation and deactivation, and
/// compares the results with values worked out by hand. xUnit makes a new instance for each test,
/// so the field gives each its own world and Dispose ends it. Time moves in three ways:
/// Physics.Step runs one step of a given length, Engine.Tick feeds in elapsed time that may leave
/// part of a step over, and world.Advance lets a longer span pass. Assertions made without any of
/// these in between check effects that must be immediate.
/// </summary>
public sealed class RigidBodyTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(80f)]
    public void AnImpulseOnABodyAtRestChangesItsVelocityByImpulseOverMassAtOnce(float mass)
    {
        PhysicsScene.Ground(world);
        var rb = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0), mass: mass);
        world.Advance(1);
        // After settling on the ground the body may keep a trace of velocity. Clearing it lets the
        // result be compared exactly with impulse over mass.
        rb.Velocity = Vector3.Zero;

        var impulse = new Vector3(40, 26, 0);
        rb.AddForce(impulse, ForceMode.Impulse);

        // No step has run, so the impulse must act inside AddForce itself. With a mass of 2.5 the
        // velocity is (16, 10.4, 0). The call must also leave the body awake.
        Assert.Equal(impulse / mass, rb.Velocity);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void VelocityChangeIgnoresMassAndAForceActsOverTheNextStep()
    {
        var rb = PhysicsScene.Box(world, new Vector3(0, 10, 0), mass: 4f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);

        rb.Velocity = Vector3.Zero;
        // The default mode stores the force until the next step, so the velocity is still zero
        // right after the call. The step then adds 8 / 4 * 0.02 = 0.04.
        rb.AddForce(new Vector3(8, 0, 0));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        world.Engine.Physics.Step(0.02f);
        Assert.Equal(8f / 4f * 0.02f, rb.Velocity.X, 5);

        // Acceleration leaves mass out: 3 * 0.02 = 0.06, where a force of 3 on this 4 kg body
        // would give only 0.015.
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.Acceleration);
        world.Engine.Physics.Step(0.02f);
        Assert.Equal(3f * 0.02f, rb.Velocity.Z, 5);
    }

    [Fact]
    public void WithGravityOffForAThirdOfASecondAStruckBodyFliesStraight()
    {
        PhysicsScene.Ground(world);
        var rb = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0));
        world.Advance(1);
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(40, 26, 0), ForceMode.Impulse);
        var start = rb.Position;

        world.Advance(0.3);

        var travelled = rb.Position - start;
        // The path keeps the slope of the launch velocity only if nothing bends it, so this ratio
        // would reveal leftover gravity.
        Assert.Equal(40f / 26f, travelled.X / travelled.Y, 2);
        Assert.Equal(40f, rb.Velocity.X, 3);
        Assert.Equal(26f, rb.Velocity.Y, 3);
        // 47.7 is the launch speed, sqrt(40² + 26²). The range of 0.28 to 0.31 s leaves room for
        // how many whole steps fit into 0.3 s.
        Assert.InRange(travelled.Length(), 0.28f * 47.7f, 0.31f * 47.7f);

        rb.UseGravity = true;
        world.Advance(0.3);
        // Gravity has to take effect again on a body already in flight, removing more than 2.5 m/s
        // in 0.3 s.
        Assert.True(rb.Velocity.Y < 26f - 2.5f);
    }

    [Fact]
    public void TheChaseConstraintsKeepHeightAndOrientationUnderCollisions()
    {
        PhysicsScene.Ground(world);
        var car = PhysicsScene.Box(world, new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4), mass: 1200f, name: "PoliceCar");
        // The raw number and the named flags must stay equal, as the next line checks; renumbering
        // the enum would change what 116 freezes.
        car.Constraints = (RigidbodyConstraints)116;
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, car.Constraints);
        var heading = MathX.YawTowards(new Vector3(1, 0, 1));
        // The freeze holds against collisions, not against assignment: the car takes this heading
        // and must still have it at the end.
        car.Rotation = heading;

        // Struck hard from the side, high up, and driven into a stack of boxes.
        var ball = PhysicsScene.Sphere(world, new Vector3(-3, 1.2f, 0), 0.5f);
        ball.Mass = 400f;
        // Without gravity the ball keeps its height of 1.2, above the car's centre at 0.75, so the
        // blow would tip and turn a car that was free to rotate.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(30, 0, 0);
        for (int i = 0; i < 3; i++) PhysicsScene.Box(world, new Vector3(5, 0.5f + i, 5));
        float height = car.Position.Y;
        for (int i = 0; i < 120; i++)
        {
            // Setting the velocity anew before each tick stops collisions from ending the drive.
            // Two seconds at 6 m/s cover about 12 m, enough to reach the boxes at (5, 5) on the
            // diagonal.
            car.Velocity = Vector3.Transform(MathX.Forward, car.Rotation) * 6f;
            world.Engine.Tick(1.0 / 60.0);
        }

        Assert.Equal(height, car.Position.Y, 4);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this limit allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(heading, car.Rotation) > 0.99999f, $"the car turned to {car.Rotation}");
        Assert.Equal(Vector3.Zero, car.AngularVelocity);
        // The ball started at 30 m/s. Without this check the test could pass even if the ball had
        // missed the car.
        Assert.True(ball.Velocity.X < 20f, "the ball met the car");

        // Steering still turns it.
        var turned = MathX.YawTowards(new Vector3(-1, 0, 1));
        // MoveRotation is carried out by the next step, so one must run before the check. It has
        // to work although rotation is frozen.
        car.MoveRotation(turned);
        world.Engine.Physics.Step(0.02f);
        Assert.True(Quaternion.Dot(turned, car.Rotation) > 0.9999f);
    }

    [Fact]
    public void FreeConstraintsLetAStruckBodyTumble()
    {
        PhysicsScene.Ground(world);
        var car = PhysicsScene.Box(world, new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4), mass: 50f);
        world.Advance(0.5);
        // The impulse gives 800 / 50 = 16 m/s upwards. It acts 1 m to the side of the body's
        // position, so it also sets the car spinning.
        car.AddForceAtPosition(new Vector3(0, 800, 0), car.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        world.Advance(0.5);
        Assert.True(car.Position.Y > 2f);
        Assert.True(car.AngularVelocity.Length() > 1f);
    }

    [Fact]
    public void ANonFiniteVelocityPutsTheBodyBackToRestWithAWarning()
    {
        PhysicsScene.Ground(world);
        var bad = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0));
        // The gap between the two boxes is only 0.02 m, so a bad value spreading through contacts
        // would reach this one.
        var neighbour = PhysicsScene.Box(world, new Vector3(1.02f, 0.5f, 0));
        world.Advance(1);
        var at = bad.Position;

        bad.Velocity = new Vector3(float.NaN, 0, 0);
        bad.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        world.Advance(0.5);

        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
        // A comparison with NaN is false, so this also fails if the position itself has become
        // NaN.
        Assert.True(Vector3.Distance(at, bad.Position) < 0.01f);
        Assert.Equal(Vector3.Zero, bad.Velocity);
        Assert.True(MathX.IsFinite(neighbour.Position) && MathX.IsFinite(neighbour.Velocity));
        Assert.True(MathX.IsFinite(bad.Transform.Position));
    }

    [Fact]
    public void NonFiniteInputsAreRefusedWithAWarningAndChangeNothing()
    {
        var rb = PhysicsScene.Box(world, new Vector3(0, 5, 0));
        rb.AddForce(new Vector3(float.NaN, 1, 0), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0, float.NegativeInfinity, 0));
        rb.MovePosition(new Vector3(0, float.NaN, 0));
        rb.Position = new Vector3(float.PositiveInfinity, 0, 0);
        rb.Mass = float.NaN;
        rb.Mass = -3f;

        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(1f, rb.Mass);
        // No step has run, so gravity has not moved the body and its starting position can be
        // compared exactly. The six refused calls above must each have logged a warning to reach
        // the count below.
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        Assert.True(world.Log.Entries.Count(e => e.Level == LogLevel.Warning) >= 6);
    }

    [Fact]
    public void ATransformGivenANonFinitePoseIsPutBack()
    {
        var rb = PhysicsScene.Box(world, new Vector3(0, 5, 0));
        rb.UseGravity = false;
        // Lets the body pass a frame with a good pose before the transform is spoilt; gravity is
        // off, so that pose stays exactly (0, 5, 0).
        world.Frame();
        rb.Transform.Position = new Vector3(float.NaN, 0, 0);
        world.Frame();
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndWakesIt()
    {
        PhysicsScene.Ground(world);
        var rb = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0));
        world.Advance(2);
        Assert.True(rb.IsSleeping);

        rb.Transform.Position = new Vector3(10, 3, 0);
        // Long enough for the body to take up the new position, but too short for it to land and
        // fall asleep again.
        world.Advance(0.05);
        Assert.False(rb.IsSleeping);
        Assert.Equal(10f, rb.Position.X, 3);
        world.Advance(2);
        Assert.InRange(rb.Position.Y, 0.49f, 0.505f);
    }

    private sealed class Conveyor : Behaviour
    {
        /// <summary>
        /// Must be set before time advances after AddComponent, since FixedUpdate uses it without a
        /// null check.
        /// </summary>
        public RigidBody Body = null!;
        public Vector3 Velocity;

        /// <summary>
        /// The target is taken from the current position at each fixed step, so the body advances
        /// by one step's share of Velocity and not towards a fixed end point.
        /// </summary>
        protected internal override void FixedUpdate() => Body.MovePosition(Body.Position + Velocity * Time.DeltaTime);
    }

    [Fact]
    public void AKinematicBodyMovedByMovePositionPushesADynamicOneAndIsNotPushed()
    {
        PhysicsScene.Ground(world);
        var pusher = PhysicsScene.Box(world, new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3), name: "Pusher");
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0));
        world.Advance(1);
        var drive = pusher.SceneObject.AddComponent<Conveyor>();
        drive.Body = pusher;
        drive.Velocity = new Vector3(2, 0, 0);

        world.Advance(2.5);

        // The pusher covers 2 m/s * 2.5 s = 5 m, from x = -3 to 2. Touching boxes have centres 1 m
        // apart; 0.95 below allows a little overlap.
        Assert.InRange(pusher.Position.X, 1.9f, 2.1f);
        Assert.Equal(0.5f, pusher.Position.Y, 3);
        Assert.Equal(0f, pusher.Position.Z, 3);
        Assert.True(box.Position.X > pusher.Position.X + 0.95f, $"box at {box.Position}, pusher at {pusher.Position}");
        // No velocity was ever assigned to the pusher, so this one must come from its MovePosition
        // calls.
        Assert.InRange(pusher.Velocity.X, 1.99f, 2.01f);
    }

    [Fact]
    public void AnInterpolatedBodyShowsABlendOfItsLastTwoStepsWhileItsPhysicsPoseStaysOnTheStep()
    {
        var rb = PhysicsScene.Box(world, Vector3.Zero);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1, 0, 0);

        // 0.03 s: one step of 0.02 s and half a step left over.
        world.Engine.Tick(0.03);

        Assert.Equal(0.02f, rb.Position.X, 4);
        // Half a step is left over, so the transform shows the midpoint between x = 0 and x =
        // 0.02. The next tick of 0.005 raises the remainder to three quarters of a step, giving
        // 0.015 without a new step.
        Assert.Equal(0.01f, rb.Transform.Position.X, 4);
        world.Engine.Tick(0.005);
        Assert.Equal(0.02f, rb.Position.X, 4);
        Assert.Equal(0.015f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void CollidersOnChildrenMoveWithTheBodyAndShapeItsCentreOfMass()
    {
        PhysicsScene.Ground(world);
        var body = world.Create("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<BoxCollider>();
        var arm = world.Create("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider>();
        // The body is added after both colliders, so it has to pick up those already present on
        // its own object and on the child.
        var rb = body.AddComponent<RigidBody>();

        Assert.Same(rb, arm.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // Two equal boxes at local x = 0 and x = 2 balance at 1. With the centre of mass between
        // them the pair lands level, so both end near y = 0.5.
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        world.Advance(3);
        Assert.InRange(arm.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ADisabledObjectLeavesTheWorldAndComesBackWhereItWas()
    {
        PhysicsScene.Ground(world);
        var rb = PhysicsScene.Box(world, new Vector3(0, 0.5f, 0));
        world.Advance(1);
        Assert.Equal(1, world.Engine.Physics.BodyCount);

        rb.SceneObject.SetActive(false);
        // Checked without a frame in between: deactivation must remove the body at once, and the
        // collider must let go of it.
        Assert.Equal(0, world.Engine.Physics.BodyCount);
        Assert.Null(rb.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, world.Engine.Physics.BodyCount);
        world.Advance(1);
        Assert.InRange(rb.Position.Y, 0.49f, 0.505f);
    }
}
