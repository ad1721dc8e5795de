using System.Numerics;

namespace Capra.Rendering;

/// <summary>
/// Where blob shadows land, and how dark they are. Without a ground probe a shadow lies at
/// <see cref="DefaultGroundHeight"/>; a level or the physics world can set <see cref="GroundHeightAt"/>
/// to a ray cast straight down (null: no ground there, so no shadow).
/// </summary>
public sealed class BlobShadows
{
    public Func<Vector3, float?>? GroundHeightAt { get; set; }
    public float DefaultGroundHeight { get; set; }

    /// <summary>Opacity of a shadow at the centre, for an object resting on the ground.</summary>
    public float Strength { get; set; } = 0.45f;

    /// <summary>Height above the ground at which a shadow has faded away.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>How far above the ground the disc lies, so that kerbs, road markings and the ground itself never hide it.</summary>
    public float Lift { get; set; } = 0.06f;

    /// <summary>A unit disc, opaque in the middle and fading to nothing at the rim; the instance colour's alpha sets its darkness.</summary>
    public static Mesh Disc { get; } = BuildDisc();

    /// <summary>
    /// Lands shadows on whatever the physics world holds on <paramref name="groundLayers"/> (a
    /// layer mask): a ray straight down from just above each shadow's caster. Keep moving bodies
    /// off those layers, or a caster would shadow itself.
    /// </summary>
    public void UsePhysicsGround(int groundLayers, float maxDrop = 50f) =>
        GroundHeightAt = p => Engine.Current.Physics.Raycast(p + new Vector3(0, 0.25f, 0), -Vector3.UnitY, out var hit, maxDrop + 0.25f, groundLayers)
            ? hit.Point.Y
            : null;

    internal float? GroundBelow(Vector3 point) =>
        GroundHeightAt is { } probe ? probe(point) : DefaultGroundHeight;

    private static Mesh BuildDisc()
    {
        var b = new MeshBuilder("BlobShadow");
        var core = Color.Black;
        var mid = Color.Black.WithAlpha(0.55f);
        var rim = Color.Black.WithAlpha(0f);
        b.Disc(Vector3.Zero, 0.55f, 20, core, mid);
        b.Ring(Vector3.Zero, 0.55f, 1f, 20, mid, rim);
        return b.Build();
    }
}
