/*
 * Answers ray casts, sphere casts and ball overlaps against the world's shapes, and gathers the
 * static ones into one box or a list of geometry. A cast goes through ValidRay, which scales the
 * direction to unit length, then walks the candidates from the query index, shortening its reach
 * at each hit so that the nearest one remains. The candidates are a span over storage that queries
 * share, so no query may start inside such a loop. The two static walks read the shapes array
 * directly, without the query grids.
 */
using System.Numerics;

namespace Capra.Physics;

// Queries test the bounds of the colliders along their way (found through the query grids, in slot
// order), then the exact shape.
public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;
    public const int DefaultLayer = 0;

    /// <summary>Whether the ray hits any collider within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        // A hit at exactly maxDistance still counts, and of two hits at the same distance the
        // later slot wins, because the test below is t <= best.
        float best = maxDistance;
        int bestShape = -1;
        Vector3 bestNormal = default;
        var inverse = Inverse(direction);
        foreach (int i in RayCandidates(origin, direction, maxDistance, 0f))
        {
            ref var s = ref shapes[i];
            if (!Accepts(s, layerMask, triggers) || !RayMeetsBox(origin, inverse, best, s.Min, s.Max)) continue;
            if (s.World.Raycast(origin, direction, best, out float t, out var n) && t <= best)
            {
                best = t;
                bestShape = i;
                bestNormal = n;
            }
        }
        if (bestShape < 0) return false;
        hit = new RaycastHit(origin + direction * best, bestNormal, best, shapeOwners[bestShape]);
        return true;
    }

    /// <summary>The first collider met by a ball swept along the direction; colliders already touching it at the start are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance) || !float.IsFinite(radius) || radius < 0) return false;
        float best = maxDistance;
        int bestShape = -1;
        Vector3 bestNormal = default, bestPoint = default;
        var inverse = Inverse(direction);
        // The ray followed is that of the ball's centre, so each box grows by the radius: with
        // radius 0.5, a side from 2 to 3 is tested as 1.5 to 3.5. The grown corners let through
        // some misses, which the exact sweep then rejects.
        var grow = new Vector3(radius);
        foreach (int i in RayCandidates(origin, direction, maxDistance, radius))
        {
            ref var s = ref shapes[i];
            if (!Accepts(s, layerMask, triggers) || !RayMeetsBox(origin, inverse, best, s.Min - grow, s.Max + grow)) continue;
            if (s.World.SphereCast(origin, radius, direction, best, out float t, out var n, out var p) && t <= best)
            {
                best = t;
                bestShape = i;
                bestNormal = n;
                bestPoint = p;
            }
        }
        if (bestShape < 0) return false;
        hit = new RaycastHit(bestPoint, bestNormal, best, shapeOwners[bestShape]);
        return true;
    }

    /// <summary>
    /// Fills the buffer in slot order, not by distance, and stops once it is full. A null buffer
    /// throws; a negative radius or a non-finite centre or radius finds nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!MathX.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        int found = 0;
        var reach = new Vector3(radius);
        foreach (int i in QueryCandidates(center - reach, center + reach))
        {
            if (found == results.Length) break;
            ref var s = ref shapes[i];
            if (!Accepts(s, layerMask, triggers) || !GridMath.Overlap(center - reach, center + reach, s.Min, s.Max)) continue;
            // A shape exactly radius away counts as touching.
            if (Vector3.DistanceSquared(s.World.ClosestPoint(center), center) <= radius * radius) results[found++] = shapeOwners[i];
        }
        return found;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // One place for each shape, so the search is not cut short; the range below copies the
        // filled part into an array of exact length.
        var buffer = new Collider[Math.Max(16, shapeCount)];
        int n = OverlapSphere(center, radius, buffer, layerMask, triggers);
        return buffer[..n];
    }

    /// <summary>
    /// A zero component becomes an infinity, so in RayMeetsBox an origin strictly between that
    /// axis's two faces sets no limit there.
    /// </summary>
    private static Vector3 Inverse(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Slab test of a ray (given by its inverse direction) against a world box, within a distance.</summary>
    private static bool RayMeetsBox(Vector3 origin, Vector3 inverse, float maxDistance, Vector3 min, Vector3 max)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // The ray is inside the box from the last slab entered to the first one left. Going along
        // +X from 0 to a box at 2 to 3, enter is 2 and exit 3; with a hit already at 1.5, exit is
        // 1.5 and the box is skipped.
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        // Zero times infinity, from an origin level with a face, gives NaN; that counts as a
        // meeting, leaving the exact test to decide.
        return enter <= exit || float.IsNaN(enter) || float.IsNaN(exit);
    }

    /// <summary>
    /// Zero and infinite distances pass. Written as !(length &gt; 1e-12f), the test turns away a
    /// NaN length as well as a tiny one.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        float length = direction.Length();
        if (!MathX.IsFinite(origin) || !(length > 1e-12f) || !float.IsFinite(length) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        direction /= length;
        return true;
    }

    /// <summary>
    /// Layer 3 tests bit 8 of the mask.
    /// </summary>
    private static bool Accepts(in Shape s, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << s.Layer)) != 0 && (!s.IsTrigger || triggers == QueryTriggers.Collide);

    /// <summary>The box around every static, solid collider (an empty box at the origin when there is none).</summary>
    public Bounds StaticBounds()
    {
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (!s.IsStatic || s.IsTrigger) continue;
            // The first box seeds the result; starting from the default would draw in the origin,
            // making a lone box at 5 to 6 come out as 0 to 6.
            min = any ? Vector3.Min(min, s.Min) : s.Min;
            max = any ? Vector3.Max(max, s.Max) : s.Max;
            any = true;
        }
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The world geometry of every static, solid collider on the layers of the mask (for baking navigation).</summary>
    internal void CollectStaticGeometry(List<ShapeGeometry> output, int layerMask)
    {
        // Runs before the walk because s.World is read as it stands then. Results are appended;
        // the list is not cleared.
        RefreshStatics();
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.IsStatic && !s.IsTrigger && (layerMask & (1 << s.Layer)) != 0) output.Add(s.World);
        }
    }
}
