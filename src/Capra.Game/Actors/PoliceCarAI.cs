using System.Numerics;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// Drives the police car after the player's goat by physics alone: every physics step it turns
/// towards the goat and drives forward at a fixed speed. Rammed head-on, it stops, goes limp and
/// comes back 50 s of play later at the spawn point nearest the goat; rammed from the side or
/// from behind, it keeps chasing.
/// </summary>
/// <remarks>
/// On the car's template this component comes before its <see cref="HitReaction"/>: a head-on ram
/// first stops the chase (velocity zero, constraints off) and only then does the hit reaction's
/// knock-back land, so that the stopped car really tumbles away.
/// </remarks>
[TransientCollision]
public sealed class PoliceCarAI : Behaviour
{
    /// <summary>While chasing: height and all three rotations frozen, so that only the chase step turns the car.</summary>
    public const RigidbodyConstraints ChaseConstraints =
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX |
        RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    /// <summary>Seconds of play that a head-on ram keeps the car out of the chase.</summary>
    public const float RespawnDelay = 50f;

    /// <summary>d·f above this: the car lay within 60 degrees of the goat's heading.</summary>
    private const float HeadOnDot = 0.5f;

    public Transform? target;
    public float followSpeed = 10f;
    public float turnSpeed = 5f;

    private RigidBody? rb;
    private bool isChasing = true;

    internal bool IsChasing => isChasing;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb is null) DebugLog.Warning($"{Name}: the police car has no rigid body and cannot drive.");
        else rb.Interpolation = RigidbodyInterpolation.Interpolate;

        if (GamePlay.Active?.currentGoat is { IsAlive: true } goat) target = goat.Transform;
        else DebugLog.Warning("GamePlay.instance.currentGoat is null. Police car has no target.");

        if (rb is not null) rb.Constraints = ChaseConstraints;
    }

    protected override void FixedUpdate()
    {
        if (!isChasing || rb is null || target is null || !target.SceneObject.IsAlive) return;

        var heading = MathX.Flat(NormalizeOrZero(target.Position - rb.Position));
        // With the goat straight above (or on) the car there is no way to turn: keep the nose where it is.
        if (heading != Vector3.Zero)
        {
            var wanted = MathX.LookRotation(heading, Vector3.UnitY);
            float fraction = MathX.Clamp01(turnSpeed * Time.FixedDeltaTime);
            rb.MoveRotation(Quaternion.Slerp(rb.Rotation, wanted, fraction));
        }
        // Overwritten every step: a knock while chasing pushes the car off course for one step at most.
        rb.Velocity = Vector3.Transform(MathX.Forward, rb.Rotation) * followSpeed;
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag != Tags.Animal) return;
        var goat = collision.Other.Transform;
        if (IsHeadOnRam(Transform.Position, goat.Position, goat.Forward))
        {
            DebugLog.Info("Target hit police car FROM THE FRONT. Stopping chase.");
            StopChase();
            StartRoutine(RespawnRoutine());
        }
        else DebugLog.Info("Target hit police car from behind or side. Ignored.");
    }

    /// <summary>Whether the goat ran into the car head first: the car lies within 60 degrees of the goat's heading.</summary>
    internal static bool IsHeadOnRam(Vector3 carPosition, Vector3 goatPosition, Vector3 goatForward) =>
        Vector3.Dot(NormalizeOrZero(carPosition - goatPosition), goatForward) > HeadOnDot;

    public void StopChase()
    {
        isChasing = false;
        if (rb is null) return;
        rb.Velocity = Vector3.Zero;
        rb.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>Each head-on ram runs its own: 50 s of play later the car is back at the spawn point nearest the goat.</summary>
    public IEnumerator<Wait> RespawnRoutine()
    {
        yield return Wait.Seconds(RespawnDelay);
        if (GamePlay.Active is not { currentGoat: { IsAlive: true } goat } level) yield break;

        // No spawn point: the chase resumes from wherever the car lies.
        if (level.GetClosestPoliceSpawnPoint(goat.Transform.Position) is { } spawn)
            Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        if (rb is not null) rb.Constraints = ChaseConstraints;
        ResumeChase();
    }

    public void ResumeChase()
    {
        DebugLog.Info("Police car resumed chasing.");
        isChasing = true;
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
