using System.Numerics;
using Capra.Physics;

namespace Capra.Navigation;

/// <summary>
/// The walkable area of a scene, baked from its static colliders: a grid of floor heights (one
/// walkable layer per column, the highest), merged into rectangles that are joined by portals.
/// Paths are searched on the rectangles (A*) and pulled tight through the portals (a funnel), so a
/// query costs about the number of rectangles it crosses, not the number of cells.
/// </summary>
public sealed partial class NavMesh
{
    internal readonly record struct Rect(int X0, int Z0, int X1, int Z1, float Height);

    private readonly Vector2 origin;
    private readonly float cell;
    private readonly int width, depth;
    private readonly float[] floor;
    private readonly int[] cellRect;
    private readonly Rect[] rects;
    private readonly int[] component;
    private readonly int[] edgeStart, edgeFrom, edgeTo;
    private readonly Vector2[] portalA, portalB;

    internal NavMesh(Bounds bounds, NavigationSettings settings, Vector2 origin, float cell, int width, int depth, float[] floor, int[] cellRect,
        Rect[] rects, int[] component, int[] edgeStart, int[] edgeTo, Vector2[] portalA, Vector2[] portalB)
    {
        Bounds = bounds;
        Settings = settings;
        this.origin = origin;
        this.cell = cell;
        this.width = width;
        this.depth = depth;
        this.floor = floor;
        this.cellRect = cellRect;
        this.rects = rects;
        this.component = component;
        this.edgeStart = edgeStart;
        this.edgeTo = edgeTo;
        edgeFrom = new int[edgeTo.Length];
        for (int r = 0; r < rects.Length; r++)
            for (int e = edgeStart[r]; e < edgeStart[r + 1]; e++) edgeFrom[e] = r;
        this.portalA = portalA;
        this.portalB = portalB;
        search = new Search(rects.Length);
    }

    internal static NavMesh Empty(Bounds bounds, NavigationSettings settings) =>
        new(bounds, settings, Vector2.Zero, 1f, 1, 1, [float.NaN], [-1], [], [], [0], [], [], []);

    internal static NavMesh Bake(PhysicsWorld world, Bounds bounds, NavigationSettings settings) => NavMeshBaker.Bake(world, bounds, settings);

    public Bounds Bounds { get; }
    public NavigationSettings Settings { get; }

    /// <summary>Number of rectangles the walkable area was merged into.</summary>
    public int RegionCount => rects.Length;

    /// <summary>Number of walkable grid cells.</summary>
    public int WalkableCellCount
    {
        get
        {
            int n = 0;
            foreach (int r in cellRect)
                if (r >= 0) n++;
            return n;
        }
    }

    internal string Describe() => $"{width} x {depth} cells of {cell} m, {WalkableCellCount} walkable in {rects.Length} regions";

    /// <summary>True when the point stands on (or above) a walkable cell.</summary>
    public bool IsWalkable(Vector3 position) =>
        CellAt(position, out int c) && cellRect[c] >= 0 && floor[c] <= position.Y + Settings.StepHeight + Settings.AgentHeight * 0.5f;

    /// <summary>The nearest walkable point within the snap distance, on the floor.</summary>
    public bool TrySnap(Vector3 position, out Vector3 onMesh)
    {
        onMesh = default;
        if (!Nearest(position, -1, out int c, out var flat)) return false;
        onMesh = new Vector3(flat.X, floor[c], flat.Y);
        return true;
    }

    /// <summary>The floor height under the point, or <paramref name="fallback"/> off the mesh.</summary>
    public float HeightAt(Vector3 position, float fallback)
    {
        if (!CellAt(position, out int c)) return fallback;
        float h = floor[c];
        return float.IsNaN(h) ? fallback : h;
    }

    private bool CellAt(Vector3 p, out int index)
    {
        index = -1;
        if (!MathX.IsFinite(p)) return false;
        int x = (int)MathF.Floor((p.X - origin.X) / cell), z = (int)MathF.Floor((p.Z - origin.Y) / cell);
        if (x < 0 || z < 0 || x >= width || z >= depth) return false;
        index = z * width + x;
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to the point (the point's own cell if walkable), within the snap
    /// distance and, when <paramref name="inComponent"/> is not -1, among the cells that reach that
    /// part of the mesh. <paramref name="flat"/> is the point moved onto that cell.
    /// </summary>
    private bool Nearest(Vector3 p, int inComponent, out int index, out Vector2 flat)
    {
        index = -1;
        flat = default;
        if (!MathX.IsFinite(p) || rects.Length == 0) return false;
        var q = new Vector2(p.X, p.Z);
        // A floor far above the point is a roof or an obstacle's top, not where the point stands.
        float highest = p.Y + Settings.StepHeight + Settings.AgentHeight * 0.5f;
        float fx = (p.X - origin.X) / cell, fz = (p.Z - origin.Y) / cell;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int reach = (int)MathF.Ceiling(Settings.SnapDistance / cell) + 1;
        float best = Settings.SnapDistance * Settings.SnapDistance;
        for (int ring = 0; ring <= reach; ring++)
        {
            // Nothing in a later ring can beat what this ring found (rings grow by one cell).
            if (index >= 0 && (ring - 1) * cell > MathF.Sqrt(best)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= depth) continue;
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = cx + dx;
                    if (x >= 0 && x < width)
                    {
                        int c = z * width + x;
                        int r = cellRect[c];
                        if (r >= 0 && floor[c] <= highest && (inComponent < 0 || component[r] == inComponent))
                        {
                            var clamped = Vector2.Clamp(q, new Vector2(origin.X + x * cell, origin.Y + z * cell), new Vector2(origin.X + (x + 1) * cell, origin.Y + (z + 1) * cell));
                            float d = Vector2.DistanceSquared(clamped, q);
                            if (d <= best && (index < 0 || d < best))
                            {
                                best = d;
                                index = c;
                                flat = clamped;
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return index >= 0;
    }

    /// <summary>
    /// Corners of the shortest path from <paramref name="from"/> to <paramref name="to"/> (start
    /// first, both moved onto the mesh); false, and an empty list, when either end is off the mesh
    /// beyond the snap distance or the two cannot reach each other.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Nearest(from, -1, out int startCell, out var start)) return false;
        int startRect = cellRect[startCell];
        if (!Nearest(to, component[startRect], out int goalCell, out var goal)) return false;
        int goalRect = cellRect[goalCell];

        var corridor = search.Corridor;
        corridor.Clear();
        if (startRect != goalRect && !search.Run(this, startRect, start, goalRect, goal)) return false;
        Funnel(start, goal, corridor, path);
        return true;
    }
}
