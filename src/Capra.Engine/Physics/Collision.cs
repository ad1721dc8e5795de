using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// What a behaviour learns when its object begins (or stops) touching another, or enters a trigger.
/// "The other" is the other side's rigid body object when it has one, else its collider's object.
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
    public SceneObject Other { get; }
    public string Tag => Other.Tag;
    public Transform Transform => Other.Transform;

    /// <summary>The other side's collider and body (none for a static collider).</summary>
    public Collider? Collider { get; }
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>This side's collider.</summary>
    public Collider? ThisCollider { get; }

    /// <summary>World contact point and the normal pointing from the other object towards this one.</summary>
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    /// <summary>Velocity of this side relative to the other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
