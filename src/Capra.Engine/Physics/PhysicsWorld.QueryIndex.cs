using System.Numerics;

namespace Capra.Physics;

// What lets a query look only at the shapes along its way. Static shapes sit in a grid of columns,
// rebuilt only when one of them comes, goes or changes. The shapes on bodies move every step: their
// boxes are copied side by side and read in turn (sorting them into columns each step cost more than
// it saved), and at the first query after a step only the boxes of the bodies awake in it are copied
// again. Both copy the boxes exactly as the queries read them,
// so that the shapes they hand back, tested in slot order, give the answer of a walk over all.
// Queries belong to the main thread (as the step does): they share one buffer and refresh the grids.
public sealed partial class PhysicsWorld
{
    private readonly QueryGrid staticQueryGrid = new();
    private readonly QueryGrid bodyQueryGrid = new(columns: false);
    private bool staticQueryGridStale = true;
    private bool bodyQueryGridStale = true;
    private int bodyQueryGridStep = -1;

    /// <summary>By shape on a body: its box's place in the body grid, as last filled.</summary>
    private int[] bodyQueryEntry = new int[64];
    private int[] queryCandidates = new int[64];
    private int[] allSlots = [];

    /// <summary>Queries look through the grids (off only to compare with a walk over every shape).</summary>
    internal bool UseQueryGrids { get; set; } = true;

    /// <summary>A shape came, went, changed slot, or joined or left a body: both grids are read again.</summary>
    private void OnQueryShapesChanged()
    {
        staticQueryGridStale = true;
        bodyQueryGridStale = true;
    }

    /// <summary>A body's shapes were placed outside the step.</summary>
    private void OnQueryBodyShapesMoved() => bodyQueryGridStale = true;

    /// <summary>
    /// The slots of the shapes whose boxes may overlap the query box, in slot order: every shape
    /// whose box does overlap it is among them.
    /// </summary>
    private ReadOnlySpan<int> QueryCandidates(Vector3 min, Vector3 max)
    {
        if (!UseQueryGrids) return AllSlots();
        RefreshQueryGrids();
        if (queryCandidates.Length < shapeCount) queryCandidates = new int[shapeCount * 2];
        int found = 0;
        staticQueryGrid.Gather(min, max, queryCandidates, ref found);
        bodyQueryGrid.Gather(min, max, queryCandidates, ref found);
        var candidates = queryCandidates.AsSpan(0, found);
        candidates.Sort();
        return candidates;
    }

    /// <summary>The shapes a ray (grown by a radius) may meet within its length, in slot order.</summary>
    private ReadOnlySpan<int> RayCandidates(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        if (!UseQueryGrids) return AllSlots();
        RayQueryBox(origin, direction, maxDistance, radius, out var min, out var max);
        return QueryCandidates(min, max);
    }

    /// <summary>Every shape's slot, in order: the walk the grids stand in for.</summary>
    private ReadOnlySpan<int> AllSlots()
    {
        if (allSlots.Length < shapeCount)
        {
            allSlots = new int[shapeCount * 2];
            for (int i = 0; i < allSlots.Length; i++) allSlots[i] = i;
        }
        return allSlots.AsSpan(0, shapeCount);
    }

    private void RefreshQueryGrids()
    {
        if (staticQueryGridStale)
        {
            staticQueryGrid.Clear();
            for (int i = 0; i < shapeCount; i++)
            {
                ref var s = ref shapes[i];
                if (s.IsStatic) staticQueryGrid.Add(i, s.Min, s.Max);
            }
            staticQueryGrid.Build();
            staticQueryGridStale = false;
            bodyQueryGridStale = true;
        }
        if (bodyQueryGridStep == stamp && !bodyQueryGridStale) return;
        if (bodyQueryGridStale || bodyQueryGridStep != stamp - 1 || !MoveAwakeBodyBoxes()) RefillBodyQueryGrid();
        bodyQueryGridStale = false;
        bodyQueryGridStep = stamp;
    }

    private void RefillBodyQueryGrid()
    {
        if (bodyQueryEntry.Length < shapeCount) bodyQueryEntry = new int[shapeCount * 2];
        bodyQueryGrid.Clear();
        int entries = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.IsStatic) continue;
            bodyQueryGrid.Add(i, s.Min, s.Max);
            bodyQueryEntry[i] = entries++;
        }
        bodyQueryGrid.Build();
    }

    /// <summary>
    /// One step since the last fill, and no shape came, went or changed body: only the shapes of
    /// bodies awake in the step can have moved, so only their boxes are put where they now are.
    /// False if one cannot be moved in place (then the grid is filled again).
    /// </summary>
    private bool MoveAwakeBodyBoxes()
    {
        for (int k = 0; k < awakeShapeCount; k++)
        {
            int i = awakeShapes[k];
            if (!bodyQueryGrid.Move(bodyQueryEntry[i], shapes[i].Min, shapes[i].Max)) return false;
        }
        bodyQueryGrid.RecomputeBounds();
        return true;
    }

    /// <summary>
    /// The box around the part of a ray (grown by a radius) that can meet a shape: from its origin to
    /// its length, cut to the box around every finite shape box, with room for rounding. An empty box
    /// (that only the boxes handed to every query pass) when it meets none.
    /// </summary>
    private void RayQueryBox(Vector3 origin, Vector3 direction, float maxDistance, float radius, out Vector3 min, out Vector3 max)
    {
        RefreshQueryGrids();
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        if (!Around(out var worldMin, out var worldMax)) return;
        var room = new Vector3(radius + Slack(worldMin, worldMax));
        worldMin -= room;
        worldMax += room;
        float enter = 0f, exit = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], low = worldMin[axis], high = worldMax[axis];
            if (d == 0f)
            {
                if (o < low || o > high) return;
                continue;
            }
            float t1 = (low - o) / d, t2 = (high - o) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        if (enter > exit) return;
        var a = Vector3.Clamp(origin + direction * enter, worldMin, worldMax);
        var b = Vector3.Clamp(origin + direction * exit, worldMin, worldMax);
        var reach = new Vector3(radius + Slack(a, b));
        min = Vector3.Min(a, b) - reach;
        max = Vector3.Max(a, b) + reach;
    }

    /// <summary>The box around every finite shape box, in either grid.</summary>
    private bool Around(out Vector3 min, out Vector3 max)
    {
        bool s = staticQueryGrid.AnyFinite, b = bodyQueryGrid.AnyFinite;
        min = s && b ? Vector3.Min(staticQueryGrid.Min, bodyQueryGrid.Min) : s ? staticQueryGrid.Min : bodyQueryGrid.Min;
        max = s && b ? Vector3.Max(staticQueryGrid.Max, bodyQueryGrid.Max) : s ? staticQueryGrid.Max : bodyQueryGrid.Max;
        return s || b;
    }

    /// <summary>Room for rounding between points computed along a ray and the slab tests of the boxes.</summary>
    private static float Slack(Vector3 a, Vector3 b)
    {
        var far = Vector3.Max(Vector3.Abs(a), Vector3.Abs(b));
        return 1e-3f + 1e-5f * MathF.Max(far.X, MathF.Max(far.Y, far.Z));
    }
}

