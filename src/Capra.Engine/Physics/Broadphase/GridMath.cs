/*
 * Maps world coordinates to integer cells, which the broadphase grids pack into keys for exact
 * comparison and hash to pick a table slot.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra.Physics;

internal static class GridMath
{
    /// <summary>Cells further out than this from the origin share coordinates (a world is far smaller).</summary>
    private const int CoordinateMask = 0x1FFFFF;

    /// <summary>
    /// Floor puts -0.5 in cell -1, where a plain cast would merge it with cell 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Cell(float coordinate, float inverseCellSize) => (int)MathF.Floor(Math.Clamp(coordinate * inverseCellSize, -1e6f, 1e6f));

    /// <summary>
    /// Each axis gets 21 bits, enough for the ±1,000,000 that Cell clamps to, so its cells never
    /// share a key.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int x, int y, int z) =>
        (long)(x & CoordinateMask) | ((long)(y & CoordinateMask) << 21) | ((long)(z & CoordinateMask) << 42);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        // Folds in the high half because callers mask off all but the low bits.
        return (int)(h >> 32) ^ (int)h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;

    /// <summary>
    /// Callers use size - 1 as a mask, which needs a power of two; 0 gives 16, 17 gives 32.
    /// </summary>
    public static int PowerOfTwoAtLeast(int n)
    {
        int p = 16;
        while (p < n) p <<= 1;
        return p;
    }
}
