using System.Numerics;

namespace Capra.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// The shape of an object for contacts and queries. Without a rigid body on the object or a parent
/// the collider is static (level geometry, a ground); sizes follow the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;
    private float rollingResistance = 0.05f;
    private int layer;
    private Vector3 center;
    internal PhysicsWorld? world;
    internal int shape = -1;
    internal readonly int id = PhysicsIds.Next();

    /// <summary>The shape's centre in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!MathX.IsFinite(value)) return;
            center = value;
            Changed(massToo: true);
        }
    }

    /// <summary>A trigger reports overlaps (OnTrigger) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Changed(massToo: true);
        }
    }

    /// <summary>Coulomb friction coefficient; two colliders in contact use the geometric mean of theirs.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f;
            Changed(massToo: false);
        }
    }

    /// <summary>Restitution, 0 (dead) to 1 (fully elastic); two colliders in contact use the larger.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Changed(massToo: false);
        }
    }

    /// <summary>
    /// How much a ball or capsule rolling on this collider is slowed, as a fraction of the load
    /// (0 rolls for ever); two colliders in contact use the larger. Boxes do not roll.
    /// </summary>
    public float RollingResistance
    {
        get => rollingResistance;
        set
        {
            rollingResistance = float.IsFinite(value) ? Math.Max(0f, value) : 0.05f;
            Changed(massToo: false);
        }
    }

    /// <summary>Layer 0 to 31, for query masks and <see cref="PhysicsWorld.IgnoreLayerCollision"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                DebugLog.Warning($"{Name}: collider layer {value} is outside 0 to 31; keeping {layer}.");
                return;
            }
            layer = value;
            Changed(massToo: false);
        }
    }

    /// <summary>The body that this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>World-space box around the collider as of the last physics step (or now, for a collider outside the world).</summary>
    public Bounds Bounds => world is not null && shape >= 0 ? world.ShapeBounds(shape) : ComputeBounds();

    /// <summary>The closest point of the collider to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var geometry = WorldGeometry();
        return geometry.ClosestPoint(point);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !MathX.IsFinite(origin) || float.IsNaN(maxDistance)) return false;
        var geometry = WorldGeometry();
        if (!geometry.Raycast(origin, direction / length, maxDistance, out float t, out var normal)) return false;
        hit = new RaycastHit(origin + direction / length * t, normal, t, this);
        return true;
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Centre and rotation relative to the transform, and the scaled size parameters.</summary>
    internal abstract ShapeGeometry LocalGeometry(Vector3 lossyScale);

    internal ShapeGeometry WorldGeometry()
    {
        var t = Transform;
        var local = LocalGeometry(t.LossyScale);
        return local.Transformed(t.Position, t.Rotation);
    }

    private Bounds ComputeBounds() => WorldGeometry().Bounds();

    /// <summary>Size or settings changed: the world rebuilds the shape (and the body's mass when it matters).</summary>
    protected void Changed(bool massToo)
    {
        if (world is not null && shape >= 0) world.OnColliderChanged(this, massToo);
    }

    /// <summary>Sets a radius or length: non-finite values are refused, negative ones taken as their magnitude.</summary>
    protected void SetDimension(ref float field, float value)
    {
        if (!float.IsFinite(value)) return;
        field = MathF.Abs(value);
        Changed(massToo: true);
    }

    protected internal override void OnBecameLive() => Engine.Current.Physics.AddCollider(this);

    protected internal override void OnStoppedLive() => world?.RemoveCollider(this);
}
