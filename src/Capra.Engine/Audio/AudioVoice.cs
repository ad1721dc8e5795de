namespace Capra.Audio;

/// <summary>One sound playing on a source: its main clip, or a one-shot over it.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, float pitch)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        FixedPitch = pitch;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; private set; }
    public bool OneShot { get; }
    public float VolumeScale { get; private set; }

    /// <summary>A one-shot keeps the pitch its source had when it was asked for.</summary>
    public float FixedPitch { get; private set; }

    /// <summary>A finished voice of the same source starts over as a new sound, so that a source playing again and again makes no garbage.</summary>
    public AudioVoice Restart(AudioClip clip, float volumeScale, float pitch)
    {
        if (!Finished) throw new InvalidOperationException("Only a finished voice can start over.");
        Clip = clip;
        VolumeScale = volumeScale;
        FixedPitch = pitch;
        Position = 0;
        Paused = false;
        Finished = false;
        DeviceHandle = null;
        Sent = default;
        return this;
    }

    /// <summary>Seconds into the clip (clip time: pitch 2 runs through it twice as fast).</summary>
    public double Position;

    public bool Paused;
    public bool Finished;

    public object? DeviceHandle;

    /// <summary>Playing in the game, but its clip is still being made: the device has not been asked yet.</summary>
    public bool AwaitsClip;
    public VoiceSettings Sent;

    public float Pitch => OneShot ? FixedPitch : Source.Pitch;
    public bool Loop => !OneShot && Source.Loop;
}
