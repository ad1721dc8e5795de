using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// A capsule along the object's local Y axis: <see cref="Height"/> end to end (caps included) and
/// <see cref="Radius"/>. The height scales with Y, the radius with the larger of X and Z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set => SetDimension(ref radius, value);
    }

    /// <summary>Total length including both caps; a height below twice the radius makes a ball.</summary>
    public float Height
    {
        get => height;
        set => SetDimension(ref height, value);
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override ShapeGeometry LocalGeometry(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        float r = MathF.Max(radius * MathF.Max(scale.X, scale.Z), ShapeGeometry.MinimumSize);
        float halfSegment = MathF.Max(0f, height * scale.Y * 0.5f - r);
        return ShapeGeometry.Capsule(Center * lossyScale, Quaternion.Identity, r, halfSegment);
    }
}
