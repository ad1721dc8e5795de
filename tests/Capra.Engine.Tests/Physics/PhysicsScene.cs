// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    /// <summary>A 200 m square ground slab whose top is at y = 0.</summary>
    public static BoxCollider Ground(TestWorld world, float friction = 0.6f)
    {
        var ground = world.Create("Ground");
        // A box extends half its size to either side of its object, so a 1 m thick slab centred at
        // y = -0.5 has its top at -0.5 + 0.5 = 0. If the thickness below changes, this height must
        // change with it, or bodies placed to rest on y = 0 start sunk or in the air.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(200, 1, 200);
        box.Friction = friction;
        return box;
    }

    public static RigidBody Box(TestWorld world, Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        // Vector3.One is not a compile-time constant and so cannot be the parameter's default;
        // null stands in for it. The resulting unit cube rests on the ground when its centre is at
        // y = 0.5.
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public static RigidBody Sphere(TestWorld world, Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj.AddComponent<RigidBody>();
    }

    public static RigidBody Capsule(TestWorld world, Vector3 position, float radius = 0.4f, float height = 1.4f, string name = "Capsule")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return obj.AddComponent<RigidBody>();
    }

    public static BoxCollider StaticBox(TestWorld world, Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "Wall")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        // A missing rotation has to become Identity, because default(Quaternion) is all zeros and
        // is not a rotation. No RigidBody is added afterwards, which keeps the box static.
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}
