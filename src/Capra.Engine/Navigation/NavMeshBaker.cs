/*
 * Turns collision shapes into a mesh in a fixed order of steps, each working on the result of the
 * one before. Rays through the cell centres give solid spans per column, the top span gives one
 * floor height or NaN, and erosion turns cells near edges into NaN as well. What is left is
 * covered with rectangles, whose shared borders become portals and whose connections are numbered
 * as components. Cells are stored row by row, at z * width + x, in all the grids, and NaN in the
 * floor or -1 in the cell-to-rectangle grid means not walkable.
 */
using System.Numerics;
using Capra.Physics;

namespace Capra.Navigation;

/// <summary>
/// Builds a navigation mesh from static colliders: a height field of solid spans on a fine grid,
/// the walkable floor of each column, the floor shrunk by the agent's radius, and the walkable cells
/// merged into rectangles joined by portals. The search then runs on the rectangles.
/// </summary>
internal static class NavMeshBaker
{
    /// <summary>Grids larger than this get coarser cells (with a warning) rather than exhaust memory.</summary>
    private const long MaxCells = 16_000_000;

    public static NavMesh Bake(PhysicsWorld world, Bounds bounds, NavigationSettings settings) =>
        Bake(StaticShapes(world, settings), bounds, settings);

    /// <summary>The static colliders a bake with these settings walks on, as they are now.</summary>
    public static List<ShapeGeometry> StaticShapes(PhysicsWorld world, NavigationSettings settings)
    {
        // Collecting is kept apart from baking because it reads the physics world, while the bake
        // itself needs only the list.
        var shapes = new List<ShapeGeometry>();
        world.CollectStaticGeometry(shapes, settings.LayerMask);
        return shapes;
    }

    /// <summary>Bakes from shapes already collected: touches nothing else, so it may run on any thread.</summary>
    public static NavMesh Bake(List<ShapeGeometry> shapes, Bounds bounds, NavigationSettings settings)
    {
        // Comes first, since a zero or NaN cell size would spoil every division below.
        settings = Validate(settings);
        float cell = settings.CellSize;
        var size = bounds.Size;
        // The comparisons are negated so that a NaN size, for which any comparison is false, also
        // ends up here.
        if (!(size.X > 0) || !(size.Z > 0) || !MathX.IsFinite(bounds.Center) || !MathX.IsFinite(size))
        {
            DebugLog.Warning($"Navigation bake over an empty or invalid area {bounds}: nothing is walkable.");
            return NavMesh.Empty(bounds, settings);
        }
        while ((long)Math.Ceiling(size.X / cell) * (long)Math.Ceiling(size.Z / cell) > MaxCells) cell *= 2f;
        // Exact comparison is enough, because the cell size differs only if it was doubled at
        // least once.
        if (cell != settings.CellSize)
        {
            DebugLog.Warning($"Navigation bake: {size.X} x {size.Z} m is too large for {settings.CellSize} m cells; using {cell} m.");
            // The mesh carries these settings, so they must name the cell size really used; its
            // snapping search and the erosion depend on it.
            settings = settings with { CellSize = cell };
        }

        int width = Math.Max(1, (int)Math.Ceiling(size.X / cell));
        int depth = Math.Max(1, (int)Math.Ceiling(size.Z / cell));
        var origin = new Vector2(bounds.Min.X, bounds.Min.Z);

        var field = new HeightField(width * depth, settings.AgentHeight);
        foreach (var shape in shapes) Rasterise(field, shape, origin, cell, width, depth);

        // A surface's upward normal component is the cosine of its slope, so 60 degrees allows 0.5
        // and above. The small allowance keeps a slope of exactly the limit walkable despite
        // rounding.
        float minUp = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathX.Deg2Rad) - 1e-4f;
        var floor = new float[width * depth];
        for (int i = 0; i < floor.Length; i++) floor[i] = field.Floor(i, minUp);

