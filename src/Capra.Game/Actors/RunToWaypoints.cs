using System.Numerics;
using Capra.Animation;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// Walks a character round a loop of waypoints, carried by its own walk animation (root motion)
/// and turned towards the next waypoint. A waypoint counts as reached by flat distance, so slopes
/// and steps never hold a walker up. A strike stops it for good: the hit reaction switches off its
/// animator and this component.
/// </summary>
/// <remarks>
/// The animator runs every frame but the body moves only in physics steps, which come at their own
/// rate: a frame's motion is added to whatever motion is still waiting for a step, so that none
/// is lost and the walker covers the same ground at any frame rate.
/// </remarks>
public sealed class RunToWaypoints : Behaviour
{
    public Transform?[]? waypoints;
    public float stopDistance = 1f;
    public float rotationSpeed = 5f;
    public float minDirectionMagnitude = 0.05f;

    private Animator? animator;
    private RigidBody? rb;
    private int currentWaypointIndex;

    // The pose handed to the body since its last physics step, not yet taken up.
    private bool pending;
    private Vector3 pendingPosition;
    private Quaternion pendingRotation;

    internal int CurrentWaypointIndex => currentWaypointIndex;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<RigidBody>();
        // The motion is applied here, through the rigid body, rather than by the animator itself.
        if (animator is not null) animator.ApplyRootMotion = false;
        else DebugLog.Warning($"RunToWaypoints on {Name}: there is no animator to carry the walker.");
    }

    protected override void Update()
    {
        if (waypoints is not { Length: > 0 }) return;
        if (currentWaypointIndex >= waypoints.Length) currentWaypointIndex = 0;
        var waypoint = waypoints[currentWaypointIndex];
        if (waypoint is null || !waypoint.SceneObject.IsAlive)
        {
            NextWaypoint(); // a missing waypoint is passed over, not walked to
            return;
        }

        var position = BodyPosition;
        var offset = MathX.Flat(waypoint.Position - position);
        float distance = offset.Length();
        if (distance < stopDistance)
        {
            NextWaypoint();
            return;
        }
        if (distance > minDirectionMagnitude)
        {
            var wanted = MathX.LookRotation(offset, Vector3.UnitY);
            float fraction = MathX.Clamp01(Time.DeltaTime * rotationSpeed);
            MoveBody(position, Quaternion.Slerp(BodyRotation, wanted, fraction));
        }
    }

    // The step that follows takes up the pose handed over so far.
    protected override void FixedUpdate() => pending = false;

    protected override void OnAnimatorMove()
    {
        // Without a round to walk the walker stays put, whatever its animation would carry it.
        if (animator is null || waypoints is not { Length: > 0 }) return;
        MoveBody(BodyPosition + animator.DeltaPosition, BodyRotation * animator.DeltaRotation);
    }

    private void NextWaypoint() => currentWaypointIndex = (currentWaypointIndex + 1) % waypoints!.Length;

    private Vector3 BodyPosition => pending ? pendingPosition : rb?.Position ?? Transform.Position;

    private Quaternion BodyRotation => pending ? pendingRotation : rb?.Rotation ?? Transform.Rotation;

    private void MoveBody(Vector3 position, Quaternion rotation)
    {
        if (rb is null)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        pending = true;
        pendingPosition = position;
        pendingRotation = rotation;
        rb.MovePosition(position);
        rb.MoveRotation(rotation);
    }
}
