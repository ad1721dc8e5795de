using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// Pairs among the shapes that move this step, by a hashed grid of columns (cells in X and Z, any
/// height) rebuilt every step with a counting sort: linear in the number of shapes, no allocation
/// once warm. Game worlds are wide rather than tall, so columns need half the entries of cubes.
/// Each shape enters every column its box touches; a pair is reported only from the column holding
/// the low corner of the two boxes' overlap, so that it is reported once.
/// </summary>
internal sealed class MovingGrid
{
    /// <summary>A shape spanning more cells than this is tested against all the others instead.</summary>
    private const int MaxCellsPerProxy = 64;

    private int[] bucketStart = new int[64];
    private int[] entryProxy = new int[256];
    private long[] entryKey = new long[256];
    private int[] cellX = new int[64], cellZ = new int[64];
    private int[] cellX1 = new int[64], cellZ1 = new int[64];
    private int[] oversized = new int[16];

    public float CellSize { get; private set; } = 1f;

    /// <summary>Adds to <paramref name="pairs"/> every overlapping pair of the boxes, as (shape[i], shape[j]).</summary>
    public void FindPairs(int count, int[] shapeOf, Vector3[] min, Vector3[] max, PairList pairs)
    {
        if (count < 2) return;
        EnsureProxyCapacity(count);

        // Columns about twice the average box: most boxes touch one to four.
        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            var e = max[i] - min[i];
            sum += MathF.Max(e.X, e.Z);
        }
        CellSize = Math.Clamp(2f * sum / count, 0.25f, 64f);
        float inverse = 1f / CellSize;

        int entries = 0, oversizedCount = 0;
        int lowX = int.MaxValue, lowZ = int.MaxValue, highX = int.MinValue, highZ = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            int x0 = GridMath.Cell(min[i].X, inverse), z0 = GridMath.Cell(min[i].Z, inverse);
            int x1 = GridMath.Cell(max[i].X, inverse), z1 = GridMath.Cell(max[i].Z, inverse);
            cellX[i] = x0; cellZ[i] = z0;
            cellX1[i] = x1; cellZ1[i] = z1;
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerProxy)
            {
                if (oversizedCount == oversized.Length) Array.Resize(ref oversized, oversizedCount * 2);
                oversized[oversizedCount++] = i;
                cellX1[i] = x0 - 1; // marks it as not in the grid
            }
            else
            {
                entries += (int)cells;
                lowX = Math.Min(lowX, x0); highX = Math.Max(highX, x1);
                lowZ = Math.Min(lowZ, z0); highZ = Math.Max(highZ, z1);
            }
        }

        // Shapes packed into a region (a heap, a crowd) take the columns of that region directly,
        // one bucket per column, without hashing; spread-out ones share a hashed table.
        long span = entries > 0 ? ((long)highX - lowX + 1) * ((long)highZ - lowZ + 1) : long.MaxValue;
        bool dense = span <= 2L * entries + 64;
        int width = dense ? highX - lowX + 1 : 0;
        int tableSize = dense ? (int)span : GridMath.PowerOfTwoAtLeast(entries * 2);
        int mask = tableSize - 1;
        if (bucketStart.Length < tableSize + 1) bucketStart = new int[tableSize + 1];
        else Array.Clear(bucketStart, 0, tableSize + 1);
        if (entryProxy.Length < entries)
        {
            entryProxy = new int[entries * 2];
            entryKey = new long[entries * 2];
        }

        // Counting sort of (cell, proxy) entries by bucket.
        for (int i = 0; i < count; i++)
        {
            for (int z = cellZ[i]; z <= cellZ1[i]; z++)
                for (int x = cellX[i]; x <= cellX1[i]; x++)
                    bucketStart[(dense ? x - lowX + (z - lowZ) * width : GridMath.Hash(x, 0, z) & mask) + 1]++;
        }
        for (int b = 0; b < tableSize; b++) bucketStart[b + 1] += bucketStart[b];
        for (int i = 0; i < count; i++)
        {
            for (int z = cellZ[i]; z <= cellZ1[i]; z++)
                for (int x = cellX[i]; x <= cellX1[i]; x++)
                {
                    int slot = bucketStart[dense ? x - lowX + (z - lowZ) * width : GridMath.Hash(x, 0, z) & mask]++;
                    entryProxy[slot] = i;
                    entryKey[slot] = GridMath.Key(x, 0, z);
                }
        }
        // The scatter moved each start to the next bucket's start: walk buckets as [previous end, end).
        int begin = 0;
        for (int b = 0; b < tableSize; b++)
        {
            int end = bucketStart[b];
            for (int i = begin; i < end; i++)
            {
                long key = entryKey[i];
                int p = entryProxy[i];
                for (int j = i + 1; j < end; j++)
                {
                    if (entryKey[j] != key) continue;
                    int q = entryProxy[j];
                    if (!GridMath.Overlap(min[p], max[p], min[q], max[q])) continue;
                    // Report only from the cell of the overlap's low corner.
                    long owner = GridMath.Key(Math.Max(cellX[p], cellX[q]), 0, Math.Max(cellZ[p], cellZ[q]));
                    if (owner != key) continue;
                    pairs.Add(shapeOf[p], shapeOf[q]);
                }
            }
            begin = end;
        }

        for (int k = 0; k < oversizedCount; k++)
        {
            int p = oversized[k];
            for (int q = 0; q < count; q++)
            {
                if (q == p) continue;
                bool qOversized = cellX1[q] < cellX[q];
                if (qOversized && q < p) continue;
                if (GridMath.Overlap(min[p], max[p], min[q], max[q])) pairs.Add(shapeOf[p], shapeOf[q]);
            }
        }
    }

    /// <summary>Room for this many moving shapes, each in up to four columns, without growing.</summary>
    public void Reserve(int shapes)
    {
        EnsureProxyCapacity(shapes);
        int entries = shapes * 4;
        if (entryProxy.Length < entries)
        {
            entryProxy = new int[entries];
            entryKey = new long[entries];
        }
        int buckets = GridMath.PowerOfTwoAtLeast(entries * 2) + 1;
        if (bucketStart.Length < buckets) bucketStart = new int[buckets];
    }

    private void EnsureProxyCapacity(int count)
    {
        if (cellX.Length >= count) return;
        int n = count * 2;
        cellX = new int[n]; cellZ = new int[n];
        cellX1 = new int[n]; cellZ1 = new int[n];
    }
}
