/*
 * Fills an empty scene in one pass: camera and sun, then ground, crates, player, walkers and
 * computer goat, and last the virtual camera. The player comes before the computer goat and the
 * virtual camera because both are handed its transform. Both goats share AddGoatBody and differ in
 * what drives them, GoatInput or PlaygroundFollower. Scenery and crates are scaled cubes made by
 * Solid and Crate, while people are assembled from meshes of real size that are kept in static
 * fields and shared.
 */
using System.Numerics;
using Capra.Animals;
using Capra.Animation;
using Capra.CameraRig;
using Capra.Navigation;
using Capra.Physics;
using Capra.Rendering;

namespace Capra.Game.Content.Playground;

/// <summary>
/// A physics playground: the player's goat on a walled lawn with stacked boxes, pillars and a
/// wall to play the camera against, capsule people walking their rounds by root motion, and a
/// computer goat that follows the player along the navigation mesh and headbutts when close.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";
    /// <summary>
    /// PlaygroundWalker compares collision tags with this same text as a literal, so the two must
    /// change together or the player no longer knocks people over.
    /// </summary>
    public const string PlayerTag = "Animal";

    private static readonly Color Lawn = new(0.42f, 0.68f, 0.33f);
    private static readonly Color Stone = new(0.62f, 0.6f, 0.56f);
    private static readonly Color[] Crates = [new(0.78f, 0.55f, 0.3f), new(0.7f, 0.47f, 0.25f), new(0.85f, 0.64f, 0.38f)];

    public static void Build(Scene scene)
    {
        var main = scene.Create("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();

        var sun = scene.Create("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.UnitY);

        BuildGround(scene);
        BuildCrates(scene);
        var player = BuildPlayer(scene, Vector3.Zero);
        BuildWalkers(scene);
        BuildFollower(scene, new Vector3(9f, 0f, 6f), player.Transform);

        var rig = scene.Create("Follow Camera").AddComponent<VirtualCamera>();
        rig.Follow = player.Transform;
    }

    private static void BuildGround(Scene scene)
    {
        // One unit thick and centred at -0.5, so the lawn's surface lies at y = 0, the height from
        // which everything else here is placed.
        Solid(scene, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), Lawn);
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along X at z = -30.5 and 30.5; sides 2 and 3 run along Z at the
            // same x values. Being 1 thick, their inner faces meet the lawn's edge at 30, and the
            // length of 62 closes the corners.
            bool alongX = side < 2;
            float offset = side % 2 == 0 ? -30.5f : 30.5f;
            var position = alongX ? new Vector3(0f, 1f, offset) : new Vector3(offset, 1f, 0f);
            var size = alongX ? new Vector3(62f, 2f, 1f) : new Vector3(1f, 2f, 62f);
            Solid(scene, $"Border {side}", position, size, Stone);
        }
        Solid(scene, "Wall", new Vector3(-7f, 1.5f, 3f), new Vector3(0.6f, 3f, 10f), Stone);
        // Pillars stand at x = -3, 1 and 5; a centre at half the height of 3.5 puts their feet on
        // the lawn.
        for (int i = 0; i < 3; i++)
            Solid(scene, $"Pillar {i}", new Vector3(-3f + i * 4f, 1.75f, 9f), new Vector3(1f, 3.5f, 1f), Stone * 0.9f);
    }

    /// <summary>A pyramid and a tower of crates to knock down.</summary>
    private static void BuildCrates(Scene scene)
    {
        // The small gap keeps neighbouring crates from starting in contact or overlapping, so each
        // sits 0.92 from the next, sideways and upwards.
        const float size = 0.9f, gap = 0.02f;
        var pyramid = new Vector3(5f, 0f, -7f);
        int n = 0;
        // Rows hold 4, 3, 2 and 1 crates, each row centred on the pyramid: row 0 starts at (0 -
        // 1.5) * 0.92 = -1.38, and row 3 sits at 0. The name is evaluated before n++, so name and
        // colour use the same number.
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 4 - row; i++)
                Crate(scene, $"Crate {n}", pyramid + new Vector3((i - (3 - row) / 2f) * (size + gap), size / 2f + row * (size + gap), 0f), size, Crates[n++ % Crates.Length]);
        var tower = new Vector3(-3f, 0f, -6f);
        // Numbering carries on from the pyramid's ten, so the tower is Crate 10 to Crate 14.
        for (int level = 0; level < 5; level++)
            Crate(scene, $"Crate {n}", tower + new Vector3(0f, size / 2f + level * (size + gap), 0f), size, Crates[n++ % Crates.Length]);
    }

    private static SceneObject BuildPlayer(Scene scene, Vector3 position)
    {
        var goat = scene.Create("Player Goat");
        goat.Tag = PlayerTag;
        goat.Transform.Position = position;
        PlaygroundGoat.BuildModel(goat, new Color(0.95f, 0.93f, 0.88f), new Color(0.35f, 0.3f, 0.25f));
        AddGoatBody(goat);
        goat.AddComponent<GoatInput>();
        return goat;
    }

    private static void BuildFollower(Scene scene, Vector3 position, Transform player)
    {
        var goat = scene.Create("Computer Goat");
        // This tag differs from the player's, so a walker ignores a bump from this goat.
        goat.Tag = "Goat";
        goat.Transform.Position = position;
        PlaygroundGoat.BuildModel(goat, new Color(0.55f, 0.4f, 0.28f), new Color(0.2f, 0.18f, 0.16f));
        var agent = goat.AddComponent<NavAgent>();
        agent.Speed = 3f;
        var animal = AddGoatBody(goat);
        // Kept equal to the agent's Speed above, so that the body walks at the pace the agent
        // plans for.
        animal.WalkSpeed = 3f;
        goat.AddComponent<PlaygroundFollower>().Target = player;
    }

    /// <summary>
    /// Gives a goat its physics and animation and returns the controller for further tuning. The
    /// capsule is 1.3 high and centred at 0.65, so its lowest point is at the object's origin,
    /// where the hooves end.
    /// </summary>
    private static AnimalController AddGoatBody(SceneObject goat)
    {
        var body = goat.AddComponent<RigidBody>();
        body.Mass = 40f;
        var capsule = goat.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.65f, 0f);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        capsule.Friction = 0f; // the controller sets the speed; friction would only make it stick to walls
        var animator = goat.AddComponent<Animator>();
        animator.Controller = QuadrupedAnimations.Create(walkSpeed: 2.5f, runSpeed: 6f);
        // The AnimalController moves the body, so motion from the clips must not be added on top.
        animator.ApplyRootMotion = false;
        return goat.AddComponent<AnimalController>();
    }

    /// <summary>Capsule people walking square rounds, moved by their walk clip's root motion.</summary>
    private static void BuildWalkers(Scene scene)
    {
        // One controller serves all the walkers; each has its own Animator to play it.
        var controller = WalkerAnimations();
        Vector3[] centres = [new(10f, 0f, -12f), new(-12f, 0f, -10f), new(-12f, 0f, 12f)];
        Color[] shirts = [new(0.85f, 0.3f, 0.3f), new(0.3f, 0.5f, 0.85f), new(0.9f, 0.75f, 0.25f)];
        for (int w = 0; w < centres.Length; w++)
        {
            var route = scene.Create($"Route {w}");
            var points = new Transform[4];
            for (int i = 0; i < 4; i++)
            {
                var point = scene.Create($"Point {i}", route.Transform);
                float half = 3f + w;
                // Visits the corners in order round the square, never across it. Route 0, with
                // half = 3, runs (7, -15), (13, -15), (13, -9), (7, -9) in X and Z; later routes
                // are wider by one unit each way.
                point.Transform.Position = centres[w] + new Vector3(i is 0 or 3 ? -half : half, 0f, i < 2 ? -half : half);
                points[i] = point.Transform;
            }

            var walker = scene.Create($"Walker {w}");
            walker.Tag = w == 0 ? "Female" : "Male";
            // Starting on point 0 is within the walker's StopDistance, so its first Update simply
            // moves on to point 1.
            walker.Transform.Position = points[0].Position;
            BuildPerson(scene, walker, shirts[w]);
            var body = walker.AddComponent<RigidBody>();
            body.Mass = 60f;
            // Keeps the walker upright while it walks; PlaygroundWalker lifts the constraint when
            // the player hits it, which lets it tumble.
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 0.85f, 0f);
            capsule.Radius = 0.32f;
            capsule.Height = 1.7f;
            walker.AddComponent<Animator>().Controller = controller;
            walker.AddComponent<PlaygroundWalker>().Waypoints = points;
        }
    }

    private static AnimatorController WalkerAnimations()
    {
        var controller = new AnimatorController("Walker");
        // The swing and bob names must match the objects made in BuildPerson. Half a phase sets
        // each arm against the leg on its own side, and the torso bobs twice a loop, once per
        // step. Root motion covers 1.3 * 0.9 = 1.17 units a loop along -Z, the walker's forward.
        controller.AddState("Walk", new AnimationClip("Walk", 0.9f) { RootVelocity = new Vector3(0f, 0f, -1.3f) }
            .Swing("LegLeft", Vector3.UnitX, 28f)
            .Swing("LegRight", Vector3.UnitX, 28f, phase: 0.5f)
            .Swing("ArmLeft", Vector3.UnitX, 22f, phase: 0.5f)
            .Swing("ArmRight", Vector3.UnitX, 22f)
            .Bob("Torso", new Vector3(0f, 0.03f, 0f), phase: 0.25f, cycles: 2f));
        return controller;
    }

    /// <summary>
    /// Each limb is an empty pivot at the joint with its mesh hung half a length below, so it
    /// swings from its end and not its middle. Head and arms belong to the torso and bob with it;
    /// legs belong to the person and do not.
    /// </summary>
    private static void BuildPerson(Scene scene, SceneObject person, Color shirt)
    {
        var skin = new Color(0.93f, 0.76f, 0.62f);
        var trousers = new Color(0.25f, 0.27f, 0.35f);
        var torso = scene.Create("Torso", person.Transform);
        torso.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        Shape(scene, torso, "Torso Mesh", Vector3.Zero, BodyMesh, shirt);
        Shape(scene, torso, "Head", new Vector3(0f, 0.55f, 0f), HeadMesh, skin);
        foreach (var (name, x) in new[] { ("ArmLeft", -0.3f), ("ArmRight", 0.3f) })
        {
            var arm = scene.Create(name, torso.Transform);
            arm.Transform.LocalPosition = new Vector3(x, 0.25f, 0f);
            Shape(scene, arm, name + " Mesh", new Vector3(0f, -0.28f, 0f), Limb(new Vector3(0.12f, 0.56f, 0.12f)), shirt * 0.9f);
        }
        foreach (var (name, x) in new[] { ("LegLeft", -0.12f), ("LegRight", 0.12f) })
        {
            var leg = scene.Create(name, person.Transform);
            // The hip height equals the leg's length of 0.8, so the soles rest at the person's
            // origin.
            leg.Transform.LocalPosition = new Vector3(x, 0.8f, 0f);
            Shape(scene, leg, name + " Mesh", new Vector3(0f, -0.4f, 0f), Limb(new Vector3(0.16f, 0.8f, 0.16f)), trousers);
        }
    }

    private static readonly Mesh BodyMesh = BuildBodyMesh();
    private static readonly Mesh HeadMesh = BuildHeadMesh();
    /// <summary>
    /// Box meshes by exact size. BuildPerson asks for just two sizes, one for arms and one for
    /// legs, so all the people share two meshes.
    /// </summary>
    private static readonly Dictionary<Vector3, Mesh> Limbs = new();

    private static Mesh BuildBodyMesh()
    {
        var builder = new MeshBuilder("Person Body");
        builder.Cylinder(new Vector3(0f, -0.35f, 0f), 0.26f, 0.28f, 0.7f, 10, Color.White);
        return builder.Build();
    }

    private static Mesh BuildHeadMesh()
    {
        var builder = new MeshBuilder("Person Head");
        builder.Sphere(Vector3.Zero, 0.2f, Color.White);
        return builder.Build();
    }

    private static Mesh Limb(Vector3 size)
    {
        // Look-up and creation happen under one lock, so builds on different threads cannot
        // corrupt the dictionary or make the same size twice.
        lock (Limbs)
        {
            if (!Limbs.TryGetValue(size, out var mesh)) Limbs[size] = mesh = Mesh.CreateBox("Limb", size);
            return mesh;
        }
    }

    /// <summary>
    /// Leaves the scale alone, because these meshes already have their final size.
    /// </summary>
    private static void Shape(Scene scene, SceneObject parent, string name, Vector3 at, Mesh mesh, Color color)
    {
        var part = scene.Create(name, parent.Transform);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }

    /// <summary>
    /// Has a collider but no RigidBody, so it stays put when hit. Collider and cube both take their
    /// size from the object's scale.
    /// </summary>
    private static void Solid(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        var solid = scene.Create(name);
        solid.Transform.Position = position;
        solid.Transform.LocalScale = size;
        solid.AddComponent<BoxCollider>();
        Paint(solid, color);
    }

    /// <summary>
    /// Unlike Solid it gets a RigidBody, so it can be pushed and knocked down; the position is the
    /// crate's centre, not its base.
    /// </summary>
    private static void Crate(Scene scene, string name, Vector3 position, float size, Color color)
    {
        var crate = scene.Create(name);
        crate.Tag = "Box";
        crate.Transform.Position = position;
        crate.Transform.LocalScale = new Vector3(size);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 3f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        crate.AddComponent<BoxCollider>();
        Paint(crate, color);
    }

    /// <summary>
    /// Expects the caller to have sized the object through its scale, since the shared cube mesh
    /// has no size of its own to set.
    /// </summary>
    private static void Paint(SceneObject obj, Color color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Color = color;
    }
}
