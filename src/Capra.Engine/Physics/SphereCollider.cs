using System.Numerics;

namespace Capra.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetDimension(ref radius, value);
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override ShapeGeometry LocalGeometry(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return ShapeGeometry.Sphere(Center * lossyScale, MathF.Max(radius * s, ShapeGeometry.MinimumSize));
    }
}
