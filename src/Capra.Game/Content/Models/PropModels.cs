using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// Things the goat can knock over: a wooden crate (a "Box") and the heavy objects, a stone block,
/// a barrel and a vending machine. Each is one mesh on the root, standing on the ground at the
/// origin and facing -Z, with its collider's size and centre alongside.
/// </summary>
public static class PropModels
{
    public static readonly Vector3 CrateSize = new(1f, 1f, 1f);
    public static readonly Vector3 StoneBlockSize = new(1.2f, 0.9f, 1.2f);
    public static readonly Vector3 BarrelSize = new(0.8f, 1.05f, 0.8f);
    public static readonly Vector3 VendingMachineSize = new(0.95f, 1.95f, 0.8f);

    /// <summary>The centre of a collider of the given size for a prop standing at the origin.</summary>
    public static Vector3 ColliderCenter(Vector3 size) => new(0, size.Y / 2, 0);

    public static void BuildCrate(SceneObject root) => ModelParts.Draw(root, CrateMesh());
    public static void BuildStoneBlock(SceneObject root) => ModelParts.Draw(root, StoneBlockMesh());
    public static void BuildBarrel(SceneObject root) => ModelParts.Draw(root, BarrelMesh());
    public static void BuildVendingMachine(SceneObject root) => ModelParts.Draw(root, VendingMachineMesh());

