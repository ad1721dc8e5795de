using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// A chunky toy car about 3.8 m long, on the ground at the root's origin and looking along -Z:
/// "Body" (paint, glass, lights and bumpers in one mesh, with the blob shadow) and four wheels,
/// "WheelFL", "WheelFR", "WheelBL", "WheelBR", which turn about their own X axis.
/// The police car adds a light bar whose "LightRed" and "LightBlue" take turns.
/// </summary>
public static class CarModel
{
    public static readonly Vector3 ColliderSize = new(1.75f, 1.45f, 3.9f);
    public static readonly Vector3 ColliderCenter = new(0, 0.73f, 0);

    public const float WheelRadius = 0.34f;

    public static readonly (string Name, Vector3 Axle)[] Wheels =
    [
        ("WheelFL", new Vector3(-0.78f, WheelRadius, -1.22f)),
        ("WheelFR", new Vector3(0.78f, WheelRadius, -1.22f)),
        ("WheelBL", new Vector3(-0.78f, WheelRadius, 1.22f)),
        ("WheelBR", new Vector3(0.78f, WheelRadius, 1.22f)),
    ];

    public static void Build(SceneObject root, Color paint)
    {
        ModelParts.Part(root, "Body", Vector3.Zero, BodyMesh(paint, police: false), blobShadow: true);
        AddWheels(root);
    }

    public static void BuildPolice(SceneObject root)
    {
        ModelParts.Part(root, "Body", Vector3.Zero, BodyMesh(Palette.White, police: true), blobShadow: true);
        AddWheels(root);
        var bar = root.Scene.Create("LightBar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 1.42f, 0.2f);
        var lamp = LampMesh();
        var red = ModelParts.Part(bar, "LightRed", new Vector3(-0.25f, 0.07f, 0), lamp, unlit: true);
        var blue = ModelParts.Part(bar, "LightBlue", new Vector3(0.25f, 0.07f, 0), lamp, unlit: true);
        var flasher = bar.AddComponent<PoliceLightBar>();
        flasher.Red = red.GetComponent<MeshRenderer>();
        flasher.Blue = blue.GetComponent<MeshRenderer>();
    }

    private static void AddWheels(SceneObject root)
    {
        var wheel = WheelMesh();
        foreach (var (name, axle) in Wheels) ModelParts.Part(root, name, axle, wheel);
    }

    public static Mesh BodyMesh(Color paint, bool police) => MeshCache.Get($"Car/{(police ? "Police" : paint.ToString())}/Body", () =>
    {
        var b = new MeshBuilder(police ? "Police car body" : $"Car body {paint.R8:X2}{paint.G8:X2}{paint.B8:X2}");
        var lower = police ? Palette.PoliceNavy : paint;
        var upper = police ? Palette.White : paint;
        var trim = Palette.MetalDark;

        // Chassis and wheel arches' shade.
        b.Box(new Vector3(0, 0.36f, 0), new Vector3(1.62f, 0.14f, 3.5f), trim);
        b.TaperedBox(new Vector3(0, 0.62f, 0), new Vector3(1.72f, 0.42f, 3.8f), new Vector2(1.68f, 3.7f), lower);
        if (police)
        {
            // A white band along the doors and a white bonnet over the navy.
            b.Box(new Vector3(0, 0.66f, 0.1f), new Vector3(1.735f, 0.16f, 2.0f), Palette.White);
            b.Box(new Vector3(0, 0.835f, -1.35f), new Vector3(1.6f, 0.02f, 0.9f), Palette.White);
        }
        // Cabin: glass all round, under a painted roof held up by pillars.
        b.TaperedBox(new Vector3(0, 1.1f, 0.2f), new Vector3(1.54f, 0.5f, 2.0f), new Vector2(1.34f, 1.5f), Palette.Glass);
        b.Box(new Vector3(0, 1.375f, 0.2f), new Vector3(1.36f, 0.07f, 1.54f), upper);
        foreach (float x in new[] { -1f, 1f })
        {
            foreach (float z in new[] { -1f, 0f, 1f })
            {
                float topZ = 0.2f + z * 0.74f, bottomZ = 0.2f + z * 0.98f;
                b.Beam(new Vector3(x * 0.77f, 0.85f, bottomZ), new Vector3(x * 0.665f, 1.36f, topZ), 0.07f, 0.09f, upper);
            }
        }
        // Lights, grille and bumpers.
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(x * 0.58f, 0.7f, -1.9f), new Vector3(0.32f, 0.13f, 0.04f), Palette.HeadLight);
            b.Box(new Vector3(x * 0.62f, 0.7f, 1.9f), new Vector3(0.26f, 0.12f, 0.04f), Palette.TailLight);
        }
        using (b.DetailOnly())
            b.Box(new Vector3(0, 0.62f, -1.9f), new Vector3(0.62f, 0.14f, 0.03f), trim);
        b.Box(new Vector3(0, 0.4f, -1.92f), new Vector3(1.76f, 0.16f, 0.14f), Palette.Metal);
        b.Box(new Vector3(0, 0.4f, 1.92f), new Vector3(1.76f, 0.16f, 0.14f), Palette.Metal);
        // Door handles and mirrors.
        using (b.DetailOnly())
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(x * 0.865f, 0.76f, -0.15f), new Vector3(0.02f, 0.03f, 0.14f), trim);
            b.Box(new Vector3(x * 0.865f, 0.76f, 0.7f), new Vector3(0.02f, 0.03f, 0.14f), trim);
            b.Box(new Vector3(x * 0.9f, 0.93f, -0.72f), new Vector3(0.12f, 0.1f, 0.06f), upper);
        }
        if (police)
            b.Box(new Vector3(0, 1.45f, 0.2f), new Vector3(1.0f, 0.08f, 0.3f), Palette.MetalDark); // the light bar's base
        return b.Build(lodDistance: 30f);
    });

    public static Mesh WheelMesh() => MeshCache.Get("Car/Wheel", () =>
    {
        var b = new MeshBuilder("Car wheel");
        using (b.DetailOnly())
        {
            b.CylinderAlong(Vector3.UnitX, Vector3.Zero, Rim(WheelRadius, 12), 0.24f, 12, Palette.Rubber);
            b.CylinderAlong(Vector3.UnitX, Vector3.Zero, 0.17f, 0.26f, 8, Palette.Metal);
        }
        using (b.CoarseOnly())
            b.CylinderAlong(Vector3.UnitX, Vector3.Zero, Rim(WheelRadius, 8), 0.24f, 8, Palette.Rubber);
        return b.Build(lodDistance: 25f);
    });

    /// <summary>The corner radius of a polygon whose flat sides lie <paramref name="radius"/> from its centre, so that a wheel's flat rests on the road.</summary>
    private static float Rim(float radius, int sides) => radius / MathF.Cos(MathF.PI / sides);

    /// <summary>A lamp of the light bar; white, so that its renderer's colour is the light.</summary>
    public static Mesh LampMesh() => MeshCache.Get("Car/Lamp", () =>
    {
        var b = new MeshBuilder("Police lamp");
        b.TaperedBox(Vector3.Zero, new Vector3(0.44f, 0.14f, 0.26f), new Vector2(0.38f, 0.2f), Color.White);
        return b.Build();
    });
}
