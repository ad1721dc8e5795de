using System.Numerics;
using Capra.Animation;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// Runs a character round a loop of waypoints when its run animation stays on the spot: this
/// component moves the body each physics step. The runner is kinematic until its first physics
/// step, and is left to physics for good once a strike has switched its animator off.
/// </summary>
public sealed class InplaceRunPoints : Behaviour
{
    public Transform?[]? waypoints;
    public float stopDistance = 1f;
    public float moveSpeed = 2f;
    public float rotationSpeed = 5f;

    private Animator? animator;
    private RigidBody? rb;
    private int currentWaypointIndex;

    internal int CurrentWaypointIndex => currentWaypointIndex;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<RigidBody>();
        if (animator is not null) animator.ApplyRootMotion = false;
        else DebugLog.Warning($"InplaceRunPoints on {Name}: there is no animator, so the runner stays where it is.");
        if (rb is not null) rb.IsKinematic = true;
        else DebugLog.Warning($"InplaceRunPoints on {Name}: there is no rigid body to move.");
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        if (animator is null || !animator.Enabled)
        {
            // Struck: physics takes over and the runner no longer moves by itself.
            if (rb.IsKinematic) rb.IsKinematic = false;
            return;
        }

        int count = waypoints?.Length ?? 0;
        if (currentWaypointIndex >= count) currentWaypointIndex = 0;
        if (rb.IsKinematic) rb.IsKinematic = false;
        // With nowhere to run the runner stands where it was placed, for physics (and a strike) to move.
        if (count == 0) return;

        var waypoint = waypoints![currentWaypointIndex];
        if (waypoint is null || !waypoint.SceneObject.IsAlive)
        {
            currentWaypointIndex++;
            return;
        }
        var offset = MathX.Flat(waypoint.Position - rb.Position);
        if (offset.Length() < stopDistance) currentWaypointIndex++; // wraps to 0 on the next step
        else Move(offset);
    }

    private void Move(Vector3 direction)
    {
        float length = direction.Length();
        var v = length > 1e-5f ? direction / length : Vector3.Zero;
        float dt = Time.FixedDeltaTime;
        rb!.MovePosition(rb.Position + v * moveSpeed * dt);
        if (v != Vector3.Zero)
        {
            var wanted = MathX.LookRotation(v, Vector3.UnitY);
            rb.MoveRotation(Quaternion.Slerp(rb.Rotation, wanted, MathX.Clamp01(dt * rotationSpeed)));
        }
        animator!.SetFloat("Speed", moveSpeed);
    }
}
