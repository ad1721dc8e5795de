using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra.Physics;

/// <summary>
/// The shapes that do not move by themselves (static colliders and sleeping bodies) in a hashed
/// grid that is updated only when one of them is added, moved or removed. Moving shapes query it.
/// </summary>
/// <summary>What a moving shape's last query of the resting grid found around its box.</summary>
internal struct RememberedQuery
{
    public const int Capacity = 8;

    public Vector3 Min, Max;
    public int Version;

    /// <summary>The moving collider's id: the slot may have been handed to another since.</summary>
    public int Id;
    public int Count;
    public RememberedProxies Proxies;

    /// <summary>The slot of each one's pair in the contact cache, when known (-1 otherwise): it spares a lookup.</summary>
    public RememberedProxies Slots;
}

[InlineArray(RememberedQuery.Capacity)]
internal struct RememberedProxies
{
    private int first;
}

internal sealed class RestingGrid
{
    private const float CellSize = 4f;
    private const float InverseCellSize = 1f / CellSize;
    private const int MaxCellsPerProxy = 64;
    private const int Empty = -1;

    // Proxies.
    private int[] proxyShape = new int[64];
    private Vector3[] proxyMin = new Vector3[64], proxyMax = new Vector3[64];
    private int[] proxyStamp = new int[64];
    private bool[] proxyLarge = new bool[64];
    private int proxyCapacityUsed;
    private readonly Stack<int> freeProxies = new();
    private readonly List<int> large = new();
    private int stamp;

    /// <summary>Changes whenever a resting proxy comes or goes: remembered queries are then looked at again.</summary>
    private int version;

    /// <summary>
    /// The boxes of the last changes, by version (modulo the length): a remembered query that none of
    /// the changes since it reaches still holds. A crowd's resting shapes come and go somewhere nearly
    /// every step, mostly far from any one query.
    /// </summary>
    private const int ChangesKept = 64;
    private readonly Vector3[] changeMin = new Vector3[ChangesKept], changeMax = new Vector3[ChangesKept];

    private void Changed(Vector3 min, Vector3 max)
    {
        version++;
        changeMin[version % ChangesKept] = min;
        changeMax[version % ChangesKept] = max;
    }

    /// <summary>Whether a query remembered at <paramref name="since"/> over the box still finds what it found: no change since reaches the box.</summary>
    private bool UnchangedSince(int since, Vector3 min, Vector3 max)
    {
        if (since < 0 || version - since > ChangesKept) return false;
        for (int v = since + 1; v <= version; v++)
            if (GridMath.Overlap(min, max, changeMin[v % ChangesKept], changeMax[v % ChangesKept])) return false;
        return true;
    }

    // Cells: open addressing from a cell key to the head of its list of nodes.
    private long[] cellKeys = new long[256];
    private int[] cellHeads = new int[256];
    private bool[] cellUsed = new bool[256];
    private int cellCount;

    // Nodes: one per (cell, proxy).
    private int[] nodeProxy = new int[256];
    private int[] nodeNext = new int[256];
    private int nodeCount;
    private int freeNode = Empty;

    public int Count { get; private set; }

    public int ShapeOf(int proxy) => proxyShape[proxy];

    public void SetShape(int proxy, int shape) => proxyShape[proxy] = shape;

