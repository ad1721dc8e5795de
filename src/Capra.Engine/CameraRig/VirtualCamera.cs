using System.Numerics;
using Capra.Physics;

namespace Capra.CameraRig;

/// <summary>
/// A third-person follow camera: it stands at <see cref="Offset"/> from its <see cref="Follow"/>
/// target (behind and above, turned by the orbit yaw), trails the target with damping, orbits
/// with the right mouse button or the right stick within pitch (and optional yaw) limits, zooms
/// with the wheel, and swings back behind a moving target slowly, past a dead zone. It never
/// stands inside the target, a body or a wall: a ball cast from the target pulls it in (smoothly
/// as a wall nears, at once when one appears) and lets it ease back out; thin things between it
/// and the target (posts, trunks, people, canopies) are faded instead; and where the target is
/// pinned so close that no view from behind is left, the camera turns to the clearest angle it
/// can find. It does not move a camera itself: the <see cref="CameraBrain"/> on the main camera
/// applies the live virtual camera of highest priority.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private Transform? follow;
    private bool valid;
    private int enableOrder;
    private Vector3 followPoint, aimPoint, lastTarget;
    private float zoomTarget = 1f;
    private float obstacleDistance = float.MaxValue;
    private float softDistance = float.MaxValue;
    private double lastOrbitInput = double.NegativeInfinity;
    private bool yawChosen;
    private readonly OccluderFade fade = new();
    private bool justReset, orbitedThisFrame;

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
    public bool InvertX;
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

    /// <summary>Degrees either side of the target's heading within which the camera does not swing at all.</summary>
    public float RecenterDeadZone = 10f;

    /// <summary>Fastest the camera swings round by itself, degrees per second (orbit input is not limited).</summary>
    public float MaxRecenterRate = 110f;

    // Walls.
    public bool AvoidObstacles = true;
    public float CollisionRadius = 0.3f;

    /// <summary>Seconds to ease back out once a wall no longer stands between the camera and the target.</summary>
    public float PullOutDamping = 0.35f;

    /// <summary>Seconds to close in on a wall that nears (seen by a ball twice as wide); one that appears at once is kept out of at once.</summary>
    public float PullInDamping = 0.08f;

    /// <summary>Colliders no wider than this across the ground are looked past and faded, not kept out from behind.</summary>
    public float ThinOccluderWidth = 0.9f;

    /// <summary>Nearest the camera stands to the point it looks at before it turns to find a clearer view.</summary>
    public float MinDistance = 1.8f;

    /// <summary>How fast the camera turns to a clearer view when pinned, degrees per second.</summary>
    public float PinnedTurnRate = 180f;

    /// <summary>Fastest the view turns to keep its aim on the target, degrees per second, unless the player orbits; 0 is unlimited.</summary>
    public float MaxViewTurnRate = 240f;

    // Fading what is in the way.
    public bool FadeOccluders = true;

    /// <summary>Opacity of a faded thing, and the seconds it takes to fade or come back.</summary>
    public float FadeOpacity = 0.25f;
    public float FadeSeconds = 0.15f;

    /// <summary>Only things whose bounding sphere is at most this large fade; larger ones are kept out from behind.</summary>
    public float FadeMaxRadius = 4.5f;

    /// <summary>Small things this close to the camera fade too, so that a post by the lens does not fill the view.</summary>
    public float FadeNearDistance = 1.2f;

    /// <summary>From the target's origin to its middle: the point that is kept in view.</summary>
    public Vector3 CentreOffset = new(0f, 0.65f, 0f);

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

    /// <summary>The current engine's live virtual camera of highest priority, or none (<see cref="VirtualCameras.Active"/>).</summary>
    public static VirtualCamera? Active => Engine.CurrentOrNull?.VirtualCameras.Active;

    internal int EnableOrder => enableOrder;

    /// <summary>Drops the damping history: the next update places the camera exactly (after a teleport).</summary>
    public void Snap() => valid = false;

    /// <summary>The camera's view direction on the ground plane, for camera-relative controls.</summary>
    public Vector3 FlatForward => Vector3.Transform(MathX.Forward, YawRotation(Yaw));

    /// <summary>Degrees turned by the player's orbit input since the camera started: steering that holds a direction adds these, and no others.</summary>
    public float OrbitYawTurned { get; private set; }

    /// <summary>True while the camera turns by itself to find a clearer view of a pinned target.</summary>
    public bool Pinned { get; private set; }

    /// <summary>What the camera faded this frame.</summary>
    internal OccluderFade Fade => fade;

    // The registry it joined: the one it leaves, whichever engine is current then.
    private VirtualCameras? registry;

    protected internal override void OnBecameLive()
    {
        registry = Engine.Current.VirtualCameras;
        enableOrder = registry.Add(this);
        valid = false;
    }

    protected internal override void OnStoppedLive()
    {
        registry?.Remove(this);
        registry = null;
        fade.Clear();
    }

    /// <summary>One update of the camera: called by the brain while this camera is shown.</summary>
    internal CameraState UpdateState(float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.1f);
        if (follow is null || !follow.SceneObject.IsAlive)
        {
            fade.Clear();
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

        var origin = followPoint + new Vector3(0f, LookAtOffset.Y, 0f);
        if (AvoidObstacles) KeepAView(origin, dt);
        var desired = followPoint + Vector3.Transform(OrbitOffset(), YawRotation(Yaw));
        var cameraPosition = KeepClearOfWalls(origin, desired, dt);

        aimPoint = SeparateLookAt is { } lookAt
            ? Vector3.Lerp(aimPoint, lookAt.Position + LookAtOffset, Smooth(LookAtDamping, dt))
            : followPoint + LookAtOffset;
        var view = aimPoint - cameraPosition;
        var cameraRotation = view.LengthSquared() > 1e-8f ? MathX.LookRotation(view, Vector3.UnitY) : State.Rotation;
        // A camera shoved right up to its target (a car ramming the goat) would spin with every jolt: the view turns no faster than the limit.
        if (!justReset && !orbitedThisFrame && MaxViewTurnRate > 0f) cameraRotation = TurnNoFaster(State.Rotation, cameraRotation, MaxViewTurnRate * dt);
        justReset = false;

        if (FadeOccluders) fade.Update(cameraPosition, target + CentreOffset, follow, FadeMaxRadius, FadeNearDistance, FadeOpacity, FadeSeconds, dt);
        lastTarget = target;
        State = new CameraState(cameraPosition, cameraRotation, FieldOfView);
        Transform.SetPositionAndRotation(cameraPosition, cameraRotation);
        return State;
    }

    private Transform? SeparateLookAt => LookAt is { } look && look != follow && look.SceneObject.IsAlive ? look : null;

    private void Reset(Vector3 target, float heading)
    {
        valid = true;
        justReset = true;
        followPoint = target;
        lastTarget = target;
        if (!yawChosen)
        {
            yawChosen = true;
            Yaw = heading;
            Pitch = MathF.Atan2(Offset.Y, Offset.Z) * MathX.Rad2Deg;
        }
        CurrentZoom = zoomTarget;
        obstacleDistance = softDistance = float.MaxValue;
        aimPoint = (SeparateLookAt?.Position ?? target) + LookAtOffset;
    }

    private void ReadOrbitInput(float dt)
    {
        orbitedThisFrame = false;
        if (!OrbitInput || Time.Held) return;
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
        if (InvertX) yawInput = -yawInput;

        // Dragging or pushing right turns the view right; down raises the camera to look down.
        Yaw -= yawInput;
        Pitch += pitchInput;
        float wheel = Input.MouseWheel;
        if (wheel != 0f) Zoom = zoomTarget * MathF.Pow(1f - ZoomStep, wheel);
        OrbitYawTurned = Wrap180(OrbitYawTurned - yawInput);
        orbitedThisFrame = yawInput != 0f || pitchInput != 0f;
        if (yawInput != 0f || pitchInput != 0f || wheel != 0f) lastOrbitInput = Time.RealNow;
    }

    private void Recenter(Vector3 target, float heading, float dt)
    {
        if (RecenterDelay <= 0f || dt <= 0f || Time.RealNow - lastOrbitInput < RecenterDelay) return;
        if (Pinned) return;
        float flatSpeed = MathX.Flat(target - lastTarget).Length() / dt;
        if (flatSpeed < 0.5f) return;
        // Only the part of the gap outside the dead zone is closed, damped and no faster than the limit,
        // so that a turn of the goat is followed and never whips the view round.
        float gap = DeltaAngle(Yaw, heading);
        float outside = MathF.Sign(gap) * MathF.Max(0f, MathF.Abs(gap) - RecenterDeadZone);
        float limit = MaxRecenterRate * dt;
        Yaw += Math.Clamp(outside * MathX.Damp(RecenterSharpness, dt), -limit, limit);
    }

    /// <summary>
    /// Where the view from behind is blocked nearer than <see cref="MinDistance"/> (the target backed
    /// against a wall), turns the orbit towards the clearest of a few angles around and above.
    /// </summary>
    private void KeepAView(Vector3 origin, float dt)
    {
        float current = ClearanceAt(origin, Yaw, Pitch, out float full);
        // Once turning, it turns on until the view is comfortably open, not just past the limit.
        float enough = MathF.Min(full, Pinned ? MinDistance * 1.75f : MinDistance);
        if (current >= enough)
        {
            Pinned = false;
            return;
        }
        Pinned = true;
        float bestYaw = Yaw, bestPitch = Pitch, best = current;
        foreach (float pitch in PinnedPitches)
        {
            foreach (float turn in PinnedTurns)
            {
                float yaw = Wrap180(Yaw + turn), p = Math.Clamp(pitch < 0f ? Pitch : pitch, MinPitch, MaxPitch);
                // A little worse for each degree away, so that of equals the nearest wins.
                float score = ClearanceAt(origin, yaw, p, out _) - (MathF.Abs(turn) + MathF.Abs(p - Pitch)) * 0.004f;
                if (score > best + 0.05f)
                {
                    best = score;
                    bestYaw = yaw;
                    bestPitch = p;
                }
            }
        }
        float step = PinnedTurnRate * dt;
        Yaw = Wrap180(Yaw + Math.Clamp(DeltaAngle(Yaw, bestYaw), -step, step));
        Pitch += Math.Clamp(bestPitch - Pitch, -step, step);
    }

    // Same pitch first (-1), then higher; turns either way round.
    private static readonly float[] PinnedPitches = [-1f, 45f, 65f];
    private static readonly float[] PinnedTurns = [0f, 45f, -45f, 90f, -90f, 135f, -135f, 180f];

    /// <summary>Clearance from <paramref name="origin"/> towards where the camera would stand at this yaw and pitch, and the whole way there.</summary>
    private float ClearanceAt(Vector3 origin, float yaw, float pitch, out float length)
    {
        var ray = followPoint + Vector3.Transform(OrbitOffset(pitch), YawRotation(yaw)) - origin;
        length = ray.Length();
        if (length < 1e-4f) return 0f;
        return CameraObstacles.Clearance(origin, ray / length, length, CollisionRadius, follow, ThinOccluderWidth);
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

    private Vector3 OrbitOffset() => OrbitOffset(Pitch);

    private Vector3 OrbitOffset(float pitchDegrees)
    {
        float distance = new Vector2(Offset.Y, Offset.Z).Length() * CurrentZoom;
        float pitch = pitchDegrees * MathX.Deg2Rad;
        return new Vector3(Offset.X * CurrentZoom, distance * MathF.Sin(pitch), distance * MathF.Cos(pitch));
    }

    /// <summary>
    /// Keeps the camera in front of anything solid between it and the target: it closes in smoothly
    /// on a wall that nears (a wider ball sees it first), is never let stand behind one, and eases
    /// back out once the way is clear. Never inside the target either: too close, it rises above it.
    /// </summary>
    private Vector3 KeepClearOfWalls(Vector3 origin, Vector3 desired, float dt)
    {
        var ray = desired - origin;
        float length = ray.Length();
        if (!AvoidObstacles || length < 1e-4f) return desired;
        var direction = ray / length;
        float allowed = CameraObstacles.Clearance(origin, direction, length, CollisionRadius, follow, ThinOccluderWidth);
        // The wider ball runs ahead of the true limit by at most a little: a wall grazed alongside should not pull the camera in.
        float soft = Math.Clamp(CameraObstacles.Clearance(origin, direction, length, CollisionRadius * 2f, follow, ThinOccluderWidth),
            allowed - CollisionRadius * 1.5f, allowed);
        softDistance = soft < softDistance
            ? MathX.Lerp(softDistance, soft, Smooth(PullInDamping, dt))
            : MathX.Lerp(softDistance, soft, Smooth(PullOutDamping, dt));
        softDistance = MathF.Min(softDistance, length);
        obstacleDistance = MathF.Min(softDistance, allowed);
        // The last guard, for what the casts cannot see (a body the ball starts against, one that moved in this frame):
        // step aside from a thin thing, step in from anything wider, until the ball is free.
        var position = origin + direction * obstacleDistance;
        for (int i = 0; i < 40 && Touches(position, ownToo: false) is { } inside; i++)
        {
            if (CameraObstacles.IsThin(inside, ThinOccluderWidth)) position = StepAside(position, inside);
            else if (obstacleDistance > 0f) position = origin + direction * (obstacleDistance = MathF.Max(0f, obstacleDistance - 0.15f));
            else break;
        }
        return LiftClear(position);
    }

    /// <summary>Out of a thin collider sideways, on the side the camera already leans to.</summary>
    private Vector3 StepAside(Vector3 position, Collider thin)
    {
        var bounds = thin.Bounds;
        var away = MathX.Flat(position - bounds.Center);
        if (away.LengthSquared() < 1e-6f) away = Vector3.Transform(Vector3.UnitX, YawRotation(Yaw));
        away = Vector3.Normalize(away);
        float reach = MathF.Max(bounds.Extents.X, bounds.Extents.Z) * 1.42f + CollisionRadius + 0.02f;
        var centre = bounds.Center with { Y = position.Y };
        return centre + away * MathF.Max(reach, Vector3.Distance(centre, position));
    }

    private readonly Collider[] touching = new Collider[16];

    /// <summary>The first solid collider the camera's ball overlaps at <paramref name="position"/>; the target's own only if asked.</summary>
    private Collider? Touches(Vector3 position, bool ownToo)
    {
        int count = Engine.Current.Physics.OverlapSphere(position, CollisionRadius * 0.95f, touching);
        Collider? found = null;
        for (int i = 0; i < count; i++)
        {
            if (found is null && (ownToo || !CameraObstacles.IsOwn(touching[i], follow))) found = touching[i];
            touching[i] = null!;
        }
        return found;
    }

    /// <summary>A camera pulled right up to the target (or into a body that came too close) would stand inside it: it rises over the top instead.</summary>
    private Vector3 LiftClear(Vector3 position)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            if (Touches(position, ownToo: true) is not { } inside) break;
            float top = inside.Bounds.Max.Y + CollisionRadius + 0.05f;
            if (top <= position.Y) break;
            float rise = top - position.Y;
            // Under a ceiling, only as far as it allows.
            if (Engine.Current.Physics.SphereCast(position, CollisionRadius, Vector3.UnitY, out var hit, rise) && !CameraObstacles.IsOwn(hit.Collider, follow) && hit.Collider != inside)
                rise = MathF.Max(0f, hit.Distance - 0.05f);
            position += Vector3.UnitY * rise;
        }
        return position;
    }

    internal static float HeadingOf(Transform t)
    {
        var forward = MathX.Flat(t.Forward);
        return forward.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(-forward.X, -forward.Z) * MathX.Rad2Deg;
    }

    private static Quaternion TurnNoFaster(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to)));
        float angle = 2f * MathF.Acos(MathF.Min(1f, dot)) * MathX.Rad2Deg;
        return angle <= maxDegrees || angle < 1e-4f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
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
