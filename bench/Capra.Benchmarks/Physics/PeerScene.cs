using System.Numerics;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// The scene the peer engines step in ../shared/peers: a 200 x 200 ground, 300 static 2 m boxes in
/// a grid, and N dynamic bodies (a third each boxes, spheres and capsules) dropped from 2-12 m.
/// </summary>
internal static class PeerScene
{
    public static void Build(Scene scene, int bodies)
    {
        BuildLevel(scene);
        AddBodies(scene, bodies);
    }

    /// <summary>The ground and the 300 obstacles: the level of the navigation benchmark too.</summary>
    public static void BuildLevel(Scene scene)
    {
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        for (int i = 0; i < 300; i++)
        {
            var obstacle = scene.Create("Obstacle");
            obstacle.Transform.Position = new Vector3((i % 20 - 10) * 9 + 4.5f, 1, (i / 20 - 7.5f) * 12 + 6);
            obstacle.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
    }

    private static void AddBodies(Scene scene, int bodies)
    {
        // The same layout and random heights as the peers' script.
        int side = (int)Math.Ceiling(Math.Sqrt(bodies));
        var random = new PeerRandom(12345);
        for (int i = 0; i < bodies; i++)
        {
            float y = 2 + (float)random.Next() * 10;
            float x = (i % side - side / 2f) * 1.6f, z = (i / side - side / 2f) * 1.6f;
            var obj = scene.Create("Body");
            obj.Transform.Position = new Vector3(x, y, z);
            switch (i % 3)
            {
                case 0:
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                    break;
                case 1:
                    obj.AddComponent<SphereCollider>().Radius = 0.4f;
                    break;
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.4f;
                    capsule.Height = 1.4f;
                    break;
            }
            obj.AddComponent<RigidBody>();
        }
    }
}
