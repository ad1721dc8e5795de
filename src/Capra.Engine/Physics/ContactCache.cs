using System.Numerics;
using System.Runtime.InteropServices;

namespace Capra.Physics;

[Flags]
internal enum PairFlags : byte
{
    None = 0,
    Touching = 1,
    Trigger = 2,
}

/// <summary>
/// A pair of colliders near each other, kept from step to step for warm starting and for begin/end
/// events. The fields a step reads of every pair come first, then the manifold with its points in
/// order: a pair of one or two points is read in few cache lines. It is given 328 bytes, a little
/// more than its fields take (320): at a whole number of cache lines every pair of the array would
/// lie across the lines the same way, and the step measured slower so.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 328)]
internal struct ContactPair
{
    /// <summary>The two colliders' ids; 0 marks a free slot.</summary>
    public long Key;

    public PairFlags Flags;

    /// <summary>The two shapes' slots as of the last step that looked at the pair (slots move when colliders leave).</summary>
    public int ShapeA, ShapeB;

    /// <summary>
    /// The shapes' bodies (-1: static) and the pair's friction, bounce and rolling reach, as of the
    /// step that last looked at the pair: the solve reads them here, not from the shapes.
    /// </summary>
    public int BodyA, BodyB;
    public float Friction, Restitution, RollingReach;

    /// <summary>The two shapes' versions when the manifold was made: a resized or rebuilt shape needs a new manifold.</summary>
    public int ShapeVersions;

    /// <summary>
    /// Where the second shape's body stood in the first one's frame when the manifold was made: while
    /// the two keep still relative to each other, the manifold is reused instead of made again.
    /// </summary>
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation;
    public Vector3 LocalNormal;

    public Manifold Manifold;

    /// <summary>Relative velocity before this step's solve, while the pair is not yet touching: the impact speed once it does.</summary>
    public Vector3 Approach;
}

/// <summary>
/// The pairs, in slots that stay put from step to step, with an index from the pair key (the two
/// colliders' ids). A pair is updated where it lies; a quiet pair (both shapes resting) costs
/// nothing; freed slots are reused. No allocation once warm.
/// </summary>
internal sealed class ContactCache
{
    private const int Empty = -1, Deleted = -2;

    public ContactPair[] Pairs = new ContactPair[64];
    public Collider[] ColliderA = new Collider[64];
    public Collider[] ColliderB = new Collider[64];

    /// <summary>
    /// By slot: the step that last looked at the pair (pairs of resting shapes are left alone). Kept
    /// apart from the pairs, as the notes below, so that a step's look over every slot reads little.
    /// </summary>
    public int[] Stamps = new int[64];

    /// <summary>
    /// By slot: a step in which the pair, left behind, was found between two resting shapes (0: none
    /// since the pair was made), and the bodies of the two shapes then (-1: static).
    /// </summary>
    public int[] RestingAt = new int[64];
    public int[] RestingBodyA = new int[64], RestingBodyB = new int[64];

    /// <summary>Slots in use are below this; some of them may be free (key 0).</summary>
    public int End;
    public int Count;

    private int[] free = new int[64];
    private int freeCount;
    private int[] index = CreateIndex(128);
    private int deleted;

    public static long KeyOf(int idA, int idB) => ((long)idA << 32) | (uint)idB;

    /// <summary>Room for this many pairs (and their index) without growing.</summary>
    public void Reserve(int pairs)
    {
        if (Pairs.Length < pairs)
        {
            Array.Resize(ref Pairs, pairs);
            Array.Resize(ref ColliderA, pairs);
            Array.Resize(ref ColliderB, pairs);
            Array.Resize(ref free, pairs);
            GrowNotes(pairs);
        }
        if (index.Length < GridMath.PowerOfTwoAtLeast(pairs * 2)) Reindex(pairs);
    }

    public int Find(long key)
    {
        int mask = index.Length - 1;
        for (int i = GridMath.Hash(key) & mask; ; i = (i + 1) & mask)
        {
            int slot = index[i];
            if (slot == Empty) return -1;
            if (slot >= 0 && Pairs[slot].Key == key) return slot;
        }
    }

    /// <summary>A new pair: a cleared slot, indexed under its key.</summary>
    public int Add(long key, Collider a, Collider b)
    {
        int slot;
        if (freeCount > 0) slot = free[--freeCount];
        else
        {
            if (End == Pairs.Length)
            {
                int n = End * 2;
                Array.Resize(ref Pairs, n);
                Array.Resize(ref ColliderA, n);
                Array.Resize(ref ColliderB, n);
                Array.Resize(ref free, n);
                GrowNotes(n);
            }
            slot = End++;
        }
        Pairs[slot] = new ContactPair { Key = key };
        RestingAt[slot] = 0;
        ColliderA[slot] = a;
        ColliderB[slot] = b;
        Count++;
        if ((Count + deleted) * 2 > index.Length) Reindex();
        else Insert(key, slot);
        return slot;
    }

    public void Remove(int slot)
    {
        long key = Pairs[slot].Key;
        int mask = index.Length - 1;
        for (int i = GridMath.Hash(key) & mask; ; i = (i + 1) & mask)
        {
            if (index[i] == slot)
            {
                index[i] = Deleted;
                deleted++;
                break;
            }
            if (index[i] == Empty) break;
        }
        Pairs[slot].Key = 0;
        RestingAt[slot] = 0;
        ColliderA[slot] = null!;
        ColliderB[slot] = null!;
        free[freeCount++] = slot; // as long as the pairs: every slot is freed at most once
        Count--;
    }

    public void Clear()
    {
        Array.Clear(ColliderA, 0, End);
        Array.Clear(ColliderB, 0, End);
        Array.Clear(Pairs, 0, End);
        Array.Clear(RestingAt, 0, End);
        End = Count = freeCount = deleted = 0;
        Array.Fill(index, Empty);
    }

    private void GrowNotes(int pairs)
    {
        Array.Resize(ref Stamps, pairs);
        Array.Resize(ref RestingAt, pairs);
        Array.Resize(ref RestingBodyA, pairs);
        Array.Resize(ref RestingBodyB, pairs);
    }

    private void Insert(long key, int slot)
    {
        int mask = index.Length - 1;
        int i = GridMath.Hash(key) & mask;
        while (index[i] >= 0) i = (i + 1) & mask;
        if (index[i] == Deleted) deleted--;
        index[i] = slot;
    }

    /// <summary>Builds the index again, bigger if need be, without the marks of deleted pairs.</summary>
    private void Reindex(int room = 0)
    {
        // Never smaller: an index sized ahead stays, and clearing deleted marks allocates nothing.
        int size = Math.Max(index.Length, GridMath.PowerOfTwoAtLeast(Math.Max(128, Math.Max(Count * 4, room * 2))));
        if (index.Length != size) index = CreateIndex(size);
        else Array.Fill(index, Empty);
        deleted = 0;
        for (int slot = 0; slot < End; slot++)
            if (Pairs[slot].Key != 0) Insert(Pairs[slot].Key, slot);
    }

    private static int[] CreateIndex(int size)
    {
        var index = new int[size];
        Array.Fill(index, Empty);
        return index;
    }
}
