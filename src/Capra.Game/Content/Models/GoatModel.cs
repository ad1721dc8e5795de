using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

public enum HornStyle
{
    /// <summary>Short horns that sweep back and curl down a little.</summary>
    Swept,

    /// <summary>Straight spikes leaning back.</summary>
    Spikes,

    /// <summary>Long horns that arc back in a wide curve.</summary>
    Scimitar,

    /// <summary>Heavy ram's horns that curl round beside the ears.</summary>
    Ram,

    /// <summary>Small nubs.</summary>
    Nubs,
}

/// <summary>How a goat looks: coat, the lighter accent of its muzzle, belly and socks, horns and beard.</summary>
public sealed record GoatLook(string Name, Color Coat, Color Accent, Color Horn, HornStyle Horns, bool Beard = true, Color? Hoof = null)
{
    public Color HoofColor => Hoof ?? new Color(0.24f, 0.2f, 0.19f);
}

/// <summary>
/// A low-poly goat, about 1.3 m long and 1.4 m tall to the horn tips, standing on the ground at
/// its root's origin and looking along -Z. The parts are separate children so that an animator can
/// move them: "Body" (with the blob shadow), "Head" (pivot at the top of the neck's base), "Tail",
/// and the legs "LegFL", "LegFR", "LegBL", "LegBR", each pivoting at its hip.
/// </summary>
public static class GoatModel
{
    public const float HipHeight = 0.56f;
    public static readonly Vector3 HeadPivot = new(0, 0.95f, -0.44f);
    public static readonly Vector3 TailPivot = new(0, 0.98f, 0.5f);

    /// <summary>Hip positions, in the order front left, front right, back left, back right (left is -X).</summary>
    public static readonly (string Name, Vector3 Hip)[] Legs =
    [
        ("LegFL", new Vector3(-0.15f, HipHeight, -0.34f)),
        ("LegFR", new Vector3(0.15f, HipHeight, -0.34f)),
        ("LegBL", new Vector3(-0.15f, HipHeight, 0.36f)),
        ("LegBR", new Vector3(0.15f, HipHeight, 0.36f)),
    ];

    /// <summary>A box collider that fits the body and legs (not the head), centred in the root's space.</summary>
    public static readonly Vector3 ColliderSize = new(0.5f, 1.0f, 1.1f);
    public static readonly Vector3 ColliderCenter = new(0, 0.5f, -0.05f);

    /// <summary>Adds the goat's parts to <paramref name="root"/>, which stays free for colliders and game components.</summary>
    public static void Build(SceneObject root, GoatLook look)
    {
        ModelParts.Part(root, "Body", Vector3.Zero, BodyMesh(look), blobShadow: true);
        ModelParts.Part(root, "Head", HeadPivot, HeadMesh(look));
        ModelParts.Part(root, "Tail", TailPivot, TailMesh(look));
        var leg = LegMesh(look);
        foreach (var (name, hip) in Legs) ModelParts.Part(root, name, hip, leg);
    }

    public static Mesh BodyMesh(GoatLook look) => MeshCache.Get($"Goat/{look.Name}/Body", () =>
    {
        var b = new MeshBuilder($"Goat {look.Name} body");
        // A barrel of a body: wider in the middle than at the back, tapering towards the top.
        b.TaperedBox(new Vector3(0, 0.8f, 0.02f), new Vector3(0.48f, 0.46f, 1.04f), new Vector2(0.4f, 0.94f), look.Coat);
        b.TaperedBox(new Vector3(0, 0.86f, -0.42f), new Vector3(0.46f, 0.42f, 0.22f), new Vector2(0.36f, 0.18f), look.Coat); // chest
        b.Box(new Vector3(0, 0.565f, 0.02f), new Vector3(0.38f, 0.04f, 0.76f), look.Accent); // belly
        b.Box(new Vector3(0, 1.0f, 0.4f), new Vector3(0.32f, 0.1f, 0.22f), look.Coat);      // rump
        return b.Build();
    });

