namespace Capra.Physics;

/// <summary>Stable numbers for colliders and bodies: pair keys and event bookkeeping use them, never slots that move.</summary>
internal static class PhysicsIds
{
    private static int last;

    public static int Next() => Interlocked.Increment(ref last);
}
