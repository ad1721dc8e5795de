using System.Numerics;
using System.Runtime.Intrinsics;

namespace Capra.Physics;

/// <summary>
/// A copy of some shapes' boxes in a hashed grid of columns (cells in X and Z, any height), for the
/// scene queries: a ray, a swept ball or an overlap then looks only at the boxes in the columns it
/// crosses. Filled with <see cref="Add"/> and sorted into columns by <see cref="Build"/> (a counting
/// sort, no allocation once warm). Boxes that move every step are better kept without columns:
/// then they are only packed side by side and scanned eight at a time. A box with a non-finite
/// corner is handed to every query, since no column can say where it is.
/// </summary>
internal sealed class QueryGrid
{
    /// <summary>A box spanning more columns than this is looked at by every query instead.</summary>
    private const int MaxCellsPerBox = 64;

    /// <summary>A query crossing more columns than this reads every box in turn: that is cheaper.</summary>
    private const int MaxCellsPerQuery = 256;

    private const int NotInColumns = int.MinValue;

    private int[] boxShape = new int[64];
    private Vector3[] boxMin = new Vector3[64], boxMax = new Vector3[64];
    private int[] cellX = new int[64], cellZ = new int[64];
    private int count;

    // The boxes' extents across X and Z side by side, for a scan eight boxes at a time.
    private float[] lowX = new float[64], highX = new float[64], lowZ = new float[64], highZ = new float[64];

    private int[] everywhere = new int[16];
    private int everywhereCount;

    private int[] bucketStart = new int[65];
    private int[] entryBox = new int[256];
    private long[] entryKey = new long[256];
    private int mask;
    private float inverseCellSize = 1f;

    /// <summary>Without columns the boxes are only packed side by side and read in turn by every query.</summary>
    private readonly bool columns;

    public QueryGrid(bool columns = true)
    {
        this.columns = columns;
        Clear();
    }

    /// <summary>The box around every finite box of the grid (meaningless while <see cref="AnyFinite"/> is false).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    public bool AnyFinite => Min.X <= Max.X;

    public void Clear()
    {
        count = 0;
        everywhereCount = 0;
        Min = new Vector3(float.PositiveInfinity);
        Max = new Vector3(float.NegativeInfinity);
    }

    public void Add(int shape, Vector3 min, Vector3 max)
    {
        if (count == boxShape.Length)
        {
            int n = count * 2;
            Array.Resize(ref boxShape, n);
            Array.Resize(ref boxMin, n);
            Array.Resize(ref boxMax, n);
            Array.Resize(ref cellX, n);
            Array.Resize(ref cellZ, n);
            Array.Resize(ref lowX, n);
            Array.Resize(ref highX, n);
            Array.Resize(ref lowZ, n);
            Array.Resize(ref highZ, n);
        }
        int i = count++;
        boxShape[i] = shape;
        Place(i, min, max);
        // One sum says whether all six are finite (or so huge that they overflow it: then it is taken
        // for everywhere too, which only costs that box a test in every query).
        if (float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            cellX[i] = 0;
            Min = Vector3.Min(Min, min);
            Max = Vector3.Max(Max, max);
        }
        else
        {
            Everywhere(i);
        }
    }

    /// <summary>
    /// Puts box <paramref name="i"/> (in the order added) at its new place, in a grid without
    /// columns, as <see cref="Add"/> would have; <see cref="RecomputeBounds"/> after the last move.
    /// False, and nothing changed, if the box turns finite or not: only a new fill can say so.
    /// </summary>
    public bool Move(int i, Vector3 min, Vector3 max)
    {
        bool finite = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
        if (columns || finite != (cellX[i] != NotInColumns)) return false;
        Place(i, min, max);
        return true;
    }

    /// <summary>Writes box <paramref name="i"/>'s corners, and the sides the eight-wide scan reads, in their arrays.</summary>
    private void Place(int i, Vector3 min, Vector3 max)
    {
        boxMin[i] = min;
        boxMax[i] = max;
        lowX[i] = min.X;
        highX[i] = max.X;
        lowZ[i] = min.Z;
        highZ[i] = max.Z;
    }

