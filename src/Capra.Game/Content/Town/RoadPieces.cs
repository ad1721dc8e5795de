using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// The ground of the town in pieces that tile: straight road, crossing, junction, pavement and
/// lawn. Roads run along Z, are <see cref="RoadWidth"/> wide and their surface lies just above the
/// lawn (y = 0); pavements are a low kerb higher. Each piece is centred on its root.
/// </summary>
public static class RoadPieces
{
    public const float RoadWidth = 8f;
    public const float RoadTop = 0.01f;
    public const float PavementTop = 0.05f;
    public const float LaneMarkTop = 0.016f;

    public static void BuildStraight(SceneObject root, float length) => ModelParts.Draw(root, StraightMesh(length));
    public static void BuildCrossing(SceneObject root) => ModelParts.Draw(root, CrossingMesh());
    public static void BuildJunction(SceneObject root) => ModelParts.Draw(root, JunctionMesh());
    public static void BuildPavement(SceneObject root, float length, float width) => ModelParts.Draw(root, PavementMesh(length, width));
    public static void BuildLawn(SceneObject root, float width, float depth) => ModelParts.Draw(root, LawnMesh(width, depth));

    /// <summary>Asphalt with a dashed centre line and solid edge lines.</summary>
    public static Mesh StraightMesh(float length) => MeshCache.Get($"Road/Straight/{length:0.##}", () =>
    {
        var b = new MeshBuilder($"Road {length:0.#} m");
        Asphalt(b, RoadWidth, length);
        for (float z = -length / 2 + 0.75f; z + 1.5f <= length / 2 + 0.01f; z += 3f)
            Mark(b, new Vector3(0, 0, z + 0.75f), new Vector2(0.16f, 1.5f), Palette.LaneWhite);
        foreach (float x in new[] { -1f, 1f })
            Mark(b, new Vector3(x * (RoadWidth / 2 - 0.35f), 0, 0), new Vector2(0.14f, length), Palette.LaneWhite);
        return b.Build();
    });

    /// <summary>A square of road with zebra stripes across it.</summary>
    public static Mesh CrossingMesh() => MeshCache.Get("Road/Crossing", () =>
    {
        var b = new MeshBuilder("Zebra crossing");
        Asphalt(b, RoadWidth, 4f);
        for (float x = -RoadWidth / 2 + 0.7f; x < RoadWidth / 2 - 0.5f; x += 0.9f)
            Mark(b, new Vector3(x + 0.25f, 0, 0), new Vector2(0.5f, 3f), Palette.LaneWhite);
        return b.Build();
    });

    /// <summary>Where two roads meet: plain asphalt with a give-way line on each side.</summary>
    public static Mesh JunctionMesh() => MeshCache.Get("Road/Junction", () =>
    {
        var b = new MeshBuilder("Junction");
        Asphalt(b, RoadWidth, RoadWidth);
        float edge = RoadWidth / 2 - 0.25f;
        Mark(b, new Vector3(RoadWidth / 4, 0, -edge), new Vector2(RoadWidth / 2 - 0.4f, 0.2f), Palette.LaneWhite);
        Mark(b, new Vector3(-RoadWidth / 4, 0, edge), new Vector2(RoadWidth / 2 - 0.4f, 0.2f), Palette.LaneWhite);
        Mark(b, new Vector3(-edge, 0, -RoadWidth / 4), new Vector2(0.2f, RoadWidth / 2 - 0.4f), Palette.LaneWhite);
        Mark(b, new Vector3(edge, 0, RoadWidth / 4), new Vector2(0.2f, RoadWidth / 2 - 0.4f), Palette.LaneWhite);
        return b.Build();
    });

    /// <summary>Paving slabs along Z, with a kerb of darker stone on both long edges.</summary>
    public static Mesh PavementMesh(float length, float width) => MeshCache.Get($"Pavement/{length:0.##}x{width:0.##}", () =>
    {
        var b = new MeshBuilder($"Pavement {length:0.#} m");
        b.Box(new Vector3(0, (PavementTop - 0.1f) / 2, 0), new Vector3(width, PavementTop + 0.1f, length), Palette.Pavement, BoxFaces.Top | BoxFaces.Left | BoxFaces.Right);
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x * (width / 2 - 0.12f), PavementTop + 0.004f, 0), new Vector3(0.24f, 0.012f, length), Palette.Kerb, BoxFaces.Top | BoxFaces.Left | BoxFaces.Right);
        using (b.DetailOnly())
        for (float z = -length / 2 + 1.5f; z < length / 2 - 0.1f; z += 1.5f)
            b.Box(new Vector3(0, PavementTop + 0.004f, z), new Vector3(width - 0.5f, 0.008f, 0.05f), Palette.PavementJoint, BoxFaces.Top);
        return b.Build(lodDistance: 30f);
    });

    public static Mesh LawnMesh(float width, float depth) => MeshCache.Get($"Lawn/{width:0.##}x{depth:0.##}", () =>
    {
        var b = new MeshBuilder($"Lawn {width:0.#}x{depth:0.#}");
        b.Box(new Vector3(0, -0.1f, 0), new Vector3(width, 0.2f, depth), Palette.Grass, BoxFaces.Top | BoxFaces.Sides);
        return b.Build();
    });

    private static void Asphalt(MeshBuilder b, float width, float length) =>
        b.Box(new Vector3(0, (RoadTop - 0.1f) / 2, 0), new Vector3(width, RoadTop + 0.1f, length), Palette.Asphalt, BoxFaces.Top);

    /// <summary>A painted mark: a flat quad just above the asphalt, so it never flickers against it.</summary>
    private static void Mark(MeshBuilder b, Vector3 center, Vector2 size, Color color)
    {
        float y = LaneMarkTop, hx = size.X / 2, hz = size.Y / 2;
        b.Quad(new Vector3(center.X - hx, y, center.Z + hz), new Vector3(center.X + hx, y, center.Z + hz),
            new Vector3(center.X + hx, y, center.Z - hz), new Vector3(center.X - hx, y, center.Z - hz), color);
    }
}
