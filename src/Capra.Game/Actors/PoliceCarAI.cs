using System.Numerics;
using Capra.Game.Level;

namespace Capra.Game.Actors;

/// <summary>
/// Drives the police car after the player's goat by physics alone: each physics step it turns
/// towards the goat and drives forward at a fixed speed. Rammed head-on, it stops, goes limp and
/// comes back 50 s of play later at the spawn point nearest the goat; rammed from the side or
/// behind, it keeps chasing.
/// </summary>
public sealed class PoliceCarAI : Behaviour
{
    /// <summary>Constraints while chasing: height and all three rotations frozen, so only the chase step turns it.</summary>
    public const RigidbodyConstraints ChaseConstraints =
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX |
        RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    /// <summary>Seconds of play a head-on ram keeps the car out of the chase.</summary>
    public const float RespawnDelay = 50f;

    public Transform? target;
    public float followSpeed = 10f;
    public float turnSpeed = 5f;

    private RigidBody? rb;
    private bool isChasing = true;

    /// <summary>Whether the chase step runs; false from a head-on ram until the car is back.</summary>
    internal bool IsChasing => isChasing;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb is not null) rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var level = GamePlay.instance;
        if (level is not null && level.IsAlive && level.currentGoat is { IsAlive: true } goat) target = goat.Transform;
        else DebugLog.Warning("GamePlay.instance.currentGoat is null. Police car has no target.");

        if (rb is not null) rb.Constraints = ChaseConstraints;
    }

    protected override void FixedUpdate()
    {
        if (!isChasing || rb is null || target is null || !target.SceneObject.IsAlive) return;

        var toGoat = target.Position - rb.Position;
        var heading = MathX.Flat(NormalizeOrZero(toGoat));
        // Straight above or on top of the car there is no way to turn: keep the nose where it is.
        if (heading.LengthSquared() > 0f)
        {
            var wanted = MathX.LookRotation(heading, Vector3.UnitY);
            float fraction = MathX.Clamp01(turnSpeed * Time.FixedDeltaTime);
            rb.MoveRotation(Quaternion.Slerp(rb.Rotation, wanted, fraction));
        }
        rb.Velocity = Vector3.Transform(MathX.Forward, rb.Rotation) * followSpeed;
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag != "Animal") return;
        var goat = collision.Other.Transform;
        if (IsHeadOnRam(Transform.Position, goat.Position, goat.Forward))
        {
            DebugLog.Info("Target hit police car FROM THE FRONT. Stopping chase.");
            StopChase();
            StartRoutine(RespawnRoutine());
        }
        else DebugLog.Info("Target hit police car from behind or side. Ignored.");
    }

    /// <summary>The goat ran into the car head first: the car lies within 60 degrees of the goat's heading.</summary>
    internal static bool IsHeadOnRam(Vector3 carPosition, Vector3 goatPosition, Vector3 goatForward) =>
        Vector3.Dot(NormalizeOrZero(carPosition - goatPosition), goatForward) > 0.5f;

    public void StopChase()
    {
        isChasing = false;
        if (rb is null) return;
        rb.Velocity = Vector3.Zero;
        rb.Constraints = RigidbodyConstraints.None;
    }

    public IEnumerator<Wait> RespawnRoutine()
    {
        yield return Wait.Seconds(RespawnDelay);
        var level = GamePlay.instance;
        if (level is null || !level.IsAlive || level.currentGoat is not { IsAlive: true } goat) yield break;

        if (level.GetClosestPoliceSpawnPoint(goat.Transform.Position) is { } spawn) MoveTo(spawn);
        if (rb is not null) rb.Constraints = ChaseConstraints;
        ResumeChase();
    }

    public void ResumeChase()
    {
        DebugLog.Info("Police car resumed chasing.");
        isChasing = true;
    }

    private void MoveTo(Transform spawn)
    {
        Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
