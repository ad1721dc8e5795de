/*
 * Checks how SoundManager turns volume and pitch requests into the state of its audio sources and
 * into stored preferences, and how it picks, restarts, loops and fades its clips. The test runner
 * builds a new instance of this class for each case, so each starts with its own world and
 * disposes it afterwards. Most tests call Create for a manager with silent clips, act on it, then
 * compare the sources with Prefs. Tests about stored settings must write them before Create,
 * because the manager reads them as it comes up.
 */
using Capra.Audio;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.GameTests.Level;

namespace Capra.GameTests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds the manager on an inactive object and activates it last, so that the AudioSource and
    /// all clips are in place when it starts. Two clips per list let a test tell a list from a
    /// single sound.
    /// </summary>
    private SoundManager Create(string name = "Audio")
    {
        var obj = world.Create(name);
        obj.SetActive(false);
        obj.AddComponent<AudioSource>();
        var sound = obj.AddComponent<SoundManager>();
        sound.clicks = [StandInLevel.Silence("click a"), StandInLevel.Silence("click b")];
        sound.Game = [StandInLevel.Silence("level a"), StandInLevel.Silence("level b")];
        sound.menu = StandInLevel.Silence("menu");
        sound.adPanelSound = StandInLevel.Silence("ad panel");
        obj.SetActive(true);
        return sound;
    }

    private AudioSource Source(string name = "Effect") => world.Create<AudioSource>(name);

    [Fact]
    public void OnAFirstRunTheDefaultsAreWrittenAndApplied()
    {
        var sound = Create();

        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(0.5f, Prefs.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.5f, Prefs.GetFloat(PrefKeys.SoundVolume));
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.SfxPitch));
        Assert.Equal(0.5f, sound.musicSource!.Volume);
        Assert.Equal(0.5f, sound.sfxSource!.Volume);
        Assert.Equal(0.5f, sound.adPanelSource!.Volume);
        Assert.Equal(1f, sound.sfxPitch);
    }

    [Fact]
    public void ItsSourcesAreTheObjectsOwnAndTwoNamedChildren()
    {
        var sound = Create();

        Assert.Same(sound.GetComponent<AudioSource>(), sound.musicSource);
        Assert.True(sound.musicSource!.Loop);
        Assert.False(sound.musicSource.PlayOnAwake);
        Assert.Equal("SFXSource", sound.sfxSource!.Name);
        Assert.False(sound.sfxSource.Loop);
        Assert.False(sound.sfxSource.PlayOnAwake);
        Assert.Equal("AdPanelSource", sound.adPanelSource!.Name);
        Assert.True(sound.adPanelSource.Loop);
        Assert.False(sound.adPanelSource.PlayOnAwake);
        Assert.Same(sound.Transform, sound.sfxSource.Transform.Parent);
        Assert.Same(sound.Transform, sound.adPanelSource.Transform.Parent);
    }

    /// <summary>
    /// The three values differ from the defaults of 0.5, 0.5 and 1, so a manager that overwrote
    /// stored settings at start would fail here.
    /// </summary>
    [Fact]
    public void StoredSettingsAreKeptAndTheAdPanelIsUncappedUntilTheFirstChange()
    {
        Prefs.SetFloat(PrefKeys.MusicVolume, 0.2f);
        Prefs.SetFloat(PrefKeys.SoundVolume, 0.9f);
        Prefs.SetFloat(PrefKeys.SfxPitch, 1.5f);

        var sound = Create();

        Assert.Equal(0.2f, sound.musicSource!.Volume);
        Assert.Equal(0.9f, sound.sfxSource!.Volume);
        Assert.Equal(0.9f, sound.adPanelSource!.Volume);
        Assert.Equal(1.5f, sound.sfxPitch);
        Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.MusicVolume));

        // This asks for the volume already in force: the cap is applied by the call itself, not by
        // a change of value, and takes the ad panel from 0.9 to 0.5.
        sound.SetSFXVolume(0.9f);
        Assert.Equal(0.5f, sound.adPanelSource.Volume);
    }

    /// <summary>
    /// Effects are clamped to 0 to 1, and the ad panel gets the smaller of that and 0.5: 1.5 gives
    /// 1 and 0.5, 0.3 gives 0.3 for both. NaN has its own row because an ordinary clamp lets it
    /// through; here it ends as 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(-0.2f, 0f, 0f)]
    [InlineData(0.3f, 0.3f, 0.3f)]
    [InlineData(0.8f, 0.8f, 0.5f)]
    [InlineData(float.NaN, 0.5f, 0.5f)]
    public void TheEffectsVolumeIsClampedStoredSavedAndSpreadToEveryListedSource(float asked, float effects, float adPanel)
    {
        var sound = Create();
        var first = Source("A");
        var second = Source("B");
        sound.RegisterExtraSFXSource(first);
        sound.RegisterExtraSFXSource(second);

        sound.SetSFXVolume(asked);

        Assert.Equal(effects, sound.sfxSource!.Volume);
        Assert.Equal(adPanel, sound.adPanelSource!.Volume);
        Assert.Equal(effects, Prefs.GetFloat(PrefKeys.SoundVolume));
        // No unsaved changes means the setter also saved, where reading the value back only proves
        // that it was written.
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
        Assert.Equal(effects, first.Volume);
        Assert.Equal(effects, second.Volume);
    }

    [Fact]
    public void TheMusicVolumeIsStoredWithoutASave()
    {
        var sound = Create();
        // Saving here clears what Create wrote as defaults, so the unsaved change found below can
        // only come from SetMusicVolume.
        Prefs.Save();

        sound.SetMusicVolume(0.3f);

        Assert.Equal(0.3f, sound.musicSource!.Volume);
        Assert.Equal(0.3f, Prefs.GetFloat(PrefKeys.MusicVolume));
        Assert.True(world.Engine.Prefs.HasUnsavedChanges);
    }

    /// <summary>
    /// The pitch range is 0.5 to 2: 3 comes down to 2, 0.1 goes up to 0.5, and 1.25 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(1.25f, 1.25f)]
    public void ThePitchIsClampedStoredAndSavedButChangesNoSourceAtOnce(float asked, float stored)
    {
        var sound = Create();

        sound.SetSFXPitch(asked);

        Assert.Equal(stored, sound.sfxPitch);
        Assert.Equal(stored, Prefs.GetFloat(PrefKeys.SfxPitch));
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
        Assert.Equal(1f, sound.sfxSource!.Pitch);
        Assert.Equal(1f, sound.adPanelSource!.Pitch);
    }

    [Fact]
    public void AClickPlaysAtTheEffectsPitchAndLeavesTheSourceAtOne()
    {
        var sound = Create();
        sound.SetSFXPitch(1.8f);

        sound.PlayClickSound();
        sound.PlayClickSound();

        // No frame runs between the clicks, so both are still sounding: the second is laid over
        // the first and doesn't cut it off. One-shots leave Clip unset, which the last check
        // relies on.
        Assert.Equal(2, sound.sfxSource!.PlayingOneShots);
        Assert.Equal(1f, sound.sfxSource.Pitch);
        Assert.Null(sound.sfxSource.Clip);
    }

    [Fact]
    public void WithoutClicksAClickIsSilent()
    {
        var sound = Create();
        // An empty list has nothing to pick from, so the click must return before it indexes the
        // array.
        sound.clicks = [];

        sound.PlayClickSound();

        Assert.Equal(0, sound.sfxSource!.PlayingOneShots);
    }

    [Fact]
    public void RegisteringTwiceListsOnceAndTakesTheCurrentVolume()
    {
        var sound = Create();
        // Set before registering, so the 0.7 found on the source can only have been applied by the
        // registration.
        sound.SetSFXVolume(0.7f);
        var source = Source();

        sound.RegisterExtraSFXSource(source);
        sound.RegisterExtraSFXSource(source);
        // A null source must be ignored: it neither throws nor adds an entry to the list.
        sound.RegisterExtraSFXSource(null);

        Assert.Equal([source], sound.extraSFXSources);
        Assert.Equal(0.7f, source.Volume);

        sound.UnregisterExtraSFXSource(source);
        Assert.Empty(sound.extraSFXSources);
    }

    [Fact]
    public void DestroyedSourcesAreSkippedAndDropped()
    {
        var sound = Create();
        var gone = Source("Gone");
        var kept = Source("Kept");
        // The doomed source is listed first, so dropping it during the walk must not make the loop
        // skip the one behind it.
        sound.RegisterExtraSFXSource(gone);
        sound.RegisterExtraSFXSource(kept);
        SceneObject.Destroy(gone.SceneObject);
        // The frame lets the destruction take effect before the volume is set.
        world.Frame();

        sound.SetSFXVolume(0.2f);

        Assert.Equal(0.2f, kept.Volume);
        Assert.Equal([kept], sound.extraSFXSources);
    }

    [Fact]
    public void TheFirstInstanceWinsAndSurvivesSceneLoads()
    {
        // Loading a scene by name needs a build list, so this test uses a second world with two
        // empty scenes.
        var list = new SceneBuildList().Add("One", _ => { }).Add("Two", _ => { });
        using var loads = new TestWorld(list);
        var obj = loads.Create("Audio");
        obj.AddComponent<AudioSource>();
        var first = obj.AddComponent<SoundManager>();
        first.menu = StandInLevel.Silence("menu");
        first.PlayMenuMusic();

        var copy = loads.Create("Audio copy");
        copy.AddComponent<AudioSource>();
        copy.AddComponent<SoundManager>();
        Scenes.Load("Two");
        loads.Frame(2);

        Assert.Same(first, SoundManager.Instance);
        Assert.True(first.IsAlive);
        Assert.False(copy.IsAlive);
        Assert.True(first.musicSource!.IsPlaying);
    }

    [Fact]
    public void LevelMusicIsOneOfTheTracksAndNoTracksLeavesTheMusicPlaying()
    {
        var sound = Create();
        sound.PlayMenuMusic();
        var menu = sound.musicSource!.Clip;

        sound.PlayGameMusic();
        // Either track passes, since the test doesn't fix which one is picked.
        Assert.Contains(sound.musicSource.Clip, sound.Game);
        Assert.True(sound.musicSource.IsPlaying);

        sound.PlayMenuMusic();
        sound.Game = [];
        sound.PlayGameMusic();
        Assert.Same(menu, sound.musicSource.Clip);
        Assert.True(sound.musicSource.IsPlaying);
    }

    [Fact]
    public void MenuMusicStartsAgainFromTheBeginning()
    {
        var sound = Create();
        // 220,500 samples at 22,050 Hz make 10 seconds, so after 2 seconds the position is well
        // inside the clip and can't have wrapped round to the start.
        sound.menu = new AudioClip("long menu", new float[22050 * 10], 22050);
        sound.PlayMenuMusic();
        world.Advance(2);
        Assert.True(sound.musicSource!.Time > 1.5f);

        sound.PlayMenuMusic();

        Assert.True(sound.musicSource.Time < 0.1f);
        Assert.True(sound.musicSource.IsPlaying);
    }

    [Fact]
    public void TheAdPanelSoundLoopsAtTheEffectsPitchUntilStopped()
    {
        var sound = Create();
        sound.SetSFXPitch(0.75f);

        sound.PlayAdPanelSound();
        Assert.True(sound.adPanelSource!.IsPlaying);
        Assert.Equal(0.75f, sound.adPanelSource.Pitch);
        Assert.Same(sound.adPanelSound, sound.adPanelSource.Clip);
        world.Advance(1);
        Assert.True(sound.adPanelSource.IsPlaying);

        sound.StopAdPanelSound();
        Assert.False(sound.adPanelSource.IsPlaying);
        // A second stop with nothing playing must do no harm; an exception would fail the test.
        sound.StopAdPanelSound();
    }

    [Fact]
    public void FadeMusicReachesItsTargetInScaledTimeAndStoresNothing()
    {
        var sound = Create();
        sound.SetMusicVolume(0.8f);
        // The fade goes from 0.8 to 0.2 in one second, so half a second in it stands near 0.5. Two
        // seconds at time scale 0 must not move it, and another 0.6 at scale 1 brings the total to
        // 1.1, past the end, where the volume is exactly 0.2.
        sound.StartRoutine(sound.FadeMusic(0.2f, 1f));

        world.Advance(0.5);
        Assert.InRange(sound.musicSource!.Volume, 0.45f, 0.55f);
        Time.Scale = 0f;
        world.Advance(2);
        Assert.InRange(sound.musicSource.Volume, 0.45f, 0.55f);
        Time.Scale = 1f;
        world.Advance(0.6);

        Assert.Equal(0.2f, sound.musicSource.Volume);
        Assert.Equal(0.8f, Prefs.GetFloat(PrefKeys.MusicVolume));
    }
}
