using System.Numerics;

namespace Capra.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths; negative values are taken as their magnitude.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!MathX.IsFinite(value)) return;
            size = Vector3.Abs(value);
            Changed(massToo: true);
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override ShapeGeometry LocalGeometry(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        return ShapeGeometry.Box(Center * lossyScale, Quaternion.Identity, Vector3.Max(size * scale * 0.5f, new Vector3(ShapeGeometry.MinimumSize)));
    }
}
