/*
 * Assembles a barn from boxes, beams and flat gable faces, standing on y = 0 and centred on the
 * origin in x and z. Build passes the mesh to ModelParts.Draw for a scene object; Mesh asks
 * MeshCache for it under the key "Barn" and supplies the code that assembles it. Walls and roof
 * follow Size, while the doors have fixed measures.
 */
using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>A red farm barn with a gambrel roof and white-trimmed doors, in one mesh, its doors facing -Z.</summary>
public static class BarnModel
{
    /// <summary>
    /// The height covers the walls only: the ridge line lies at y 7, and the roof overhangs the
    /// walls.
    /// </summary>
    public static readonly Vector3 Size = new(8f, 4f, 10f);

    private static readonly Color BarnRed = new(0.78f, 0.3f, 0.26f);
    private static readonly Color RoofGrey = new(0.42f, 0.44f, 0.48f);

    public static void Build(SceneObject root) => ModelParts.Draw(root, Mesh());

    public static Mesh Mesh() => MeshCache.Get("Barn", () =>
    {
        var b = new MeshBuilder("Barn");
        float w = Size.X, h = Size.Y, d = Size.Z;
        float hw = w / 2, hd = d / 2;
        var white = Palette.White;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), BarnRed);
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(w + 0.1f, 0.3f, d + 0.1f), Palette.StoneDark);

        // The gambrel: a steep lower slope and a shallow upper one on each side.
        var knee = new Vector2(hw * 0.62f, h + 1.7f);   // (x, y) where the slopes meet
        var ridge = new Vector2(0, h + 3.0f);
        foreach (float end in new[] { -1f, 1f })
        {
            // Gable ends in red, filling the roof's outline.
            float z = end * hd;
            var a = new Vector3(-hw, h, z);
            var k1 = new Vector3(-knee.X, knee.Y, z);
            var r = new Vector3(0, ridge.Y, z);
            var k2 = new Vector3(knee.X, knee.Y, z);
            var e = new Vector3(hw, h, z);
            // The two ends list their corners in opposite order so that each face points outwards,
            // away from the barn.
            if (end > 0)
            {
                b.Quad(e, k2, k1, a, BarnRed);
                b.Triangle(k2, r, k1, BarnRed);
            }
            else
            {
                b.Quad(a, k1, k2, e, BarnRed);
                b.Triangle(k1, r, k2, BarnRed);
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // The lower slab starts 0.3 beyond the wall to form the eaves, and the upper one 0.1
            // beyond the knee so that the two overlap.
            b.Beam(new Vector3(side * (hw + 0.3f), h - 0.25f, 0), new Vector3(side * knee.X, knee.Y + 0.05f, 0), 0.16f, d + 0.5f, RoofGrey);
            b.Beam(new Vector3(side * (knee.X + 0.1f), knee.Y - 0.02f, 0), new Vector3(0, ridge.Y + 0.08f, 0), 0.16f, d + 0.5f, RoofGrey);
        }

        // Corner trims, the big doors with their white cross braces, and the hayloft door.
        foreach (float x in new[] { -1f, 1f })
        foreach (float z in new[] { -1f, 1f })
            b.Box(new Vector3(x * hw, h / 2, z * hd), new Vector3(0.22f, h, 0.22f), white);
        // The white trims are centred slightly further towards -Z than the door panel, so their
        // front faces do not coincide with it and flicker.
        float front = -hd - 0.05f;
        b.Box(new Vector3(0, 1.55f, front), new Vector3(3.4f, 3.1f, 0.1f), BarnRed * 0.9f);
        b.Box(new Vector3(0, 3.15f, front - 0.02f), new Vector3(3.6f, 0.18f, 0.12f), white);
        foreach (float x in new[] { -1f, 0f, 1f })
            b.Box(new Vector3(x * 1.7f, 1.55f, front - 0.02f), new Vector3(0.16f, 3.1f, 0.12f), white);
        // Each door leaf is 1.7 wide and centred at 0.85 either side; braces reaching 0.75 from
        // there stay between the uprights.
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            b.Beam(new Vector3(x - 0.75f, 0.1f, front - 0.03f), new Vector3(x + 0.75f, 3.0f, front - 0.03f), 0.12f, 0.1f, white);
            b.Beam(new Vector3(x + 0.75f, 0.1f, front - 0.03f), new Vector3(x - 0.75f, 3.0f, front - 0.03f), 0.12f, 0.1f, white);
        }
        b.Box(new Vector3(0, h + 0.9f, front), new Vector3(1.3f, 1.2f, 0.1f), white);
        b.Box(new Vector3(0, h + 0.9f, front - 0.02f), new Vector3(1.0f, 0.9f, 0.1f), Palette.WoodDark);
        return b.Build();
    });
}
