using System.Numerics;

namespace Capra.Audio;

/// <summary>
/// Keeps every playing voice: advances each by real time times its pitch (frame step 8), ends
/// the ones that reach the end of a clip that does not loop, and keeps the device in step with
/// volumes, pitches and pans. Real time, so sound goes on while the game is paused.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioDevice device = NullAudioDevice.Instance;
    private float masterVolume = 1f;

    /// <summary>What makes the sound; the null device until the window installs a real one.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            foreach (var voice in voices)
                if (voice.DeviceHandle is { } handle) device.Stop(handle);
            device = value ?? NullAudioDevice.Instance;
            foreach (var voice in voices)
            {
                voice.DeviceHandle = null; // voices already under way stay silent on the new device
                voice.AwaitsClip = false;
            }
        }
    }

    /// <summary>Multiplies every voice's volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? MathX.Clamp01(value) : masterVolume;
    }

    /// <summary>Voices sounding now, main clips and one-shots.</summary>
    public int PlayingVoices => voices.Count;

    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    internal void AddListener(AudioListener listener) => listeners.Add(listener);

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void Start(AudioVoice voice)
    {
        voices.Add(voice);
        voice.Sent = SettingsOf(voice);
        // A clip still being made reaches the device once it is ready (see Advance); the game's own
        // time for the voice runs from now all the same, so what the game does never waits on it.
        if (voice.Clip.IsReady) voice.DeviceHandle = device.Start(voice.Clip, voice.Sent);
        else voice.AwaitsClip = true;
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.Finished) return;
        voice.Finished = true;
        if (voice.DeviceHandle is { } handle) device.Stop(handle);
        voice.DeviceHandle = null;
        voices.Remove(voice);
    }

    internal void Pause(AudioVoice voice)
    {
        if (voice.Paused || voice.Finished) return;
        voice.Paused = true;
        if (voice.DeviceHandle is { } handle) device.Pause(handle);
    }

    internal void Resume(AudioVoice voice)
    {
        if (!voice.Paused || voice.Finished) return;
        voice.Paused = false;
        if (voice.DeviceHandle is { } handle) device.Resume(handle);
    }

    /// <summary>Frame step 8.</summary>
    internal void Advance(float realDelta)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (!voice.Paused) voice.Position += realDelta * voice.Pitch;
            double length = voice.Clip.Length;
            if (voice.Position >= length)
            {
                if (voice.Loop && length > 0) voice.Position %= length;
                else
                {
                    Stop(voice);
                    continue;
                }
            }
            if (voice.AwaitsClip && !voice.Paused && voice.Clip.IsReady)
            {
                voice.AwaitsClip = false;
                voice.Sent = SettingsOf(voice);
                voice.DeviceHandle = device.Start(voice.Clip, voice.Sent);
            }
            else if (voice.DeviceHandle is { } handle)
            {
                var now = SettingsOf(voice);
                if (now != voice.Sent)
                {
                    voice.Sent = now;
                    device.Change(handle, now);
                }
            }
        }
        device.Update();
    }

    private VoiceSettings SettingsOf(AudioVoice voice)
    {
        var source = voice.Source;
        float volume = source.Mute ? 0f : source.Volume * voice.VolumeScale * masterVolume;
        float pan = 0.5f;
        float blend = MathX.Clamp01(source.SpatialBlend);
        if (blend > 0 && Listener is { } listener && source.IsAlive)
        {
            var offset = source.Transform.Position - listener.Transform.Position;
            float distance = offset.Length();
            float range = MathF.Max(source.MaxDistance - source.MinDistance, 1e-3f);
            float attenuation = 1f - MathX.Clamp01((distance - source.MinDistance) / range);
            volume *= MathX.Lerp(1f, attenuation, blend);
            if (distance > 1e-4f)
            {
                float side = Vector3.Dot(offset / distance, listener.Transform.Right);
                pan = 0.5f + 0.4f * side * blend;
            }
        }
        return new VoiceSettings(MathX.Clamp01(volume), voice.Pitch, pan, voice.Loop);
    }
}
