using System.Numerics;

namespace Capra.Game.Actors;

/// <summary>
/// Walks a character round a loop of waypoints, moved by its own walk animation (root motion)
/// and turned towards the next waypoint. A waypoint counts as reached by flat distance, so
/// slopes and steps never hold a walker up. A strike stops it for good: the hit reaction
/// switches off its animator and this component.
/// </summary>
public sealed class RunToWaypoints : Behaviour
{
    public Transform?[]? waypoints;
    public float stopDistance = 1f;
    public float rotationSpeed = 5f;
    public float minDirectionMagnitude = 0.05f;

    private Animator? animator;
    private RigidBody? rb;
    private int currentWaypointIndex;

    internal int CurrentWaypointIndex => currentWaypointIndex;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<RigidBody>();
        // The motion is applied here, through the rigid body, rather than by the animator itself.
        if (animator is not null) animator.ApplyRootMotion = false;
    }

    protected override void Update()
    {
        if (waypoints is not { Length: > 0 }) return;
        if (currentWaypointIndex >= waypoints.Length) currentWaypointIndex = 0;
        var waypoint = waypoints[currentWaypointIndex];
        if (waypoint is null || !waypoint.SceneObject.IsAlive)
        {
            Advance(); // a missing waypoint is passed over, not walked to
            return;
        }

        var position = rb?.Position ?? Transform.Position;
        var offset = MathX.Flat(waypoint.Position - position);
        float distance = offset.Length();
        if (distance < stopDistance)
        {
            Advance();
            return;
        }
        if (distance > minDirectionMagnitude)
        {
            var wanted = MathX.LookRotation(offset, Vector3.UnitY);
            float fraction = MathX.Clamp01(Time.DeltaTime * rotationSpeed);
            SetRotation(Quaternion.Slerp(CurrentRotation, wanted, fraction));
        }
    }

    protected override void OnAnimatorMove()
    {
        if (animator is null) return;
        if (rb is not null)
        {
            rb.MovePosition(rb.Position + animator.DeltaPosition);
            rb.MoveRotation(rb.Rotation * animator.DeltaRotation);
        }
        else Transform.SetPositionAndRotation(Transform.Position + animator.DeltaPosition, Transform.Rotation * animator.DeltaRotation);
    }

    private void Advance() => currentWaypointIndex = (currentWaypointIndex + 1) % waypoints!.Length;

    private Quaternion CurrentRotation => rb?.Rotation ?? Transform.Rotation;

    private void SetRotation(Quaternion rotation)
    {
        if (rb is not null) rb.Rotation = rotation;
        else Transform.Rotation = rotation;
    }
}
