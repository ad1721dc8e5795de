// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// The query grids must give the very answers of a walk over every collider: the same collider, the
/// same point and distance, the same overlaps in the same order, the same filtering, also right
/// after colliders came, moved or went between steps.
/// </summary>
public sealed class QueryGridTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Random random = new(20270104);
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();

    public QueryGridTests()
    {
        PhysicsScene.Ground(world);
        for (int i = 0; i < 120; i++) statics.Add(RandomStatic(i));
        for (int i = 0; i < 80; i++) bodies.Add(RandomBody(i));
        // A wall far longer than the columns: it stands in many of them.
        statics.Add(PhysicsScene.StaticBox(world, new Vector3(0, 2, -30), new Vector3(90, 4, 0.5f), name: "Long wall"));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void QueriesMatchAWalkOverEveryCollider()
    {
        world.Advance(1.5);
        Assert.Contains(bodies, b => b.IsSleeping);
        Assert.Contains(bodies, b => !b.IsSleeping);
        CompareManyQueries();

        // The bodies moved on in the steps since.
        world.Advance(0.2);
        CompareManyQueries();

        // Changes since the last step: a collider that came, one that went, one whose settings changed,
        // a body sent to sleep by hand.
        statics.Add(RandomStatic(1000));
        bodies.Add(RandomBody(1000));
        statics[3].SceneObject.SetActive(false);
        bodies[5].SceneObject.SetActive(false);
        statics[7].IsTrigger = !statics[7].IsTrigger;
        statics[8].Layer = 3;
        bodies[9].Sleep();
        CompareManyQueries();

        // Moved by game code and then stepped: the statics are rebuilt, the bodies teleport.
        statics[10].Transform.Position += new Vector3(3, 0, 3);
        bodies[11].Transform.Position += new Vector3(-4, 1, 2);
        world.Advance(0.25);
        CompareManyQueries();
    }

    [Fact]
    public void QueriesAfterEveryStepMatchAWalkOverEveryCollider()
    {
        // Queried after each step, the grid of bodies moves only the boxes of the bodies awake in it.
        world.Advance(1.0);
        for (int frame = 0; frame < 45; frame++)
        {
            world.Frame();
            if (frame == 20) bodies[4].Transform.Position += new Vector3(2, 0.5f, -1);
            CompareManyQueries(40);
        }
        Assert.Contains(bodies, b => b.IsSleeping);
        Assert.Contains(bodies, b => !b.IsSleeping);
    }

    private void CompareManyQueries(int count = 400)
    {
        var physics = Engine.Current.Physics;
        for (int q = 0; q < count; q++)
        {
            var origin = RandomPoint(40f, 0f, 8f);
            var direction = RandomDirection();
            float distance = random.Next(4) == 0 ? float.PositiveInfinity : Range(0f, 60f);
            float radius = Range(0f, 1.5f);
            int mask = random.Next(3) switch { 0 => PhysicsWorld.AllLayers, 1 => ~(1 << 2), _ => 1 << 2 | 1 << 3 };
            var triggers = random.Next(2) == 0 ? QueryTriggers.Ignore : QueryTriggers.Collide;
            // Now and then a buffer too small for every overlap: the first ones found must fill it.
            int room = random.Next(4) == 0 ? 2 : 64;

            physics.UseQueryGrids = true;
            bool rayHit = physics.Raycast(origin, direction, out var ray, distance, mask, triggers);
            bool castHit = physics.SphereCast(origin, radius, direction, out var cast, distance, mask, triggers);
            var found = new Collider[room];
            int overlaps = physics.OverlapSphere(origin, radius * 4f, found, mask, triggers);

            physics.UseQueryGrids = false;
            Assert.Equal(physics.Raycast(origin, direction, out var rayWalked, distance, mask, triggers), rayHit);
            Assert.Equal(physics.SphereCast(origin, radius, direction, out var castWalked, distance, mask, triggers), castHit);
            var foundWalked = new Collider[room];
            int overlapsWalked = physics.OverlapSphere(origin, radius * 4f, foundWalked, mask, triggers);
            physics.UseQueryGrids = true;

            AssertSameHit(rayWalked, ray);
            AssertSameHit(castWalked, cast);
            Assert.Equal(foundWalked[..overlapsWalked], found[..overlaps]);
        }
    }

    private static void AssertSameHit(RaycastHit expected, RaycastHit actual)
    {
        Assert.Same(expected.Collider, actual.Collider);
        Assert.Equal(expected.Distance, actual.Distance);
        Assert.Equal(expected.Point, actual.Point);
        Assert.Equal(expected.Normal, actual.Normal);
    }

    private Collider RandomStatic(int n)
    {
        var obj = world.Create($"Static {n}");
        obj.Transform.Position = RandomPoint(45f, 0f, 6f);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Range(0, 6.3f), Range(-0.5f, 0.5f), 0f);
        Collider c = random.Next(3) switch
        {
            0 => Sized(obj.AddComponent<BoxCollider>()),
            1 => Sized(obj.AddComponent<SphereCollider>()),
            _ => Sized(obj.AddComponent<CapsuleCollider>()),
        };
        Decorate(c);
        return c;
    }

    private RigidBody RandomBody(int n)
    {
        var position = RandomPoint(30f, 0.5f, 6f);
        var rb = random.Next(3) switch
        {
            0 => PhysicsScene.Box(world, position, new Vector3(Range(0.3f, 1.5f), Range(0.3f, 1.5f), Range(0.3f, 1.5f)), name: $"Body {n}"),
            1 => PhysicsScene.Sphere(world, position, Range(0.2f, 0.8f), name: $"Body {n}"),
            _ => PhysicsScene.Capsule(world, position, Range(0.2f, 0.5f), Range(1f, 2f), name: $"Body {n}"),
        };
        rb.Velocity = new Vector3(Range(-3f, 3f), 0f, Range(-3f, 3f));
        if (random.Next(5) == 0) rb.IsKinematic = true;
        Decorate(rb.SceneObject.GetComponent<Collider>()!);
        return rb;
    }

    private void Decorate(Collider c)
    {
        if (random.Next(6) == 0) c.IsTrigger = true;
        c.Layer = random.Next(4);
    }

    private BoxCollider Sized(BoxCollider box)
    {
        box.Size = new Vector3(Range(0.2f, 6f), Range(0.2f, 4f), Range(0.2f, 6f));
        return box;
    }

    private SphereCollider Sized(SphereCollider sphere)
    {
        sphere.Radius = Range(0.2f, 2f);
        return sphere;
    }

    private CapsuleCollider Sized(CapsuleCollider capsule)
    {
        capsule.Radius = Range(0.2f, 1f);
        capsule.Height = Range(2f, 5f);
        return capsule;
    }

    private Vector3 RandomPoint(float across, float low, float high) => new(Range(-across, across), Range(low, high), Range(-across, across));

    private Vector3 RandomDirection()
    {
        var d = new Vector3(Range(-1f, 1f), Range(-1f, 0.6f), Range(-1f, 1f));
        // Some along an axis exactly, where the slab tests divide by zero.
        if (random.Next(6) == 0) d = random.Next(3) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => Vector3.UnitZ };
        return d;
    }

    private float Range(float low, float high) => low + (float)random.NextDouble() * (high - low);
}
