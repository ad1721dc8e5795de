using System.Numerics;

namespace Capra.Physics;

/// <summary>Where a ray or sphere cast struck a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The contact point in world space (for a sphere cast, on the struck surface).</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the point, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far along the direction the ray (or the sphere's centre) travelled.</summary>
    public float Distance { get; }

    public Collider Collider { get; }
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The struck body's transform, or the collider's for a static collider.</summary>
    public Transform Transform => (RigidBody?.Transform ?? Collider.Transform);
    public SceneObject SceneObject => Transform.SceneObject;
}
