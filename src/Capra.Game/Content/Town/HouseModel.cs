using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

public enum HouseStyle
{
    /// <summary>One storey, wide, with a gable roof along its front.</summary>
    Cottage,

    /// <summary>Two storeys, narrow and deep, its gable facing the street.</summary>
    Townhouse,

    /// <summary>Two storeys, wide, with a porch over the door.</summary>
    Family,
}

public sealed record HouseLook(HouseStyle Style, Color Wall, Color Roof, Color Door)
{
    public string Key => $"{Style}/{Wall.R8:X2}{Wall.G8:X2}{Wall.B8:X2}/{Roof.R8:X2}{Roof.G8:X2}{Roof.B8:X2}/{Door.R8:X2}{Door.G8:X2}{Door.B8:X2}";
}

/// <summary>
/// A house in one mesh, standing on the ground at the root's origin (the middle of its footprint)
/// with its front door facing -Z.
/// </summary>
public static class HouseModel
{
    private const float StoreyHeight = 2.7f;
    private const float Plinth = 0.3f;
    private const float Overhang = 0.35f;

    public static (float Width, float Depth, int Storeys, float RoofHeight, bool RidgeAlongDepth) Shape(HouseStyle style) => style switch
    {
        HouseStyle.Cottage => (6.5f, 5f, 1, 2.3f, false),
        HouseStyle.Townhouse => (4.8f, 6f, 2, 2.4f, true),
        _ => (8f, 6.5f, 2, 2.6f, false),
    };

    /// <summary>The box a collider should fill: the walls, up to the eaves.</summary>
    public static Vector3 FootprintSize(HouseStyle style)
    {
        var (w, d, storeys, _, _) = Shape(style);
        return new Vector3(w, Plinth + storeys * StoreyHeight, d);
    }

    public static void Build(SceneObject root, HouseLook look) => ModelParts.Draw(root, Mesh(look));

    public static Mesh Mesh(HouseLook look) => MeshCache.Get($"House/{look.Key}", () =>
    {
        var (w, d, storeys, roofHeight, ridgeAlongDepth) = Shape(look.Style);
        var b = new MeshBuilder($"House {look.Style}");
        float eaves = Plinth + storeys * StoreyHeight;
        var trim = Palette.White;

        b.Box(new Vector3(0, Plinth / 2, 0), new Vector3(w + 0.2f, Plinth, d + 0.2f), Palette.StoneDark, BoxFaces.All & ~BoxFaces.Bottom);
        b.Box(new Vector3(0, Plinth + storeys * StoreyHeight / 2, 0), new Vector3(w, storeys * StoreyHeight, d), look.Wall, BoxFaces.Sides);
        for (int s = 1; s < storeys; s++)
            b.Box(new Vector3(0, Plinth + s * StoreyHeight, 0), new Vector3(w + 0.08f, 0.14f, d + 0.08f), trim);
        // Corner boards.
        using (b.DetailOnly())
        foreach (float x in new[] { -1f, 1f })
        foreach (float z in new[] { -1f, 1f })
            b.Box(new Vector3(x * w / 2, Plinth + storeys * StoreyHeight / 2, z * d / 2), new Vector3(0.18f, storeys * StoreyHeight, 0.18f), trim);

        Roof(b, look, w, d, eaves, roofHeight, ridgeAlongDepth);

        // Windows: front and back on every storey, the ground-floor front around the door.
        float doorX = look.Style == HouseStyle.Townhouse ? -w / 4 : 0f;
        int across = Math.Max(2, (int)(w / 2.2f));
        for (int s = 0; s < storeys; s++)
        {
            float y = Plinth + s * StoreyHeight + 1.45f;
            for (int i = 0; i < across; i++)
            {
                float x = -w / 2 + w * (i + 0.5f) / across;
                bool doorHere = s == 0 && MathF.Abs(x - doorX) < 1.2f;
                if (!doorHere) Window(b, new Vector3(x, y, -d / 2), facing: -1f, sideways: false);
                Window(b, new Vector3(x, y, d / 2), facing: 1f, sideways: false);
            }
            foreach (float side in new[] { -1f, 1f })
                Window(b, new Vector3(side * w / 2, y, 0), facing: side, sideways: true);
        }
        Door(b, look, new Vector3(doorX, Plinth, -d / 2), porch: look.Style == HouseStyle.Family);
        return b.Build(lodDistance: 40f);
    });

