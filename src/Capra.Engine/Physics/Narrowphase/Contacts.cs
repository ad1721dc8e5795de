/*
 * Builds the contact manifold for a pair of spheres, capsules or boxes. Collide clears the point
 * count and puts the pair in kind order, and Ordered picks the routine for that pair, so a mixed
 * pair needs code for one order only. A routine that finds the shapes farther apart than the
 * margin returns without adding a point. Otherwise it sets one shared normal and adds points, each
 * with a separation that is negative when the shapes overlap. The caller's manifold is the only
 * state written.
 */
using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// Contact generation between two shapes: the points where they touch or come within
/// <c>margin</c> of each other (speculative points, which let the solver stop a fast body on
/// the surface instead of inside it). The normal points from the first shape to the second.
/// </summary>
internal static partial class Contacts
{
    /// <summary>
    /// Only the point count is reset, so after a miss the normal is a leftover and means nothing;
    /// check PointCount before reading it.
    /// </summary>
    public static void Collide(in ShapeGeometry a, in ShapeGeometry b, float margin, ref Manifold m)
    {
        m.PointCount = 0;
        // Relies on ShapeKind ranking Sphere, Capsule, Box in that order. With another ranking,
        // mixed pairs would miss their cases in Ordered and fall through to Boxes.
        if (a.Kind <= b.Kind)
        {
            Ordered(a, b, margin, ref m);
        }
        else
        {
            Ordered(b, a, margin, ref m);
            // The swapped call produced a normal from b to a. Points and separations do not depend
            // on the order, so only the normal is turned round.
            m.Normal = -m.Normal;
        }
    }

