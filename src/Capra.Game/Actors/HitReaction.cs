using System.Numerics;
using Capra.Animation;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// Makes a person, car, box, heavy object, goat or police car fly when the player's goat runs into
/// it: a knock-away impulse with gravity off for a moment, the level's shared strike effect for cars
/// and heavy objects, a report to the level (which plays the hit sound and counts the hit), and
/// people and goats gone 1.5 s later. Everything runs in scaled time, so a paused level holds it.
/// </summary>
[TransientCollision]
public sealed class HitReaction : Behaviour
{
    /// <summary>Scale of the knock-away impulse.</summary>
    public float forceMultiplier = 20f;

    /// <summary>Seconds, from the moment gravity returns, until the object can be struck again.</summary>
    public float freezeTime = 1.5f;

    /// <summary>Carried for the scene data; the upward part of the impulse is the fixed 1.3 × <see cref="forceMultiplier"/>.</summary>
    public float upwardForce = 5f;

    /// <summary>Seconds of flight with gravity off.</summary>
    public const float WeightlessSeconds = 0.3f;

    /// <summary>Seconds a struck effect stays on, and a struck person or goat stays in the world.</summary>
    public const float EffectSeconds = 1.5f;

    private RigidBody? rb;
    private bool isHit;

    /// <summary>True from an accepted strike until the object is re-armed.</summary>
    public bool IsHit => isHit;

    // The tags the level hears of; anything else still flies but reports nothing.
    private static readonly HashSet<string> ReportedTags =
        [Tags.Male, Tags.Female, Tags.Car, Tags.Goat, Tags.Box, Tags.PoliceCar, Tags.HeavyObject];

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb is not null) rb.IsKinematic = false;
        else DebugLog.Warning($"HitReaction on {Name}: there is no rigid body, so a strike cannot move it.");

        if (GamePlay.Active is { } level)
        {
            level.effectObject?.SetActive(false);
            level.CarEffectObject?.SetActive(false);
        }
    }

    protected override void OnCollision(Collision collision) => Strike(collision.Other);

    /// <summary>The strike handler: it reads only the striker's tag and position.</summary>
    internal void Strike(SceneObject striker)
    {
        if (isHit || striker.Tag != Tags.Animal) return;
        isHit = true;

        // A struck character freezes in its pose and stops walking; nothing turns them back on.
        if (GetComponentInChildren<Animator>() is { } animator) animator.Enabled = false;
        if (GetComponent<RunToWaypoints>() is { } walker) walker.Enabled = false;

        DebugLog.Info("Character Triggered");
        string tag = Tag;
        var level = GamePlay.Active;
        if (ReportedTags.Contains(tag)) level?.RegisterObjectiveHit(SceneObject);

        KnockAway(striker.Transform.Position);
        StartRoutine(EnableGravityAfterDelay());

        if (tag == Tags.HeavyObject && level?.effectObject is not null) StartRoutine(ActivateEffectObject());
        if (tag == Tags.Car && level?.CarEffectObject is not null) StartRoutine(ActivateCarEffectObject());
        if (tag is Tags.Goat or Tags.Female or Tags.Male) StartRoutine(DeactivateAfterDelay(EffectSeconds));
    }

    /// <summary>Away from the striker and up: (2·d + 1.3·up) × <see cref="forceMultiplier"/>, as one impulse from rest.</summary>
    private void KnockAway(Vector3 strikerPosition)
    {
        if (rb is null) return;
        var away = Transform.Position - strikerPosition;
        float length = away.Length();
        var d = length > 1e-5f ? away / length : Vector3.Zero;
        rb.Velocity = Vector3.Zero;
        rb.AddForce((2f * d + 1.3f * Vector3.UnitY) * forceMultiplier, ForceMode.Impulse);
    }

    public IEnumerator<Wait> EnableGravityAfterDelay()
    {
        if (rb is not null) rb.UseGravity = false;
        yield return Wait.Seconds(WeightlessSeconds);
        if (rb is not null) rb.UseGravity = true;
        yield return Wait.Seconds(freezeTime);
        isHit = false;
    }

    public IEnumerator<Wait> ActivateEffectObject() => ShowEffect(() => GamePlay.Active?.effectObject);

    public IEnumerator<Wait> ActivateCarEffectObject() => ShowEffect(() => GamePlay.Active?.CarEffectObject);

    // The effect is shared by the level: switched on and off where it stands, never moved.
    private static IEnumerator<Wait> ShowEffect(Func<SceneObject?> effect)
    {
        effect()?.SetActive(true);
        yield return Wait.Seconds(EffectSeconds);
        effect()?.SetActive(false);
    }

    /// <summary>Removes the struck object; its routines end with it, so it stays struck and is reported once.</summary>
    public IEnumerator<Wait> DeactivateAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        SceneObject.SetActive(false);
    }
}