    /// <summary>A 1 m crate: boards, a darker frame along every edge and a brace across each side.</summary>
    public static Mesh CrateMesh() => MeshCache.Get("Prop/Crate", () =>
    {
        var b = new MeshBuilder("Crate");
        float s = 1f, h = s / 2, t = 0.1f;
        b.Box(new Vector3(0, h, 0), new Vector3(s - 0.04f, s - 0.04f, s - 0.04f), Palette.WoodLight);
        // Twelve edge beams.
        foreach (float a in new[] { -1f, 1f })
        foreach (float c in new[] { -1f, 1f })
        {
            float e = h - t / 2;
            b.Box(new Vector3(0, h + a * e, c * e), new Vector3(s, t, t), Palette.Wood);
            b.Box(new Vector3(a * e, h, c * e), new Vector3(t, s - 2 * t, t), Palette.Wood);
            b.Box(new Vector3(a * e, h + c * e, 0), new Vector3(t, t, s - 2 * t), Palette.Wood);
        }
        // A diagonal brace on each side face.
        float inner = h - t;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Beam(new Vector3(side * (h + 0.005f), t, -inner), new Vector3(side * (h + 0.005f), s - t, inner), 0.02f, 0.11f, Palette.Wood);
            b.Beam(new Vector3(-inner, t, side * (h + 0.005f)), new Vector3(inner, s - t, side * (h + 0.005f)), 0.11f, 0.02f, Palette.Wood);
        }
        // Board joints across the faces.
        using (b.DetailOnly())
        foreach (float y in new[] { 0.37f, 0.63f })
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(0, y, side * (h - 0.015f)), new Vector3(s - 2 * t, 0.012f, 0.012f), Palette.WoodDark);
            b.Box(new Vector3(side * (h - 0.015f), y, 0), new Vector3(0.012f, 0.012f, s - 2 * t), Palette.WoodDark);
        }
        return b.Build();
    });

    public static Mesh StoneBlockMesh() => MeshCache.Get("Prop/StoneBlock", () =>
    {
        var b = new MeshBuilder("Stone block");
        var size = StoneBlockSize;
        b.TaperedBox(new Vector3(0, size.Y / 2 - 0.05f, 0), new Vector3(size.X, size.Y - 0.1f, size.Z), new Vector2(size.X - 0.12f, size.Z - 0.1f), Palette.Stone);
        b.TaperedBox(new Vector3(0, size.Y - 0.05f, 0), new Vector3(size.X - 0.12f, 0.1f, size.Z - 0.1f), new Vector2(size.X - 0.3f, size.Z - 0.28f), Palette.Stone);
        // Chips and a cushion of moss.
        b.Box(new Vector3(0.45f, 0.22f, -0.58f), new Vector3(0.24f, 0.18f, 0.06f), Palette.StoneDark);
        b.Box(new Vector3(-0.58f, 0.5f, 0.2f), new Vector3(0.06f, 0.2f, 0.3f), Palette.StoneDark);
        b.Box(new Vector3(-0.12f, size.Y + 0.005f, 0.1f), new Vector3(0.42f, 0.03f, 0.34f), Palette.Moss);
        b.Box(new Vector3(0.05f, size.Y + 0.01f, 0.2f), new Vector3(0.2f, 0.04f, 0.16f), Palette.Moss);
        return b.Build();
    });

    public static Mesh BarrelMesh() => MeshCache.Get("Prop/Barrel", () =>
    {
        var b = new MeshBuilder("Barrel");
        float r = BarrelSize.X / 2, height = BarrelSize.Y;
        // Bulging staves: two frusta meeting at the middle.
        b.Cylinder(new Vector3(0, 0, 0), r * 0.86f, r, height / 2, 12, Palette.Wood, Palette.WoodDark);
        b.Cylinder(new Vector3(0, height / 2, 0), r, r * 0.86f, height / 2, 12, Palette.Wood, Palette.WoodDark);
        foreach (float y in new[] { 0.1f, 0.36f, 0.64f, 0.9f })
        {
            float k = 1f - MathF.Abs(y - 0.5f) * 2f * 0.14f;
            b.Cylinder(new Vector3(0, y * height - 0.03f, 0), r * k + 0.012f, r * k + 0.012f, 0.06f, 12, Palette.MetalDark);
        }
        b.Cylinder(new Vector3(0, height - 0.005f, 0), r * 0.6f, r * 0.6f, 0.012f, 12, Palette.WoodLight); // lid
        return b.Build();
    });

    public static Mesh VendingMachineMesh() => MeshCache.Get("Prop/VendingMachine", () =>
    {
        var b = new MeshBuilder("Vending machine");
        var size = VendingMachineSize;
        var body = new Color(0.86f, 0.3f, 0.33f);
        float front = -size.Z / 2;
        b.Box(new Vector3(0, size.Y / 2, 0), size, body);
        b.Box(new Vector3(0, size.Y - 0.09f, front - 0.01f), new Vector3(size.X - 0.1f, 0.14f, 0.02f), Palette.White); // sign
        b.Box(new Vector3(0, size.Y - 0.09f, front - 0.02f), new Vector3(0.5f, 0.05f, 0.01f), body);
        // Window with rows of cans.
        b.Box(new Vector3(-0.1f, 1.15f, front - 0.01f), new Vector3(0.62f, 0.95f, 0.02f), Palette.GlassDark);
        Color[] cans = [Palette.Shirts[0], Palette.Shirts[1], Palette.Shirts[2], Palette.Shirts[3], Palette.Shirts[5]];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                b.Box(new Vector3(-0.34f + col * 0.12f, 0.8f + row * 0.22f, front - 0.025f), new Vector3(0.08f, 0.14f, 0.02f), cans[(row + col) % cans.Length]);
        // Buttons, coin slot and the tray below.
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(0.33f, 1.35f - i * 0.12f, front - 0.015f), new Vector3(0.1f, 0.06f, 0.03f), Palette.White);
        b.Box(new Vector3(0.33f, 0.8f, front - 0.015f), new Vector3(0.06f, 0.14f, 0.03f), Palette.Ink);
        b.Box(new Vector3(-0.1f, 0.4f, front - 0.015f), new Vector3(0.55f, 0.16f, 0.03f), Palette.Ink);
        b.Box(new Vector3(0, 0.04f, 0), new Vector3(size.X + 0.02f, 0.08f, size.Z + 0.02f), Palette.MetalDark); // plinth
        return b.Build();
    });
}
