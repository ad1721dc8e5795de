using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra.Physics;

/// <summary>One point of contact: the world point midway between the surfaces and their separation (negative = overlap).</summary>
internal struct ContactPoint
{
    public Vector3 Position;
    public float Separation;

    /// <summary>The point in the first shape's body frame, to match points between steps for warm starting.</summary>
    public Vector3 LocalA;

    /// <summary>The separation when the point was found; a manifold carried on follows the bodies' motion from it.</summary>
    public float MadeSeparation;
    public float NormalImpulse;

    /// <summary>The friction impulse at this point, as a world vector applied to the second body.</summary>
    public Vector3 FrictionImpulse;
}

[InlineArray(Manifold.MaxPoints)]
internal struct ContactPoints
{
    private ContactPoint first;
}

/// <summary>
/// The contact between two shapes in one step: up to four points sharing a normal that points
/// from the first shape to the second, with the impulses the solver found (kept for warm starting).
/// </summary>
internal struct Manifold
{
    public const int MaxPoints = 4;

    public Vector3 Normal;
    public int PointCount;

    /// <summary>The angular impulse that resisted rolling, applied to the second body.</summary>
    public Vector3 RollingImpulse;

    /// <summary>Last, so that a manifold of few points is read without the room of the others.</summary>
    public ContactPoints Points;

    public readonly float MinSeparation
    {
        get
        {
            float min = float.PositiveInfinity;
            for (int i = 0; i < PointCount; i++) min = MathF.Min(min, Points[i].Separation);
            return min;
        }
    }

    public void Add(Vector3 position, float separation)
    {
        if (PointCount >= MaxPoints) return;
        ref var p = ref Points[PointCount++];
        p.Position = position;
        p.Separation = separation;
        p.NormalImpulse = 0f;
        p.FrictionImpulse = Vector3.Zero;
    }
}