    private static void Roof(MeshBuilder b, HouseLook look, float w, float d, float eaves, float height, bool ridgeAlongDepth)
    {
        // Built with the ridge along X; a townhouse turns it to run front to back.
        float span = ridgeAlongDepth ? w : d, run = ridgeAlongDepth ? d : w;
        var turn = ridgeAlongDepth ? Matrix4x4.CreateRotationY(MathF.PI / 2) : Matrix4x4.Identity;
        using (b.Push(turn))
        {
            b.Prism(new Vector3(0, eaves + height / 2, 0), new Vector3(run, height, span), look.Wall);
            float slabThickness = 0.16f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Each slope is a slab from past the eaves up to the ridge, lifted to sit on the gable.
                var slope = Vector3.Normalize(new Vector3(0, height, -side * span / 2));
                var lift = Vector3.Normalize(new Vector3(0, span / 2, side * height)) * (slabThickness / 2);
                var eave = new Vector3(0, eaves, side * span / 2) - slope * Overhang + lift;
                var ridge = new Vector3(0, eaves + height, 0) + lift + slope * 0.08f;
                b.Beam(eave, ridge, run + 2 * Overhang, slabThickness, look.Roof);
            }
            // A brick chimney through one slope.
            b.Box(new Vector3(run * 0.28f, eaves + height * 0.75f, span * 0.18f), new Vector3(0.6f, height * 1.1f, 0.6f), Palette.Brick);
            using (b.DetailOnly())
                b.Box(new Vector3(run * 0.28f, eaves + height * 1.32f, span * 0.18f), new Vector3(0.72f, 0.12f, 0.72f), Palette.StoneDark);
        }
    }

    /// <summary>A white-framed window with a cross bar and a sill, on the wall whose outward normal is <paramref name="facing"/> along Z (or X when <paramref name="sideways"/>).</summary>
    private static void Window(MeshBuilder b, Vector3 at, float facing, bool sideways)
    {
        var turn = sideways ? Matrix4x4.CreateRotationY(-facing * MathF.PI / 2) : (facing > 0 ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity);
        using (b.Push(turn * Matrix4x4.CreateTranslation(at)))
        {
            // In this frame the wall is the plane z = 0 and outside is -Z.
            b.Box(new Vector3(0, 0, -0.03f), new Vector3(1.05f, 1.25f, 0.1f), Palette.White, BoxFaces.All & ~BoxFaces.Back);
            b.Box(new Vector3(0, 0, -0.045f), new Vector3(0.85f, 1.05f, 0.1f), Palette.Glass, BoxFaces.Front);
            using (b.DetailOnly())
            {
                b.Box(new Vector3(0, 0, -0.1f), new Vector3(0.85f, 0.06f, 0.02f), Palette.White);
                b.Box(new Vector3(0, 0, -0.1f), new Vector3(0.06f, 1.05f, 0.02f), Palette.White);
                b.Box(new Vector3(0, -0.66f, -0.08f), new Vector3(1.2f, 0.08f, 0.2f), Palette.White);
            }
        }
    }

    private static void Door(MeshBuilder b, HouseLook look, Vector3 sill, bool porch)
    {
        b.Box(sill + new Vector3(0, 1.08f, -0.03f), new Vector3(1.3f, 2.25f, 0.1f), Palette.White);
        b.Box(sill + new Vector3(0, 1.02f, -0.06f), new Vector3(1.05f, 2.05f, 0.1f), look.Door);
        using (b.DetailOnly())
        {
            b.Box(sill + new Vector3(0.36f, 1.0f, -0.13f), new Vector3(0.08f, 0.08f, 0.06f), Palette.Gold);
            b.Box(sill + new Vector3(0, 1.7f, -0.115f), new Vector3(0.6f, 0.35f, 0.02f), Palette.Glass);
        }
        b.Box(new Vector3(sill.X, sill.Y / 2, sill.Z - 0.5f), new Vector3(1.6f, sill.Y, 0.8f), Palette.Stone); // step
        if (!porch) return;
        b.Box(sill + new Vector3(0, 2.5f, -0.75f), new Vector3(2.4f, 0.14f, 1.5f), look.Roof);
        foreach (float x in new[] { -1f, 1f })
            b.Box(sill + new Vector3(x * 1.05f, 1.22f, -1.35f), new Vector3(0.14f, 2.45f, 0.14f), Palette.White);
    }
}
