using System.Numerics;

namespace Capra;

/// <summary>What a behaviour learns when its object begins to touch another.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The object that was touched.</summary>
    public SceneObject Other { get; }
    public string Tag => Other.Tag;
    public Transform Transform => Other.Transform;

    /// <summary>World contact point and the normal pointing from the other object towards this one.</summary>
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
