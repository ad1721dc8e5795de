using System.Numerics;
using Capra.Animation;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.Animals;

/// <summary>
/// Moves an animal through its states (idle, locomotion, jump, fall) and modes (attack), each
/// identified by a named ID. Locomotion follows <see cref="Move"/> (the player's goat) or, when the
/// object has a navigation agent, the agent's path (computer goats: they stand or walk as their
/// state is activated; the player's goat starts and stops walking by itself). The controller steers
/// the object's rigid body, or its transform when it has none, and keeps the animator's
/// parameters ("Speed", "Grounded", "VerticalSpeed", "State", "Mode") up to date.
/// With a rigid body, the body should be dynamic: the controller sets its velocity and its turn
/// about up (rotations about X and Z are frozen), gravity and contacts do the rest, and a ray
/// cast below the feet tells whether it stands on something. The object's origin is at its feet.
/// </summary>
public sealed class AnimalController : Behaviour
{
    public const string SpeedParameter = "Speed";
    public const string GroundedParameter = "Grounded";
    public const string VerticalSpeedParameter = "VerticalSpeed";
    public const string StateParameter = "State";
    public const string ModeParameter = "Mode";

    /// <summary>The states, in order; empty entries are allowed and skipped. Lookups by ID take the first match.</summary>
    public readonly List<AnimalState?> States = [new IdleState(), new LocomotionState(), new JumpState(), new FallState()];

    /// <summary>The modes, in order; empty entries are allowed and skipped.</summary>
    public readonly List<AnimalMode?> Modes = [new AttackMode()];

    // Tuning, in world units and seconds.
    public float WalkSpeed = 2.5f;
    public float RunSpeed = 6f;
    // Walking speed within about a tenth of a second, the fastest goat's run within about a quarter.
    public float Acceleration = 34f;
    public float Deceleration = 40f;
    public float AirAcceleration = 6f;

    /// <summary>How fast ground speed drains while the animal stumbles from a knock, units per second squared.</summary>
    public float StumbleDeceleration = 7f;

    /// <summary>Degrees per second the body turns to face where it goes.</summary>
    public float TurnSpeed = 720f;
    public float JumpHeight = 1.1f;

    /// <summary>Seconds a jump press is remembered, so that one pressed just before landing still jumps.</summary>
    public float JumpBuffer = 0.15f;

    /// <summary>Seconds off the ground before the animal counts as falling (a step down is not a fall).</summary>
    public float CoyoteTime = 0.12f;

    /// <summary>How far below the feet the ground may be and still count as under them.</summary>
    public float GroundProbeDistance = 0.15f;

    /// <summary>Steepest ground, in degrees, that counts as standing rather than sliding.</summary>
    public float MaxSlope = 50f;

    /// <summary>Height above the feet from which the ground ray starts: inside the body's own collider, which the ray then ignores.</summary>
    private const float ProbeHeight = 0.4f;

    private AnimalState? active;
    private AnimalState? groundState;
    private AnimalMode? activeMode;
    private Vector3 moveIntent;
    private Vector3 velocity;
    private double jumpRequestedAt = double.NegativeInfinity;
    private float airborne;
    private readonly HashSet<string> warned = new();
    private Animator? animator;
    private RigidBody? body;
    private NavAgent? agent;
    private float turnRate;
    private Vector3 faceDirection;
    private double faceRequestedAt = double.NegativeInfinity;
    private double stumbleUntil = double.NegativeInfinity;

    public AnimalState? ActiveState => active;

    /// <summary>Integer ID of the active state; -1 when there is none.</summary>
    public int ActiveStateID => active?.ID.ID ?? -1;

    /// <summary>The running mode, or none.</summary>
    public AnimalMode? ActiveMode => activeMode;

    /// <summary>Integer ID of the running mode; -1 when none runs.</summary>
    public int ActiveModeID => activeMode?.ID.ID ?? -1;

    public bool Grounded { get; private set; } = true;

    /// <summary>Run instead of walk while steered by input.</summary>
    public bool Sprint { get; set; }

    public Vector3 Velocity => velocity;
    public float PlanarSpeed => MathX.Flat(velocity).Length();
    public float VerticalSpeed => velocity.Y;

