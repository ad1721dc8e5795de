/*
 * Builds stylised trees out of cylinders, beams and spheres, as meshes fetched from MeshCache
 * under a key of kind and variant. BuildRound and BuildPine pass such a mesh to ModelParts.Draw
 * for the given scene object. Both mesh methods put the variant through Wrap for the key and again
 * for the shape, so the two agree for any int.
 */
using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>Two kinds of tree, three variants each: a round leafy tree and a pine. Each is one mesh standing at the origin.</summary>
public static class TreeModel
{
    public const int Variants = 3;

    public static void BuildRound(SceneObject root, int variant) => ModelParts.Draw(root, RoundMesh(variant));
    public static void BuildPine(SceneObject root, int variant) => ModelParts.Draw(root, PineMesh(variant));

    /// <summary>Trunks are what the goat bumps into: a thin upright collider.</summary>
    public static readonly Vector3 TrunkColliderSize = new(0.45f, 2.5f, 0.45f);

    public static Mesh RoundMesh(int variant) => MeshCache.Get($"Tree/Round/{Wrap(variant)}", () =>
    {
        int v = Wrap(variant);
        var b = new MeshBuilder($"Round tree {v}");
        // Multiplies positions and radii alike, so variants 0, 1 and 2 grow to 1, 1.15 and 1.3
        // times the size with the foot still at the origin.
        float scale = 1f + 0.15f * v;
        Color[] leaves = v switch
        {
            0 => [Palette.Leaf, Palette.LeafLight, Palette.LeafDeep],
            1 => [Palette.LeafDeep, Palette.Leaf, Palette.LeafDeep],
            _ => [new Color(0.66f, 0.8f, 0.38f), Palette.LeafLight, new Color(0.55f, 0.72f, 0.33f)],
        };
        b.Cylinder(Vector3.Zero, 0.2f * scale, 0.14f * scale, 1.9f * scale, 7, Palette.Bark, Palette.WoodDark);
        using (b.DetailOnly())
            b.Beam(new Vector3(0, 1.3f, 0) * scale, new Vector3(0.55f, 2.1f, 0.1f) * scale, 0.1f * scale, 0.1f * scale, Palette.Bark);
        // Close up the crowns are rounder; far away twenty facets a ball will do.
        foreach (int detail in new[] { 1, 0 })
        {
            using (detail == 1 ? b.DetailOnly() : b.CoarseOnly())
            {
                // Both passes share centres, radii and seeds, so the crown stays in place when the
                // detail changes. The four seed ranges (11 to 13, 23 to 25, 37 to 39, 41 to 43) do
                // not overlap.
                b.Sphere(new Vector3(0, 2.75f, 0) * scale, new Vector3(1.35f, 1.2f, 1.35f) * scale, leaves[0], detail, seed: 11 + v, jitter: 0.08f);
                b.Sphere(new Vector3(0.7f, 2.35f, 0.35f) * scale, new Vector3(0.9f) * scale, leaves[1], detail, seed: 23 + v, jitter: 0.08f);
                b.Sphere(new Vector3(-0.6f, 2.4f, -0.45f) * scale, new Vector3(0.85f) * scale, leaves[2], detail, seed: 37 + v, jitter: 0.08f);
                b.Sphere(new Vector3(-0.2f, 3.45f, 0.25f) * scale, new Vector3(0.75f) * scale, leaves[1], detail, seed: 41 + v, jitter: 0.08f);
            }
        }
        return b.Build(lodDistance: 30f);
    });

    public static Mesh PineMesh(int variant) => MeshCache.Get($"Tree/Pine/{Wrap(variant)}", () =>
    {
        int v = Wrap(variant);
        var b = new MeshBuilder($"Pine tree {v}");
        float scale = 1f + 0.18f * v;
        var deep = v == 2 ? new Color(0.3f, 0.55f, 0.42f) : Palette.PineDeep;
        b.Cylinder(Vector3.Zero, 0.18f * scale, 0.12f * scale, 1.2f * scale, 6, Palette.Bark, Palette.WoodDark);
        // A top radius of 0 makes a cone. Before scaling, the tiers span heights 0.8 to 2.8, 1.75
        // to 3.45 and 2.65 to 4.1, overlapping so that no gap shows.
        b.Cylinder(new Vector3(0, 0.8f, 0) * scale, 1.35f * scale, 0f, 2.0f * scale, 8, deep, deep);
        b.Cylinder(new Vector3(0, 1.75f, 0) * scale, 1.05f * scale, 0f, 1.7f * scale, 8, Palette.Pine, Palette.Pine, 0.4f);
        b.Cylinder(new Vector3(0, 2.65f, 0) * scale, 0.72f * scale, 0f, 1.45f * scale, 8, Palette.Pine, Palette.Pine, 0.2f);
        return b.Build();
    });

    /// <summary>
    /// C#'s remainder keeps the sign, hence the second step: -1 gives -1, then 2, and 4 gives 1.
    /// </summary>
    private static int Wrap(int variant) => ((variant % Variants) + Variants) % Variants;
}
