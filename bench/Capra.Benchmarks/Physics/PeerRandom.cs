namespace Capra.Benchmarks.Physics;

/// <summary>
/// The peers' scripts' random numbers, bit for bit: their LCG runs in JavaScript doubles, so the
/// product is rounded to a double before the bit mask, exactly as here.
/// </summary>
internal struct PeerRandom(long seed)
{
    private long seed = seed;

    public double Next()
    {
        double product = seed * 1103515245.0 + 12345.0;
        seed = (long)product & 0x7fffffff;
        return seed / (double)0x7fffffff;
    }
}
