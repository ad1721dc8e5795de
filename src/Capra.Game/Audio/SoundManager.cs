using Capra.Audio;
using Capra.Game.Core;

namespace Capra.Game.Audio;

/// <summary>
/// The one audio controller of the process: menu and level music, button clicks, the looping sound
/// of the ad countdown panels, and the volume of every registered effect source, all from the
/// stored settings. The first one created wins and survives every scene load; later copies remove
/// themselves at once.
/// </summary>
public sealed class SoundManager : Behaviour
{
    static SoundManager() => Engine.RegisterStaticReset(() => Instance = null);

    /// <summary>The process-wide instance; absent until the first one is created.</summary>
    public static SoundManager? Instance { get; private set; }

    /// <summary>The instance when it is alive, or null.</summary>
    public static SoundManager? Active => Instance is { IsAlive: true } sound ? sound : null;

    public const float DefaultVolume = 0.5f;
    public const float DefaultPitch = 1f;
    public const float MinPitch = 0.5f;
    public const float MaxPitch = 2f;

    /// <summary>The ad-panel sound is never louder than this once the effects volume has been set.</summary>
    public const float AdPanelVolumeCap = 0.5f;

    // Scene data.
    public AudioClip? menu;
    public AudioClip?[] clicks = [];
    public AudioClip?[] Game = [];
    public AudioClip? adPanelSound;

    // Set by the code.
    public float sfxPitch = DefaultPitch;
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioSource? adPanelSource;

    /// <summary>Effect sources whose volume follows the effects volume, in registration order; the list does not own them.</summary>
    public List<AudioSource> extraSFXSources = new();

    protected override void Awake()
    {
        if (Active is { } first && first != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Scenes.KeepAcrossLoads(SceneObject);

        musicSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        musicSource.Loop = true;
        musicSource.PlayOnAwake = false;
        sfxSource = CreateSource("SFXSource", loop: false);
        adPanelSource = CreateSource("AdPanelSource", loop: true);

        if (!Prefs.HasKey(PrefKeys.MusicVolume)) Prefs.SetFloat(PrefKeys.MusicVolume, DefaultVolume);
        if (!Prefs.HasKey(PrefKeys.SoundVolume)) Prefs.SetFloat(PrefKeys.SoundVolume, DefaultVolume);
        if (!Prefs.HasKey(PrefKeys.SfxPitch)) Prefs.SetFloat(PrefKeys.SfxPitch, DefaultPitch);

        // A damaged store must not blast or mute the game: stored values are kept within their ranges.
        musicSource.Volume = MathX.Clamp01(Prefs.GetFloat(PrefKeys.MusicVolume));
        sfxSource.Volume = MathX.Clamp01(Prefs.GetFloat(PrefKeys.SoundVolume));
        // Uncapped until the first SetSFXVolume, as players have always heard it.
        adPanelSource.Volume = sfxSource.Volume;
        sfxPitch = Math.Clamp(Prefs.GetFloat(PrefKeys.SfxPitch), MinPitch, MaxPitch);
    }

    private AudioSource CreateSource(string name, bool loop)
    {
        var child = new SceneObject(name, Transform);
        var source = child.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        return source;
    }

    /// <summary>One of the click sounds, at the effects pitch; the effects source's own pitch stays 1.</summary>
    public void PlayClickSound()
    {
        if (clicks is null || clicks.Length == 0 || sfxSource is null) return;
        var clip = clicks[Engine.Current.Random.Next(clicks.Length)];
        if (clip is null) return;
        sfxSource.Pitch = sfxPitch;
        sfxSource.PlayOneShot(clip);
        sfxSource.Pitch = 1f;
    }

    /// <summary>The menu music from its start, even when it is already playing.</summary>
    public void PlayMenuMusic()
    {
        if (menu is null || musicSource is null) return;
        musicSource.Clip = menu;
        musicSource.Play(); // from the start, also when it was playing
    }

    /// <summary>One of the level tracks, chosen at random, from its start; without tracks the current music goes on.</summary>
    public void PlayGameMusic()
    {
        if (Game is null || Game.Length == 0 || musicSource is null) return;
        var clip = Game[Engine.Current.Random.Next(Game.Length)];
        if (clip is null) return;
        musicSource.Clip = clip;
        musicSource.Play();
    }

    public void StopMusic() => musicSource?.Stop();

    /// <summary>A routine for the caller to start: fades the music to <paramref name="targetVolume"/> over <paramref name="duration"/> s of play. The stored volume stays.</summary>
    public IEnumerator<Wait> FadeMusic(float targetVolume, float duration)
    {
        if (musicSource is null) yield break;
        float startVolume = musicSource.Volume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            musicSource.Volume = startVolume + MathX.Clamp01(elapsed / duration) * (targetVolume - startVolume);
            yield return Wait.NextFrame;
        }
        musicSource.Volume = targetVolume;
    }

    /// <summary>Sets and stores the music volume, 0 to 1; the store is saved later.</summary>
    public void SetMusicVolume(float volume)
    {
        volume = ClampVolume(volume);
        if (musicSource is not null) musicSource.Volume = volume;
        Prefs.SetFloat(PrefKeys.MusicVolume, volume);
    }

    /// <summary>Sets, stores and saves the effects volume, 0 to 1, for the effects, the ad panel (at most 0.5) and every registered source.</summary>
    public void SetSFXVolume(float volume)
    {
        volume = ClampVolume(volume);
        if (sfxSource is not null) sfxSource.Volume = volume;
        if (adPanelSource is not null) adPanelSource.Volume = Math.Min(volume, AdPanelVolumeCap);
        Prefs.SetFloat(PrefKeys.SoundVolume, volume);
        Prefs.Save();
        PruneDestroyedSources();
        foreach (var source in extraSFXSources) source.Volume = volume;
    }

    /// <summary>Stores and saves the effects pitch, 0.5 to 2; the next click or ad-panel sound uses it.</summary>
    public void SetSFXPitch(float pitch)
    {
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : DefaultPitch;
        sfxPitch = pitch;
        Prefs.SetFloat(PrefKeys.SfxPitch, pitch);
        Prefs.Save();
    }

    /// <summary>The looping sound of an ad countdown panel, at the effects pitch.</summary>
    public void PlayAdPanelSound()
    {
        if (adPanelSound is null || adPanelSource is null) return;
        adPanelSource.Pitch = sfxPitch;
        adPanelSource.Clip = adPanelSound;
        adPanelSource.Play();
    }

    public void StopAdPanelSound()
    {
        if (adPanelSource is { IsPlaying: true }) adPanelSource.Stop();
    }

    /// <summary>Makes <paramref name="source"/> follow the effects volume, taking it at once; a source is listed once.</summary>
    public void RegisterExtraSFXSource(AudioSource? source)
    {
        if (source is not { IsAlive: true } || extraSFXSources.Contains(source)) return;
        // Each level run registers its sources again; those of ended scenes are dropped here.
        PruneDestroyedSources();
        extraSFXSources.Add(source);
        if (sfxSource is not null) source.Volume = sfxSource.Volume;
    }

    public void UnregisterExtraSFXSource(AudioSource? source)
    {
        if (source is not null) extraSFXSources.Remove(source);
    }

    private void PruneDestroyedSources() => extraSFXSources.RemoveAll(source => !source.IsAlive);

    private static float ClampVolume(float volume) => float.IsFinite(volume) ? MathX.Clamp01(volume) : DefaultVolume;
}
