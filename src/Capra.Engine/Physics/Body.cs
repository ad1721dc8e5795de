using System.Numerics;

namespace Capra.Physics;

[Flags]
internal enum BodyFlags : ushort
{
    None = 0,
    Kinematic = 1,
    Gravity = 2,
    Sleeping = 4,
    Interpolate = 8,
    KinematicTarget = 16,
    /// <summary>Mass, centre of mass or inertia must be worked out again from the colliders.</summary>
    MassDirty = 32,
    CustomCenterOfMass = 64,
    DetectCollisions = 128,
    /// <summary>The pose, shapes or constraints changed outside the step: shapes and world inertia must be worked out again.</summary>
    PoseChanged = 512,
    /// <summary>A kinematic body travels to its target in this step.</summary>
    KinematicMoving = 1024,
    /// <summary>Brought up to its new pose in this step (transform, shapes, inertia).</summary>
    Moved = 2048,
}

/// <summary>
/// The simulation state of one rigid body, kept in the world's dense array while the body is live
/// (and in the component while it is not). Positions are of the centre of mass.
/// </summary>
internal struct Body
{
    // Fields are grouped by the loops of the step that read them together.
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float InverseMass;
    public BodyFlags Flags;

    /// <summary>1 on free axes and 0 on frozen ones.</summary>
    public Vector3 LinearFree, AngularFree;

    public Mat3 InverseInertiaWorld;

    /// <summary>Radius around the centre of mass that holds every shape, for the margin of a spinning body.</summary>
    public float BoundingRadius;
    public float Drag, AngularDrag, MaxAngularVelocity;
    public float SleepTimer;

    /// <summary>The sleeping island the body belongs to, or -1 while it is awake.</summary>
    public int Island;

    /// <summary>Force (N) and direct acceleration (m/s²) gathered for the next step, and their angular kin.</summary>
    public Vector3 Force, Acceleration, Torque, AngularAcceleration;

    /// <summary>
    /// The pose the transform, the shapes and the world inertia were last brought up to. A body that
    /// moved less than a hair since is left as it is: resting bodies then cost no scene-graph writes.
    /// </summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    /// <summary>What the world last wrote to the transform, so that a move by game code is told apart.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    public Vector3 WrittenScale;

    /// <summary>The pose before the last step: for interpolation and for undoing a step that went non-finite.</summary>
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation;

    public Vector3 KinematicPosition;
    public Quaternion KinematicRotation;

    public float Mass;
    public Vector3 LocalCenterOfMass;
    public Mat3 InverseInertiaLocal;

    public readonly bool Has(BodyFlags flag) => (Flags & flag) != 0;

    public void Set(BodyFlags flag, bool on)
    {
        if (on) Flags |= flag;
        else Flags &= ~flag;
    }

    public readonly bool IsDynamic => (Flags & BodyFlags.Kinematic) == 0;

    public static Body CreateDefault() => new()
    {
        Rotation = Quaternion.Identity,
        PreviousRotation = Quaternion.Identity,
        KinematicRotation = Quaternion.Identity,
        WrittenRotation = Quaternion.Identity,
        Mass = 1f,
        InverseMass = 1f,
        InverseInertiaLocal = Mat3.Identity,
        InverseInertiaWorld = Mat3.Identity,
        LinearFree = Vector3.One,
        AngularFree = Vector3.One,
        AngularDrag = 0.05f,
        MaxAngularVelocity = 50f,
        Flags = BodyFlags.Gravity | BodyFlags.MassDirty | BodyFlags.DetectCollisions,
        Island = -1,
    };
}
