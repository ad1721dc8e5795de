namespace Capra.Physics;

/// <summary>Candidate shape pairs found by the broadphase in one step (indices into the world's shapes).</summary>
internal sealed class PairList
{
    public int[] A = new int[256];
    public int[] B = new int[256];

    /// <summary>Where the pair came from in a remembered query (see <see cref="RememberedQuery"/>), or -1.</summary>
    public int[] Tag = new int[256];
    public int Count;

    public void Clear() => Count = 0;

    public void Reserve(int pairs)
    {
        if (A.Length >= pairs) return;
        Array.Resize(ref A, pairs);
        Array.Resize(ref B, pairs);
        Array.Resize(ref Tag, pairs);
    }

    public void Add(int a, int b, int tag = -1)
    {
        if (Count == A.Length)
        {
            Array.Resize(ref A, Count * 2);
            Array.Resize(ref B, Count * 2);
            Array.Resize(ref Tag, Count * 2);
        }
        A[Count] = a;
        B[Count] = b;
        Tag[Count] = tag;
        Count++;
    }
}
