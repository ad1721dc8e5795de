/*
 * Assembles people, cars, props, coins, markers, buildings and trees from a few unit-sized meshes
 * hung under a scene object that the caller supplies. Every model goes through Shape, which
 * places, stretches and tints one mesh; people also use Part, which puts an unscaled joint between
 * root and mesh so that a limb can swing. The meshes are built on first use and shared from then
 * on, so colour belongs on the renderer, not in the mesh. Methods only add children, so calling
 * one twice on the same root doubles the model.
 */
using System.Numerics;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Plain shapes for the town and its actors while the proper models are not in yet: white meshes
/// shared by everything of one shape and tinted per object, with the part names the animations
/// expect ("Body", "Head", "ArmL", "ArmR", "LegL", "LegR" for people).
/// </summary>
public static class StandInArt
{
    /// <summary>
    /// Each mesh is one unit across and centred on its origin, so the size given to Shape is the
    /// finished size, half of it either way.
    /// </summary>
    private static readonly Lazy<Mesh> sphere = new(() => Build("Sphere", b => b.Sphere(Vector3.Zero, 0.5f, Color.White, 1)));
    private static readonly Lazy<Mesh> cylinder = new(() => Build("Cylinder", b => b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 10, Color.White)));
    private static readonly Lazy<Mesh> roof = new(() => Build("Roof", b => b.Prism(Vector3.Zero, Vector3.One, Color.White)));
    /// <summary>
    /// The radius shrinks from 0.5 to 0, so the tip points up until a caller turns it.
    /// </summary>
    private static readonly Lazy<Mesh> cone = new(() => Build("Cone", b => b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, 8, Color.White)));

    public static Mesh Sphere => sphere.Value;
    public static Mesh Cylinder => cylinder.Value;
    public static Mesh Roof => roof.Value;
    public static Mesh Cone => cone.Value;

    private static readonly Color[] Skins = [new(0.96f, 0.83f, 0.72f), new(0.87f, 0.68f, 0.52f), new(0.62f, 0.43f, 0.3f), new(0.42f, 0.28f, 0.2f)];
    private static readonly Color[] Shirts = [new(0.9f, 0.3f, 0.3f), new(0.3f, 0.55f, 0.9f), new(0.95f, 0.75f, 0.25f), new(0.4f, 0.75f, 0.45f), new(0.7f, 0.45f, 0.85f)];
    private static readonly Color[] Trousers = [new(0.25f, 0.3f, 0.45f), new(0.35f, 0.3f, 0.25f), new(0.2f, 0.2f, 0.24f)];
    private static readonly Color[] Paints = [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.95f, 0.8f, 0.2f), new(0.25f, 0.65f, 0.35f), new(0.92f, 0.92f, 0.9f), new(0.3f, 0.3f, 0.34f), new(0.95f, 0.5f, 0.15f)];

    public static void Person(SceneObject root, bool female, int look)
    {
        // The remainder accepts any look from zero up; a negative one gives a negative index and
        // throws.
        var skin = Skins[look % Skins.Length];
        // Steps of 3 through five shirts still reach them all: looks 0 to 4 give men 0, 3, 1, 4, 2
        // and women the next one along.
        var shirt = Shirts[(look * 3 + (female ? 1 : 0)) % Shirts.Length];
        // At look 3 a woman's top and skirt both land on Shirts[0]; the 0.8 keeps the two shades
        // apart.
        var lower = female ? Shirts[(look + 2) % Shirts.Length] * 0.8f : Trousers[look % Trousers.Length];
        var body = Part(root, "Body", Vector3.Zero);
        Shape(body, Mesh.Cube, new Vector3(0, 1.18f, 0), new Vector3(female ? 0.44f : 0.5f, 0.62f, 0.28f), shirt, shadow: true);
        if (female) Shape(body, Cone, new Vector3(0, 0.82f, 0), new Vector3(0.62f, 0.36f, 0.5f), lower);
        // The neck joint lies just above the torso's top at 1.49, and the head starts at 1.48, so
        // no gap shows.
        var head = Part(root, "Head", new Vector3(0, 1.5f, 0));
        Shape(head, Sphere, new Vector3(0, 0.16f, 0), new Vector3(0.32f, 0.36f, 0.32f), skin);
        Shape(head, Sphere, new Vector3(0, 0.27f, 0.02f), new Vector3(0.34f, female ? 0.3f : 0.18f, 0.34f), new Color(0.25f, 0.18f, 0.12f));
        foreach (var (name, x) in new[] { ("ArmL", -0.3f), ("ArmR", 0.3f) })
        {
            // The mesh hangs 0.6 down from this joint, so turning the part swings the arm from the
            // shoulder. The 0.88 brings the arms in to suit the narrower torso.
            var arm = Part(root, name, new Vector3(female ? x * 0.88f : x, 1.44f, 0));
            Shape(arm, Mesh.Cube, new Vector3(0, -0.3f, 0), new Vector3(0.13f, 0.6f, 0.13f), shirt * 0.92f);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            // The hip height equals the leg's length, so the foot ends at exactly 0; change both
            // 0.86 values together.
            var leg = Part(root, name, new Vector3(x, 0.86f, 0));
            Shape(leg, Mesh.Cube, new Vector3(0, -0.43f, 0), new Vector3(0.16f, 0.86f, 0.18f), female ? skin : lower);
        }
    }

    public static void Car(SceneObject root, int paint, bool police = false)
    {
        var colour = police ? new Color(0.14f, 0.2f, 0.38f) : Paints[paint % Paints.Length];
        Shape(root, Mesh.Cube, new Vector3(0, 0.62f, 0), new Vector3(1.75f, 0.7f, 3.9f), colour, shadow: true);
        Shape(root, Mesh.Cube, new Vector3(0, 1.2f, 0.2f), new Vector3(1.5f, 0.55f, 2f), police ? Color.White : new Color(0.6f, 0.78f, 0.9f));
        foreach (float x in new[] { -0.85f, 0.85f })
        foreach (float z in new[] { -1.25f, 1.25f })
        {
            // The size is in the cylinder's own axes: 0.66 is the diameter and 0.24 the tread. The
            // turn about Z then lays the axle along X, and the 0.33 radius just clears the ground.
            var wheel = Shape(root, Cylinder, new Vector3(x, 0.34f, z), new Vector3(0.66f, 0.24f, 0.66f), new Color(0.15f, 0.15f, 0.17f));
            wheel.Transform.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
        }
        if (!police) return;
        // The lamps rest on the cabin roof at about 1.475. Shape has just added the renderer, so
        // the lookup finds one.
        Shape(root, Mesh.Cube, new Vector3(-0.35f, 1.55f, 0.2f), new Vector3(0.6f, 0.16f, 0.3f), new Color(1f, 0.2f, 0.2f)).GetComponent<MeshRenderer>()!.Unlit = true;
        Shape(root, Mesh.Cube, new Vector3(0.35f, 1.55f, 0.2f), new Vector3(0.6f, 0.16f, 0.3f), new Color(0.2f, 0.45f, 1f)).GetComponent<MeshRenderer>()!.Unlit = true;
    }

    public static void Prop(SceneObject root, PropKind kind, Vector3 size)
    {
        switch (kind)
        {
            case PropKind.Barrel:
                Shape(root, Cylinder, new Vector3(0, size.Y / 2, 0), size, new Color(0.55f, 0.35f, 0.2f), shadow: true);
                break;
            case PropKind.HayBale:
                // The roll's length runs along its own Y until the turn lays it along X, so size.X
                // goes in the middle; the height serves as the diameter.
                var bale = Shape(root, Cylinder, new Vector3(0, size.Y / 2, 0), new Vector3(size.Y, size.X, size.Y), new Color(0.9f, 0.78f, 0.4f));
                bale.Transform.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
                break;
            case PropKind.StoneBlock:
                Shape(root, Mesh.Cube, new Vector3(0, size.Y / 2, 0), size, new Color(0.62f, 0.62f, 0.6f), shadow: true);
                break;
            case PropKind.VendingMachine:
                Shape(root, Mesh.Cube, new Vector3(0, size.Y / 2, 0), size, new Color(0.85f, 0.2f, 0.25f), shadow: true);
                // Centred on the front (-Z) face, so half of its 0.05 thickness stands out and
                // stays visible.
                Shape(root, Mesh.Cube, new Vector3(0, size.Y * 0.6f, -size.Z / 2), new Vector3(size.X * 0.7f, size.Y * 0.5f, 0.05f), new Color(0.6f, 0.8f, 0.95f));
                break;
            default:
                Shape(root, Mesh.Cube, new Vector3(0, size.Y / 2, 0), size, new Color(0.8f, 0.58f, 0.32f), shadow: true);
                break;
        }
    }

    public static void Coin(SceneObject visual)
    {
        // A disc 0.14 thick; the quarter turn about X stands it on its edge with the flat faces
        // towards -Z and +Z.
        var coin = Shape(visual, Cylinder, Vector3.Zero, new Vector3(0.9f, 0.14f, 0.9f), new Color(1f, 0.8f, 0.2f));
        coin.Transform.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
    }

    public static void Marker(SceneObject marker)
    {
        var arrow = Shape(marker, Cone, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.5f), new Color(1f, 0.3f, 0.24f));
        arrow.Transform.LocalRotation = MathX.FromEulerDegrees(180, 0, 0);
        arrow.GetComponent<MeshRenderer>()!.Unlit = true;
    }

    public static void Building(SceneObject root, Building b)
    {
        // The footprint is already turned to the world's axes by TownPlan.Solid, so this box fits
        // a root that is not itself turned by the building's yaw.
        var size = new Vector3(b.Footprint.Width, b.Height, b.Footprint.Depth);
        Color wall = b.Kind switch
        {
            BuildingKind.Barn => new Color(0.7f, 0.22f, 0.18f),
            BuildingKind.Silo => new Color(0.78f, 0.78f, 0.75f),
            BuildingKind.Fountain => new Color(0.72f, 0.72f, 0.7f),
            BuildingKind.Shop => Shirts[b.Look % Shirts.Length] * 0.9f,
            _ => Color.Lerp(new Color(0.95f, 0.9f, 0.78f), Shirts[b.Look % Shirts.Length], 0.35f),
        };
        var mesh = b.Kind is BuildingKind.Silo or BuildingKind.Fountain ? Cylinder : Mesh.Cube;
        Shape(root, mesh, new Vector3(0, size.Y / 2, 0), size, wall);
        // The roof mesh is centred, so lifting it by half its 2.2 height rests it on the walls;
        // the extra 0.6 gives 0.3 of eaves a side.
        if (b.Kind is BuildingKind.Cottage or BuildingKind.Townhouse or BuildingKind.FamilyHouse or BuildingKind.Barn)
            Shape(root, Roof, new Vector3(0, size.Y + 1.1f, 0), new Vector3(size.X + 0.6f, 2.2f, size.Z + 0.6f), new Color(0.62f, 0.3f, 0.25f));
        if (b.Kind == BuildingKind.Fountain)
            Shape(root, Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.8f, 1.2f, 0.8f), new Color(0.55f, 0.75f, 0.95f));
    }

    public static void Tree(SceneObject root, int variant)
    {
        // The remainder is taken first, so heights cycle through 3.2, 3.7 and 4.2; variant 5 gives
        // 3.2 + 2 * 0.5 = 4.2.
        float h = 3.2f + variant % 3 * 0.5f;
        Shape(root, Cylinder, new Vector3(0, h / 2, 0), new Vector3(0.5f, h, 0.5f), new Color(0.5f, 0.35f, 0.22f));
        // The crown's underside is at h - 0.6, so it swallows the trunk's top.
        Shape(root, Sphere, new Vector3(0, h + 0.8f, 0), new Vector3(3f, 2.8f, 3f), new Color(0.36f + variant % 4 * 0.04f, 0.66f, 0.32f));
    }

    /// <summary>A named child whose origin is a joint.</summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var part = parent.Scene.Create(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        return part;
    }

    /// <summary>A tinted mesh under <paramref name="parent"/>, with a blob shadow under it when asked (the main part of what moves).</summary>
    public static SceneObject Shape(SceneObject parent, Mesh mesh, Vector3 center, Vector3 size, Color color, bool shadow = false)
    {
        // The scale sits on this leaf object, so anything parented to the returned shape would be
        // stretched with it; hang further pieces on the parent instead.
        var shape = parent.Scene.Create("Mesh", parent.Transform);
        shape.Transform.LocalPosition = center;
        shape.Transform.LocalScale = size;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        renderer.BlobShadow = shadow;
        return shape;
    }

    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder(name);
        build(b);
        return b.Build();
    }
}
