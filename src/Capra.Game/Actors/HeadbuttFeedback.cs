using System.Numerics;
using Capra.Animals;
using Capra.Audio;
using Capra.Game.Audio;
using Capra.Rendering;

namespace Capra.Game.Actors;

/// <summary>
/// What the player sees and hears of the goat's headbutt, whatever it struck and whether that
/// counts: a thud and a burst of stars where the head lands, a soft rush when it meets nothing.
/// </summary>
public sealed class HeadbuttFeedback : Behaviour
{
    public AudioClip? hitClip;
    public AudioClip? missClip;

    /// <summary>The burst shown where a blow lands; moved there for each blow.</summary>
    public ParticleEmitter? burst;

    private AudioSource? source;
    private AttackMode? attack;
    private bool landedThisSwing;

    protected override void Start()
    {
        source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        SoundManager.Active?.RegisterExtraSFXSource(source);
        attack = GetComponent<AnimalController>()?.FindMode<AttackMode>();
        if (attack is null) return;
        attack.Swung += OnSwung;
        attack.Landed += OnLanded;
    }

    protected override void OnDestroy()
    {
        if (attack is null) return;
        attack.Swung -= OnSwung;
        attack.Landed -= OnLanded;
    }

    // The blow is struck inside the physics step: the rush is decided a frame later, once every hit is in.
    private void OnSwung(AnimalController striker, Vector3 head)
    {
        landedThisSwing = false;
        Invoke(() =>
        {
            if (!landedThisSwing && missClip is not null) source?.PlayOneShot(missClip);
        }, 0.05f);
    }

    private void OnLanded(AnimalController striker, SceneObject target, Vector3 point)
    {
        // Several things struck by one blow make one thud.
        if (!landedThisSwing && hitClip is not null) source?.PlayOneShot(hitClip);
        landedThisSwing = true;
        if (burst is not { IsAlive: true } stars) return;
        stars.Transform.Position = point;
        stars.Emit(20);
    }
}
