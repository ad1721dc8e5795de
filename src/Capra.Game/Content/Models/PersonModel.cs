using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

public enum Gender
{
    Male,
    Female,
}

public enum HairStyle
{
    Short,
    Bald,
    Bob,
    Ponytail,
    Long,
}

/// <summary>
/// How a person looks. Men wear trousers and short hair and have broader shoulders; women wear a
/// skirt (<see cref="Lower"/> is its colour) and longer hair.
/// </summary>
public sealed record PersonLook(string Name, Gender Gender, Color Skin, Color Hair, HairStyle HairStyle, Color Shirt, Color Lower, Color Shoes);

/// <summary>
/// A low-poly person about 1.75 m tall, standing on the ground at the root's origin and looking
/// along -Z. Separate children for the animator: "Body" (with the blob shadow), "Head" (pivot at
/// the neck), "ArmL", "ArmR" (pivots at the shoulders) and "LegL", "LegR" (pivots at the hips).
/// Left is -X.
/// </summary>
public static class PersonModel
{
    public const float HipHeight = 0.86f;
    public const float NeckHeight = 1.5f;
    public const float ShoulderHeight = 1.42f;

    /// <summary>Where a marker floats over the head, in the root's space.</summary>
    public static readonly Vector3 MarkerAnchor = new(0, 2.15f, 0);

    public static readonly Vector3 ColliderSize = new(0.5f, 1.8f, 0.36f);
    public static readonly Vector3 ColliderCenter = new(0, 0.9f, 0);

    public static float ShoulderX(Gender gender) => gender == Gender.Male ? 0.28f : 0.245f;
    public static float HipX(Gender gender) => gender == Gender.Male ? 0.095f : 0.085f;

    public static void Build(SceneObject root, PersonLook look)
    {
        // The body is narrow: its shadow is spread wider to cover the feet and swinging arms.
        ModelParts.Part(root, "Body", Vector3.Zero, BodyMesh(look), blobShadow: true).GetComponent<MeshRenderer>()!.BlobShadowScale = 1.7f;
        ModelParts.Part(root, "Head", new Vector3(0, NeckHeight, 0), HeadMesh(look));
        var arm = ArmMesh(look);
        ModelParts.Part(root, "ArmL", new Vector3(-ShoulderX(look.Gender), ShoulderHeight, 0), arm);
        ModelParts.Part(root, "ArmR", new Vector3(ShoulderX(look.Gender), ShoulderHeight, 0), arm);
        var leg = LegMesh(look);
        ModelParts.Part(root, "LegL", new Vector3(-HipX(look.Gender), HipHeight, 0), leg);
        ModelParts.Part(root, "LegR", new Vector3(HipX(look.Gender), HipHeight, 0), leg);
    }

    public static Mesh BodyMesh(PersonLook look) => MeshCache.Get($"Person/{look.Name}/Body", () =>
    {
        var b = new MeshBuilder($"Person {look.Name} body");
        bool male = look.Gender == Gender.Male;
        if (male)
        {
            b.Box(new Vector3(0, 0.92f, 0), new Vector3(0.36f, 0.16f, 0.21f), look.Lower);                     // hips
            using (b.DetailOnly())
                b.Box(new Vector3(0, 0.995f, 0), new Vector3(0.365f, 0.03f, 0.215f), Palette.Ink);             // belt
            b.TaperedBox(new Vector3(0, 1.23f, 0), new Vector3(0.35f, 0.46f, 0.21f), new Vector2(0.46f, 0.25f), look.Shirt);
        }
        else
        {
            // A skirt that flares from the waist.
            b.TaperedBox(new Vector3(0, 0.8f, 0), new Vector3(0.46f, 0.36f, 0.34f), new Vector2(0.3f, 0.21f), look.Lower);
            b.TaperedBox(new Vector3(0, 1.225f, 0), new Vector3(0.29f, 0.49f, 0.19f), new Vector2(0.38f, 0.22f), look.Shirt);
        }
        b.Box(new Vector3(0, 1.475f, 0), new Vector3(0.11f, 0.07f, 0.11f), look.Skin); // neck
        return b.Build(lodDistance: 25f);
    });

