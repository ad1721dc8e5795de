using System.Numerics;

namespace Capra.Navigation;

public sealed partial class NavMesh
{
    private readonly Search search;

    /// <summary>
    /// A* over the rectangles. Each rectangle is entered at the point of its portal nearest to where
    /// the search came from; costs are the straight lines between those points. The buffers are
    /// reused (a query allocates nothing), so a mesh serves one query at a time.
    /// </summary>
    private sealed class Search
    {
        private readonly float[] cost;
        private readonly Vector2[] entry;
        private readonly int[] cameBy;
        private readonly int[] seen;
        private readonly int[] closed;
        private int stamp;
        private (float Priority, int Rect)[] heap;
        private int heapCount;

        /// <summary>Portal edges from the start rectangle to the goal's, in order.</summary>
        public readonly List<int> Corridor = new();

        public Search(int rects)
        {
            cost = new float[rects];
            entry = new Vector2[rects];
            cameBy = new int[rects];
            seen = new int[rects];
            closed = new int[rects];
            heap = new (float, int)[Math.Max(16, rects)];
        }

        public bool Run(NavMesh mesh, int startRect, Vector2 start, int goalRect, Vector2 goal)
        {
            if (++stamp == int.MaxValue)
            {
                Array.Clear(seen);
                Array.Clear(closed);
                stamp = 1;
            }
            heapCount = 0;
            cost[startRect] = 0f;
            entry[startRect] = start;
            cameBy[startRect] = -1;
            seen[startRect] = stamp;
            Push(Vector2.Distance(start, goal), startRect);

            while (heapCount > 0)
            {
                int r = Pop();
                if (closed[r] == stamp) continue;
                closed[r] = stamp;
                if (r == goalRect)
                {
                    for (int e = cameBy[r]; e >= 0; e = cameBy[mesh.edgeFrom[e]]) Corridor.Add(e);
                    Corridor.Reverse();
                    return true;
                }
                var at = entry[r];
                float g = cost[r];
                for (int e = mesh.edgeStart[r]; e < mesh.edgeStart[r + 1]; e++)
                {
                    int next = mesh.edgeTo[e];
                    if (closed[next] == stamp) continue;
                    var point = ClosestOnSegment(at, mesh.portalA[e], mesh.portalB[e]);
                    float ng = g + Vector2.Distance(at, point);
                    if (seen[next] == stamp && ng >= cost[next]) continue;
                    seen[next] = stamp;
                    cost[next] = ng;
                    entry[next] = point;
                    cameBy[next] = e;
                    Push(ng + Vector2.Distance(point, goal), next);
                }
            }
            return false;
        }

        private void Push(float priority, int rect)
        {
            if (heapCount == heap.Length) Array.Resize(ref heap, heapCount * 2);
            int i = heapCount++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (heap[parent].Priority <= priority) break;
                heap[i] = heap[parent];
                i = parent;
            }
            heap[i] = (priority, rect);
        }

        private int Pop()
        {
            int top = heap[0].Rect;
            var last = heap[--heapCount];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= heapCount) break;
                if (child + 1 < heapCount && heap[child + 1].Priority < heap[child].Priority) child++;
                if (heap[child].Priority >= last.Priority) break;
                heap[i] = heap[child];
                i = child;
            }
            if (heapCount > 0) heap[i] = last;
            return top;
        }
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f);
        return a + ab * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>
    /// Pulls the path tight through the corridor's portals (the "simple stupid funnel"): the corners
    /// are the portal ends the straight line has to bend around.
    /// </summary>
    private void Funnel(Vector2 start, Vector2 goal, List<int> corridor, List<Vector3> path)
    {
        path.Add(Lift(start));
        if (corridor.Count == 0)
        {
            path.Add(Lift(goal));
            return;
        }

        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int portals = corridor.Count + 1;
        for (int i = 1; i <= portals; i++)
        {
            PortalEnds(corridor, i, goal, out var portalLeft, out var portalRight);

            if (Area(apex, right, portalRight) <= 0f)
            {
                if (apex == right || Area(apex, left, portalRight) > 0f)
                {
                    right = portalRight;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Area(apex, left, portalLeft) >= 0f)
            {
                if (apex == left || Area(apex, right, portalLeft) < 0f)
                {
                    left = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, goal);
    }

    /// <summary>Portal i of the corridor as seen walking through it (the last one is the goal itself).</summary>
    private void PortalEnds(List<int> corridor, int i, Vector2 goal, out Vector2 left, out Vector2 right)
    {
        if (i > corridor.Count)
        {
            left = right = goal;
            return;
        }
        int e = corridor[i - 1];
        var a = portalA[e];
        var b = portalB[e];
        // Which end is on the left: look from the rectangle being left towards the one entered.
        var from = Centre(edgeFrom[e]);
        var to = Centre(edgeTo[e]);
        var d = to - from;
        var m = (a + b) * 0.5f;
        float side = d.X * (a.Y - m.Y) - d.Y * (a.X - m.X);
        if (side > 0f)
        {
            left = a;
            right = b;
        }
        else
        {
            left = b;
            right = a;
        }
    }

    private Vector2 Centre(int r)
    {
        var rect = rects[r];
        return new Vector2(origin.X + (rect.X0 + rect.X1 + 1) * 0.5f * cell, origin.Y + (rect.Z0 + rect.Z1 + 1) * 0.5f * cell);
    }

    /// <summary>Twice the signed area of the triangle; its sign says on which side of a-b the point c lies.</summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);

    private void AddCorner(List<Vector3> path, Vector2 p)
    {
        var lifted = Lift(p);
        if (Vector3.DistanceSquared(path[^1], lifted) > 1e-8f) path.Add(lifted);
    }

    private Vector3 Lift(Vector2 p)
    {
        float h = HeightAt(new Vector3(p.X, 0, p.Y), float.NaN);
        if (float.IsNaN(h))
        {
            // A corner on a cell border: take the floor of a neighbouring walkable cell.
            for (int k = 0; k < 4 && float.IsNaN(h); k++)
            {
                float ox = (k & 1) == 0 ? -0.5f : 0.5f, oz = (k & 2) == 0 ? -0.5f : 0.5f;
                h = HeightAt(new Vector3(p.X + ox * cell, 0, p.Y + oz * cell), float.NaN);
            }
            if (float.IsNaN(h)) h = 0f;
        }
        return new Vector3(p.X, h, p.Y);
    }
}
