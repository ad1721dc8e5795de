using Capra.Audio;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// An ambient emitter (birds, traffic, a farm): plays its sound, waits for the clip to end and a
/// random pause, and plays again, at the effects volume of the sound manager. It falls silent
/// for good when the player's goat runs into it, and whenever it is disabled.
/// </summary>
[TransientCollision]
public sealed class PlayAudioWithDelay : Behaviour
{
    public AudioSource? audioSource;
    public float minDelay = 2f;
    public float maxDelay = 5f;

    private Routine? playRoutine;
    private bool isStopped;

    protected override void OnEnable()
    {
        isStopped = false;
        if (audioSource is null) return;
        SoundManager.Active?.RegisterExtraSFXSource(audioSource);
        playRoutine = StartRoutine(PlayLoop());
    }

    protected override void OnDisable()
    {
        StopPlaying();
        if (audioSource is not null) SoundManager.Active?.UnregisterExtraSFXSource(audioSource);
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Tag == Tags.Animal) StopPlaying();
    }

    public void StopPlaying()
    {
        isStopped = true;
        if (playRoutine is not null)
        {
            StopRoutine(playRoutine);
            playRoutine = null;
        }
        if (audioSource is { IsPlaying: true }) audioSource.Stop();
    }

    private IEnumerator<Wait> PlayLoop()
    {
        while (!isStopped && audioSource?.Clip is { } clip)
        {
            audioSource.Play();
            // The clip, then the pause, as one wait: the next play starts on time, not a frame late.
            yield return Wait.Seconds(clip.Length + NextPause());
        }
        playRoutine = null;
    }

    /// <summary>A pause drawn evenly from minDelay to maxDelay, both ends included.</summary>
    private double NextPause()
    {
        double low = Math.Max(0f, Math.Min(minDelay, maxDelay));
        double high = Math.Max(0f, Math.Max(minDelay, maxDelay));
        const int steps = 1 << 24;
        return low + (high - low) * (Engine.Current.Random.Next(steps + 1) / (double)steps);
    }
}
