using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// One convex shape placed in a frame: a ball, a capsule along its local Y, or a box. The same
/// value describes a collider relative to its transform and, transformed, in the world.
/// </summary>
internal struct ShapeGeometry
{
    /// <summary>No shape gets thinner than this, so that a zero size never divides by zero.</summary>
    public const float MinimumSize = 1e-4f;

    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Mat3 Axes;
    public float Radius;
    public float HalfSegment;
    public Vector3 HalfExtents;

    public static ShapeGeometry Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Axes = Mat3.Identity, Radius = radius,
    };

    public static ShapeGeometry Capsule(Vector3 center, Quaternion rotation, float radius, float halfSegment) => new()
    {
        Kind = ShapeKind.Capsule, Center = center, Rotation = rotation, Axes = Mat3.FromQuaternion(rotation), Radius = radius, HalfSegment = halfSegment,
    };

    public static ShapeGeometry Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box, Center = center, Rotation = rotation, Axes = Mat3.FromQuaternion(rotation), HalfExtents = halfExtents,
    };

    /// <summary>This shape carried by a frame at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public readonly ShapeGeometry Transformed(Vector3 position, Quaternion rotation)
    {
        var result = this;
        result.Center = position + Vector3.Transform(Center, rotation);
        result.Rotation = Quaternion.Normalize(rotation * Rotation);
        result.Axes = Mat3.FromQuaternion(result.Rotation);
        return result;
    }

    /// <summary>The capsule's axis direction (its local Y in the frame of this value).</summary>
    public readonly Vector3 AxisY => Axes.Col1;

    public readonly Bounds Bounds()
    {
        Vector3 extent;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                extent = new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
                extent = Vector3.Abs(AxisY) * HalfSegment + new Vector3(Radius);
                break;
            default:
                extent = BoxExtent(Axes, HalfExtents);
                break;
        }
        return new Bounds(Center, extent * 2f);
    }

    /// <summary>Half size of the world box around an oriented box.</summary>
    public static Vector3 BoxExtent(in Mat3 axes, Vector3 half) =>
        new(Vector3.Dot(Vector3.Abs(axes.R0), half), Vector3.Dot(Vector3.Abs(axes.R1), half), Vector3.Dot(Vector3.Abs(axes.R2), half));

    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = point - Center;
                float l = d.Length();
                return l <= Radius ? point : Center + d * (Radius / l);
            }
            case ShapeKind.Capsule:
            {
                var axis = AxisY;
                float t = Math.Clamp(Vector3.Dot(point - Center, axis), -HalfSegment, HalfSegment);
                var onAxis = Center + axis * t;
                var d = point - onAxis;
                float l = d.Length();
                return l <= Radius ? point : onAxis + d * (Radius / l);
            }
            default:
            {
                var local = Axes.TransposeTransform(point - Center);
                var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                return Center + Axes.Transform(clamped);
            }
        }
    }

    /// <summary>
    /// The first crossing of a ray (unit <paramref name="direction"/>) with the surface within
    /// <paramref name="maxDistance"/>; a ray that starts inside the shape does not hit it.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Kind switch
        {
            ShapeKind.Sphere => RaySphere(origin, direction, Center, Radius, maxDistance, out distance, out normal),
            ShapeKind.Capsule => RayCapsule(origin, direction, Center, AxisY, HalfSegment, Radius, maxDistance, out distance, out normal),
            _ => RayBox(origin, direction, maxDistance, out distance, out normal),
        };

    /// <summary>A ball of <paramref name="radius"/> swept from <paramref name="origin"/>; a shape that already overlaps the ball is not hit.</summary>
    public readonly bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out Vector3 point)
    {
        bool hit;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(origin, direction, Center, Radius + radius, maxDistance, out distance, out normal);
                break;
            case ShapeKind.Capsule:
                hit = RayCapsule(origin, direction, Center, AxisY, HalfSegment, Radius + radius, maxDistance, out distance, out normal);
                break;
            default:
                hit = SweepBox(origin, radius, direction, maxDistance, out distance, out normal);
                break;
        }
        point = hit ? origin + direction * distance - normal * radius : default;
        return hit;
    }

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, direction);
        if (b > 0f) return false;
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0f);
        normal = Vector3.Normalize(origin + direction * distance - center);
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 center, Vector3 axis, float halfSegment, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Inside test: distance from the segment.
        float along = Math.Clamp(Vector3.Dot(origin - center, axis), -halfSegment, halfSegment);
        if (Vector3.DistanceSquared(origin, center + axis * along) <= radius * radius) return false;

        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // The side: an infinite cylinder, kept where the hit lies between the caps.
        var m = origin - center;
        var dPerp = direction - axis * Vector3.Dot(direction, axis);
        var mPerp = m - axis * Vector3.Dot(m, axis);
        float a = dPerp.LengthSquared();
        if (a > 1e-12f)
        {
            float b = Vector3.Dot(mPerp, dPerp);
            float c = mPerp.LengthSquared() - radius * radius;
            float discriminant = b * b - a * c;
            if (discriminant >= 0f)
            {
                float t = (-b - MathF.Sqrt(discriminant)) / a;
                if (t >= 0f)
                {
                    var p = origin + direction * t;
                    float h = Vector3.Dot(p - center, axis);
                    if (h >= -halfSegment && h <= halfSegment)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(p - (center + axis * h));
                    }
                }
            }
        }
        for (int end = -1; end <= 1; end += 2)
        {
            if (RaySphere(origin, direction, center + axis * (halfSegment * end), radius, best, out float t, out var n) && t < best)
            {
                best = t;
                bestNormal = n;
            }
        }
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private readonly bool RayBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        bool hit = RayLocalBox(Axes.TransposeTransform(origin - Center), Axes.TransposeTransform(direction), HalfExtents, maxDistance, out distance, out var local);
        normal = hit ? Axes.Transform(local) : default;
        return hit;
    }

    /// <summary>Slab test in the box's frame; the normal is the local face normal.</summary>
    public static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 half, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (axis < 0) return false;
        distance = tMin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>A ball swept against a box: the box grown by the radius, with rounded edges and corners.</summary>
    private readonly bool SweepBox(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = Axes.TransposeTransform(origin - Center);
        var d = Axes.TransposeTransform(direction);
        var h = HalfExtents;
        // Already touching: not a hit, as for rays that start inside.
        var clamped = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(clamped, o) <= radius * radius) return false;

        if (!RayLocalBox(o, d, h + new Vector3(radius), maxDistance, out float t, out var n)) return false;
        var p = o + d * t;
        // On a face (not an edge or corner region of the grown box): that is the answer.
        int outside = (MathF.Abs(p.X) > h.X ? 1 : 0) + (MathF.Abs(p.Y) > h.Y ? 1 : 0) + (MathF.Abs(p.Z) > h.Z ? 1 : 0);
        if (outside <= 1)
        {
            distance = t;
            normal = Axes.Transform(n);
            return true;
        }
        // Edge or corner region: the first of the twelve edge capsules that the ray meets.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            float halfLength = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            for (int corner = 0; corner < 4; corner++)
            {
                float su = (corner & 1) == 0 ? -1 : 1, sv = (corner & 2) == 0 ? -1 : 1;
                var c = axis == 0 ? new Vector3(0, su * h.Y, sv * h.Z) : axis == 1 ? new Vector3(su * h.X, 0, sv * h.Z) : new Vector3(su * h.X, sv * h.Y, 0);
                if (RayCapsule(o, d, c, dir, halfLength, radius, best, out float te, out var ne) && te < best)
                {
                    best = te;
                    bestNormal = ne;
                }
            }
        }
        if (best > maxDistance) return false;
        distance = best;
        normal = Axes.Transform(bestNormal);
        return true;
    }
}
