using System.Numerics;
using Capra.Physics;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// The scene the peer engines step in ../shared/peers: a 200 x 200 ground, 300 static 2 m boxes in
/// a grid, and N dynamic bodies (a third each boxes, spheres and capsules) dropped from 2-12 m, each
/// tilted about X by up to +-5 degrees from a second generator (seed 999), as the peers' script does:
/// the boxes and capsules then topple and roll, so the timed steps hold a busy scene, not one at rest.
/// </summary>
internal static class PeerScene
{
    /// <summary>The peers' default tilt range, in degrees (their TILT).</summary>
    public const float Tilt = 10f;

    /// <summary>Speed above which a body counts as still moving, as in the peers' script.</summary>
    public const float MovingSpeed = 0.1f;

    public static List<RigidBody> Build(Scene scene, int bodies, float tilt = Tilt)
    {
        BuildLevel(scene);
        return AddBodies(scene, bodies, tilt);
    }

    /// <summary>The share of the bodies moving faster than 0.1 m/s.</summary>
    public static double MovingShare(List<RigidBody> bodies)
    {
        int moving = 0;
        foreach (var body in bodies)
            if (body.Velocity.Length() > MovingSpeed) moving++;
        return moving / (double)Math.Max(1, bodies.Count);
    }

    /// <summary>The ground and the 300 obstacles: the level of the navigation benchmark too.</summary>
    public static void BuildLevel(Scene scene)
    {
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        AsPeers(ground.AddComponent<BoxCollider>()).Size = new Vector3(200, 1, 200);

        for (int i = 0; i < 300; i++)
        {
            var obstacle = scene.Create("Obstacle");
            obstacle.Transform.Position = new Vector3((i % 20 - 10) * 9 + 4.5f, 1, (i / 20 - 7.5f) * 12 + 6);
            AsPeers(obstacle.AddComponent<BoxCollider>()).Size = new Vector3(2, 2, 2);
        }
    }

    /// <summary>
    /// The peers' default material: friction 0.5, no bounce, nothing that slows a rolling ball
    /// (with our rolling resistance and spin damping every ball soon stops, and a scene at rest is
    /// cheaper to step).
    /// </summary>
    private static T AsPeers<T>(T collider) where T : Collider
    {
        collider.Friction = 0.5f;
        collider.RollingResistance = 0f;
        return collider;
    }

    private static List<RigidBody> AddBodies(Scene scene, int bodies, float tilt)
    {
        // The same layout, random heights and tilts as the peers' script.
        int side = (int)Math.Ceiling(Math.Sqrt(bodies));
        var random = new PeerRandom(12345);
        var tilts = new PeerRandom(999);
        var made = new List<RigidBody>(bodies);
        for (int i = 0; i < bodies; i++)
        {
            float y = 2 + (float)random.Next() * 10;
            double angle = tilt != 0 ? (tilts.Next() - 0.5) * tilt * Math.PI / 180 : 0;
            float x = (i % side - side / 2f) * 1.6f, z = (i / side - side / 2f) * 1.6f;
            var obj = scene.Create("Body");
            obj.Transform.Position = new Vector3(x, y, z);
            obj.Transform.Rotation = new Quaternion((float)Math.Sin(angle / 2), 0, 0, (float)Math.Cos(angle / 2));
            switch (i % 3)
            {
                case 0:
                    AsPeers(obj.AddComponent<BoxCollider>()).Size = new Vector3(0.8f);
                    break;
                case 1:
                    AsPeers(obj.AddComponent<SphereCollider>()).Radius = 0.4f;
                    break;
                default:
                    var capsule = AsPeers(obj.AddComponent<CapsuleCollider>());
                    capsule.Radius = 0.4f;
                    capsule.Height = 1.4f;
                    break;
            }
            var body = obj.AddComponent<RigidBody>();
            body.AngularDrag = 0;
            made.Add(body);
        }
        return made;
    }
}
