/*
 * Models the town's own buildings and furniture out of coloured primitives, with the colours baked
 * into the mesh. Each method passes MeshCache.Get a key and a function that fills a MeshBuilder,
 * and returns the resulting mesh. TownBuilder draws these meshes and sets colliders separately,
 * from the plan's footprints or its own numbers, so a change of outline here does not move what
 * the goat bumps into. Slab is the exception in colour: it is white, and tinted and stretched by
 * its user.
 */
using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content.Levels;

/// <summary>
/// The meshes of this town that the shared model set does not have: shops, the kiosk, market
/// stalls, the fountain, the silo, the pond, hay bales and the field's goals. Each is built once
/// and shared; each stands on the ground at its origin and faces -Z.
/// </summary>
public static class TownArt
{
    private static readonly Color Awning1 = new(0.9f, 0.35f, 0.3f), Awning2 = new(0.96f, 0.94f, 0.88f);
    private static readonly Color[] ShopWalls = [new(0.96f, 0.86f, 0.66f), new(0.78f, 0.88f, 0.95f), new(0.86f, 0.94f, 0.8f), new(0.98f, 0.8f, 0.78f)];

    public static Mesh Shop(int look, Vector2 size, float height) => MeshCache.Get($"Town/Shop/{look % ShopWalls.Length}/{size.X:0.#}x{size.Y:0.#}", () =>
    {
        var b = new MeshBuilder("Shop");
        var wall = ShopWalls[look % ShopWalls.Length];
        // The size is width across the front and depth behind it, so size.Y runs along Z; the box
        // is lifted by half its height to stand on the ground.
        b.Box(new Vector3(0, height / 2, 0), new Vector3(size.X, height, size.Y), wall);
        b.Box(new Vector3(0, height + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Y + 0.3f), Palette.StoneDark);
        // A big shop window and a door, then a striped awning over them.
        b.Box(new Vector3(-size.X * 0.18f, 1.5f, -size.Y / 2 - 0.02f), new Vector3(size.X * 0.5f, 1.7f, 0.06f), Palette.Glass);
        // Sunk 0.01 into the wall and standing 0.05 proud of it, so the two faces never share a
        // plane and flicker.
        b.Box(new Vector3(size.X * 0.3f, 1.1f, -size.Y / 2 - 0.02f), new Vector3(1.1f, 2.2f, 0.06f), Palette.Doors[look % Palette.Doors.Length]);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            // Centre of stripe i: on a shop 7 wide each stripe is 0.875, and the centres run from
            // -3.0625 to 3.0625.
            float x = -size.X / 2 + size.X * (i + 0.5f) / stripes;
            // The tilt drops the outer edge to about 2.53 and lifts the wall edge to about 2.97.
            // The using ends the transform before the next stripe, which sets its own.
            using (b.Push(new Vector3(x, 2.75f, -size.Y / 2 - 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)))
                b.Box(Vector3.Zero, new Vector3(size.X / stripes, 0.06f, 1.3f), i % 2 == 0 ? Awning1 : Awning2);
        }
        // The sign board over the awning.
        b.Box(new Vector3(0, 3.55f, -size.Y / 2 - 0.05f), new Vector3(size.X * 0.6f, 0.6f, 0.1f), Palette.Ink);
        // Starts at the board's front face and stands 0.02 out from it.
        b.Box(new Vector3(0, 3.55f, -size.Y / 2 - 0.11f), new Vector3(size.X * 0.5f, 0.3f, 0.02f), Palette.Gold);
        return b.Build();
    });

    public static Mesh Kiosk() => MeshCache.Get("Town/Kiosk", () =>
    {
        var b = new MeshBuilder("Kiosk");
        b.Box(new Vector3(0, 1.1f, 0), new Vector3(2.4f, 2.2f, 2.4f), new Color(0.35f, 0.62f, 0.52f));
        b.Box(new Vector3(0, 1.4f, -1.22f), new Vector3(1.6f, 0.8f, 0.05f), Palette.Glass);
        // Four sides tapering to a point make a pyramid. The eighth of a turn lines its corners up
        // with the walls' corners, and a corner radius of 2 puts the eaves at about 1.41, past the
        // walls at 1.2.
        b.Cylinder(new Vector3(0, 2.2f, 0), 2f, 0f, 0.8f, 4, new Color(0.9f, 0.4f, 0.3f), angleOffset: MathF.PI / 4);
        return b.Build();
    });

    public static Mesh MarketStall(int look) => MeshCache.Get($"Town/Stall/{look % 4}", () =>
    {
        var b = new MeshBuilder("Market stall");
        var cloth = look % 2 == 0 ? Awning1 : new Color(0.3f, 0.6f, 0.9f);
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(3f, 0.9f, 1.4f), Palette.Wood);
        foreach (float x in new[] { -1.4f, 1.4f })
        foreach (float z in new[] { -0.6f, 0.6f })
            b.Box(new Vector3(x, 1.3f, z), new Vector3(0.1f, 2.6f, 0.1f), Palette.WoodDark);
        // The cloth spans 2.5 to 3.0, so the tops of the posts, at 2.6, are hidden inside it.
        b.Prism(new Vector3(0, 2.75f, 0), new Vector3(3.3f, 0.5f, 1.9f), cloth, Awning2);
        // Fruit on the counter.
        for (int i = 0; i < 5; i++)
            b.Sphere(new Vector3(-1.1f + i * 0.55f, 1.02f, -0.2f), 0.16f, i % 2 == 0 ? new Color(0.95f, 0.55f, 0.2f) : new Color(0.5f, 0.78f, 0.3f), 0);
        return b.Build();
    });

    public static Mesh Fountain() => MeshCache.Get("Town/Fountain", () =>
    {
        var b = new MeshBuilder("Fountain");
        b.Cylinder(Vector3.Zero, TownPlan.FountainRadius, TownPlan.FountainRadius, 0.7f, 16, Palette.Stone, Palette.StoneDark);
        // The basin is solid, so the water is a thin disc laid on its top, leaving a stone rim 0.3
        // wide.
        b.Cylinder(new Vector3(0, 0.7f, 0), TownPlan.FountainRadius - 0.3f, TownPlan.FountainRadius - 0.3f, 0.02f, 16, new Color(0.45f, 0.7f, 0.95f));
        b.Cylinder(new Vector3(0, 0.7f, 0), 0.35f, 0.25f, 1.3f, 8, Palette.Stone);
        b.Cylinder(new Vector3(0, 2f, 0), 1.1f, 0.9f, 0.25f, 12, Palette.Stone);
        b.Sphere(new Vector3(0, 2.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.6f, 0.82f, 1f), 1);
        return b.Build();
    });

    public static Mesh Silo() => MeshCache.Get("Town/Silo", () =>
    {
        var b = new MeshBuilder("Silo");
        b.Cylinder(Vector3.Zero, 2f, 2f, 8f, 14, new Color(0.82f, 0.84f, 0.86f));
        // Bands at 2, 4 and 6, slightly wider than the wall so that they show.
        for (int i = 1; i < 4; i++) b.Cylinder(new Vector3(0, i * 2f, 0), 2.04f, 2.04f, 0.12f, 14, Palette.MetalDark);
        // Centred on the top of the wall: the lower half is hidden inside and the upper half forms
        // a dome up to 9.3.
        b.Sphere(new Vector3(0, 8f, 0), new Vector3(2f, 1.3f, 2f), new Color(0.7f, 0.3f, 0.25f), 1);
        return b.Build();
    });

    public static Mesh Pond() => MeshCache.Get("Town/Pond", () =>
    {
        var b = new MeshBuilder("Pond");
        // The rim begins where the water ends and lies 0.005 higher, both just above ground level.
        b.Ring(new Vector3(0, 0.035f, 0), TownPlan.PondRadius, TownPlan.PondRadius + 0.6f, 20, Palette.Stone);
        b.Disc(new Vector3(0, 0.03f, 0), TownPlan.PondRadius, 20, new Color(0.3f, 0.55f, 0.85f), new Color(0.45f, 0.72f, 0.92f));
        return b.Build();
    });

    public static Mesh HayBale() => MeshCache.Get("Town/HayBale", () =>
    {
        var b = new MeshBuilder("Hay bale");
        // The centre is as high as the radius, so the bale touches the ground.
        b.CylinderAlong(Vector3.UnitX, new Vector3(0, 0.55f, 0), 0.55f, 1.6f, 12, new Color(0.92f, 0.8f, 0.42f), new Color(0.85f, 0.7f, 0.35f));
        foreach (float x in new[] { -0.4f, 0.4f })
            b.CylinderAlong(Vector3.UnitX, new Vector3(x, 0.55f, 0), 0.57f, 0.06f, 12, new Color(0.7f, 0.55f, 0.3f));
        return b.Build();
    });

    public static Mesh Goal() => MeshCache.Get("Town/Goal", () =>
    {
        var b = new MeshBuilder("Goal");
        foreach (float x in new[] { -2.5f, 2.5f }) b.Box(new Vector3(x, 1.1f, 0), new Vector3(0.15f, 2.2f, 0.15f), Palette.White);
        // The bar is 5 between post centres plus one post's thickness, so its ends are flush with
        // the posts' outer sides.
        b.Box(new Vector3(0, 2.2f, 0), new Vector3(5.15f, 0.15f, 0.15f), Palette.White);
        return b.Build();
    });

    /// <summary>A flat, untextured slab of colour for the ground of a block.</summary>
    public static Mesh Slab() => MeshCache.Get("Town/Slab", () =>
    {
        var b = new MeshBuilder("Slab");
        // The top face is at y = 0, so stretching the height only moves the underside, and the
        // object's position sets the visible surface. The bottom face is left out because it lies
        // underneath.
        b.Box(new Vector3(0, -0.5f, 0), Vector3.One, Color.White, BoxFaces.Top | BoxFaces.Sides);
        return b.Build();
    });
}
