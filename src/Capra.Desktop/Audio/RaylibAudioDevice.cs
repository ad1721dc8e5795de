using Capra.Audio;
using Raylib_cs;

namespace Capra.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through Raylib. Each clip is loaded once as a sound; voices that
/// overlap on the same clip borrow aliases of it, which share its samples. Raylib's sounds do not
/// loop, so a looping voice is started again when it runs out.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, ClipSounds> clips = new();
    private readonly List<Voice> looping = new();

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound card; without one the game runs silent, with one warning in the log.</summary>
    public static RaylibAudioDevice? Open()
    {
        if (!MightHaveSound())
        {
            DebugLog.Warning("No sound device was found: the game runs silent.");
            return null;
        }
        Raylib.InitAudioDevice();
        if ((bool)Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        DebugLog.Warning("No sound device could be opened: the game runs silent.");
        return null;
    }

    /// <summary>
    /// A Linux machine with no sound card and no sound server configured: asking the audio library to
    /// open one anyway fills the terminal with its errors before it gives up.
    /// </summary>
    private static bool MightHaveSound() =>
        !OperatingSystem.IsLinux()
        || Directory.Exists("/dev/snd")
        || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }
        || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 };

    private sealed class ClipSounds(Sound original)
    {
        public readonly Sound Original = original;
        public readonly Stack<Sound> Free = new();
        public readonly List<Sound> Aliases = new();
        public bool OriginalInUse;
    }

    private sealed class Voice(ClipSounds owner, Sound sound, bool isOriginal)
    {
        public readonly ClipSounds Owner = owner;
        public readonly Sound Sound = sound;
        public readonly bool IsOriginal = isOriginal;
        public bool Loop;
        public bool Paused;
        public bool Stopped;
    }

    public object? Start(AudioClip clip, in VoiceSettings settings)
    {
        var sounds = Load(clip);
        if (sounds is null) return null;
        Voice voice;
        if (!sounds.OriginalInUse)
        {
            sounds.OriginalInUse = true;
            voice = new Voice(sounds, sounds.Original, true);
        }
        else
        {
            if (!sounds.Free.TryPop(out var alias))
            {
                alias = Raylib.LoadSoundAlias(sounds.Original);
                sounds.Aliases.Add(alias);
            }
            voice = new Voice(sounds, alias, false);
        }
        Apply(voice, settings);
        Raylib.PlaySound(voice.Sound);
        return voice;
    }

    public void Change(object voice, in VoiceSettings settings) => Apply((Voice)voice, settings);

    public void Pause(object voice)
    {
        var v = (Voice)voice;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(object voice)
    {
        var v = (Voice)voice;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void Stop(object voice)
    {
        var v = (Voice)voice;
        if (v.Stopped) return;
        v.Stopped = true;
        Raylib.StopSound(v.Sound);
        looping.Remove(v);
        if (v.IsOriginal) v.Owner.OriginalInUse = false;
        else v.Owner.Free.Push(v.Sound);
    }

    public void Update()
    {
        foreach (var voice in looping)
            if (!voice.Paused && !(bool)Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
    }

    private void Apply(Voice voice, in VoiceSettings settings)
    {
        Raylib.SetSoundVolume(voice.Sound, settings.Volume);
        Raylib.SetSoundPitch(voice.Sound, settings.Pitch);
        Raylib.SetSoundPan(voice.Sound, settings.Pan);
        if (settings.Loop == voice.Loop) return;
        voice.Loop = settings.Loop;
        if (settings.Loop) looping.Add(voice);
        else looping.Remove(voice);
    }

    private ClipSounds? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = samples };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!(bool)Raylib.IsSoundValid(sound))
        {
            DebugLog.Warning($"The sound {clip.Name} could not be loaded; it stays silent.");
            clips[clip] = null!;
            return null;
        }
        var sounds = new ClipSounds(sound);
        clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        foreach (var sounds in clips.Values)
        {
            if (sounds is null) continue;
            foreach (var alias in sounds.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(sounds.Original);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
