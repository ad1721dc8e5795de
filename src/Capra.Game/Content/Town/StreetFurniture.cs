using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>Lamp posts, park benches, picket fences and hedges: one mesh each, standing at the origin, facing -Z.</summary>
public static class StreetFurniture
{
    /// <summary>
    /// Also the step at which TownBlock sets fences in a row, so neighbouring pieces meet with
    /// their end posts in the same place.
    /// </summary>
    public const float FenceLength = 2f;

    private static readonly Color PostGreen = new(0.27f, 0.36f, 0.35f);

    public static void BuildLampPost(SceneObject root) => ModelParts.Draw(root, LampPostMesh());
    public static void BuildBench(SceneObject root) => ModelParts.Draw(root, BenchMesh());
    public static void BuildFence(SceneObject root) => ModelParts.Draw(root, FenceMesh());
    public static void BuildHedge(SceneObject root) => ModelParts.Draw(root, HedgeMesh());

    /// <summary>A post with an arm reaching over the road (towards -Z) and a warm lamp under a hood.</summary>
    public static Mesh LampPostMesh() => MeshCache.Get("Street/LampPost", () =>
    {
        var b = new MeshBuilder("Lamp post");
        using (b.DetailOnly())
        {
            b.Cylinder(Vector3.Zero, 0.2f, 0.16f, 0.35f, 8, PostGreen);
            b.Cylinder(new Vector3(0, 0.35f, 0), 0.08f, 0.06f, 3.7f, 8, PostGreen);
            b.Sphere(new Vector3(0, 4.08f, 0), 0.1f, PostGreen, 0);
        }
        // The same post with 5 and 4 sides instead of 8, and without the ball on top. Radii and
        // heights match the detailed one, so the outline holds when the versions swap.
        using (b.CoarseOnly())
        {
            b.Cylinder(Vector3.Zero, 0.2f, 0.16f, 0.35f, 5, PostGreen);
            b.Cylinder(new Vector3(0, 0.35f, 0), 0.08f, 0.06f, 3.7f, 4, PostGreen);
        }
        b.Beam(new Vector3(0, 3.85f, 0), new Vector3(0, 4.0f, -0.9f), 0.07f, 0.07f, PostGreen);
        b.TaperedBox(new Vector3(0, 3.92f, -0.95f), new Vector3(0.42f, 0.16f, 0.42f), new Vector2(0.14f, 0.14f), PostGreen);
        // Spans 3.67 to 3.85 in height, ending just inside the hood that starts at 3.84; the
        // hidden top face is therefore left out.
        b.TaperedBox(new Vector3(0, 3.76f, -0.95f), new Vector3(0.22f, 0.18f, 0.22f), new Vector2(0.3f, 0.3f), Palette.LampGlow, faces: BoxFaces.All & ~BoxFaces.Top);
        return b.Build(lodDistance: 25f);
    });

    /// <summary>A park bench: wooden slats on black iron legs, the seat facing -Z.</summary>
    public static Mesh BenchMesh() => MeshCache.Get("Street/Bench", () =>
    {
        var b = new MeshBuilder("Bench");
        var iron = Palette.Ink;
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(0, 0.45f, -0.18f + i * 0.14f), new Vector3(1.8f, 0.05f, 0.11f), Palette.Wood);
        // The upper back slat sits 0.04 further back than the lower one, which gives the backrest
        // its lean.
        for (int i = 0; i < 2; i++)
            b.Beam(new Vector3(-0.9f, 0.62f + i * 0.16f, 0.2f + i * 0.04f), new Vector3(0.9f, 0.62f + i * 0.16f, 0.2f + i * 0.04f), 0.12f, 0.04f, Palette.Wood);
        using (b.DetailOnly())
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            b.Beam(new Vector3(x, 0, -0.2f), new Vector3(x, 0.43f, -0.18f), 0.06f, 0.06f, iron);
            b.Beam(new Vector3(x, 0, 0.2f), new Vector3(x, 0.9f, 0.26f), 0.06f, 0.06f, iron);
            b.Beam(new Vector3(x, 0.62f, -0.22f), new Vector3(x, 0.62f, 0.22f), 0.05f, 0.05f, iron);
        }
        // One thin slab per side replaces the three iron beams, with only its two broad faces
        // kept.
        using (b.CoarseOnly())
            foreach (float x in new[] { -0.75f, 0.75f })
                b.Box(new Vector3(x, 0.4f, 0.02f), new Vector3(0.06f, 0.8f, 0.4f), iron, BoxFaces.Left | BoxFaces.Right);
        return b.Build(lodDistance: 25f);
    });

    /// <summary>Two metres of white picket fence along X, posts at both ends.</summary>
    public static Mesh FenceMesh() => MeshCache.Get("Street/Fence", () =>
    {
        var b = new MeshBuilder("Picket fence");
        var white = Palette.White;
        float half = FenceLength / 2;
        foreach (float x in new[] { -half, half })
        {
            // Only the sides are drawn, because the cap covers the top.
            b.Box(new Vector3(x, 0.5f, 0), new Vector3(0.11f, 1f, 0.11f), white, BoxFaces.Sides);
            // Four sides narrowing to radius 0 make a pyramid, and the eighth turn lines it up
            // with the square post. Radius 0.09 gives edges of about 0.127, just over the post's
            // 0.11.
            b.Cylinder(new Vector3(x, 1f, 0), 0.09f, 0f, 0.12f, 4, white, null, MathF.PI / 4);
        }
        foreach (float y in new[] { 0.3f, 0.72f })
            b.Box(new Vector3(0, y, 0.06f), new Vector3(FenceLength, 0.08f, 0.04f), white, BoxFaces.All & ~(BoxFaces.Left | BoxFaces.Right | BoxFaces.Front));
        for (int i = 0; i < 8; i++)
        {
            // Eight pickets leave nine equal gaps between the post centres: x runs from -0.78 to
            // 0.78 in steps of 0.22.
            float x = -half + (i + 1) * FenceLength / 9;
            using (b.DetailOnly())
            {
                b.Box(new Vector3(x, 0.43f, 0), new Vector3(0.09f, 0.78f, 0.03f), white, BoxFaces.All & ~BoxFaces.Bottom);
                using (b.Push(new Vector3(x, 0.82f, 0)))
                    b.Prism(new Vector3(0, 0.05f, 0), new Vector3(0.03f, 0.1f, 0.09f), white);
            }
            // A flat picket reaching 0.86, between the detailed one's shoulder at 0.82 and its tip
            // at 0.92, so the fence keeps its apparent height.
            using (b.CoarseOnly())
                b.Box(new Vector3(x, 0.45f, 0), new Vector3(0.09f, 0.82f, 0.03f), white, BoxFaces.Front | BoxFaces.Back);
        }
        return b.Build(lodDistance: 25f);
    });

    /// <summary>Two metres of clipped hedge along X.</summary>
    public static Mesh HedgeMesh() => MeshCache.Get("Street/Hedge", () =>
    {
        var b = new MeshBuilder("Hedge");
        // Centred at half its height, which puts the base on the ground.
        b.TaperedBox(new Vector3(0, 0.45f, 0), new Vector3(2f, 0.9f, 0.8f), new Vector2(1.9f, 0.65f), Palette.LeafDeep, Palette.Leaf);
        return b.Build();
    });
}
