using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra.Physics;

/// <summary>A 3 x 3 matrix in rows, for inertia tensors and rotations; column vectors (M * v).</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static Mat3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

    /// <summary>The rotation matrix of a unit quaternion: columns are the rotated axes.</summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Mat3(
            new Vector3(1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy)),
            new Vector3(2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx)),
            new Vector3(2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy)));
    }

    public readonly Vector3 Col0 => new(R0.X, R1.X, R2.X);
    public readonly Vector3 Col1 => new(R0.Y, R1.Y, R2.Y);
    public readonly Vector3 Col2 => new(R0.Z, R1.Z, R2.Z);

    public readonly Vector3 Col(int k) => k == 0 ? Col0 : k == 1 ? Col1 : Col2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    /// <summary>Transpose(M) * v: for a rotation, the inverse rotation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 TransposeTransform(Vector3 v) => R0 * v.X + R1 * v.Y + R2 * v.Z;

    public readonly Mat3 Transposed() => new(Col0, Col1, Col2);

    public static Mat3 operator *(Mat3 a, Mat3 b)
    {
        var t = b.Transposed();
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, t.R0), Vector3.Dot(a.R0, t.R1), Vector3.Dot(a.R0, t.R2)),
            new Vector3(Vector3.Dot(a.R1, t.R0), Vector3.Dot(a.R1, t.R1), Vector3.Dot(a.R1, t.R2)),
            new Vector3(Vector3.Dot(a.R2, t.R0), Vector3.Dot(a.R2, t.R1), Vector3.Dot(a.R2, t.R2)));
    }

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);

    public static Mat3 operator *(Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    /// <summary>R * M * Transpose(R): a body-frame tensor seen in the world.</summary>
    public static Mat3 Rotate(in Mat3 rotation, in Mat3 tensor) => rotation * tensor * rotation.Transposed();

    /// <summary>
    /// R * T * Transpose(R) for a symmetric tensor T (an inertia): the product is symmetric too, so
    /// six of its nine entries are worked out. A third of the work of <see cref="Rotate"/>, once a
    /// step for every moving body.
    /// </summary>
    public static Mat3 RotateSymmetric(in Mat3 rotation, in Mat3 tensor)
    {
        var m0 = tensor.R0 * rotation.R0.X + tensor.R1 * rotation.R0.Y + tensor.R2 * rotation.R0.Z;
        var m1 = tensor.R0 * rotation.R1.X + tensor.R1 * rotation.R1.Y + tensor.R2 * rotation.R1.Z;
        var m2 = tensor.R0 * rotation.R2.X + tensor.R1 * rotation.R2.Y + tensor.R2 * rotation.R2.Z;
        float xx = Vector3.Dot(m0, rotation.R0), xy = Vector3.Dot(m0, rotation.R1), xz = Vector3.Dot(m0, rotation.R2);
        float yy = Vector3.Dot(m1, rotation.R1), yz = Vector3.Dot(m1, rotation.R2), zz = Vector3.Dot(m2, rotation.R2);
        return new Mat3(new Vector3(xx, xy, xz), new Vector3(xy, yy, yz), new Vector3(xz, yz, zz));
    }

    /// <summary>The inverse, or zero when the matrix is singular (a locked or massless body).</summary>
    public readonly Mat3 Inverse()
    {
        var c0 = Vector3.Cross(R1, R2);
        float det = Vector3.Dot(R0, c0);
        if (MathF.Abs(det) < 1e-30f) return default;
        var c1 = Vector3.Cross(R2, R0);
        var c2 = Vector3.Cross(R0, R1);
        float inv = 1f / det;
        // The inverse's columns are the cross products divided by the determinant.
        return new Mat3(c0 * inv, c1 * inv, c2 * inv).Transposed();
    }

    /// <summary>Zeroes the rows and columns of locked axes (mask 1 = free, 0 = locked).</summary>
    public readonly Mat3 Masked(Vector3 free) => new(R0 * free * free.X, R1 * free * free.Y, R2 * free * free.Z);

    /// <summary>Inertia of a point mass at offset r (for the parallel axis theorem), per unit mass.</summary>
    public static Mat3 PointInertia(Vector3 r)
    {
        float rr = r.LengthSquared();
        return new Mat3(
            new Vector3(rr - r.X * r.X, -r.X * r.Y, -r.X * r.Z),
            new Vector3(-r.Y * r.X, rr - r.Y * r.Y, -r.Y * r.Z),
            new Vector3(-r.Z * r.X, -r.Z * r.Y, rr - r.Z * r.Z));
    }
}
