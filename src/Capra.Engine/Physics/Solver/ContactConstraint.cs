using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra.Physics;

internal struct ConstraintPoint
{
    /// <summary>r × n for each body, and the inverse inertia times it.</summary>
    public Vector3 RnA, RnB, AngularA, AngularB;

    /// <summary>The same for the two friction directions.</summary>
    public Vector3 Rt1A, Rt1B, Rt2A, Rt2B, At1A, At1B, At2A, At2B;
    public float NormalMass, TangentMass1, TangentMass2;
    public float Separation;
    public float Impulse, TangentImpulse1, TangentImpulse2;
    public float MaxImpulse;
    public float RelativeVelocity;
}

[InlineArray(Manifold.MaxPoints)]
internal struct ConstraintPoints
{
    private ConstraintPoint first;
}

/// <summary>One manifold of two moving bodies prepared for the solver: a normal and two friction rows per point.</summary>
internal struct ContactConstraint
{
    public int A, B;
    public int Pair;
    public int PointCount;
    public Vector3 Normal, Tangent1, Tangent2;
    public Vector3 InverseMassA, InverseMassB;
    public float Friction, Restitution;

    /// <summary>Solved eight at a time by <see cref="WidePairSolver"/> during the substeps; the scalar loops pass it by.</summary>
    public bool Wide;

    /// <summary>Where a <see cref="Wide"/> contact's lane begins in the eight-wide data, for the rolling pass to read its load there.</summary>
    public int WideLane;
    public ConstraintPoints Points;
}

internal struct AnchoredPoint
{
    /// <summary>r × n and r × t for the friction directions, and the inverse inertia times each.</summary>
    public Vector3 Rn, Angular, Rt1, Rt2, At1, At2;
    public float NormalMass, TangentMass1, TangentMass2;
    public float Separation;
    public float Impulse, TangentImpulse1, TangentImpulse2;
    public float MaxImpulse;
    public float RelativeVelocity;
}

[InlineArray(Manifold.MaxPoints)]
internal struct AnchoredPoints
{
    private AnchoredPoint first;
}

/// <summary>
/// A contact of one moving body against something that does not move this step (a static collider
/// or a sleeping body): half the work of a two-body contact. The normal points from the fixed side
/// towards the body.
/// </summary>
internal struct AnchoredConstraint
{
    public int Body;
    public int Pair;
    public int PointCount;

    /// <summary>The body is the pair's first shape, so the pair's normal and friction are the other way round.</summary>
    public bool Flipped;
    public Vector3 Normal, Tangent1, Tangent2;
    public Vector3 InverseMass;
    public float Friction, Restitution;
    public AnchoredPoints Points;

    /// <summary>Rolling resistance (a ball or capsule): reach 0 means none.</summary>
    public float RollingReach;
    public Mat3 RollingMass, InverseInertia;
    public Vector3 RollingImpulse;
}

/// <summary>
/// Rolling resistance of a two-body contact with a ball or a capsule: an angular impulse against
/// the bodies' relative turning (roll and spin), up to the coefficient (times the radius) times
/// the contact's load. (Contacts against fixed things carry theirs inline.)
/// </summary>
internal struct RollingConstraint
{
    public int A, B;

    /// <summary>The two-body contact it belongs to.</summary>
    public int Contact;
    public int Pair;
    public float Reach;
    public Mat3 InverseInertiaA, InverseInertiaB, Mass;
    public Vector3 Impulse;
}
