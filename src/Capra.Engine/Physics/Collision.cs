using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// What a behaviour learns when its object begins (or stops) touching another, or enters a trigger.
/// "The other" is the other side's rigid body object when it has one, else its collider's object.
/// A behaviour may keep it, unless its type says otherwise with <see cref="TransientCollisionAttribute"/>.
/// </summary>
public sealed class Collision
{
    public Collision(SceneObject other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    internal Collision(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
        : this(otherCollider.AttachedRigidBody?.SceneObject ?? otherCollider.SceneObject, point, normal, relativeVelocity)
    {
        ThisCollider = collider;
        Collider = otherCollider;
    }

    /// <summary>The object that was touched.</summary>
    public SceneObject Other { get; private set; }
    public string Tag => Other.Tag;
    public Transform Transform => Other.Transform;

    /// <summary>The other side's collider and body (none for a static collider).</summary>
    public Collider? Collider { get; private set; }
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>This side's collider.</summary>
    public Collider? ThisCollider { get; private set; }

    /// <summary>World contact point and the normal pointing from the other object towards this one.</summary>
    public Vector3 Point { get; private set; }
    public Vector3 Normal { get; private set; }

    /// <summary>Velocity of this side relative to the other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Refills a lent collision for its next call.</summary>
    internal void Refill(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = otherCollider.AttachedRigidBody?.SceneObject ?? otherCollider.SceneObject;
        ThisCollider = collider;
        Collider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>Lets go of the objects of a lent collision once its calls are over.</summary>
    internal void Release()
    {
        Other = null!;
        ThisCollider = null;
        Collider = null;
    }
}

/// <summary>
/// Marks a behaviour type whose contact callbacks read the <see cref="Collision"/> during the call
/// and never keep it: such behaviours are handed one reused object instead of a new one per
/// contact, so a crowd's touching costs no garbage. A behaviour that keeps what it is handed
/// (in a list, a routine, a closure) must not carry it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TransientCollisionAttribute : Attribute;
