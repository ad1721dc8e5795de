using System.Numerics;

namespace Capra;

/// <summary>
/// A third-person follow camera: it stands at <see cref="Offset"/> from its <see cref="Follow"/>
/// target (behind and above, turned by the orbit yaw), trails the target with damping, orbits
/// with the right mouse button or the right stick within pitch (and optional yaw) limits, zooms
/// with the wheel, and pulls in in front of static walls. It does not move a camera itself: the
/// <see cref="CameraBrain"/> on the main camera applies the live virtual camera of highest priority.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> Live = new();
    private static int enableCounter;

    static VirtualCamera() => Engine.RegisterStaticReset(() =>
    {
        Live.Clear();
        enableCounter = 0;
    });

    private Transform? follow;
    private bool valid;
    private int enableOrder;
    private Vector3 followPoint, aimPoint, lastTarget;
    private float zoomTarget = 1f;
    private float obstacleDistance = float.MaxValue;
    private double lastOrbitInput = double.NegativeInfinity;
    private bool yawChosen;

    /// <summary>The object the camera trails. Setting it where there was none places the camera behind it at once.</summary>
    public Transform? Follow
    {
        get => follow;
        set
        {
            if (follow == value) return;
            if (follow is null) valid = false;
            follow = value;
            yawChosen = false;
        }
    }

    /// <summary>What the camera aims at; none aims at the follow target.</summary>
    public Transform? LookAt;

    /// <summary>The live camera of highest priority is the one shown; ties go to the one enabled last.</summary>
    public int Priority = 10;

    /// <summary>Camera position from the follow target with no orbit: +Z is behind the target, +Y above, +X to its right.</summary>
    public Vector3 Offset = new(0f, 2.4f, 5.5f);

    /// <summary>From the target's origin (its feet) to the point looked at.</summary>
    public Vector3 LookAtOffset = new(0f, 1f, 0f);

    /// <summary>Seconds the camera takes to close most of a sideways gap to its target; 0 is rigid.</summary>
    public float Damping = 0.12f;

    /// <summary>Seconds for the vertical gap, longer so that jumps and bumps do not shake the view.</summary>
    public float VerticalDamping = 0.3f;

    /// <summary>Seconds for a separate look-at target.</summary>
    public float LookAtDamping = 0.08f;

    /// <summary>The trailing gap never grows past this, however fast the target runs.</summary>
    public float MaxLag = 2.5f;

    public float FieldOfView = 60f;

    // Orbit and zoom.
    public bool OrbitInput = true;
    public float MouseSensitivity = 0.25f;
    public float StickSpeed = 150f;
    public bool InvertY;
    public float MinPitch = -10f;
    public float MaxPitch = 70f;

    /// <summary>How far the orbit may turn away from the target's heading, degrees; 180 turns freely.</summary>
    public float MaxYawFromHeading = 180f;

    public float MinZoom = 0.5f;
    public float MaxZoom = 2f;
    public float ZoomStep = 0.12f;
    public float ZoomDamping = 0.12f;

    /// <summary>Seconds without orbit input after which the camera swings back behind a moving target; 0 never.</summary>
    public float RecenterDelay = 2f;
    public float RecenterSharpness = 1.5f;

    // Walls.
    public bool AvoidObstacles = true;
    public float CollisionRadius = 0.3f;

    /// <summary>Seconds to ease back out once a wall no longer stands between the camera and the target.</summary>
    public float PullOutDamping = 0.35f;

    /// <summary>Orbit angles in degrees: yaw about up (0 looks along -Z, positive turns left), pitch above the horizon.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; }

    /// <summary>Distance multiplier the camera is easing to, from the wheel.</summary>
    public float Zoom
    {
        get => zoomTarget;
        set => zoomTarget = Math.Clamp(value, MinZoom, MaxZoom);
    }

    public float CurrentZoom { get; private set; } = 1f;

    /// <summary>Where the camera stood after its last update.</summary>
    public CameraState State { get; private set; }

    /// <summary>The live virtual camera of highest priority, or none.</summary>
    public static VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var camera in Live)
                if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.enableOrder > best.enableOrder)) best = camera;
            return best;
        }
    }

    /// <summary>Drops the damping history: the next update places the camera exactly (after a teleport).</summary>
    public void Snap() => valid = false;

    /// <summary>The camera's view direction on the ground plane, for camera-relative controls.</summary>
    public Vector3 FlatForward => Vector3.Transform(MathX.Forward, YawRotation(Yaw));

    protected internal override void OnBecameLive()
    {
        Live.Add(this);
        enableOrder = ++enableCounter;
        valid = false;
    }

    protected internal override void OnStoppedLive() => Live.Remove(this);

    /// <summary>One update of the camera: called by the brain while this camera is shown.</summary>
    internal CameraState UpdateState(float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.1f);
        if (follow is null || !follow.SceneObject.IsAlive)
        {
            var position = Transform.Position;
            var rotation = LookAt is { } look && look.SceneObject.IsAlive
                ? MathX.LookRotation(look.Position + LookAtOffset - position, Vector3.UnitY)
                : Transform.Rotation;
            return State = new CameraState(position, rotation, FieldOfView);
        }

        var target = follow.Position;
        float heading = HeadingOf(follow);
        if (!valid) Reset(target, heading);

        ReadOrbitInput(dt);
        Recenter(target, heading, dt);
        Constrain(heading);
        CurrentZoom = MathX.Lerp(CurrentZoom, zoomTarget, Smooth(ZoomDamping, dt));
        TrailTarget(target, dt);

        var desired = followPoint + Vector3.Transform(OrbitOffset(), YawRotation(Yaw));
        var origin = followPoint + new Vector3(0f, LookAtOffset.Y, 0f);
        var cameraPosition = KeepClearOfWalls(origin, desired, dt);

        aimPoint = SeparateLookAt is { } lookAt
            ? Vector3.Lerp(aimPoint, lookAt.Position + LookAtOffset, Smooth(LookAtDamping, dt))
            : followPoint + LookAtOffset;
        var view = aimPoint - cameraPosition;
        var cameraRotation = view.LengthSquared() > 1e-8f ? MathX.LookRotation(view, Vector3.UnitY) : State.Rotation;

        lastTarget = target;
        State = new CameraState(cameraPosition, cameraRotation, FieldOfView);
        Transform.SetPositionAndRotation(cameraPosition, cameraRotation);
        return State;
    }

    private Transform? SeparateLookAt => LookAt is { } look && look != follow && look.SceneObject.IsAlive ? look : null;

    private void Reset(Vector3 target, float heading)
    {
        valid = true;
        followPoint = target;
        lastTarget = target;
        if (!yawChosen)
        {
            yawChosen = true;
            Yaw = heading;
            Pitch = MathF.Atan2(Offset.Y, Offset.Z) * MathX.Rad2Deg;
        }
        CurrentZoom = zoomTarget;
        obstacleDistance = float.MaxValue;
        aimPoint = (SeparateLookAt?.Position ?? target) + LookAtOffset;
    }

    private void ReadOrbitInput(float dt)
    {
        if (!OrbitInput) return;
        float yawInput = 0f, pitchInput = 0f;
        if (Input.GetMouseButton(MouseButton.Right))
        {
            var drag = Input.MouseDelta * MouseSensitivity;
            yawInput += drag.X;
            pitchInput += drag.Y;
        }
        yawInput += Input.GetGamepadAxis(GamepadAxis.RightX) * StickSpeed * dt;
        pitchInput += Input.GetGamepadAxis(GamepadAxis.RightY) * StickSpeed * dt;
        if (InvertY) pitchInput = -pitchInput;

        // Dragging or pushing right turns the view right; down raises the camera to look down.
        Yaw -= yawInput;
        Pitch += pitchInput;
        float wheel = Input.MouseWheel;
        if (wheel != 0f) Zoom = zoomTarget * MathF.Pow(1f - ZoomStep, wheel);
        if (yawInput != 0f || pitchInput != 0f || wheel != 0f) lastOrbitInput = Time.RealNow;
    }

    private void Recenter(Vector3 target, float heading, float dt)
    {
        if (RecenterDelay <= 0f || dt <= 0f || Time.RealNow - lastOrbitInput < RecenterDelay) return;
        float flatSpeed = MathX.Flat(target - lastTarget).Length() / dt;
        if (flatSpeed < 0.5f) return;
        Yaw += DeltaAngle(Yaw, heading) * MathX.Damp(RecenterSharpness, dt);
    }

    private void Constrain(float heading)
    {
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        if (MaxYawFromHeading < 180f) Yaw = heading + Math.Clamp(DeltaAngle(heading, Yaw), -MaxYawFromHeading, MaxYawFromHeading);
        Yaw = Wrap180(Yaw);
    }

    private void TrailTarget(Vector3 target, float dt)
    {
        float side = Smooth(Damping, dt), up = Smooth(VerticalDamping, dt);
        followPoint = new Vector3(
            MathX.Lerp(followPoint.X, target.X, side),
            MathX.Lerp(followPoint.Y, target.Y, up),
            MathX.Lerp(followPoint.Z, target.Z, side));
        var lag = followPoint - target;
        if (lag.Length() > MaxLag) followPoint = target + Vector3.Normalize(lag) * MaxLag;
    }

    private Vector3 OrbitOffset()
    {
        float distance = new Vector2(Offset.Y, Offset.Z).Length() * CurrentZoom;
        float pitch = Pitch * MathX.Deg2Rad;
        return new Vector3(Offset.X * CurrentZoom, distance * MathF.Sin(pitch), distance * MathF.Cos(pitch));
    }

    /// <summary>Pulls the camera in at once in front of a static wall between it and the target, and eases back out.</summary>
    private Vector3 KeepClearOfWalls(Vector3 origin, Vector3 desired, float dt)
    {
        var ray = desired - origin;
        float length = ray.Length();
        if (!AvoidObstacles || length < 1e-4f) return desired;
        var direction = ray / length;
        float allowed = CameraObstacles.Clearance(origin, direction, length, CollisionRadius);
        if (allowed < obstacleDistance) obstacleDistance = allowed;
        else obstacleDistance = MathX.Lerp(obstacleDistance, allowed, Smooth(PullOutDamping, dt));
        return origin + direction * MathF.Min(obstacleDistance, length);
    }

    internal static float HeadingOf(Transform t)
    {
        var forward = MathX.Flat(t.Forward);
        return forward.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(-forward.X, -forward.Z) * MathX.Rad2Deg;
    }

    private static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);

    /// <summary>Fraction of a gap to close this frame for a damping time in seconds.</summary>
    private static float Smooth(float seconds, float dt) => seconds <= 0f ? 1f : 1f - MathF.Exp(-dt / seconds);

    private static float Wrap180(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    private static float DeltaAngle(float from, float to) => Wrap180(to - from);
}
