using System.Numerics;

namespace Capra;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value)) return;
            radius = MathF.Abs(value);
            Changed(massToo: true);
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override ShapeGeometry LocalGeometry(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return ShapeGeometry.Sphere(center * lossyScale, MathF.Max(radius * s, ShapeGeometry.MinimumSize));
    }
}
