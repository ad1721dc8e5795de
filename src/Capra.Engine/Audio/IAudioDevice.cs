namespace Capra.Audio;

/// <summary>How a voice should sound right now: volume 0 to 1, pitch factor, pan 0 (left) to 1 (right).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// Makes the sound of the engine's voices. The engine decides what plays and for how long;
/// the device only follows, so a machine without a sound card plays the same game in silence.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice of the clip from its beginning; returns the device's handle, or null when it cannot play it.</summary>
    object? Start(AudioClip clip, in VoiceSettings settings);

    void Change(object voice, in VoiceSettings settings);

    void Pause(object voice);

    void Resume(object voice);

    void Stop(object voice);

    /// <summary>Once a frame, after the voices have been advanced.</summary>
    void Update();
}

/// <summary>No sound at all: tests, headless runs, and machines without a sound card.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public object? Start(AudioClip clip, in VoiceSettings settings) => null;

    public void Change(object voice, in VoiceSettings settings)
    {
    }

    public void Pause(object voice)
    {
    }

    public void Resume(object voice)
    {
    }

    public void Stop(object voice)
    {
    }

    public void Update()
    {
    }
}