    private static void Ordered(in ShapeGeometry a, in ShapeGeometry b, float margin, ref Manifold m)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                Spheres(a.Center, a.Radius, b.Center, b.Radius, margin, ref m);
                break;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                SphereCapsule(a, b, margin, ref m);
                break;
            case (ShapeKind.Sphere, ShapeKind.Box):
                SphereBox(a, b, margin, ref m);
                break;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                Capsules(a, b, margin, ref m);
                break;
            case (ShapeKind.Capsule, ShapeKind.Box):
                CapsuleBox(a, b, margin, ref m);
                break;
            default:
                // Any pair not listed above lands here, so a new shape kind needs its own cases
                // first.
                Boxes(a, b, margin, ref m);
                break;
        }
    }

    private static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref Manifold m)
    {
        var d = cb - ca;
        float distanceSquared = d.LengthSquared();
        float reach = ra + rb + margin;
        if (distanceSquared > reach * reach) return;
        float distance = MathF.Sqrt(distanceSquared);
        // Coincident centres give no direction, and dividing by zero would spread NaN, so an
        // arbitrary unit normal stands in.
        var n = distance > 1e-6f ? d / distance : Vector3.UnitY;
        float separation = distance - ra - rb;
        m.Normal = n;
        // The point lies midway between the two surfaces. With both radii 1 and centres 1.8 apart,
        // the separation is -0.2 and the point sits 0.9 from ca, between surfaces at 1.0 and 0.8.
        m.Add(ca + n * (ra + separation * 0.5f), separation);
    }

    private static void SphereCapsule(in ShapeGeometry sphere, in ShapeGeometry capsule, float margin, ref Manifold m)
    {
        var axis = capsule.AxisY;
        // The capsule acts as a sphere centred on the point of its segment nearest the sphere.
        // Math.Clamp throws if HalfSegment is negative.
        float t = Math.Clamp(Vector3.Dot(sphere.Center - capsule.Center, axis), -capsule.HalfSegment, capsule.HalfSegment);
        Spheres(sphere.Center, sphere.Radius, capsule.Center + axis * t, capsule.Radius, margin, ref m);
    }

    private static void SphereBox(in ShapeGeometry sphere, in ShapeGeometry box, float margin, ref Manifold m)
    {
        var h = box.HalfExtents;
        // In the box's frame the box is axis-aligned, so a clamp yields its nearest point, and
        // leaves a centre inside the box unchanged.
        var local = box.Axes.TransposeTransform(sphere.Center - box.Center);
        var clamped = Vector3.Clamp(local, -h, h);
        var d = local - clamped;
        float distanceSquared = d.LengthSquared();
        Vector3 outward;
        float separation;
        if (distanceSquared > 1e-12f)
        {
            float reach = sphere.Radius + margin;
            if (distanceSquared > reach * reach) return;
            float distance = MathF.Sqrt(distanceSquared);
            outward = d / distance;
            separation = distance - sphere.Radius;
        }
        else
        {
            // The centre is inside the box: push out through the nearest face.
            var depth = h - Vector3.Abs(local);
            // For half extents of 1 and local (0.2, 0.9, -0.3), depth is (0.8, 0.1, 0.7), so Y
            // wins: outward is +Y, the surface point is (0.2, 1, -0.3) and separation is -0.1
            // minus the radius.
            int k = depth.X < depth.Y ? (depth.X < depth.Z ? 0 : 2) : (depth.Y < depth.Z ? 1 : 2);
            float sign = Component(local, k) >= 0 ? 1f : -1f;
            outward = Axis(k) * sign;
            separation = -Component(depth, k) - sphere.Radius;
            clamped = SetComponent(local, k, sign * Component(h, k));
        }
        var worldOut = box.Axes.Transform(outward);
        var surface = box.Center + box.Axes.Transform(clamped);
        // Outward runs from box to sphere, but the sphere is the first shape here, hence the
        // negation.
        m.Normal = -worldOut;
        m.Add(surface + worldOut * (separation * 0.5f), separation);
    }

    private static void Capsules(in ShapeGeometry a, in ShapeGeometry b, float margin, ref Manifold m)
    {
        var ua = a.AxisY;
        var ub = b.AxisY;
        var a0 = a.Center - ua * a.HalfSegment;
        var a1 = a.Center + ua * a.HalfSegment;
        var b0 = b.Center - ub * b.HalfSegment;
        var b1 = b.Center + ub * b.HalfSegment;
        ClosestPointsOfSegments(a0, a1, b0, b1, out var qa, out var qb);
        var d = qb - qa;
        float distanceSquared = d.LengthSquared();
        float radii = a.Radius + b.Radius;
        if (distanceSquared > (radii + margin) * (radii + margin)) return;
        float distance = MathF.Sqrt(distanceSquared);
        Vector3 n;
        if (distance > 1e-6f) n = d / distance;
        else
        {
            // Where the segments cross, the normal is perpendicular to both. Parallel axes make
            // that product vanish, so ua is crossed with a world axis it is not close to, keeping
            // Normalize away from a zero vector.
            n = Vector3.Cross(ua, ub);
            if (n.LengthSquared() < 1e-8f) n = Vector3.Cross(ua, MathF.Abs(ua.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            n = Vector3.Normalize(n);
        }
        m.Normal = n;

        // Side by side: two points over the shared stretch, so that the pair does not roll on one point.
        if (MathF.Abs(Vector3.Dot(ua, ub)) > 0.98f && a.HalfSegment > 1e-4f && b.HalfSegment > 1e-4f)
        {
            float s0 = Vector3.Dot(b0 - a.Center, ua), s1 = Vector3.Dot(b1 - a.Center, ua);
            // Min and Max put the ends in order when the axes point opposite ways. With a half
            // segment of 1 and B spanning 0.5 to 2.5, the shared stretch is 0.5 to 1; capsules
            // lying end to end have none and get the single point below.
            float lo = MathF.Max(-a.HalfSegment, MathF.Min(s0, s1));
            float hi = MathF.Min(a.HalfSegment, MathF.Max(s0, s1));
            if (hi - lo > 1e-3f)
            {
                for (int k = 0; k < 2; k++)
                {
                    var pa = a.Center + ua * (k == 0 ? lo : hi);
                    float tb = Math.Clamp(Vector3.Dot(pa - b.Center, ub), -b.HalfSegment, b.HalfSegment);
                    var pb = b.Center + ub * tb;
                    // Measured along n at each end, so slightly tilted capsules get a different
                    // separation at each point.
                    float separation = Vector3.Dot(pb - pa, n) - radii;
                    if (separation < margin) m.Add(pa + n * (a.Radius + separation * 0.5f), separation);
                }
                if (m.PointCount > 0) return;
            }
        }
        float s = distance - radii;
        m.Add(qa + n * (a.Radius + s * 0.5f), s);
    }

    /// <summary>Closest points of segments p0-p1 and q0-q1.</summary>
    public static void ClosestPointsOfSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            onP = p0;
            onQ = q0;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // Parallel segments have no unique answer, so s starts at the middle and the
                // clamping of t below corrects it.
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0.5f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    // Once t is pinned to an end, s must be solved again for that end. For P from
                    // x = 0 to 4 and Q from x = 5 to 9, s = 0.5 gives t = -0.75; t becomes 0 and s
                    // becomes 1, the facing ends.
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    internal static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    /// <summary>
    /// The vector is passed by value, so the caller's copy stays as it was and the result must be
    /// used.
    /// </summary>
    internal static Vector3 SetComponent(Vector3 v, int k, float value)
    {
        if (k == 0) v.X = value;
        else if (k == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    internal static Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