    public static Mesh HeadMesh(PersonLook look) => MeshCache.Get($"Person/{look.Name}/Head", () =>
    {
        var b = new MeshBuilder($"Person {look.Name} head");
        var hair = look.Hair;
        b.Box(new Vector3(0, 0.16f, 0), new Vector3(0.25f, 0.27f, 0.25f), look.Skin);
        // Face: eyes, a nose, a smile, and ears; from afar, two dots for eyes are enough.
        using (b.DetailOnly())
        {
            foreach (float side in new[] { -1f, 1f })
                b.Box(new Vector3(side * 0.058f, 0.175f, -0.126f), new Vector3(0.035f, 0.045f, 0.01f), Palette.Ink);
            b.Box(new Vector3(0, 0.125f, -0.134f), new Vector3(0.04f, 0.05f, 0.03f), look.Skin * new Color(0.93f, 0.86f, 0.84f));
            b.Box(new Vector3(0, 0.07f, -0.126f), new Vector3(0.07f, 0.015f, 0.01f), new Color(0.72f, 0.32f, 0.3f));
            foreach (float side in new[] { -1f, 1f })
                b.Box(new Vector3(side * 0.13f, 0.15f, 0.01f), new Vector3(0.025f, 0.06f, 0.045f), look.Skin);
        }
        using (b.CoarseOnly())
            foreach (float side in new[] { -1f, 1f })
                b.Quad(new Vector3(side * 0.058f + 0.02f, 0.15f, -0.128f), new Vector3(side * 0.058f - 0.02f, 0.15f, -0.128f),
                    new Vector3(side * 0.058f - 0.02f, 0.2f, -0.128f), new Vector3(side * 0.058f + 0.02f, 0.2f, -0.128f), Palette.Ink);

        switch (look.HairStyle)
        {
            case HairStyle.Bald:
                b.Box(new Vector3(0, 0.15f, 0.115f), new Vector3(0.26f, 0.09f, 0.03f), hair); // a fringe round the back
                break;
            case HairStyle.Short:
                b.Box(new Vector3(0, 0.31f, 0.01f), new Vector3(0.27f, 0.06f, 0.27f), hair);
                b.Box(new Vector3(0, 0.22f, 0.118f), new Vector3(0.27f, 0.16f, 0.035f), hair);
                b.Box(new Vector3(0, 0.275f, -0.12f), new Vector3(0.26f, 0.05f, 0.03f), hair);
                break;
            default:
                b.Box(new Vector3(0, 0.315f, 0.005f), new Vector3(0.28f, 0.07f, 0.28f), hair);
                b.Box(new Vector3(0, 0.265f, -0.125f), new Vector3(0.27f, 0.06f, 0.035f), hair);  // fringe
                float length = look.HairStyle == HairStyle.Long ? 0.44f : 0.26f;
                b.Box(new Vector3(0, 0.3f - length / 2, 0.12f), new Vector3(0.29f, length, 0.05f), hair);
                foreach (float side in new[] { -1f, 1f })
                    b.Box(new Vector3(side * 0.135f, 0.3f - length / 2 + 0.02f, 0.02f), new Vector3(0.035f, length - 0.04f, 0.2f), hair);
                if (look.HairStyle == HairStyle.Ponytail)
                    using (b.Push(Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0, 0.27f, 0.15f)))
                        b.TaperedBox(new Vector3(0, -0.12f, 0.04f), new Vector3(0.08f, 0.26f, 0.08f), new Vector2(0.1f, 0.1f), hair);
                break;
        }
        return b.Build(lodDistance: 25f);
    });

    /// <summary>An arm hanging from its shoulder at the origin: sleeve, forearm, hand.</summary>
    public static Mesh ArmMesh(PersonLook look) => MeshCache.Get($"Person/{look.Name}/Arm", () =>
    {
        var b = new MeshBuilder($"Person {look.Name} arm");
        bool male = look.Gender == Gender.Male;
        float w = male ? 0.105f : 0.09f;
        b.Box(new Vector3(0, -0.13f, 0), new Vector3(w + 0.01f, 0.3f, w + 0.015f), look.Shirt);
        b.Box(new Vector3(0, -0.4f, 0), new Vector3(w - 0.01f, 0.26f, w - 0.005f), look.Skin);
        b.Box(new Vector3(0, -0.575f, -0.005f), new Vector3(w, 0.1f, w + 0.01f), look.Skin);
        return b.Build();
    });

    /// <summary>A leg hanging from its hip at the origin: trousers (or bare below a skirt) and a shoe.</summary>
    public static Mesh LegMesh(PersonLook look) => MeshCache.Get($"Person/{look.Name}/Leg", () =>
    {
        var b = new MeshBuilder($"Person {look.Name} leg");
        bool male = look.Gender == Gender.Male;
        float w = male ? 0.15f : 0.12f;
        var cloth = male ? look.Lower : look.Skin;
        b.TaperedBox(new Vector3(0, -0.39f, 0), new Vector3(w - 0.02f, 0.78f, w - 0.01f), new Vector2(w, w + 0.01f), cloth);
        b.Box(new Vector3(0, -0.815f, -0.035f), new Vector3(w + 0.01f, 0.09f, 0.25f), look.Shoes);
        return b.Build();
    });
}