        // The radius is rounded up to whole cells: 0.5 m with 0.2 m cells gives 3. The small
        // subtraction stops a quotient a hair above 2 from becoming 3.
        Erode(floor, width, depth, settings.StepHeight, (int)MathF.Ceiling(settings.AgentRadius / cell - 1e-4f));
        return BuildRegions(floor, width, depth, origin, cell, bounds, settings);
    }

    private static NavigationSettings Validate(NavigationSettings s)
    {
        // Infinite and NaN values fall back to the default too, not just those out of range.
        float Positive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
        float NonNegative(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;
        var d = NavigationSettings.Default;
        return s with
        {
            CellSize = Positive(s.CellSize, d.CellSize),
            AgentRadius = NonNegative(s.AgentRadius, d.AgentRadius),
            AgentHeight = Positive(s.AgentHeight, d.AgentHeight),
            StepHeight = NonNegative(s.StepHeight, d.StepHeight),
            MaxSlope = NonNegative(s.MaxSlope, d.MaxSlope),
            SnapDistance = NonNegative(s.SnapDistance, d.SnapDistance),
        };
    }

    /// <summary>Adds the vertical extent of the shape above each cell centre that it covers.</summary>
    private static void Rasterise(HeightField field, in ShapeGeometry shape, Vector2 origin, float cell, int width, int depth)
    {
        var b = shape.Bounds();
        // Only cells whose centre lies within the bounds are visited. With 0.5 m cells from origin
        // 0, a shape from 1 to 2 m gives cells 2 and 3, centred at 1.25 and 1.75.
        int x0 = Math.Max(0, (int)MathF.Ceiling((b.Min.X - origin.X) / cell - 0.5f));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((b.Max.X - origin.X) / cell - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((b.Min.Z - origin.Y) / cell - 0.5f));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((b.Max.Z - origin.Y) / cell - 0.5f));
        // Both rays start 1 m outside the bounds, so this length takes each right through to 1 m
        // beyond the far side.
        float span = b.Size.Y + 2f;
        for (int z = z0; z <= z1; z++)
        {
            float cz = origin.Y + (z + 0.5f) * cell;
            for (int x = x0; x <= x1; x++)
            {
                float cx = origin.X + (x + 0.5f) * cell;
                if (!shape.Raycast(new Vector3(cx, b.Max.Y + 1f, cz), -Vector3.UnitY, span, out float down, out var normal)) continue;
                if (!shape.Raycast(new Vector3(cx, b.Min.Y - 1f, cz), Vector3.UnitY, span, out float up, out _)) continue;
                // Hit distances are turned back into heights: for a box from 0 to 3 m the downward
                // ray starts at 4, hits after 1 and gives a top of 3. Everything between the two
                // hits counts as solid, hollows included.
                field.Add(z * width + x, b.Min.Y - 1f + up, b.Max.Y + 1f - down, normal.Y);
            }
        }
    }

    /// <summary>
    /// Walls and drops become cells without floor, and so does every cell nearer to them than the
    /// agent's radius (a two-pass chamfer distance, in half cells: 2 across an edge, 3 across a corner).
    /// </summary>
    private static void Erode(float[] floor, int width, int depth, float step, int radiusCells)
    {
        // An agent without a radius needs no margin, so even the cells beside a drop stay
        // walkable.
        if (radiusCells <= 0) return;
        var distance = new ushort[floor.Length];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                float h = floor[i];
                // The NaN test must stay first, because Joined expects a real height. The border
                // of the grid counts as an edge as well, since Joined is false outside it.
                bool edge = float.IsNaN(h)
                    || !Joined(floor, width, depth, h, x - 1, z, step) || !Joined(floor, width, depth, h, x + 1, z, step)
                    || !Joined(floor, width, depth, h, x, z - 1, step) || !Joined(floor, width, depth, h, x, z + 1, step);
                distance[i] = edge ? (ushort)0 : ushort.MaxValue;
            }
        // This pass carries distances towards +X and +Z, reading only neighbours it has already
        // settled; the next runs backwards to bring in edges from the other side. Both are needed
        // for a full distance.
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                // Held as an int so that adding 2 or 3 to the largest ushort cannot wrap; the
                // minimum never exceeds the stored value, so it fits when written back.
                int d = distance[i];
                if (x > 0) d = Math.Min(d, distance[i - 1] + 2);
                if (z > 0)
                {
                    d = Math.Min(d, distance[i - width] + 2);
                    if (x > 0) d = Math.Min(d, distance[i - width - 1] + 3);
                    if (x < width - 1) d = Math.Min(d, distance[i - width + 1] + 3);
                }
                distance[i] = (ushort)d;
            }
        for (int z = depth - 1; z >= 0; z--)
            for (int x = width - 1; x >= 0; x--)
            {
                int i = z * width + x;
                int d = distance[i];
                if (x < width - 1) d = Math.Min(d, distance[i + 1] + 2);
                if (z < depth - 1)
                {
                    d = Math.Min(d, distance[i + width] + 2);
                    if (x < width - 1) d = Math.Min(d, distance[i + width + 1] + 3);
                    if (x > 0) d = Math.Min(d, distance[i + width - 1] + 3);
                }
                distance[i] = (ushort)d;
            }
        // Distances are in half cells, hence the doubling. With a radius of 2 cells the limit is
        // 4: beside a straight drop the edge cell (0) and the next (2) lose their floor, and the
        // third (4) keeps it.
        int keep = radiusCells * 2;
        for (int i = 0; i < floor.Length; i++)
            if (distance[i] < keep) floor[i] = float.NaN;
    }

    private static bool Joined(float[] floor, int width, int depth, float h, int x, int z, float step)
    {
        if (x < 0 || z < 0 || x >= width || z >= depth) return false;
        float other = floor[z * width + x];
        // Works in both directions, so the cells on the upper and the lower side of a drop both
        // become edges.
        return !float.IsNaN(other) && MathF.Abs(other - h) <= step;
    }

    /// <summary>Greedy rectangles of level-enough floor, their portals, and which rectangles reach which.</summary>
    private static NavMesh BuildRegions(float[] floor, int width, int depth, Vector2 origin, float cell, Bounds bounds, NavigationSettings settings)
    {
        var cellRect = new int[floor.Length];
        Array.Fill(cellRect, -1);
        var rects = new List<NavMesh.Rect>();
        // Each cell is compared with the rectangle's first cell, so half a step either way keeps
        // any two cells of one rectangle within a full step.
        float flat = settings.StepHeight * 0.5f;

        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (cellRect[i] >= 0 || float.IsNaN(floor[i])) continue;
                float h0 = floor[i];
                // Grows along X as far as it can, then adds whole rows along Z; a single cell that
                // does not fit ends the growth, which keeps the shape a rectangle.
                int x1 = x;
                while (x1 + 1 < width && Free(floor, cellRect, z * width + x1 + 1, h0, flat)) x1++;
                int z1 = z;
                while (z1 + 1 < depth)
                {
                    bool rowFree = true;
                    for (int xi = x; xi <= x1 && rowFree; xi++) rowFree = Free(floor, cellRect, (z1 + 1) * width + xi, h0, flat);
                    if (!rowFree) break;
                    z1++;
                }
                int id = rects.Count;
                // Claiming the cells at once keeps later rectangles from overlapping this one; the
                // number is the rectangle's index in the list.
                for (int zi = z; zi <= z1; zi++)
                    for (int xi = x; xi <= x1; xi++) cellRect[zi * width + xi] = id;
                rects.Add(new NavMesh.Rect(x, z, x1, z1, h0));
            }

        // Portals: each rectangle looks across its +X and +Z sides; every portal goes both ways.
        var links = new List<(int From, int To, Vector2 A, Vector2 B)>();
        for (int r = 0; r < rects.Count; r++)
        {
            var rect = rects[r];
            // Looking only towards +X and +Z meets each shared border once, so no portal is made
            // twice.
            if (rect.X1 + 1 < width) Side(r, rect.X1, rect.Z0, rect.Z1, alongZ: true);
            if (rect.Z1 + 1 < depth) Side(r, rect.Z1, rect.X0, rect.X1, alongZ: false);
        }

        void Side(int r, int fixedCell, int from, int to, bool alongZ)
        {
            int runStart = -1, runRect = -1;
            // Goes one cell past the end, where no neighbour is found, so that the last run is
            // closed too. Neighbours 4, 4, 7 along cells 0 to 2 give one portal from 0 to 2 and
            // one from 2 to 3.
            for (int k = from; k <= to + 1; k++)
            {
                int other = -1;
                if (k <= to)
                {
                    int inside = alongZ ? k * width + fixedCell : fixedCell * width + k;
                    int outside = alongZ ? inside + 1 : inside + width;
                    int candidate = cellRect[outside];
                    // Heights are compared cell by cell along the border, so two touching
                    // rectangles may be joined along only part of it.
                    if (candidate >= 0 && MathF.Abs(floor[outside] - floor[inside]) <= settings.StepHeight) other = candidate;
                }
                if (other == runRect) continue;
                if (runRect >= 0)
                {
                    float line = (fixedCell + 1) * cell;
                    Vector2 a, b;
                    if (alongZ)
                    {
                        a = new Vector2(origin.X + line, origin.Y + runStart * cell);
                        b = new Vector2(origin.X + line, origin.Y + k * cell);
                    }
                    else
                    {
                        a = new Vector2(origin.X + runStart * cell, origin.Y + line);
                        b = new Vector2(origin.X + k * cell, origin.Y + line);
                    }
                    // Both directions store the ends in the same order, so which end is on the
                    // left depends on the direction of travel.
                    links.Add((r, runRect, a, b));
                    links.Add((runRect, r, a, b));
                }
                runRect = other;
                runStart = k;
            }
        }

        // Puts the links of each rectangle side by side, so that a start index per rectangle is
        // enough to find them.
        links.Sort((p, q) => p.From.CompareTo(q.From));
        var edgeStart = new int[rects.Count + 1];
        var edgeTo = new int[links.Count];
        var portalA = new Vector2[links.Count];
        var portalB = new Vector2[links.Count];
        for (int e = 0; e < links.Count; e++)
        {
            // Counted one place late so that the running sum below turns counts into starts:
            // counts 2, 0, 3 become 0, 2, 2, 5, and rectangle r owns the links from edgeStart[r]
            // up to, not including, edgeStart[r + 1].
            edgeStart[links[e].From + 1]++;
            edgeTo[e] = links[e].To;
            portalA[e] = links[e].A;
            portalB[e] = links[e].B;
        }
        for (int r = 0; r < rects.Count; r++) edgeStart[r + 1] += edgeStart[r];

        // Connected components, so that an unreachable goal is known without a search.
        var component = new int[rects.Count];
        Array.Fill(component, -1);
        var stack = new Stack<int>();
        int components = 0;
        for (int r = 0; r < rects.Count; r++)
        {
            if (component[r] >= 0) continue;
            component[r] = components;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int n = stack.Pop();
                for (int e = edgeStart[n]; e < edgeStart[n + 1]; e++)
                {
                    if (component[edgeTo[e]] >= 0) continue;
                    // Marked when pushed rather than when popped, so no rectangle enters the stack
                    // twice.
                    component[edgeTo[e]] = components;
                    stack.Push(edgeTo[e]);
                }
            }
            components++;
        }

        return new NavMesh(bounds, settings, origin, cell, width, depth, floor, cellRect, rects.ToArray(), component, edgeStart, edgeTo, portalA, portalB);
    }

    private static bool Free(float[] floor, int[] cellRect, int i, float h0, float flat) =>
        cellRect[i] < 0 && !float.IsNaN(floor[i]) && MathF.Abs(floor[i] - h0) <= flat;

    /// <summary>
    /// Solid spans per column, sorted and merged: spans closer than the agent's height are one, since
    /// nothing can stand between them. The floor of a column is the top of its highest span.
    /// </summary>
    private sealed class HeightField
    {
        /// <summary>
        /// Index of the lowest span in each column, or -1 for an empty one; next leads upwards from
        /// there.
        /// </summary>
        private readonly int[] head;
        private readonly float clearance;
        /// <summary>
        /// One pool for all columns, with a span's values at the same index in each array. Spans
        /// that are merged away are unlinked but keep their slots.
        /// </summary>
        private float[] bottom = new float[1024], top = new float[1024], upness = new float[1024];
        private int[] next = new int[1024];
        private int count;

        public HeightField(int columns, float clearance)
        {
            head = new int[columns];
            Array.Fill(head, -1);
            this.clearance = clearance;
        }

        public void Add(int column, float low, float high, float topUpness)
        {
            // Take in every span that touches the new one (within the clearance), then link it in order.
            int previous = -1, s = head[column];
            // Spans lower by more than the clearance stay separate; a gap of exactly the clearance
            // is merged.
            while (s >= 0 && top[s] + clearance < low)
            {
                previous = s;
                s = next[s];
            }
            while (s >= 0 && bottom[s] - clearance <= high)
            {
                low = MathF.Min(low, bottom[s]);
                // The slope must belong to the surface that ends up on top. With a clearance of 2,
                // a slab from 0 to 0.2 and a shelf from 1.5 to 1.6 become one span from 0 to 1.6
                // with the shelf's slope.
                if (top[s] > high)
                {
                    high = top[s];
                    topUpness = upness[s];
                }
                s = next[s];
            }
            // Taken before the writes below, since it may replace the arrays with larger ones;
            // indexes already held stay valid.
            int span = New();
            bottom[span] = low;
            top[span] = high;
            upness[span] = topUpness;
            next[span] = s;
            if (previous < 0) head[column] = span;
            else next[previous] = span;
        }

        public float Floor(int column, float minUp)
        {
            int s = head[column];
            if (s < 0) return float.NaN;
            while (next[s] >= 0) s = next[s];
            // Only the highest span is asked, so a column with a steep top has no floor even if a
            // level one lies beneath it.
            return upness[s] >= minUp ? top[s] : float.NaN;
        }

        private int New()
        {
            // The four arrays must grow together, because one index is used for all of them.
            if (count == top.Length)
            {
                Array.Resize(ref bottom, count * 2);
                Array.Resize(ref top, count * 2);
                Array.Resize(ref upness, count * 2);
                Array.Resize(ref next, count * 2);
            }
            return count++;
        }
    }
}
