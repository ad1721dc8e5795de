using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// Puts its object under the control of the physics world: gravity, forces, contacts. Colliders on
/// the object and its children (up to another body) form its shape; their volumes give its centre
/// of mass and inertia, and <see cref="Mass"/> its weight. The transform follows the physics pose
/// after every step (blended between steps with <see cref="RigidbodyInterpolation.Interpolate"/>);
/// moving the transform from game code teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    internal Body detached = Body.CreateDefault();
    internal PhysicsWorld? world;
    internal int slot = -1;
    internal readonly int id = PhysicsIds.Next();
    internal readonly List<Collider> colliders = new();
    private RigidbodyConstraints constraints;

    internal ref Body State => ref (world is not null && slot >= 0 ? ref world.BodyAt(slot) : ref detached);

    /// <summary>Kilograms; non-positive or non-finite values are refused with a warning.</summary>
    public float Mass
    {
        get => State.Mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                DebugLog.Warning($"{Name}: a rigid body's mass must be a positive number, not {value}; keeping {State.Mass}.");
                return;
            }
            ref var b = ref State;
            b.Mass = value;
            b.Flags |= BodyFlags.MassDirty;
        }
    }

    /// <summary>Linear velocity of the centre of mass, in m/s. Frozen axes read 0.</summary>
    public Vector3 Velocity
    {
        get => State.Velocity;
        set
        {
            ref var b = ref State;
            b.Velocity = value * b.LinearFree;
            Wake(ref b);
        }
    }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State.AngularVelocity;
        set
        {
            ref var b = ref State;
            b.AngularVelocity = value * b.AngularFree;
            Wake(ref b);
        }
    }

    public bool UseGravity
    {
        get => State.Has(BodyFlags.Gravity);
        set
        {
            ref var b = ref State;
            if (b.Has(BodyFlags.Gravity) == value) return;
            b.Set(BodyFlags.Gravity, value);
            Wake(ref b);
        }
    }

    /// <summary>A kinematic body is moved only by game code (<see cref="MovePosition"/>, the transform) and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => State.Has(BodyFlags.Kinematic);
        set
        {
            ref var b = ref State;
            if (b.Has(BodyFlags.Kinematic) == value) return;
            b.Set(BodyFlags.Kinematic, value);
            if (value)
            {
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
            b.Flags |= BodyFlags.MassDirty;
            Wake(ref b);
        }
    }

    /// <summary>When false the body moves but touches nothing (triggers included).</summary>
    public bool DetectCollisions
    {
        get => State.Has(BodyFlags.DetectCollisions);
        set => State.Set(BodyFlags.DetectCollisions, value);
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            ref var b = ref State;
            b.LinearFree = new Vector3(
                (value & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
                (value & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
                (value & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
            b.AngularFree = new Vector3(
                (value & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
                (value & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
                (value & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1);
            b.Velocity *= b.LinearFree;
            b.AngularVelocity *= b.AngularFree;
            b.Flags |= BodyFlags.PoseChanged;
            Wake(ref b);
        }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => State.Has(BodyFlags.Interpolate) ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        set => State.Set(BodyFlags.Interpolate, value == RigidbodyInterpolation.Interpolate);
    }

    /// <summary>Linear damping per second (0 = none): velocity shrinks by the factor 1 / (1 + Drag · dt) each step.</summary>
    public float Drag
    {
        get => State.Drag;
        set => State.Drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public float AngularDrag
    {
        get => State.AngularDrag;
        set => State.AngularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Spin is capped at this rate, in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => State.MaxAngularVelocity;
        set => State.MaxAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : 50f;
    }

    /// <summary>Centre of mass in the object's local frame (scaled); worked out from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            world?.RefreshMass(this);
            return State.LocalCenterOfMass;
        }
        set
        {
            if (!MathX.IsFinite(value)) return;
            var pivot = Position;
            var rotation = Rotation;
            ref var b = ref State;
            b.LocalCenterOfMass = value;
            b.Flags |= BodyFlags.CustomCenterOfMass | BodyFlags.MassDirty;
            b.Position = pivot + Vector3.Transform(value, rotation);
            b.PreviousPosition = b.Position;
        }
    }

    /// <summary>Goes back to the centre of mass of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        var pivot = Position;
        ref var b = ref State;
        b.Flags &= ~BodyFlags.CustomCenterOfMass;
        b.Flags |= BodyFlags.MassDirty;
        world?.RefreshMass(this);
        Position = pivot;
    }

    public Vector3 WorldCenterOfMass => State.Position;

    /// <summary>The physics position of the object's origin; setting it teleports the body (and its transform) at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (slot < 0 && IsAttached) return Transform.Position;
            ref var b = ref State;
            return b.Position - Vector3.Transform(b.LocalCenterOfMass, b.Rotation);
        }
        set
        {
            if (!MathX.IsFinite(value))
            {
                DebugLog.Warning($"{Name}: ignored a non-finite rigid body position {value}.");
                return;
            }
            Teleport(value, Rotation);
        }
    }

    /// <summary>The physics rotation; setting it turns the body (and its transform) at once.</summary>
    public Quaternion Rotation
    {
        get => slot < 0 && IsAttached ? Transform.Rotation : State.Rotation;
        set
        {
            if (!MathX.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                DebugLog.Warning($"{Name}: ignored an invalid rigid body rotation {value}.");
                return;
            }
            Teleport(Position, Quaternion.Normalize(value));
        }
    }

    public bool IsSleeping => State.Has(BodyFlags.Sleeping);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, nameof(AddForce))) return;
        ref var b = ref State;
        if (b.Has(BodyFlags.Kinematic)) return;
        switch (mode)
        {
            case ForceMode.Force: b.Force += force; break;
            case ForceMode.Acceleration: b.Acceleration += force; break;
            case ForceMode.Impulse: b.Velocity += force / b.Mass * b.LinearFree; break;
            case ForceMode.VelocityChange: b.Velocity += force * b.LinearFree; break;
        }
        Wake(ref b);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, nameof(AddForceAtPosition)) || !Finite(position, nameof(AddForceAtPosition))) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - State.Position, force), mode);
    }

    /// <summary>A torque about world axes, in N·m (Force), N·m·s (Impulse), rad/s² (Acceleration) or rad/s (VelocityChange).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, nameof(AddTorque))) return;
        world?.RefreshMass(this);
        ref var b = ref State;
        if (b.Has(BodyFlags.Kinematic)) return;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; break;
            case ForceMode.Acceleration: b.AngularAcceleration += torque; break;
            case ForceMode.Impulse: b.AngularVelocity += PhysicsWorld.WorldInverseInertia(b).Transform(torque) * b.AngularFree; break;
            case ForceMode.VelocityChange: b.AngularVelocity += torque * b.AngularFree; break;
        }
        Wake(ref b);
    }

    /// <summary>
    /// Moves the body to a position over the next physics step. A kinematic body travels there with
    /// the matching velocity and pushes what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, nameof(MovePosition))) return;
        ref var b = ref State;
        BeginTarget(ref b);
        b.KinematicPosition = position;
        Wake(ref b);
    }

    /// <summary>Turns the body to a rotation over the next physics step; see <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            DebugLog.Warning($"{Name}: ignored an invalid rotation in MoveRotation.");
            return;
        }
        ref var b = ref State;
        BeginTarget(ref b);
        b.KinematicRotation = Quaternion.Normalize(rotation);
        Wake(ref b);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        ref var b = ref State;
        return b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - b.Position);
    }

    /// <summary>Stops simulating the body until something touches or moves it.</summary>
    public void Sleep()
    {
        ref var b = ref State;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
        if (b.Has(BodyFlags.Sleeping)) return;
        if (world is not null && slot >= 0) world.PutToSleep(slot);
        else b.Flags |= BodyFlags.Sleeping;
    }

    public void WakeUp() => Wake(ref State);

    private void Wake(ref Body b)
    {
        b.SleepTimer = 0f;
        if (!b.Has(BodyFlags.Sleeping)) return;
        if (world is not null && slot >= 0) world.WakeBody(slot);
        else b.Flags &= ~BodyFlags.Sleeping;
    }

    private void BeginTarget(ref Body b)
    {
        if (b.Has(BodyFlags.KinematicTarget)) return;
        b.Flags |= BodyFlags.KinematicTarget;
        b.KinematicPosition = b.Position - Vector3.Transform(b.LocalCenterOfMass, b.Rotation);
        b.KinematicRotation = b.Rotation;
    }

    private void Teleport(Vector3 pivot, Quaternion rotation)
    {
        ref var b = ref State;
        b.Rotation = rotation;
        b.Position = pivot + Vector3.Transform(b.LocalCenterOfMass, rotation);
        b.PreviousPosition = b.Position;
        b.PreviousRotation = rotation;
        b.Flags &= ~BodyFlags.KinematicTarget;
        if (world is not null && slot >= 0) world.OnBodyTeleported(slot);
        else if (IsAttached) Transform.SetPositionAndRotation(pivot, rotation);
        Wake(ref b);
    }

    private bool Finite(Vector3 v, string operation)
    {
        if (MathX.IsFinite(v)) return true;
        DebugLog.Warning($"{Name}: ignored a non-finite vector in {operation}.");
        return false;
    }

    protected internal override void OnBecameLive() => Engine.Current.Physics.AddBody(this);

    protected internal override void OnStoppedLive() => world?.RemoveBody(this);
}