    public static Mesh HeadMesh(GoatLook look) => MeshCache.Get($"Goat/{look.Name}/Head", () =>
    {
        var b = new MeshBuilder($"Goat {look.Name} head");
        var eye = Palette.Ink;
        // Neck, leaning forward out of the chest.
        using (b.Push(Matrix4x4.CreateRotationX(-0.4f)))
            b.TaperedBox(new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.38f, 0.28f), new Vector2(0.19f, 0.2f), look.Coat);
        // Skull, muzzle and nose.
        b.TaperedBox(new Vector3(0, 0.33f, -0.17f), new Vector3(0.28f, 0.24f, 0.32f), new Vector2(0.24f, 0.28f), look.Coat);
        b.TaperedBox(new Vector3(0, 0.27f, -0.38f), new Vector3(0.19f, 0.17f, 0.16f), new Vector2(0.16f, 0.14f), look.Accent);
        // Nose and eyes with a glint, close up; flat dark eyes from afar.
        using (b.DetailOnly())
        {
            b.Box(new Vector3(0, 0.33f, -0.462f), new Vector3(0.1f, 0.04f, 0.012f), Palette.Ink);
            foreach (float side in new[] { -1f, 1f })
            {
                b.Box(new Vector3(side * 0.132f, 0.38f, -0.24f), new Vector3(0.03f, 0.07f, 0.07f), eye);
                b.Box(new Vector3(side * 0.146f, 0.395f, -0.255f), new Vector3(0.006f, 0.022f, 0.022f), Color.White);
            }
        }
        using (b.CoarseOnly())
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * 0.1405f;
                var a = new Vector3(x, 0.345f, -0.205f);
                var c = new Vector3(x, 0.415f, -0.275f);
                if (side > 0) b.Quad(a, new Vector3(x, 0.345f, -0.275f), c, new Vector3(x, 0.415f, -0.205f), eye);
                else b.Quad(new Vector3(x, 0.345f, -0.275f), a, new Vector3(x, 0.415f, -0.205f), c, eye);
            }
        // Ears stick out sideways and droop a little; the inside is pink.
        foreach (float side in new[] { -1f, 1f })
        {
            using (b.Push(Matrix4x4.CreateRotationZ(side * -0.35f) * Matrix4x4.CreateTranslation(side * 0.15f, 0.39f, -0.08f)))
            {
                b.TaperedBox(new Vector3(side * 0.08f, 0, 0), new Vector3(0.16f, 0.045f, 0.1f), new Vector2(0.16f, 0.07f), look.Coat);
                using (b.DetailOnly())
                    b.Box(new Vector3(side * 0.085f, 0.024f, 0), new Vector3(0.11f, 0.006f, 0.05f), new Color(0.95f, 0.68f, 0.7f));
            }
        }
        foreach (float side in new[] { -1f, 1f }) Horn(b, look, side);
        if (look.Beard)
        {
            using (b.Push(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.2f, -0.36f)))
                b.Cylinder(Vector3.Zero, 0.05f, 0.012f, 0.16f, 5, look.Accent);
        }
        return b.Build(lodDistance: 25f);
    });

    public static Mesh TailMesh(GoatLook look) => MeshCache.Get($"Goat/{look.Name}/Tail", () =>
    {
        var b = new MeshBuilder($"Goat {look.Name} tail");
        using (b.Push(Matrix4x4.CreateRotationX(0.7f)))
            b.TaperedBox(new Vector3(0, 0.07f, 0), new Vector3(0.09f, 0.16f, 0.06f), new Vector2(0.05f, 0.04f), look.Coat);
        return b.Build();
    });

    /// <summary>One leg, hanging from its hip at the origin (its top tucked into the body) down to the ground: coat, a light sock and a dark hoof.</summary>
    public static Mesh LegMesh(GoatLook look) => MeshCache.Get($"Goat/{look.Name}/Leg", () =>
    {
        var b = new MeshBuilder($"Goat {look.Name} leg");
        float ground = -HipHeight;
        b.TaperedBox(new Vector3(0, (0.05f + ground + 0.17f) / 2, 0), new Vector3(0.1f, 0.05f - (ground + 0.17f), 0.11f), new Vector2(0.13f, 0.15f), look.Coat);
        b.Box(new Vector3(0, ground + 0.11f, 0), new Vector3(0.095f, 0.12f, 0.1f), look.Accent);
        b.TaperedBox(new Vector3(0, ground + 0.025f, -0.01f), new Vector3(0.12f, 0.05f, 0.13f), new Vector2(0.1f, 0.11f), look.HoofColor);
        return b.Build();
    });

    /// <summary>A horn as a chain of tapering segments, each turned a little further than the last.</summary>
    private static void Horn(MeshBuilder b, GoatLook look, float side)
    {
        var (segments, length, radius, back, outward, startOut) = look.Horns switch
        {
            HornStyle.Swept => (3, 0.075f, 0.04f, 0.5f, 0.1f, 0.3f),
            HornStyle.Spikes => (1, 0.24f, 0.042f, 0.0f, 0.0f, 0.25f),
            HornStyle.Scimitar => (5, 0.085f, 0.045f, 0.38f, 0.04f, 0.2f),
            HornStyle.Ram => (8, 0.07f, 0.062f, 0.68f, 0.1f, 0.5f),
            _ => (1, 0.06f, 0.035f, 0f, 0f, 0.2f),
        };
        float firstTilt = look.Horns == HornStyle.Spikes ? 0.6f : 0.25f;
        var at = Matrix4x4.CreateRotationX(firstTilt) * Matrix4x4.CreateRotationZ(-side * startOut) *
                 Matrix4x4.CreateTranslation(side * 0.075f, 0.44f, -0.12f);
        for (int i = 0; i < segments; i++)
        {
            float r0 = radius * (1f - i / (float)segments);
            float r1 = radius * (1f - (i + 1) / (float)segments);
            using (b.Push(at)) b.Cylinder(Vector3.Zero, r0, MathF.Max(r1, 0.006f), length + 0.01f, 6, look.Horn);
            at = Matrix4x4.CreateRotationX(back) * Matrix4x4.CreateRotationZ(-side * outward) * Matrix4x4.CreateTranslation(0, length, 0) * at;
        }
    }
}
