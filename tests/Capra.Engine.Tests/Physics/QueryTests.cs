// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// Checks rays, sphere casts and overlaps against a small scene whose measurements give the
/// expected distances by hand. xUnit makes a new instance for each test, so the constructor lays a
/// fresh ground and crate before it and Dispose ends that world after it. Tests may add bodies or
/// change layers without affecting one another. The queries go through Engine.Current, so they
/// depend on the TestWorld's engine being the current one.
/// </summary>
public sealed class QueryTests : IDisposable
{
    private readonly TestWorld world = new();

    public QueryTests()
    {
        PhysicsScene.Ground(world);
        // Centre and size put the crate at x 4 to 6, y 0 to 2 and z -1 to 1; the distances below
        // are measured to these faces.
        PhysicsScene.StaticBox(world, new Vector3(5, 1, 0), new Vector3(2, 2, 2), name: "Crate");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void ARayDownFindsTheGroundWithItsNormalAndDistance()
    {
        Assert.True(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(10f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Null(hit.RigidBody);
        // The ground is 10 m down, so a range of 9.5 ends short of it. The zero direction on the
        // next line must give a plain miss, not an exception.
        Assert.False(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f));
        Assert.False(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void ARayHitsTheNearestColliderAndMovingBodiesWhereTheyNowAre()
    {
        var ball = PhysicsScene.Sphere(world, new Vector3(2, 5, 0), 0.5f);
        // Without gravity the ball stays at y = 5 and moves only along z, so the second ray, aimed
        // at its starting x and y, still meets it.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 0, 5);
        world.Advance(1);

        Assert.True(Engine.Current.Physics.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Crate", hit.SceneObject.Name);
        Assert.Equal(14f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        Assert.True(Engine.Current.Physics.Raycast(new Vector3(2, 5, -10), Vector3.UnitZ, out var onBall));
        Assert.Same(ball, onBall.RigidBody);
        // The ray comes from behind along +z, so it enters the ball one radius before the centre.
        Assert.Equal(ball.Position.Z - 0.5f, onBall.Point.Z, 2);
    }

    [Fact]
    public void LayerMasksAndTriggersFilterWhatARaySees()
    {
        var zone = PhysicsScene.StaticBox(world, new Vector3(0, 5, 0), new Vector3(2, 2, 2), name: "Zone");
        zone.IsTrigger = true;
        Assert.Equal("Ground", Hit(new Vector3(0, 10, 0), -Vector3.UnitY)!.Value.SceneObject.Name);
        // Triggers are skipped unless asked for. Once included, the zone's top at y = 6 is nearer
        // to the ray's origin than the ground.
        Assert.True(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var withTriggers, triggers: QueryTriggers.Collide));
        Assert.Equal("Zone", withTriggers.SceneObject.Name);

        world.Find("Ground").GetComponent<BoxCollider>()!.Layer = 4;
        // The mask holds one bit per layer: ~(1 << 4) leaves out layer 4 alone, and 1 << 4 admits
        // nothing else. The zone is still in the ray's path here, but as a trigger it does not
        // count.
        Assert.False(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, layerMask: ~(1 << 4)));
        Assert.True(Engine.Current.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, layerMask: 1 << 4));
    }

    private static RaycastHit? Hit(Vector3 origin, Vector3 direction) => Engine.Current.Physics.Raycast(origin, direction, out var hit) ? hit : null;

    [Fact]
    public void ASphereCastStopsWhereTheBallFirstTouches()
    {
        Assert.True(Engine.Current.Physics.SphereCast(new Vector3(-10, 1, 0), 0.5f, Vector3.UnitX, out var face));
        // Distance is how far the ball's centre travels, while Point lies on the surface touched.
        // The centre stops at x = 3.5, one radius before the face at 4, which is 13.5 from -10.
        Assert.Equal(13.5f, face.Distance, 3);
        Assert.Equal(4f, face.Point.X, 3);

        // Past the crate's top edge: the rounded corner of the swept ball.
        Assert.True(Engine.Current.Physics.SphereCast(new Vector3(-10, 2.3f, 0), 0.5f, Vector3.UnitX, out var edge));
        // The centre passes 0.3 above the crate's top, so it touches the edge when it is sqrt(0.25
        // - 0.09) = 0.4 short of x = 4, after 13.6 m. At y = 2.6 the gap of 0.6 exceeds the radius
        // and the cast misses.
        float expected = 4f - MathF.Sqrt(0.25f - 0.09f) + 10f;
        Assert.Equal(expected, edge.Distance, 3);
        Assert.False(Engine.Current.Physics.SphereCast(new Vector3(-10, 2.6f, 0), 0.5f, Vector3.UnitX, out _));
    }

    [Fact]
    public void OverlapSphereListsWhatTouchesTheBall()
    {
        var found = Engine.Current.Physics.OverlapSphere(new Vector3(4, 1, 0), 0.5f);
        Assert.Equal(["Crate"], found.Select(c => c.SceneObject.Name));
        var buffer = new Collider[4];
        // At y = 1 the ball's lowest point is 0.5, clear of the ground; at 0.2 it reaches -0.3 and
        // touches the ground as well as the crate. This overload fills the caller's buffer and
        // returns the count.
        Assert.Equal(2, Engine.Current.Physics.OverlapSphere(new Vector3(4, 0.2f, 0), 0.5f, buffer));
    }
}
