using System.Numerics;

namespace Capra;

[Flags]
internal enum PairFlags : byte
{
    None = 0,
    Touching = 1,
    Trigger = 2,
}

/// <summary>A pair of colliders near each other, kept from step to step for warm starting and for begin/end events.</summary>
internal struct ContactPair
{
    public long Key;
    public int Stamp;
    public PairFlags Flags;
    public Manifold Manifold;

    /// <summary>
    /// Where the second shape's body stood in the first one's frame when the manifold was made: while
    /// the two keep still relative to each other, the manifold is reused instead of made again.
    /// </summary>
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation;
    public Vector3 LocalNormal;

    /// <summary>The two shapes' versions then: a resized or rebuilt shape needs a new manifold.</summary>
    public int ShapeVersions;

    /// <summary>Relative velocity before this step's solve, while the pair is not yet touching: the impact speed once it does.</summary>
    public Vector3 Approach;
}

/// <summary>
/// The pairs of the last step and the pairs being built in this one, each with an index from the
/// pair key (the two colliders' ids) for lookups. Both buffers are reused: no allocation once warm.
/// </summary>
internal sealed class ContactCache
{
    public ContactPair[] Pairs = new ContactPair[64];
    public Collider[] ColliderA = new Collider[64];
    public Collider[] ColliderB = new Collider[64];
    public int Count;

    private ContactPair[] nextPairs = new ContactPair[64];
    private Collider[] nextA = new Collider[64];
    private Collider[] nextB = new Collider[64];
    private int nextCount;

    private int[] index = new int[128];

    public int NextCount => nextCount;
    public ContactPair[] Next => nextPairs;
    public Collider[] NextA => nextA;
    public Collider[] NextB => nextB;

    public static long KeyOf(int idA, int idB) => ((long)idA << 32) | (uint)idB;

    /// <summary>Slot of the pair in the last step's buffer, or -1.</summary>
    public int Find(long key)
    {
        if (Count == 0) return -1;
        int mask = index.Length - 1;
        for (int i = GridMath.Hash(key) & mask; ; i = (i + 1) & mask)
        {
            int slot = index[i];
            if (slot < 0) return -1;
            if (Pairs[slot].Key == key) return slot;
        }
    }

    public void BeginStep() => nextCount = 0;

    public ref ContactPair Add(long key, Collider a, Collider b)
    {
        if (nextCount == nextPairs.Length)
        {
            int n = nextCount * 2;
            Array.Resize(ref nextPairs, n);
            Array.Resize(ref nextA, n);
            Array.Resize(ref nextB, n);
        }
        int slot = nextCount++;
        nextA[slot] = a;
        nextB[slot] = b;
        ref var pair = ref nextPairs[slot];
        pair.Key = key;
        return ref pair;
    }

    /// <summary>This step's pairs become the last step's, and the index is rebuilt.</summary>
    public void EndStep()
    {
        (Pairs, nextPairs) = (nextPairs, Pairs);
        (ColliderA, nextA) = (nextA, ColliderA);
        (ColliderB, nextB) = (nextB, ColliderB);
        // Clear the stale references so that destroyed colliders can be collected.
        Array.Clear(nextA, 0, Math.Min(Count, nextA.Length));
        Array.Clear(nextB, 0, Math.Min(Count, nextB.Length));
        Count = nextCount;
        nextCount = 0;

        int size = GridMath.PowerOfTwoAtLeast(Count * 2);
        if (index.Length < size) index = new int[size];
        else size = index.Length;
        Array.Fill(index, -1);
        int mask = size - 1;
        for (int slot = 0; slot < Count; slot++)
        {
            int i = GridMath.Hash(Pairs[slot].Key) & mask;
            while (index[i] >= 0) i = (i + 1) & mask;
            index[i] = slot;
        }
    }

    public void Clear()
    {
        Array.Clear(ColliderA, 0, Count);
        Array.Clear(ColliderB, 0, Count);
        Count = 0;
        nextCount = 0;
    }
}
