namespace Capra.Audio;

/// <summary>
/// Plays clips from a scene object. The playing state lives in the engine (position, pauses,
/// ends, loops), so a source behaves the same whether a sound card makes the sound or not.
/// <para>
/// <see cref="Play"/> plays <see cref="Clip"/> from the start (again, if it was playing).
/// <see cref="PlayOneShot"/> plays another clip over it without replacing it, as often as asked,
/// overlapping, at the pitch the source had when asked. <see cref="Stop"/> ends both.
/// Disabling the source or its object stops it; a source that plays on awake starts again when enabled.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    private AudioVoice? main;
    private readonly List<AudioVoice> oneShots = new();

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool Mute;

    /// <summary>0 plays the same everywhere; 1 fades with distance from the listener and pans to its sides.</summary>
    public float SpatialBlend;

    /// <summary>Full volume within this distance of the listener...</summary>
    public float MinDistance = 2f;

    /// <summary>...fading to silence at this one.</summary>
    public float MaxDistance = 40f;

    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? MathX.Clamp01(value) : volume;
    }

    /// <summary>Speed and pitch factor, <see cref="MinPitch"/> to <see cref="MaxPitch"/>: at 2 a clip plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : pitch;
    }

    /// <summary>True while the main clip plays (not paused); one-shots do not count.</summary>
    public bool IsPlaying => main is { Paused: false, Finished: false };

    public bool IsPaused => main is { Paused: true, Finished: false };

    /// <summary>How many one-shots are sounding.</summary>
    public int PlayingOneShots
    {
        get
        {
            int n = 0;
            foreach (var shot in oneShots)
                if (!shot.Finished) n++;
            return n;
        }
    }

    /// <summary>Seconds into the main clip; 0 when it is not playing. Setting it moves the engine's position only (the device restarts loops at the start).</summary>
    public float Time
    {
        get => main is { Finished: false } voice ? (float)voice.Position : 0f;
        set
        {
            if (main is { Finished: false } voice && float.IsFinite(value)) voice.Position = Math.Clamp(value, 0, voice.Clip.Length);
        }
    }

    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        if (Clip is not { } clip)
        {
            DebugLog.Warning($"{Name}: AudioSource.Play has no clip to play.");
            return;
        }
        var previous = main;
        StopMain();
        main = previous?.Restart(clip, 1f, pitch) ?? new AudioVoice(this, clip, oneShot: false, 1f, pitch);
        Engine.Current.Audio.Start(main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            DebugLog.Warning($"{Name}: AudioSource.PlayOneShot was given no clip.");
            return;
        }
        if (!CanPlay(nameof(PlayOneShot))) return;
        AudioVoice? spare = null;
        foreach (var shot in oneShots)
            if (shot.Finished) spare ??= shot;
        oneShots.RemoveAll(static v => v.Finished);
        float scale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 1f;
        var voice = spare?.Restart(clip, scale, pitch) ?? new AudioVoice(this, clip, oneShot: true, scale, pitch);
        oneShots.Add(voice);
        Engine.Current.Audio.Start(voice);
    }

    public void Stop()
    {
        StopMain();
        foreach (var shot in oneShots) Engine.Current.Audio.Stop(shot);
        oneShots.Clear();
    }

    /// <summary>Holds the main clip and the one-shots where they are, until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (main is { Finished: false } voice) Engine.Current.Audio.Pause(voice);
        foreach (var shot in oneShots) Engine.Current.Audio.Pause(shot);
    }

    public void UnPause()
    {
        if (main is { Finished: false } voice) Engine.Current.Audio.Resume(voice);
        foreach (var shot in oneShots) Engine.Current.Audio.Resume(shot);
    }

    private void StopMain()
    {
        // The finished voice is kept for the next Play to start over.
        if (main is not null) Engine.Current.Audio.Stop(main);
    }

    private bool CanPlay(string call)
    {
        if (IsActiveAndEnabled) return true;
        DebugLog.Warning($"{Name}: AudioSource.{call} on a source that is not active and enabled; nothing plays.");
        return false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
