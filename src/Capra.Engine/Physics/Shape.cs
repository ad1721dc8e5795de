using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// A live collider as the world sees it, in the world's dense shape array. What the pairing reads of
/// every shape every step comes first (in one cache line), the geometry after it.
/// </summary>
internal struct Shape
{
    /// <summary>Slot of the body that carries the shape, or -1 when static.</summary>
    public int Body;

    /// <summary>The collider's id, for pair keys without a trip to the collider object.</summary>
    public int Id;
    public int Layer;

    /// <summary>Counts rebuilds of the shape's geometry (other than moving with its body).</summary>
    public int Version;

    /// <summary>Entry in the grid of resting shapes (statics and sleeping bodies), or -1.</summary>
    public int Proxy;
    public float Friction, Restitution, RollingResistance;
    public bool IsTrigger;

    /// <summary>The collider sits on a child of its body's object: its offset is read again each step.</summary>
    public bool OnChild;
    public Vector3 Min, Max;

    public ShapeGeometry World;

    /// <summary>Relative to the body's centre-of-mass frame; for a static collider, relative to its transform.</summary>
    public ShapeGeometry Local;

    /// <summary>The transform pose the static shape was built from, to notice when game code moves it.</summary>
    public Vector3 SourcePosition, SourceScale;
    public Quaternion SourceRotation;

    public readonly bool IsStatic => Body < 0;

    public void UpdateBounds()
    {
        var b = World.Bounds();
        Min = b.Min;
        Max = b.Max;
    }
}
