// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// Runs whole bodies through the physics world and checks what comes out: resting heights, sleep,
/// waking, friction, bounce, tunnelling, and the collision and trigger callbacks. A test builds its
/// scene in the shared `world` through `PhysicsScene`, lets time pass with `Advance`, `Frame` or
/// the physics `Step`, then asserts on positions, sleep or the logs. The nested behaviours record
/// callbacks, so they must be attached before the contact they are to hear. Several tests first
/// assert a state, such as being asleep, because the later check proves nothing without it. xUnit
/// builds a new instance for a test case and disposes it afterwards, so no scene carries over.
/// </summary>
public sealed class ContactTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Keeps the `Collision` objects themselves past the callback, so tests can read them after the
    /// run. That relies on the engine handing this class objects it doesn't reuse, unlike a class
    /// marked `TransientCollision`.
    /// </summary>
    private sealed class ContactLog : Behaviour, ICollisionExitHandler
    {
        public readonly List<Collision> Begins = new();
        public readonly List<Collision> Ends = new();

        protected internal override void OnCollision(Collision collision) => Begins.Add(collision);

        public void OnCollisionExit(Collision collision) => Ends.Add(collision);
    }

    [Fact]
    public void ABoxDroppedOnTheGroundComesToRestOnItsFaceAndSleeps()
    {
        PhysicsScene.Ground(world);
        var box = PhysicsScene.Box(world, new Vector3(0, 3, 0));
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.7f);

        world.Advance(4);

        // A unit box flat on the ground has its centre at 0.5; the range lets it sink 1 cm or
        // float 5 mm.
        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
        // The absolute components of a unit vector sum to 1 only when it lies along an axis, so
        // whichever face the box landed on passes. Tilted 45 degrees the sum is 1.41; the 1.01
        // limit allows about 0.6 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Rotation) is var up && MathF.Abs(up.X) + MathF.Abs(up.Y) + MathF.Abs(up.Z) < 1.01f, "not flat on a face");
        Assert.True(box.IsSleeping);
    }

    /// <summary>
    /// The rest height is the centre's height: the sphere's radius of 0.5, and 0.4 for the capsule,
    /// which starts tilted so that it topples and ends up lying on its side.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 0.4f)]
    public void RoundBodiesComeToRestOnTheGround(string kind, float restHeight)
    {
        PhysicsScene.Ground(world);
        var rb = kind == "sphere" ? PhysicsScene.Sphere(world, new Vector3(0, 2, 0)) : PhysicsScene.Capsule(world, new Vector3(0, 3, 0));
        if (kind == "capsule") rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);

        world.Advance(6);

        Assert.InRange(rb.Position.Y, restHeight - 0.01f, restHeight + 0.005f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"{kind} still moving at {rb.Velocity}");
    }

    /// <summary>
    /// A capsule laid on its side, or toppled from standing nearly upright, stays where it comes to
    /// rest, with nothing to slow a roll (no rolling resistance, no spin damping): a resting body
    /// gains no motion of its own.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.4f)]
    [InlineData(5f, 4f)]
    public void ACapsuleThatCameToRestOnItsSideStaysAtRest(float tiltDegrees, float height)
    {
        // With sleeping on, a body put to sleep would stop dead and hide the slow creep looked for
        // here.
        world.Engine.Physics.SleepingEnabled = false;
        PhysicsScene.Ground(world, friction: 0.5f).RollingResistance = 0f;
        var rb = PhysicsScene.Capsule(world, new Vector3(0.8f, height, 0.8f));
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        var collider = rb.GetComponent<CapsuleCollider>()!;
        collider.Friction = 0.5f;
        collider.RollingResistance = 0f;
        rb.AngularDrag = 0f;

        // Four seconds to topple and settle, then eight in which the position may not change. The
        // drift check is the stricter one: creeping at 0.01 m/s would pass the speed limit but
        // cover 0.08 m.
        world.Advance(4);
        var rest = rb.Position;
        world.Advance(8);

        // The capsule's long axis must be nearly at right angles to world up: a dot product of
        // 0.05 is about 3 degrees off level.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rb.Rotation), Vector3.UnitY)) < 0.05f, "not on its side");
        Assert.True(rb.Velocity.Length() < 0.01f, $"moving at {rb.Velocity}");
        Assert.True(Vector3.Distance(rest, rb.Position) < 0.01f, $"crept from {rest} to {rb.Position}");
    }

    /// <summary>
    /// A body at rest on the ground holds its height from step to step, not only on average: the
    /// contact kept from step to step follows the little it moves, instead of holding it to the gap
    /// of the step that found the contact (then it sank or rose a few hundredths of a millimetre a
    /// step until the contact was found again).
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ABodyAtRestHoldsItsHeightFromStepToStep(string kind)
    {
        // A sleeping body would hold its height whatever the contacts did, so it must stay awake.
        world.Engine.Physics.SleepingEnabled = false;
        PhysicsScene.Ground(world);
        var at = new Vector3(0, 1, 0);
        var rb = kind switch { "box" => PhysicsScene.Box(world, at), "sphere" => PhysicsScene.Sphere(world, at), _ => PhysicsScene.Capsule(world, at) };
        if (kind == "capsule") rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // 200 steps of 0.02 s give 4 s to settle. `Step` is called directly so that the loop below
        // can sample the height after each single step.
        for (int i = 0; i < 200; i++) world.Engine.Physics.Step(0.02f);

        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            world.Engine.Physics.Step(0.02f);
            low = MathF.Min(low, rb.Position.Y);
            high = MathF.Max(high, rb.Position.Y);
        }

        // The whole spread over 50 steps must stay under a hundredth of a millimetre, so a drift
        // too small to see in one step still adds up and fails.
        Assert.True(high - low < 1e-5f, $"{kind} went between {low} and {high}");
    }

    /// <summary>
    /// A heap of bodies dropped tilted spreads out and meets more and more of each other and of the
    /// obstacles: the step's storage, sized as the colliders came, takes every new pair without growing.
    /// </summary>
    [Fact]
    public void BodiesSpreadingOutAndMeetingMoreOfEachOtherAllocateNothingAStep()
    {
        // Sleeping bodies would drop out of the work and make a step without allocations easy to
        // reach.
        world.Engine.Physics.SleepingEnabled = false;
        PhysicsScene.Ground(world);
        // Integer division and remainder lay out a grid of 4 by 3 obstacles: x is -9, -3, 3 or 9
        // and z is -6, 0 or 6, leaving 4 m gaps to fall into.
        for (int i = 0; i < 12; i++) PhysicsScene.StaticBox(world, new Vector3(i % 4 * 6 - 9, 1, i / 4 * 6 - 6), new Vector3(2, 2, 2));
        for (int i = 0; i < 150; i++)
        {
            // Twelve bodies to a row, with heights scattered from 2 to 11 without a random source.
            // Body 13 gets x = -7.4, y = 2 + 91 % 10 = 3 and z = -7.4.
            var at = new Vector3(i % 12 * 1.6f - 9, 2 + i * 7 % 10, i / 12 * 1.6f - 9);
            var rb = (i % 3) switch { 0 => PhysicsScene.Box(world, at, new Vector3(0.8f)), 1 => PhysicsScene.Sphere(world, at, 0.4f), _ => PhysicsScene.Capsule(world, at) };
            rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (i * 37 % 11 - 5) * 0.01f);
        }
        // What these first steps allocate isn't counted. The pair count is taken here, while the
        // heap has yet to spread.
        for (int i = 0; i < 40; i++) world.Engine.Physics.Step(0.02f);
        int pairsBefore = world.Engine.Physics.ContactPairCount;

        // This counter adds up what the current thread allocates and doesn't fall when garbage is
        // collected, so the difference is what the steps allocated on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 260; i++) world.Engine.Physics.Step(0.02f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the check above: had the contacts not more than doubled, taking new pairs without
        // allocating would not have been put to the test.
        Assert.True(world.Engine.Physics.ContactPairCount > pairsBefore * 2, $"{pairsBefore} pairs became {world.Engine.Physics.ContactPairCount}");
    }

    /// <summary>
    /// Both settings of `WideSolver` must meet the same limits.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStackOfTenBoxesSettlesStraightAndFallsAsleep(bool eightWide)
    {
        world.Engine.Physics.WideSolver = eightWide;
        PhysicsScene.Ground(world);
        var boxes = new List<RigidBody>();
        // The boxes start 2 cm apart and up to 2 cm out of line, so the stack has to fall together
        // and settle. The top one starts at 9.68 and should end near 9.5.
        for (int i = 0; i < 10; i++) boxes.Add(PhysicsScene.Box(world, new Vector3(0.01f * (i % 3), 0.5f + i * 1.02f, 0)));

        world.Advance(5);

        for (int i = 0; i < boxes.Count; i++)
        {
            // More room below than above, since the boxes may press into each other down the
            // stack: the top one may rest between 9.4 and 9.51.
            Assert.InRange(boxes[i].Position.Y, 0.5f + i - 0.1f, 0.5f + i + 0.01f);
            Assert.True(MathX.FlatDistance(boxes[i].Position, Vector3.Zero) < 0.05f, $"box {i} drifted to {boxes[i].Position}");
            Assert.True(boxes[i].IsSleeping, $"box {i} is awake");
        }
    }

    [Fact]
    public void ASleepingStackWakesWhenStruckAndTopples()
    {
        PhysicsScene.Ground(world);
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 4; i++) boxes.Add(PhysicsScene.Box(world, new Vector3(0, 0.5f + i, 0)));
        world.Advance(3);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));

        // Level with the top box, whose centre is at 3.5, and without gravity so it flies
        // straight. The 4 m gap at 20 m/s takes 0.2 s.
        var ball = PhysicsScene.Sphere(world, new Vector3(-5, 3.5f, 0), 0.5f);
        ball.Mass = 20f;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(20, 0, 0);
        world.Advance(2);

        // Fails only for a top box that is asleep and exactly where it was put. One that was
        // knocked away and has fallen asleep again passes.
        Assert.False(boxes[3].IsSleeping && boxes[3].Position.X == 0);
        Assert.True(boxes[3].Position.X > 1f, $"top box at {boxes[3].Position}");
    }

    [Fact]
    public void ContactBeginArrivesOnceOnBothSidesAndNotAgainWhileTheyTouch()
    {
        var ground = PhysicsScene.Ground(world);
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var box = PhysicsScene.Box(world, new Vector3(0, 2, 0));
        box.SceneObject.Tag = "Box";
        var boxLog = box.SceneObject.AddComponent<ContactLog>();

        world.Advance(3);

        var onBox = Assert.Single(boxLog.Begins);
        var onGround = Assert.Single(groundLog.Begins);
        // Either side is told of the other object, and the normal points towards the one being
        // told: up for the box, down for the ground.
        Assert.Same(ground.SceneObject, onBox.Other);
        Assert.Same(box.SceneObject, onGround.Other);
        Assert.Equal("Box", onGround.Tag);
        Assert.Same(box, onGround.RigidBody);
        Assert.True(onBox.Normal.Y > 0.99f, $"normal on the box {onBox.Normal}");
        Assert.True(onGround.Normal.Y < -0.99f);
        Assert.InRange(onBox.Point.Y, -0.02f, 0.02f);
        // The velocity is from before the impact was solved. A fall of 1.5 m under Earth's gravity
        // gives about 5.4 m/s, so -4 leaves a margin.
        Assert.True(onBox.RelativeVelocity.Y < -4f, $"impact {onBox.RelativeVelocity}");
        Assert.Empty(boxLog.Ends);

        // Lifted off, it ends once, and a new landing begins once more.
        box.Position = new Vector3(0, 3, 0);
        // Long enough for a step to notice the parting, but far too short for the box to fall 2.5
        // m and land again.
        world.Advance(0.1);
        Assert.Single(boxLog.Ends);
        world.Advance(2);
        Assert.Equal(2, boxLog.Begins.Count);
        Assert.Equal(2, groundLog.Begins.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASleepingBoxLiftedOffEndsItsContactAlsoAfterAnotherBodyLeftAndItsSlotMoved(bool otherLeaves)
    {
        PhysicsScene.Ground(world);
        var other = PhysicsScene.Box(world, new Vector3(-6, 0.5f, 0), name: "Other");
        var box = PhysicsScene.Box(world, new Vector3(6, 0.5f, 0));
        var log = box.SceneObject.AddComponent<ContactLog>();
        world.Advance(3);
        // Both must be asleep first: the point is a contact held by a sleeping body while slots
        // change around it.
        Assert.True(box.IsSleeping && other.IsSleeping);
        Assert.Single(log.Begins);

        // The other body's going hands its slot to the box, far from it: nothing near the box wakes.
        if (otherLeaves) other.SceneObject.SetActive(false);
        world.Advance(0.5);
        // Still asleep, so the contact had to outlast the other body's removal without being found
        // anew by a waking box.
        Assert.True(box.IsSleeping);
        box.Position = new Vector3(6, 4, 0);
        world.Advance(0.1);

        Assert.Single(log.Ends);
    }

    /// <summary>
    /// The attribute lets the engine hand over one `Collision` again and again, so the other object
    /// and the normal are copied out during the call. The reference is kept only to compare
    /// identities.
    /// </summary>
    [TransientCollision]
    private sealed class TransientReader : Behaviour, ICollisionExitHandler
    {
        public readonly List<(Collision Handed, SceneObject Other, Vector3 Normal)> Heard = new();

        protected internal override void OnCollision(Collision collision) => Heard.Add((collision, collision.Other, collision.Normal));

        public void OnCollisionExit(Collision collision) => Heard.Add((collision, collision.Other, collision.Normal));
    }

    [Fact]
    public void ATransientReaderIsHandedOneReusedCollisionWhileAKeeperBesideItKeepsItsOwn()
    {
        var ground = PhysicsScene.Ground(world);
        var box = PhysicsScene.Box(world, new Vector3(0, 2, 0));
        var reader = box.SceneObject.AddComponent<TransientReader>();
        var keeper = box.SceneObject.AddComponent<ContactLog>();

        world.Advance(2);
        box.Position = new Vector3(0, 3, 0);
        world.Advance(0.1);
        world.Advance(2);

        // Landing, lifting off and landing again make three calls, in that order; entry 1 is the
        // exit, which is why only the normals of 0 and 2 are checked below.
        Assert.Equal(3, reader.Heard.Count);
        Assert.All(reader.Heard, h => Assert.Same(reader.Heard[0].Handed, h.Handed));
        Assert.All(reader.Heard, h => Assert.Same(ground.SceneObject, h.Other));
        Assert.True(reader.Heard[0].Normal.Y > 0.99f && reader.Heard[2].Normal.Y > 0.99f, "landings' normals");
        Assert.Equal(2, keeper.Begins.Count);
        Assert.NotSame(keeper.Begins[0], keeper.Begins[1]);
        // Read after the whole run, so a kept collision overwritten by a later event would show
        // here.
        Assert.All(keeper.Begins.Concat(keeper.Ends), c => Assert.Same(ground.SceneObject, c.Other));
        Assert.DoesNotContain(keeper.Begins, c => ReferenceEquals(c, reader.Heard[0].Handed));
    }

    /// <summary>
    /// Both box colliders land on the same ground, making two collider pairs but one pair of
    /// objects, and the callback goes by objects.
    /// </summary>
    [Fact]
    public void ABodyWithSeveralCollidersHearsOfOneContactPerObjectItTouches()
    {
        PhysicsScene.Ground(world);
        var body = world.Create("Body");
        body.Transform.Position = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Center = new Vector3(-0.6f, 0, 0);
        body.AddComponent<BoxCollider>().Center = new Vector3(0.6f, 0, 0);
        body.AddComponent<RigidBody>();
        var log = body.AddComponent<ContactLog>();

        world.Advance(2);

        Assert.Single(log.Begins);
    }

    [Fact]
    public void NothingMovesOrCollidesAtTimeScaleZero()
    {
        var ground = PhysicsScene.Ground(world);
        var log = ground.SceneObject.AddComponent<ContactLog>();
        var box = PhysicsScene.Box(world, new Vector3(0, 0.55f, 0));
        var thrown = PhysicsScene.Sphere(world, new Vector3(5, 3, 0));
        thrown.Velocity = new Vector3(-10, 0, 0);
        // One frame at normal speed sets things moving; the positions to hold are taken after it.
        // The box starts 5 cm above its resting height, so its landing is still to come.
        world.Frame();
        var boxAt = box.Position;
        var ballAt = thrown.Position;

        Time.Scale = 0f;
        world.Advance(2);

        Assert.Equal(boxAt, box.Position);
        Assert.Equal(ballAt, thrown.Position);
        Assert.Equal(boxAt, box.Transform.Position);
        Assert.Empty(log.Begins);

        Time.Scale = 1f;
        world.Advance(1);
        // Shows that the log does hear the landing once time runs, so its silence before came from
        // the time scale.
        Assert.NotEmpty(log.Begins);
    }

    /// <summary>
    /// A box holds while friction exceeds the slope's tangent, tan 20° = 0.36, so 0.6 holds and 0.1
    /// slides. Sliding at about 2.4 m/s² covers some 2.7 m in 1.5 s, past the 2 m asked for. Box
    /// and slope get the same value.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.1f, true)]
    public void FrictionHoldsABoxOnAGentleSlopeOrLetsItSlide(float friction, bool slides)
    {
        var slope = PhysicsScene.StaticBox(world, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathX.Deg2Rad));
        slope.Friction = friction;
        var box = PhysicsScene.Box(world, Vector3.Transform(new Vector3(0, 0.52f, 0), slope.Transform.Rotation));
        box.Rotation = slope.Transform.Rotation;
        box.SceneObject.GetComponent<BoxCollider>()!.Friction = friction;
        var start = box.Position;

        world.Advance(1.5);

        float moved = Vector3.Distance(start, box.Position);
        if (slides) Assert.True(moved > 2f, $"moved only {moved}");
        else Assert.True(moved < 0.05f, $"crept {moved}");
    }

    /// <summary>
    /// `atLeast` is a lower limit only for the bouncy ball; at bounciness 0 it is the most the ball
    /// may rise. Keeping 0.8 of its speed, a ball dropped 4.5 m returns to 0.64 of that, about 2.9
    /// m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.8f, 2.5f)]
    public void BouncinessDecidesHowHighABallComesBack(float bounciness, float atLeast)
    {
        PhysicsScene.Ground(world).Bounciness = bounciness;
        var ball = PhysicsScene.Sphere(world, new Vector3(0, 5, 0));
        ball.SceneObject.GetComponent<SphereCollider>()!.Bounciness = bounciness;

        float lowest = float.PositiveInfinity, highestAfter = 0f;
        bool hit = false;
        for (int i = 0; i < 150; i++)
        {
            world.Frame();
            float y = ball.Position.Y;
            if (!hit && y < 0.6f) hit = true;
            // Heights count from 0.5, the centre of a ball resting on the ground, and only once it
            // has come down, so the drop itself isn't taken for a bounce.
            if (hit) highestAfter = MathF.Max(highestAfter, y - 0.5f);
            lowest = MathF.Min(lowest, y);
        }
        Assert.True(lowest > 0.45f, $"sank to {lowest}");
        if (bounciness == 0f) Assert.True(highestAfter < atLeast, $"bounced {highestAfter}");
        else Assert.True(highestAfter > atLeast && highestAfter < 4.5f, $"bounced {highestAfter}");
    }

    private sealed class TriggerLog : Behaviour, ITriggerExitHandler
    {
        public readonly List<Collision> Enters = new();
        public readonly List<Collision> Exits = new();

        protected internal override void OnTrigger(Collision collision) => Enters.Add(collision);

        public void OnTriggerExit(Collision collision) => Exits.Add(collision);
    }

    [Fact]
    public void ATriggerReportsEnterAndExitOnceToBothSidesAndPushesNothing()
    {
        // The coin spans heights 4.5 to 5.5, so the 1 m box touches it while its centre falls from
        // 6 to 4. With no ground in the scene, it should be well below zero after 1.5 s.
        var coin = PhysicsScene.StaticBox(world, new Vector3(0, 5, 0), new Vector3(2, 1, 2), name: "Coin");
        coin.IsTrigger = true;
        var coinLog = coin.SceneObject.AddComponent<TriggerLog>();
        var body = PhysicsScene.Box(world, new Vector3(0, 8, 0));
        body.SceneObject.Tag = "Animal";
        var bodyLog = body.SceneObject.AddComponent<TriggerLog>();

        world.Advance(1.5);

        var entered = Assert.Single(coinLog.Enters);
        Assert.Equal("Animal", entered.Tag);
        Assert.Same(coin.SceneObject, Assert.Single(bodyLog.Enters).Other);
        Assert.Single(coinLog.Exits);
        Assert.Single(bodyLog.Exits);
        Assert.True(body.Position.Y < 0f, "the trigger held the body up");
    }

    [Fact]
    public void ABodyInsideATriggerWhenTheTriggerIsDestroyedHearsItLeave()
    {
        var zone = PhysicsScene.StaticBox(world, new Vector3(0, 0, 0), new Vector3(4, 4, 4), name: "Zone");
        zone.IsTrigger = true;
        var body = PhysicsScene.Box(world, Vector3.Zero);
        // Without gravity the body stays in the middle of the zone, so the exit can come only from
        // the zone's destruction.
        body.UseGravity = false;
        var log = body.SceneObject.AddComponent<TriggerLog>();
        world.Advance(0.1);
        Assert.Single(log.Enters);

        SceneObject.Destroy(zone.SceneObject);
        world.Advance(0.1);
        Assert.Single(log.Exits);
    }

    [Fact]
    public void TakingAwayTheSupportOfSleepingBodiesWakesThemAndTheyFall()
    {
        PhysicsScene.Ground(world);
        // The table's top is at 2.1, so the box starts resting on it. If removing the table didn't
        // wake the box, it would go on hanging at 2.6.
        var table = PhysicsScene.StaticBox(world, new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3), name: "Table");
        var box = PhysicsScene.Box(world, new Vector3(0, 2.6f, 0));
        world.Advance(2);
        Assert.True(box.IsSleeping);

        table.SceneObject.SetActive(false);
        world.Advance(2);

        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
    }

    [Fact]
    public void LayersThatIgnoreEachOtherPassThrough()
    {
        var ground = PhysicsScene.Ground(world);
        ground.Layer = 3;
        var box = PhysicsScene.Box(world, new Vector3(0, 2, 0));
        box.SceneObject.GetComponent<BoxCollider>()!.Layer = 5;
        Engine.Current.Physics.IgnoreLayerCollision(3, 5);
        // Asked in the opposite order to the call above: the rule holds for the pair, whichever
        // layer is named first.
        Assert.True(Engine.Current.Physics.GetIgnoreLayerCollision(5, 3));

        world.Advance(1);

        Assert.True(box.Position.Y < -1f);
    }

    [Fact]
    public void AFastBallDoesNotTunnelThroughAThinWall()
    {
        // At 100 m/s a step of 0.02 s covers 2 m, so a ball 0.4 m across could be in front of this
        // 0.1 m wall in one step and behind it in the next.
        PhysicsScene.StaticBox(world, new Vector3(0, 0, 0), new Vector3(0.1f, 10, 10));
        var ball = PhysicsScene.Sphere(world, new Vector3(-5, 0, 0), 0.2f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(100, 0, 0);

        world.Advance(0.5);

        Assert.True(ball.Position.X < 0f, $"the ball went through to {ball.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APileOfMixedBodiesTumblesAndComesToRest(bool eightWide)
    {
        world.Engine.Physics.WideSolver = eightWide;
        PhysicsScene.Ground(world);
        // A pen 8 m across: in the open, a body the pile kicks out rolls on for tens of metres, and
        // whether one reaches the ground's edge hangs on the smallest change to the pile.
        PhysicsScene.StaticBox(world, new Vector3(-4.5f, 5, 0), new Vector3(1, 10, 10));
        PhysicsScene.StaticBox(world, new Vector3(4.5f, 5, 0), new Vector3(1, 10, 10));
        PhysicsScene.StaticBox(world, new Vector3(0, 5, -4.5f), new Vector3(8, 10, 1));
        PhysicsScene.StaticBox(world, new Vector3(0, 5, 4.5f), new Vector3(8, 10, 1));
        // A fixed seed drops the same pile on each run, for both solver settings.
        var rng = new Random(3);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 60; i++)
        {
            // A column over the middle of the pen, 1.5 m between bodies, so they rain onto the
            // pile one after another. The last starts at 89.5 and needs over 4 of the 20 seconds
            // to come down.
            var p = new Vector3(rng.NextSingle() * 4 - 2, 1 + i * 1.5f, rng.NextSingle() * 4 - 2);
            bodies.Add((i % 3) switch
            {
                0 => PhysicsScene.Box(world, p, new Vector3(0.8f)),
                1 => PhysicsScene.Sphere(world, p, 0.4f),
                _ => PhysicsScene.Capsule(world, p),
            });
        }

        world.Advance(20);

        // The centres must lie inside the pen's inner faces at 4 m, below the wall tops at 10 m
        // and above the ground, so a body that sank or escaped fails.
        Assert.All(bodies, b => Assert.True(MathX.IsFinite(b.Position) && b.Position.Y > 0.2f && b.Position.Y < 10f
            && MathF.Abs(b.Position.X) < 4f && MathF.Abs(b.Position.Z) < 4f, $"{b.Position}"));
        // Up to five of the 60 may still be awake, so a few late rollers don't fail the test.
        Assert.True(bodies.Count(b => b.IsSleeping) >= 55, $"{bodies.Count(b => b.IsSleeping)} asleep");
    }
}
