using System.Numerics;

namespace Capra.Physics;

internal static partial class Contacts
{
    /// <summary>
    /// A capsule against a box, worked in the box's frame. A capsule lying on a face gets two
    /// points (the ends of its segment clipped to the face) so that it rests instead of rocking.
    /// </summary>
    private static void CapsuleBox(in ShapeGeometry capsule, in ShapeGeometry box, float margin, ref Manifold m)
    {
        var h = box.HalfExtents;
        float r = capsule.Radius;
        var axis = capsule.AxisY * capsule.HalfSegment;
        var p0 = box.Axes.TransposeTransform(capsule.Center - axis - box.Center);
        var d = box.Axes.TransposeTransform(axis * 2f);

        float t = ClosestOfSegmentToBox(p0, d, h, out float distanceSquared);
        float reach = r + margin;
        if (distanceSquared > reach * reach) return;

        int k;
        float sign;
        if (distanceSquared > 1e-10f)
        {
            var s = p0 + d * t;
            var q = Vector3.Clamp(s, -h, h);
            float distance = MathF.Sqrt(distanceSquared);
            var outward = (s - q) / distance;
            var abs = Vector3.Abs(outward);
            k = abs.X > abs.Y ? (abs.X > abs.Z ? 0 : 2) : (abs.Y > abs.Z ? 1 : 2);
            if (Component(abs, k) < 0.95f)
            {
                // Against an edge or a corner: one point along the shortest way.
                float separation = distance - r;
                var worldOut = box.Axes.Transform(outward);
                m.Normal = -worldOut;
                m.Add(box.Center + box.Axes.Transform(q) + worldOut * (separation * 0.5f), separation);
                return;
            }
            sign = Component(outward, k) >= 0 ? 1f : -1f;
        }
        else
        {
            // The segment passes through the box: leave through the face of least overlap.
            k = 0;
            sign = 1f;
            float best = float.NegativeInfinity;
            for (int i = 0; i < 3; i++)
            {
                float a = Component(p0, i), b = a + Component(d, i), hi = Component(h, i);
                float plus = MathF.Min(a, b) - r - hi;
                float minus = -MathF.Max(a, b) - r - hi;
                if (plus > best) { best = plus; k = i; sign = 1f; }
                if (minus > best) { best = minus; k = i; sign = -1f; }
            }
        }

        var face = Axis(k) * sign;
        var worldFace = box.Axes.Transform(face);
        m.Normal = -worldFace;
        float hk = Component(h, k);

        // The stretch of the segment above the face's rectangle.
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3 && t0 <= t1; i++)
        {
            if (i == k) continue;
            float a = Component(p0, i), di = Component(d, i), hi = Component(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (a < -hi || a > hi) t1 = -1f;
                continue;
            }
            float ta = (-hi - a) / di, tb = (hi - a) / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
        }
        if (t0 > t1)
        {
            t0 = t1 = t;
        }
        AddCapsuleFacePoint(box, p0 + d * t0, k, sign, hk, r, face, margin, ref m);
        if (t1 - t0 > 1e-4f) AddCapsuleFacePoint(box, p0 + d * t1, k, sign, hk, r, face, margin, ref m);
    }

    private static void AddCapsuleFacePoint(in ShapeGeometry box, Vector3 s, int k, float sign, float hk, float r, Vector3 face, float margin, ref Manifold m)
    {
        float separation = Component(s, k) * sign - hk - r;
        if (separation >= margin) return;
        var local = s - face * (r + separation * 0.5f);
        m.Add(box.Center + box.Axes.Transform(local), separation);
    }

    /// <summary>
    /// The parameter of the point of segment p0 + d·t (t in 0..1) nearest to the box of half size h at
    /// the origin, found exactly: between the places where the segment crosses the box's planes the
    /// squared distance is a plain quadratic.
    /// </summary>
    private static float ClosestOfSegmentToBox(Vector3 p0, Vector3 d, Vector3 h, out float distanceSquared)
    {
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = Component(d, k);
            if (MathF.Abs(dk) < 1e-12f) continue;
            float pk = Component(p0, k), hk = Component(h, k);
            float ta = (-hk - pk) / dk, tb = (hk - pk) / dk;
            if (ta > 0f && ta < 1f) cuts[n++] = ta;
            if (tb > 0f && tb < 1f) cuts[n++] = tb;
        }
        for (int i = 1; i < n; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }
            cuts[j + 1] = v;
        }

        float bestT = 0f;
        distanceSquared = float.PositiveInfinity;
        for (int i = 0; i + 1 < n; i++)
        {
            float ta = cuts[i], tb = cuts[i + 1];
            var mid = p0 + d * (0.5f * (ta + tb));
            float numerator = 0f, denominator = 0f;
            for (int k = 0; k < 3; k++)
            {
                float mk = Component(mid, k), hk = Component(h, k);
                float bound;
                if (mk > hk) bound = hk;
                else if (mk < -hk) bound = -hk;
                else continue;
                float dk = Component(d, k);
                numerator += (bound - Component(p0, k)) * dk;
                denominator += dk * dk;
            }
            float t = denominator > 1e-12f ? Math.Clamp(numerator / denominator, ta, tb) : 0.5f * (ta + tb);
            var s = p0 + d * t;
            float f = Vector3.DistanceSquared(s, Vector3.Clamp(s, -h, h));
            if (f < distanceSquared)
            {
                distanceSquared = f;
                bestT = t;
            }
        }
        return bestT;
    }
}