    /// <summary>True unless an enabled navigation agent on the object does the steering.</summary>
    public bool SteeredByInput => agent is null || !agent.IsActiveAndEnabled;

    /// <summary>Whether the animal is being asked to go somewhere.</summary>
    public bool HasMoveIntent => DesiredVelocity.LengthSquared() > 1e-4f;

    /// <summary>The ground velocity the animal is asked for this step: input or path, slowed while a mode runs.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            var desired = SteeredByInput
                ? moveIntent * (Sprint ? RunSpeed : WalkSpeed)
                : agent!.HasPath ? MathX.Flat(agent.DesiredVelocity) : Vector3.Zero;
            return activeMode is null ? desired : desired * activeMode.MoveSpeedFactor;
        }
    }

    /// <summary>Steers in a world direction (flattened; length 1 is full speed). Holds until the next call.</summary>
    public void Move(Vector3 direction)
    {
        var flat = MathX.Flat(direction);
        if (!MathX.IsFinite(flat)) flat = Vector3.Zero;
        float length = flat.Length();
        moveIntent = length > 1f ? flat / length : flat;
    }

    /// <summary>Turns to face a world direction over the next physics steps (squaring up for a headbutt), whatever the way of travel.</summary>
    public void Face(Vector3 direction)
    {
        var flat = MathX.Flat(direction);
        if (!MathX.IsFinite(flat) || flat.LengthSquared() < 1e-6f) return;
        faceDirection = flat;
        faceRequestedAt = Time.Now;
    }

    /// <summary>True while a knock has the animal off its feet: it slides and tumbles where the knock sent it, and steers again after.</summary>
    public bool Stumbling => Time.Now < stumbleUntil;

    /// <summary>
    /// Knocked: for <paramref name="seconds"/> the animal neither steers nor brakes by itself (its
    /// speed only drains slowly), so that the knock that sent it flying shows. Longer knocks extend it.
    /// </summary>
    public void Stumble(float seconds)
    {
        if (!(seconds > 0f)) return;
        stumbleUntil = Math.Max(stumbleUntil, Time.Now + seconds);
        if (activeMode is not null) StopMode();
    }

    /// <summary>Asks for a jump; it happens on the ground within <see cref="JumpBuffer"/> seconds, or not at all.</summary>
    public void Jump() => jumpRequestedAt = Time.Now;

    /// <summary>Makes the first state whose ID has this integer the active one. False (with a warning, once) when there is none.</summary>
    public bool ActivateState(int id)
    {
        var state = FindState(id);
        if (state is null)
        {
            WarnOnce("state " + id, $"{Name}: the animal controller has no state with ID {id}.");
            return false;
        }
        SetState(state);
        return true;
    }

    /// <summary>
    /// Starts the first mode whose ID has this integer. A mode that is already running goes on; a
    /// different running mode is ended first. False when there is no such mode, it is cooling down,
    /// or the animal is stumbling.
    /// </summary>
    public bool ActivateMode(int id)
    {
        var mode = FindMode(id);
        if (mode is null)
        {
            WarnOnce("mode " + id, $"{Name}: the animal controller has no mode with ID {id}.");
            return false;
        }
        if (mode == activeMode) return true;
        if (Time.Now < mode.ReadyAt || Stumbling) return false;
        if (activeMode is not null) StopMode();
        activeMode = mode;
        mode.Elapsed = 0f;
        mode.Enter(this);
        return true;
    }

    /// <summary>Ends the running mode, if any; it can start again after its cooldown.</summary>
    public void StopMode()
    {
        if (activeMode is not { } mode) return;
        activeMode = null;
        mode.ReadyAt = Time.Now + mode.Cooldown;
        mode.Exit(this);
    }

    public AnimalState? FindState(int id)
    {
        foreach (var state in States)
            if (state is not null && state.ID.ID == id) return state;
        return null;
    }

    public AnimalMode? FindMode(int id)
    {
        foreach (var mode in Modes)
            if (mode is not null && mode.ID.ID == id) return mode;
        return null;
    }
    public T? FindState<T>() where T : AnimalState => FirstOf<AnimalState, T>(States);
    public T? FindMode<T>() where T : AnimalMode => FirstOf<AnimalMode, T>(Modes);

    // Asked every physics step as the animal lands or leaves the ground: a plain walk, no garbage.
    private static T? FirstOf<TBase, T>(List<TBase?> items) where T : class, TBase where TBase : class
    {
        foreach (var item in items)
            if (item is T found) return found;
        return null;
    }

    /// <summary>What lies under the feet, when <see cref="Grounded"/>.</summary>
    public RaycastHit Ground { get; private set; }

    protected internal override void Awake()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        body = GetComponent<RigidBody>();
        agent = GetComponent<NavAgent>();
        if (agent is not null)
        {
            // The agent plans and steers; the body (and its collisions) does the moving.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
        if (body is not null)
        {
            body.Constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        var first = FindState<IdleState>() ?? States.Find(s => s is not null);
        if (first is not null) SetState(first);
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        bool physical = body is not null && body.IsAlive && !body.IsKinematic;
        if (physical) velocity = body!.Velocity;
        turnRate = 0f;
        ProbeGround(dt);
        if (Stumbling)
        {
            // Off its feet: the knock carries it, only ground friction slows it; no steering, no turn.
            var planar = MathX.MoveTowards(MathX.Flat(velocity), Vector3.Zero, (Grounded ? StumbleDeceleration : 0f) * dt);
            velocity = new Vector3(planar.X, velocity.Y, planar.Z);
        }
        else if (active is { } state)
        {
            state.Elapsed += dt;
            state.Step(this, dt);
        }
        if (activeMode is { } mode)
        {
            mode.Elapsed += dt;
            mode.Step(this, dt);
            if (activeMode == mode && mode.Elapsed >= mode.Duration) StopMode();
        }
        // A face request holds for a moment, so that it spans the frame's physics steps.
        if (Time.Now - faceRequestedAt <= 0.1 && !Stumbling) TurnTowards(faceDirection, dt);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnRate * dt);
        if (!physical) velocity.Y = 0f; // only a dynamic body leaves the ground
        if (physical)
        {
            body!.Velocity = velocity;
            body.AngularVelocity = new Vector3(0f, turnRate, 0f);
        }
        else if (body is not null && body.IsAlive)
        {
            // A kinematic body travels to its next pose and pushes what is in the way.
            body.MovePosition(body.Position + velocity * dt);
            if (turnRate != 0f) body.MoveRotation(turn * body.Rotation);
        }
        else
        {
            Transform.Position += velocity * dt;
            if (turnRate != 0f) Transform.Rotation = turn * Transform.Rotation;
        }
    }

    protected internal override void Update()
    {
        if (animator is null || !animator.IsAlive) return;
        if (animator.HasParameter(SpeedParameter)) animator.SetFloat(SpeedParameter, PlanarSpeed);
        if (animator.HasParameter(GroundedParameter)) animator.SetBool(GroundedParameter, Grounded);
        if (animator.HasParameter(VerticalSpeedParameter)) animator.SetFloat(VerticalSpeedParameter, VerticalSpeed);
        if (animator.HasParameter(StateParameter)) animator.SetInteger(StateParameter, ActiveStateID);
        if (animator.HasParameter(ModeParameter)) animator.SetInteger(ModeParameter, activeMode?.ID.ID ?? 0);
    }

    // What the states do with the body.

    internal void SwitchTo<T>() where T : AnimalState
    {
        if (FindState<T>() is { } state) SetState(state);
    }

    private void SetState(AnimalState state)
    {
        if (state == active) return;
        var previous = active;
        if (previous is IdleState or LocomotionState) groundState = previous;
        active = state;
        state.Elapsed = 0f;
        previous?.Exit(this);
        state.Enter(this);
    }

    /// <summary>Back on the ground: the player's goat walks on if steered, others return to the ground state they left.</summary>
    internal void Land()
    {
        AnimalState? next = SteeredByInput
            ? (HasMoveIntent ? FindState<LocomotionState>() : FindState<IdleState>())
            : groundState;
        next ??= groundState ?? (AnimalState?)FindState<LocomotionState>() ?? FindState<IdleState>();
        if (next is not null) SetState(next);
    }

    internal bool LeaveGroundIfAirborne()
    {
        if (Grounded || airborne < CoyoteTime || FindState<FallState>() is not { } fall) return false;
        SetState(fall);
        return true;
    }

    internal bool TryStartJump()
    {
        if (!Grounded || Time.Now - jumpRequestedAt > JumpBuffer || FindState<JumpState>() is not { } jump) return false;
        jumpRequestedAt = double.NegativeInfinity;
        SetState(jump);
        return true;
    }

    /// <summary>The take-off speed that reaches <see cref="JumpHeight"/> against gravity.</summary>
    internal void Launch()
    {
        float gravity = body is null ? 9.81f : MathF.Max(0.1f, -Engine.Current.Physics.Gravity.Y);
        velocity.Y = MathF.Sqrt(2f * gravity * JumpHeight);
        Grounded = false;
    }

    /// <summary>Changes the ground velocity towards <paramref name="desired"/> within the acceleration limits.</summary>
    internal void Steer(Vector3 desired, float dt, bool grounded)
    {
        var planar = MathX.Flat(velocity);
        float rate = !grounded ? AirAcceleration : desired.LengthSquared() >= planar.LengthSquared() ? Acceleration : Deceleration;
        planar = MathX.MoveTowards(planar, MathX.Flat(desired), rate * dt);
        velocity = new Vector3(planar.X, velocity.Y, planar.Z);
    }

    /// <summary>Turns about up towards a direction, no faster than <see cref="TurnSpeed"/>; the turn happens in this physics step.</summary>
    internal void TurnTowards(Vector3 direction, float dt)
    {
        var flat = MathX.Flat(direction);
        if (flat.LengthSquared() < 0.01f || dt <= 0f) return;
        var forward = MathX.Flat(Vector3.Transform(MathX.Forward, BodyRotation));
        if (forward.LengthSquared() < 1e-6f) return;
        LevelUp(forward);
        float current = MathF.Atan2(-forward.X, -forward.Z);
        float goal = MathF.Atan2(-flat.X, -flat.Z);
        float delta = MathF.IEEERemainder(goal - current, 2f * MathF.PI);
        float step = TurnSpeed * MathX.Deg2Rad * dt;
        turnRate = Math.Clamp(delta, -step, step) / dt;
    }

    /// <summary>Stands the body upright again after something tilted it (a look at a target above or below).</summary>
    private void LevelUp(Vector3 flatForward)
    {
        var up = Vector3.Transform(Vector3.UnitY, BodyRotation);
        if (up.Y > 0.9999f) return;
        var level = MathX.YawTowards(flatForward);
        if (body is not null && body.IsAlive) body.Rotation = level;
        else Transform.Rotation = level;
    }

    /// <summary>Pushes the ground speed along the facing up to at least <paramref name="speed"/> (a lunge).</summary>
    internal void Lunge(float speed)
    {
        var forward = FlatForward;
        float along = Vector3.Dot(velocity, forward);
        if (along < speed) velocity += forward * (speed - along);
    }

    /// <summary>The direction the animal faces, on the ground.</summary>
    public Vector3 FlatForward
    {
        get
        {
            var forward = MathX.Flat(Vector3.Transform(MathX.Forward, BodyRotation));
            return forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : MathX.Forward;
        }
    }

    /// <summary>The physics pose when there is a body (the transform may show an interpolated one).</summary>
    internal Vector3 BodyPosition => body is not null && body.IsAlive ? body.Position : Transform.Position;

    internal Quaternion BodyRotation => body is not null && body.IsAlive ? body.Rotation : Transform.Rotation;

    internal RigidBody? Body => body;

    private void ProbeGround(float dt)
    {
        if (body is null || !body.IsAlive || body.IsKinematic)
        {
            Grounded = true; // without a dynamic body there is no gravity: the animal keeps to its plane
            airborne = 0f;
            return;
        }
        var origin = body.Position + new Vector3(0f, ProbeHeight, 0f);
        bool hit = Engine.Current.Physics.Raycast(origin, -Vector3.UnitY, out var ground, ProbeHeight + GroundProbeDistance)
            && ground.RigidBody != body
            && ground.Normal.Y >= MathF.Cos(MaxSlope * MathX.Deg2Rad);
        // Rising fast (the start of a jump, a knock upwards) is not standing, whatever is below.
        Grounded = hit && velocity.Y < 2f;
        Ground = Grounded ? ground : default;
        airborne = Grounded ? 0f : airborne + dt;
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) DebugLog.Warning(message);
    }
}
