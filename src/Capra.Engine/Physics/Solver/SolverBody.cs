using System.Numerics;
using System.Runtime.InteropServices;

namespace Capra.Physics;

/// <summary>
/// The velocity state the solver works on; slot 0 is the fixed body (statics, sleepers). Sixteen
/// floats in this order, one cache line: the eight-wide solver reads and writes them as rows.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SolverBody
{
    public Vector3 V;
    public Vector3 W;

    /// <summary>Motion since the start of the step, to track how far contact points have moved.</summary>
    public Vector3 DeltaPosition;
    public Vector3 DeltaRotation;
    public Quaternion Rotation;
}

/// <summary>What stays fixed for a body during one step's substeps.</summary>
internal struct SolverBodySettings
{
    /// <summary>Velocity gained per substep from gravity and forces.</summary>
    public Vector3 DeltaV;
    public Vector3 DeltaW;
    public float LinearDamping, AngularDamping;
    public Vector3 LinearFree, AngularFree;
    public float MaxAngularSpeed;
    public bool Dynamic;
    public int BodySlot;
}
