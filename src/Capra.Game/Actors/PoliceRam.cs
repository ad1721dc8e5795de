using System.Numerics;
using Capra.Animals;
using Capra.Game.Core;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// The police car running the goat down: a goat caught by the car's nose is thrown ahead of it and
/// up, the harder the faster the car went, and stumbles before it can run again. A car that the goat
/// stopped head-on (its chase ended in the same contact) throws nothing.
/// </summary>
/// <remarks>On the car's template this comes after <see cref="PoliceCarAI"/>, so that a head-on stop is seen first.</remarks>
[TransientCollision]
public sealed class PoliceRam : Behaviour
{
    /// <summary>The goat's speed along the car's way, as a share of the car's speed.</summary>
    public float throwShare = 1.1f;

    /// <summary>Upward speed: a base and a share of the car's speed.</summary>
    public float liftBase = 2f;
    public float liftShare = 0.45f;

    /// <summary>Seconds of stumble: a base and more per unit of the car's speed.</summary>
    public float stumbleBase = 0.4f;
    public float stumblePerSpeed = 0.06f;

    /// <summary>Below this speed the car only nudges.</summary>
    public float minimumSpeed = 1.5f;

    private RigidBody? rb;
    private PoliceCarAI? chase;
    private Vector3 drivingVelocity;

    /// <summary>The goat's velocity after a ram by a car going at <paramref name="carVelocity"/>: along it, and up.</summary>
    public Vector3 ThrowVelocity(Vector3 carVelocity)
    {
        var flat = MathX.Flat(carVelocity);
        float speed = flat.Length();
        if (speed < minimumSpeed) return Vector3.Zero;
        return flat / speed * (speed * throwShare) + Vector3.UnitY * (liftBase + speed * liftShare);
    }

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        chase = GetComponent<PoliceCarAI>();
    }

    // Kept from the step before the contact: by the time the contact is heard, the car's own hit reaction has changed its velocity.
    protected override void FixedUpdate()
    {
        if (rb is not null) drivingVelocity = rb.Velocity;
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag != Tags.Animal || rb is null || chase is { IsChasing: false }) return;
        var goat = collision.Other;
        var carForward = MathX.Flat(Transform.Forward);
        var toGoat = MathX.NormalizeOrZero(MathX.Flat(goat.Transform.Position - Transform.Position));
        // Only the nose rams; a goat that bumps the flank or the tail is not thrown.
        if (carForward == Vector3.Zero || Vector3.Dot(Vector3.Normalize(carForward), toGoat) < 0.3f) return;
        var velocity = ThrowVelocity(drivingVelocity);
        if (velocity == Vector3.Zero) return;
        if (goat.GetComponent<RigidBody>() is { IsKinematic: false } body) body.Velocity = velocity;
        goat.GetComponent<AnimalController>()?.Stumble(stumbleBase + stumblePerSpeed * MathX.Flat(drivingVelocity).Length());
        DebugLog.Info("Police car rammed the goat.");
    }
}
