namespace Capra.EngineTests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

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

        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Rotation) is var up && MathF.Abs(up.X) + MathF.Abs(up.Y) + MathF.Abs(up.Z) < 1.01f, "not flat on a face");
        Assert.True(box.IsSleeping);
    }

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

    [Fact]
    public void AStackOfTenBoxesSettlesStraightAndFallsAsleep()
    {
        PhysicsScene.Ground(world);
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 10; i++) boxes.Add(PhysicsScene.Box(world, new Vector3(0.01f * (i % 3), 0.5f + i * 1.02f, 0)));

        world.Advance(5);

        for (int i = 0; i < boxes.Count; i++)
        {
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

        var ball = PhysicsScene.Sphere(world, new Vector3(-5, 3.5f, 0), 0.5f);
        ball.Mass = 20f;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(20, 0, 0);
        world.Advance(2);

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
        Assert.Same(ground.SceneObject, onBox.Other);
        Assert.Same(box.SceneObject, onGround.Other);
        Assert.Equal("Box", onGround.Tag);
        Assert.Same(box, onGround.RigidBody);
        Assert.True(onBox.Normal.Y > 0.99f, $"normal on the box {onBox.Normal}");
        Assert.True(onGround.Normal.Y < -0.99f);
        Assert.InRange(onBox.Point.Y, -0.02f, 0.02f);
        Assert.True(onBox.RelativeVelocity.Y < -4f, $"impact {onBox.RelativeVelocity}");
        Assert.Empty(boxLog.Ends);

        // Lifted off, it ends once, and a new landing begins once more.
        box.Position = new Vector3(0, 3, 0);
        world.Advance(0.1);
        Assert.Single(boxLog.Ends);
        world.Advance(2);
        Assert.Equal(2, boxLog.Begins.Count);
        Assert.Equal(2, groundLog.Begins.Count);
    }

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
        Assert.NotEmpty(log.Begins);
    }
}
