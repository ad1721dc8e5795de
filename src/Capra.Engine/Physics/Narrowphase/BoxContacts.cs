using System.Numerics;

namespace Capra.Physics;

internal static partial class Contacts
{
    /// <summary>
    /// Box against box by separating axes (three faces of each, nine edge pairs). A face contact
    /// clips the other box's most opposed face against the reference face, for up to four points;
    /// an edge contact gives the one point between the two edges.
    /// </summary>
    private static void Boxes(in ShapeGeometry a, in ShapeGeometry b, float margin, ref Manifold m)
    {
        var t = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        var a0 = a.Axes.Col0; var a1 = a.Axes.Col1; var a2 = a.Axes.Col2;
        var b0 = b.Axes.Col0; var b1 = b.Axes.Col1; var b2 = b.Axes.Col2;

        // |ai · bj|, with a little slack so that near-parallel edges do not fake a separating axis.
        var r0 = new Vector3(Vector3.Dot(a0, b0), Vector3.Dot(a0, b1), Vector3.Dot(a0, b2));
        var r1 = new Vector3(Vector3.Dot(a1, b0), Vector3.Dot(a1, b1), Vector3.Dot(a1, b2));
        var r2 = new Vector3(Vector3.Dot(a2, b0), Vector3.Dot(a2, b1), Vector3.Dot(a2, b2));
        var slack = new Vector3(1e-6f);
        var q0 = Vector3.Abs(r0) + slack;
        var q1 = Vector3.Abs(r1) + slack;
        var q2 = Vector3.Abs(r2) + slack;

        // Faces of A.
        var ta = new Vector3(Vector3.Dot(t, a0), Vector3.Dot(t, a1), Vector3.Dot(t, a2));
        var projB = new Vector3(Vector3.Dot(q0, hb), Vector3.Dot(q1, hb), Vector3.Dot(q2, hb));
        var sepA = Vector3.Abs(ta) - ha - projB;
        if (sepA.X > margin || sepA.Y > margin || sepA.Z > margin) return;

        // Faces of B.
        var tb = new Vector3(Vector3.Dot(t, b0), Vector3.Dot(t, b1), Vector3.Dot(t, b2));
        var projA = new Vector3(
            ha.X * q0.X + ha.Y * q1.X + ha.Z * q2.X,
            ha.X * q0.Y + ha.Y * q1.Y + ha.Z * q2.Y,
            ha.X * q0.Z + ha.Y * q1.Z + ha.Z * q2.Z);
        var sepB = Vector3.Abs(tb) - hb - projA;
        if (sepB.X > margin || sepB.Y > margin || sepB.Z > margin) return;

        int faceA = MaxIndex(sepA), faceB = MaxIndex(sepB);
        float bestA = Component(sepA, faceA), bestB = Component(sepB, faceB);

        // Edge pairs.
        float bestEdge = float.NegativeInfinity;
        int edgeA = -1, edgeB = -1;
        Vector3 edgeNormal = default;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a0 : i == 1 ? a1 : a2;
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b0 : j == 1 ? b1 : b2;
                var n = Vector3.Cross(ai, bj);
                float length = n.Length();
                if (length < 1e-3f) continue;
                n /= length;
                float separation = MathF.Abs(Vector3.Dot(t, n))
                    - (ha.X * MathF.Abs(Vector3.Dot(a0, n)) + ha.Y * MathF.Abs(Vector3.Dot(a1, n)) + ha.Z * MathF.Abs(Vector3.Dot(a2, n)))
                    - (hb.X * MathF.Abs(Vector3.Dot(b0, n)) + hb.Y * MathF.Abs(Vector3.Dot(b1, n)) + hb.Z * MathF.Abs(Vector3.Dot(b2, n)));
                if (separation > margin) return;
                if (separation > bestEdge)
                {
                    bestEdge = separation;
                    edgeA = i;
                    edgeB = j;
                    edgeNormal = Vector3.Dot(t, n) < 0 ? -n : n;
                }
            }
        }

        // Faces win unless an edge pair is clearly better: face contacts are the stable ones.
        bool referenceIsA = bestA >= bestB - 1e-3f;
        float bestFace = referenceIsA ? bestA : bestB;
        if (edgeA >= 0 && bestEdge > bestFace + 0.01f)
        {
            EdgeContact(a, b, edgeA, edgeB, edgeNormal, ref m);
            return;
        }
        if (referenceIsA)
        {
            float s = Component(ta, faceA) >= 0 ? 1f : -1f;
            FaceContact(a, b, faceA, s, margin, flip: false, ref m);
        }
        else
        {
            float s = Component(tb, faceB) >= 0 ? -1f : 1f;
            FaceContact(b, a, faceB, s, margin, flip: true, ref m);
        }
    }

    private static int MaxIndex(Vector3 v) => v.X >= v.Y ? (v.X >= v.Z ? 0 : 2) : (v.Y >= v.Z ? 1 : 2);

    private static void EdgeContact(in ShapeGeometry a, in ShapeGeometry b, int i, int j, Vector3 n, ref Manifold m)
    {
        var pa = a.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == i) continue;
            var axis = a.Axes.Col(k);
            pa += axis * (MathF.Sign(Vector3.Dot(n, axis)) * Component(a.HalfExtents, k));
        }
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == j) continue;
            var axis = b.Axes.Col(k);
            pb -= axis * (MathF.Sign(Vector3.Dot(n, axis)) * Component(b.HalfExtents, k));
        }
        var da = a.Axes.Col(i) * Component(a.HalfExtents, i);
        var db = b.Axes.Col(j) * Component(b.HalfExtents, j);
        ClosestPointsOfSegments(pa - da, pa + da, pb - db, pb + db, out var qa, out var qb);
        m.Normal = n;
        m.Add((qa + qb) * 0.5f, Vector3.Dot(qb - qa, n));
    }

    /// <summary>
    /// Clips the incident box's face most opposed to the reference face against that face's
    /// rectangle. <paramref name="sign"/> picks the side of the reference box facing the other box.
    /// </summary>
    private static void FaceContact(in ShapeGeometry reference, in ShapeGeometry incident, int face, float sign, float margin, bool flip, ref Manifold m)
    {
        var n = reference.Axes.Col(face) * sign; // out of the reference face, towards the incident box
        int u = face == 0 ? 1 : 0, v = face == 2 ? 1 : 2;
        var axisU = reference.Axes.Col(u);
        var axisV = reference.Axes.Col(v);
        float hu = Component(reference.HalfExtents, u), hv = Component(reference.HalfExtents, v), hn = Component(reference.HalfExtents, face);

        // The incident face: the one whose outward normal is most against n.
        var dots = new Vector3(Vector3.Dot(incident.Axes.Col0, n), Vector3.Dot(incident.Axes.Col1, n), Vector3.Dot(incident.Axes.Col2, n));
        int k = MaxIndex(Vector3.Abs(dots));
        float ks = Component(dots, k) > 0 ? -1f : 1f;
        int e1 = k == 0 ? 1 : 0, e2 = k == 2 ? 1 : 2;
        var center = incident.Center + incident.Axes.Col(k) * (ks * Component(incident.HalfExtents, k));
        var s1 = incident.Axes.Col(e1) * Component(incident.HalfExtents, e1);
        var s2 = incident.Axes.Col(e2) * Component(incident.HalfExtents, e2);

        // Polygon in the reference face's frame: (u, v, separation from the face plane).
        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> scratch = stackalloc Vector3[8];
        var offset = center - reference.Center;
        polygon[0] = ToFace(offset + s1 + s2, axisU, axisV, n, hn);
        polygon[1] = ToFace(offset - s1 + s2, axisU, axisV, n, hn);
        polygon[2] = ToFace(offset - s1 - s2, axisU, axisV, n, hn);
        polygon[3] = ToFace(offset + s1 - s2, axisU, axisV, n, hn);
        int count = 4;
        count = Clip(polygon, count, scratch, 0, 1f, hu);
        count = Clip(scratch, count, polygon, 0, -1f, hu);
        count = Clip(polygon, count, scratch, 1, 1f, hv);
        count = Clip(scratch, count, polygon, 1, -1f, hv);

        // Keep the points within the margin, at most four of them.
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (polygon[i].Z < margin) polygon[kept++] = polygon[i];
        if (kept == 0) return;
        if (kept > Manifold.MaxPoints) kept = Reduce(polygon, kept);

        m.Normal = flip ? -n : n;
        var faceCenter = reference.Center + n * hn;
        for (int i = 0; i < kept; i++)
        {
            var p = polygon[i];
            m.Add(faceCenter + axisU * p.X + axisV * p.Y + n * (p.Z * 0.5f), p.Z);
        }
    }

    private static Vector3 ToFace(Vector3 offset, Vector3 u, Vector3 v, Vector3 n, float hn) =>
        new(Vector3.Dot(offset, u), Vector3.Dot(offset, v), Vector3.Dot(offset, n) - hn);

    /// <summary>Keeps the part of the polygon where sign · coordinate ≤ limit (one Sutherland–Hodgman pass).</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, int coordinate, float sign, float limit)
    {
        if (count == 0) return 0;
        int written = 0;
        var previous = input[count - 1];
        float dPrevious = sign * (coordinate == 0 ? previous.X : previous.Y) - limit;
        for (int i = 0; i < count; i++)
        {
            var current = input[i];
            float dCurrent = sign * (coordinate == 0 ? current.X : current.Y) - limit;
            if ((dPrevious <= 0) != (dCurrent <= 0) && written < output.Length)
                output[written++] = Vector3.Lerp(previous, current, dPrevious / (dPrevious - dCurrent));
            if (dCurrent <= 0 && written < output.Length) output[written++] = current;
            previous = current;
            dPrevious = dCurrent;
        }
        return written;
    }

    /// <summary>Picks four of the points: the deepest, the farthest from it, and the two that span the most area.</summary>
    private static int Reduce(Span<Vector3> points, int count)
    {
        int deepest = 0;
        for (int i = 1; i < count; i++)
            if (points[i].Z < points[deepest].Z) deepest = i;
        var p0 = points[deepest];

        int far = -1;
        float best = -1f;
        for (int i = 0; i < count; i++)
        {
            float d = Flat(points[i] - p0).LengthSquared();
            if (i != deepest && d > best) { best = d; far = i; }
        }
        var p1 = points[far];
        var edge = Flat(p1 - p0);

        int third = -1, fourth = -1;
        float most = 0f, least = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i == deepest || i == far) continue;
            var w = Flat(points[i] - p0);
            float area = edge.X * w.Y - edge.Y * w.X;
            if (third < 0 || area > most) { most = area; third = i; }
            if (fourth < 0 || area < least) { least = area; fourth = i; }
        }
        Span<Vector3> chosen = stackalloc Vector3[4];
        int n = 0;
        chosen[n++] = p0;
        chosen[n++] = p1;
        if (third >= 0) chosen[n++] = points[third];
        if (fourth >= 0 && fourth != third) chosen[n++] = points[fourth];
        chosen[..n].CopyTo(points);
        return n;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
