using System.Numerics;
using System.Runtime.CompilerServices;

namespace Capra;

internal struct ConstraintPoint
{
    /// <summary>r × n for each body, and the inverse inertia times it.</summary>
    public Vector3 RnA, RnB, AngularA, AngularB;
    public float NormalMass;
    public float Separation;
    public float Impulse;
    public float MaxImpulse;
    public float RelativeVelocity;
}

[InlineArray(Manifold.MaxPoints)]
internal struct ConstraintPoints
{
    private ConstraintPoint first;
}

/// <summary>
/// One manifold prepared for the solver: normal rows per point, and friction at the centre of
/// the patch (a two-axis tangent block and a twist about the normal).
/// </summary>
internal struct ContactConstraint
{
    public int A, B;
    public int Pair;
    public int PointCount;
    public bool Fixed;
    public Vector3 Normal, Tangent1, Tangent2;
    public Vector3 InverseMassA, InverseMassB;
    public float Friction, Restitution, TwistRadius;
    public ConstraintPoints Points;

    public Vector3 RtA1, RtB1, RtA2, RtB2;
    public Vector3 AtA1, AtB1, AtA2, AtB2;
    /// <summary>The inverse of the 2 x 2 tangent block: impulse per unit of sliding velocity.</summary>
    public float TangentMass11, TangentMass12, TangentMass22;
    public float TangentImpulse1, TangentImpulse2;

    public Vector3 AnA, AnB;
    public float TwistMass, TwistImpulse;
}