    /// <summary>The box around every finite box again, worked out in the order <see cref="Add"/> took them, after <see cref="Move"/>s.</summary>
    public void RecomputeBounds()
    {
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            if (cellX[i] == NotInColumns) continue;
            low = Vector3.Min(low, boxMin[i]);
            high = Vector3.Max(high, boxMax[i]);
        }
        Min = low;
        Max = high;
    }

    /// <summary>Sorts the boxes into their columns (when the grid has columns).</summary>
    public void Build()
    {
        if (!columns) return;
        ChooseCellSize();
        int entries = 0;
        for (int i = 0; i < count; i++)
        {
            if (cellX[i] == NotInColumns) continue;
            long cells = Columns(boxMin[i], boxMax[i], out cellX[i], out cellZ[i], out _, out _);
            if (cells > MaxCellsPerBox) Everywhere(i);
            else entries += (int)cells;
        }
        SortIntoColumns(entries);
    }

    /// <summary>A box no column can hold: every query is handed it.</summary>
    private void Everywhere(int i)
    {
        if (everywhereCount == everywhere.Length) Array.Resize(ref everywhere, everywhereCount * 2);
        everywhere[everywhereCount++] = i;
        cellX[i] = NotInColumns;
    }

    private void SortIntoColumns(int entries)
    {
        int tableSize = GridMath.PowerOfTwoAtLeast(entries * 2);
        mask = tableSize - 1;
        if (bucketStart.Length < tableSize + 1) bucketStart = new int[tableSize + 1];
        else Array.Clear(bucketStart, 0, tableSize + 1);
        if (entryBox.Length < entries)
        {
            entryBox = new int[entries * 2];
            entryKey = new long[entries * 2];
        }
        for (int i = 0; i < count; i++)
        {
            if (cellX[i] == NotInColumns) continue;
            Columns(boxMin[i], boxMax[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    bucketStart[(GridMath.Hash(x, 0, z) & mask) + 1]++;
        }
        for (int b = 0; b < tableSize; b++) bucketStart[b + 1] += bucketStart[b];
        for (int i = 0; i < count; i++)
        {
            if (cellX[i] == NotInColumns) continue;
            Columns(boxMin[i], boxMax[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int slot = bucketStart[GridMath.Hash(x, 0, z) & mask]++;
                    entryBox[slot] = i;
                    entryKey[slot] = GridMath.Key(x, 0, z);
                }
        }
        // The scatter moved each start on to the next bucket's start: shift them back.
        for (int b = tableSize; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
    }

    /// <summary>
    /// Appends to <paramref name="shapes"/> (from <paramref name="found"/> on) the shape of every box
    /// that overlaps the query box, each once, and of every box given to all queries.
    /// </summary>
    public void Gather(Vector3 min, Vector3 max, int[] shapes, ref int found)
    {
        for (int k = 0; k < everywhereCount; k++) shapes[found++] = boxShape[everywhere[k]];
        if (count == everywhereCount || !(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return;
        if (!columns || Columns(min, max, out _, out _, out _, out _) > MaxCellsPerQuery)
        {
            Scan(min, max, shapes, ref found);
            return;
        }
        Columns(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                long key = GridMath.Key(x, 0, z);
                int bucket = GridMath.Hash(x, 0, z) & mask;
                for (int e = bucketStart[bucket], end = bucketStart[bucket + 1]; e < end; e++)
                {
                    if (entryKey[e] != key) continue;
                    int i = entryBox[e];
                    // A box in several of the columns is taken from the column of the overlap's low corner only.
                    if (Math.Max(x0, cellX[i]) != x || Math.Max(z0, cellZ[i]) != z) continue;
                    if (GridMath.Overlap(min, max, boxMin[i], boxMax[i])) shapes[found++] = boxShape[i];
                }
            }
    }

    /// <summary>Every box in turn: eight at a time across X and Z, then the whole test for those that pass.</summary>
    private void Scan(Vector3 min, Vector3 max, int[] shapes, ref int found)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var queryLowX = Vector256.Create(min.X);
            var queryHighX = Vector256.Create(max.X);
            var queryLowZ = Vector256.Create(min.Z);
            var queryHighZ = Vector256.Create(max.Z);
            for (; i + Vector256<float>.Count <= count; i += Vector256<float>.Count)
            {
                var across = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref lowX[i]), queryHighX)
                    & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref highX[i]), queryLowX)
                    & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref lowZ[i]), queryHighZ)
                    & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref highZ[i]), queryLowZ);
                for (uint bits = across.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
                    Test(i + System.Numerics.BitOperations.TrailingZeroCount(bits), min, max, shapes, ref found);
            }
        }
        for (; i < count; i++) Test(i, min, max, shapes, ref found);
    }

    private void Test(int i, Vector3 min, Vector3 max, int[] shapes, ref int found)
    {
        if (cellX[i] != NotInColumns && GridMath.Overlap(min, max, boxMin[i], boxMax[i])) shapes[found++] = boxShape[i];
    }

    /// <summary>Columns about twice the average box across: most boxes stand in one to four.</summary>
    private void ChooseCellSize()
    {
        float sum = 0f;
        int finite = 0;
        for (int i = 0; i < count; i++)
        {
            if (cellX[i] == NotInColumns) continue;
            var e = boxMax[i] - boxMin[i];
            float across = MathF.Max(e.X, e.Z);
            sum += across;
            finite++;
        }
        float size = finite > 0 ? Math.Clamp(2f * sum / finite, 0.5f, 64f) : 1f;
        inverseCellSize = 1f / size;
    }

    private long Columns(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = GridMath.Cell(min.X, inverseCellSize);
        z0 = GridMath.Cell(min.Z, inverseCellSize);
        x1 = GridMath.Cell(max.X, inverseCellSize);
        z1 = GridMath.Cell(max.Z, inverseCellSize);
        return ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
    }
}
