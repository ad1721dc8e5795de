namespace Capra.Physics;

/// <summary>
/// The packing the eight-wide solvers share: contacts go into batches of eight lanes that have the
/// same number of points (1, 2 or 4) and never hold one body twice, and each batch is a block of
/// floats in one array, field by field (eight floats per field: one per lane). Lanes fill from the
/// first; a batch's lanes left over, and its points a contact does not have, are padding that the
/// solver's maths leaves alone (positive separation, no mass).
/// </summary>
internal sealed class LaneBatches(int headerFields, int pointFields, int separationField)
{
    public const int Width = 8;

    public float[] Data = new float[4096];

    /// <summary>By batch: its first float in <see cref="Data"/>, and its points per lane.</summary>
    public int[] Start = new int[8];
    public int[] Points = new int[8];
    public int Count;

    private int[] fill = new int[8];
    private ulong[] bodies = new ulong[8]; // a bit for each body (by its number modulo 64) with a lane, to rule clashes out at once
    private int used;

    // Open batches per point count (1, 2, 4), for packing.
    private readonly List<int>[] open = [new(16), new(16), new(16)];

    /// <summary>Room for this many batches of up to two points without growing.</summary>
    public void Reserve(int batches)
    {
        if (Start.Length < batches)
        {
            Array.Resize(ref Start, batches);
            Array.Resize(ref Points, batches);
            Array.Resize(ref fill, batches);
            Array.Resize(ref bodies, batches);
        }
        int floats = batches * (headerFields + 2 * pointFields) * Width;
        if (Data.Length < floats) Array.Resize(ref Data, floats);
    }

    public void Begin()
    {
        Count = 0;
        used = 0;
        foreach (var list in open) list.Clear();
    }

    /// <summary>
    /// A lane for a contact of the bodies marked in <paramref name="bodyBits"/> (one bit each, by
    /// number modulo 64): in an open batch of its point count that <paramref name="holds"/> (given a
    /// batch and its lanes in use) says has none of them yet, or in a new batch (then
    /// <paramref name="opened"/>: the caller marks its lanes as padding).
    /// </summary>
    public int Place(int pointCount, ulong bodyBits, Func<int, int, bool> holds, out int lane, out bool opened)
    {
        int points = pointCount <= 1 ? 1 : pointCount == 2 ? 2 : 4;
        var candidates = open[points == 1 ? 0 : points == 2 ? 1 : 2];
        int batch = -1;
        lane = -1;
        opened = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            int b = candidates[i];
            if ((bodies[b] & bodyBits) != 0 && holds(b, fill[b])) continue;
            batch = b;
            lane = fill[b];
            if (lane == Width - 1) candidates.RemoveAt(i);
            break;
        }
        if (batch < 0)
        {
            batch = Open(points);
            lane = 0;
            opened = true;
            if (candidates.Count >= 8) candidates.RemoveAt(0); // keep the search short
            candidates.Add(batch);
        }
        fill[batch] = lane + 1;
        bodies[batch] |= bodyBits;
        return batch;
    }

    private int Open(int points)
    {
        int b = Count++;
        if (b == Start.Length)
        {
            Array.Resize(ref Start, b * 2);
            Array.Resize(ref Points, b * 2);
            Array.Resize(ref fill, b * 2);
            Array.Resize(ref bodies, b * 2);
        }
        int size = (headerFields + points * pointFields) * Width;
        if (used + size > Data.Length) Array.Resize(ref Data, Math.Max(Data.Length * 2, used + size));
        Start[b] = used;
        Points[b] = points;
        fill[b] = 0;
        bodies[b] = 0;
        Array.Clear(Data, used, size);
        for (int p = 0; p < points; p++)
            Array.Fill(Data, 1f, used + (headerFields + p * pointFields + separationField) * Width, Width);
        used += size;
        return b;
    }
}