    public int Add(int shape, Vector3 min, Vector3 max)
    {
        int id;
        if (freeProxies.Count > 0) id = freeProxies.Pop();
        else
        {
            id = proxyCapacityUsed++;
            if (id == proxyShape.Length)
            {
                int n = id * 2;
                Array.Resize(ref proxyShape, n);
                Array.Resize(ref proxyMin, n);
                Array.Resize(ref proxyMax, n);
                Array.Resize(ref proxyStamp, n);
                Array.Resize(ref proxyLarge, n);
            }
        }
        proxyShape[id] = shape;
        proxyMin[id] = min;
        proxyMax[id] = max;
        proxyStamp[id] = 0;
        Count++;
        Changed(min, max);
        Range(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerProxy)
        {
            proxyLarge[id] = true;
            large.Add(id);
            return id;
        }
        proxyLarge[id] = false;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = FindOrAddCell(GridMath.Key(x, y, z));
                    int node = NewNode();
                    nodeProxy[node] = id;
                    nodeNext[node] = cellHeads[cell];
                    cellHeads[cell] = node;
                }
        return id;
    }

    public void Remove(int id)
    {
        Count--;
        Changed(proxyMin[id], proxyMax[id]);
        if (proxyLarge[id])
        {
            large.Remove(id);
        }
        else
        {
            Range(proxyMin[id], proxyMax[id], out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = FindCell(GridMath.Key(x, y, z));
                        if (cell < 0) continue;
                        int previous = Empty;
                        for (int node = cellHeads[cell]; node != Empty; previous = node, node = nodeNext[node])
                        {
                            if (nodeProxy[node] != id) continue;
                            if (previous == Empty) cellHeads[cell] = nodeNext[node];
                            else nodeNext[previous] = nodeNext[node];
                            nodeNext[node] = freeNode;
                            freeNode = node;
                            break;
                        }
                    }
        }
        proxyShape[id] = -1;
        freeProxies.Push(id);
    }

    /// <summary>Adds (moving shape, resting shape) for every resting box that overlaps the query box.</summary>
    public void Query(int movingShape, Vector3 min, Vector3 max, PairList pairs)
    {
        var sink = new PairSink(movingShape, pairs, proxyShape);
        Overlapping(min, max, ref sink);
    }

    /// <summary>How far beyond its box a moving shape's remembered query reaches.</summary>
    private const float QuerySlack = 0.3f;

    /// <summary>
    /// <see cref="Query"/>, remembering what lies around the box: while the box stays within the
    /// remembered reach and no resting shape came, went or moved, the few resting shapes found then
    /// are tested again instead of walking the grid. A body that keeps to its place (most do, most
    /// of the time) then costs a box test or two.
    /// </summary>
    public void Query(int movingShape, int movingId, Vector3 min, Vector3 max, PairList pairs, ref RememberedQuery remembered, int tag)
    {
        if (remembered.Version != version && remembered.Id == movingId && UnchangedSince(remembered.Version, remembered.Min, remembered.Max))
            remembered.Version = version;
        if (remembered.Version != version || remembered.Id != movingId
            || !Inside(min, max, remembered.Min, remembered.Max))
        {
            var reachMin = min - new Vector3(QuerySlack);
            var reachMax = max + new Vector3(QuerySlack);
            var sink = new RememberingSink(ref remembered);
            Overlapping(reachMin, reachMax, ref sink);
            bool kept = remembered.Count <= RememberedQuery.Capacity;
            remembered.Version = kept ? version : -1;
            remembered.Id = movingId;
            remembered.Min = reachMin;
            remembered.Max = reachMax;
            if (!kept)
            {
                Query(movingShape, min, max, pairs);
                return;
            }
        }
        for (int i = 0; i < remembered.Count; i++)
        {
            int id = remembered.Proxies[i];
            if (GridMath.Overlap(min, max, proxyMin[id], proxyMax[id])) pairs.Add(movingShape, proxyShape[id], tag + i);
        }
    }

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    /// <summary>Every resting shape whose box overlaps the query box, into <paramref name="shapes"/>.</summary>
    public void Collect(Vector3 min, Vector3 max, List<int> shapes)
    {
        var sink = new ListSink(shapes, proxyShape);
        Overlapping(min, max, ref sink);
    }

    /// <summary>Hands each resting proxy overlapping the box to the sink once (a struct, so the walk is specialised per sink).</summary>
    private void Overlapping<TSink>(Vector3 min, Vector3 max, ref TSink sink) where TSink : struct, IProxySink, allows ref struct
    {
        if (Count == 0) return;
        int current = ++stamp;
        Range(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        // A huge box: walking its cells would cost more than testing every proxy.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 4 * MaxCellsPerProxy)
        {
            for (int id = 0; id < proxyCapacityUsed; id++)
                if (proxyShape[id] >= 0 && GridMath.Overlap(min, max, proxyMin[id], proxyMax[id])) sink.Add(id);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = FindCell(GridMath.Key(x, y, z));
                    if (cell < 0) continue;
                    for (int node = cellHeads[cell]; node != Empty; node = nodeNext[node])
                    {
                        int id = nodeProxy[node];
                        if (proxyStamp[id] == current) continue;
                        proxyStamp[id] = current;
                        if (GridMath.Overlap(min, max, proxyMin[id], proxyMax[id])) sink.Add(id);
                    }
                }
        for (int i = 0; i < large.Count; i++)
        {
            int id = large[i];
            if (GridMath.Overlap(min, max, proxyMin[id], proxyMax[id])) sink.Add(id);
        }
    }

    private interface IProxySink
    {
        void Add(int proxy);
    }

    private readonly struct PairSink(int movingShape, PairList pairs, int[] shapeOf) : IProxySink
    {
        public void Add(int proxy) => pairs.Add(movingShape, shapeOf[proxy]);
    }

    private readonly struct ListSink(List<int> shapes, int[] shapeOf) : IProxySink
    {
        public void Add(int proxy) => shapes.Add(shapeOf[proxy]);
    }

    /// <summary>Remembers up to its capacity; past it, counts on so that the caller knows it overflowed.</summary>
    private ref struct RememberingSink : IProxySink
    {
        private readonly ref RememberedQuery remembered;

        public RememberingSink(ref RememberedQuery remembered)
        {
            this.remembered = ref remembered;
            remembered.Count = 0;
        }

        public void Add(int proxy)
        {
            if (remembered.Count < RememberedQuery.Capacity)
            {
                remembered.Proxies[remembered.Count] = proxy;
                remembered.Slots[remembered.Count] = -1;
            }
            remembered.Count++;
        }
    }

    private static void Range(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = GridMath.Cell(min.X, InverseCellSize);
        y0 = GridMath.Cell(min.Y, InverseCellSize);
        z0 = GridMath.Cell(min.Z, InverseCellSize);
        x1 = GridMath.Cell(max.X, InverseCellSize);
        y1 = GridMath.Cell(max.Y, InverseCellSize);
        z1 = GridMath.Cell(max.Z, InverseCellSize);
    }

    private int NewNode()
    {
        if (freeNode != Empty)
        {
            int node = freeNode;
            freeNode = nodeNext[node];
            return node;
        }
        if (nodeCount == nodeProxy.Length)
        {
            Array.Resize(ref nodeProxy, nodeCount * 2);
            Array.Resize(ref nodeNext, nodeCount * 2);
        }
        return nodeCount++;
    }

    private int FindCell(long key)
    {
        int mask = cellKeys.Length - 1;
        for (int i = GridMath.Hash(key) & mask; ; i = (i + 1) & mask)
        {
            if (!cellUsed[i]) return -1;
            if (cellKeys[i] == key) return i;
        }
    }

    private int FindOrAddCell(long key)
    {
        if ((cellCount + 1) * 2 > cellKeys.Length) GrowCells();
        int mask = cellKeys.Length - 1;
        for (int i = GridMath.Hash(key) & mask; ; i = (i + 1) & mask)
        {
            if (!cellUsed[i])
            {
                cellUsed[i] = true;
                cellKeys[i] = key;
                cellHeads[i] = Empty;
                cellCount++;
                return i;
            }
            if (cellKeys[i] == key) return i;
        }
    }

    private void GrowCells()
    {
        var keys = cellKeys;
        var heads = cellHeads;
        var used = cellUsed;
        cellKeys = new long[keys.Length * 2];
        cellHeads = new int[keys.Length * 2];
        cellUsed = new bool[keys.Length * 2];
        cellCount = 0;
        int mask = cellKeys.Length - 1;
        for (int j = 0; j < keys.Length; j++)
        {
            if (!used[j] || heads[j] == Empty) continue; // empty cells are dropped on the way
            int i = GridMath.Hash(keys[j]) & mask;
            while (cellUsed[i]) i = (i + 1) & mask;
            cellUsed[i] = true;
            cellKeys[i] = keys[j];
            cellHeads[i] = heads[j];
            cellCount++;
        }
    }
}
