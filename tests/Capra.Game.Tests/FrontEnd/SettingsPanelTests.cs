/*
 * Checks that the panel keeps three values equal: the slider, the stored preference and the volume
 * of the matching audio source. `Open` creates the sound manager if wanted, builds the panel on a
 * bare canvas and activates it, so starting volumes have to be stored before that call. The test
 * framework makes a new instance for each test, which gives each its own world and a `closed`
 * count of zero.
 */
using Capra.Audio;
using Capra.Game.Audio;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.GameTests.Level;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>The settings panel as every menu builds it: sliders, their buttons, the store and the sound manager.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Raised by the close callback that `Open` hands to the panel.
    /// </summary>
    private int closed;

    public void Dispose() => world.Dispose();

    private SettingsPanelController Open(bool withSound = true)
    {
        if (withSound) CreateSoundManager();
        var canvas = UiFactory.Canvas(world.Scene);
        var panel = SettingsPanel.Build(canvas, () => closed++);
        panel.SceneObject.SetActive(true);
        world.Frame();
        return panel;
    }

    private SoundManager CreateSoundManager()
    {
        var obj = world.Create("Sound");
        // Kept inactive during assembly, so the manager only becomes active once its audio source
        // and `clicks` are in place.
        obj.SetActive(false);
        obj.AddComponent<AudioSource>();
        var sound = obj.AddComponent<SoundManager>();
        sound.clicks = [StandInLevel.Silence("click")];
        obj.SetActive(true);
        return sound;
    }

    [Fact]
    public void AFirstRunShowsBothSlidersAtOneHalf()
    {
        var panel = Open();
        Assert.Equal(0.5f, panel.musicSlider!.Value);
        Assert.Equal(0.5f, panel.sfxSlider!.Value);
        Assert.Equal("50 %", world.Text("Canvas/SettingPanel/Card/Music/Value"));
    }

    /// <summary>
    /// The default step is 0.05 and the result is held between 0 and 1: 0.98 goes to 1 instead of
    /// 1.03, and 0.03 goes to 0 instead of -0.02.
    /// </summary>
    [Theory]
    [InlineData("Music/Plus", 0.98f, 1f)]
    [InlineData("Music/Plus", 1f, 1f)]
    [InlineData("Music/Minus", 0.5f, 0.45f)]
    [InlineData("Effects/Minus", 0.03f, 0f)]
    [InlineData("Effects/Plus", 0.2f, 0.25f)]
    public void AButtonPressMovesItsSliderByOneStepWithinTheRangeAndStoresIt(string button, float before, float after)
    {
        bool music = button.StartsWith("Music", StringComparison.Ordinal);
        string key = music ? PrefKeys.MusicVolume : PrefKeys.SoundVolume;
        Prefs.SetFloat(key, before);
        var panel = Open();
        world.Click("Canvas/SettingPanel/Card/" + button);

        var slider = music ? panel.musicSlider! : panel.sfxSlider!;
        // Compared to five decimals, because adding or subtracting 0.05 in floats is not exact.
        Assert.Equal(after, slider.Value, 5);
        Assert.Equal(after, Prefs.GetFloat(key), 5);
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
        var sound = SoundManager.Active!;
        Assert.Equal(after, music ? sound.musicSource!.Volume : sound.sfxSource!.Volume, 5);
    }

    [Fact]
    public void TheStepComesFromTheSceneDataAtEachPress()
    {
        var panel = Open();
        // Changed after the panel is built, so the button must read `step` when pressed: 0.5 + 0.1
        // = 0.6.
        panel.step = 0.1f;
        world.Click("Canvas/SettingPanel/Card/Music/Plus");
        Assert.Equal(0.6f, panel.musicSlider!.Value, 5);
    }

    [Fact]
    public void DraggingStoresEveryValueTheSliderReports()
    {
        var panel = Open();
        foreach (float v in new[] { 0.1f, 0.35f, 0.8f })
        {
            panel.sfxSlider!.Value = v;
            // No arithmetic lies between slider and store, so this comparison is exact.
            Assert.Equal(v, Prefs.GetFloat(PrefKeys.SoundVolume));
            Assert.False(world.Engine.Prefs.HasUnsavedChanges);
            Assert.Equal(v, SoundManager.Active!.sfxSource!.Volume);
        }
    }

    [Fact]
    public void WithoutASoundManagerTheSlidersStillMoveAndStore()
    {
        var panel = Open(withSound: false);
        world.Click("Canvas/SettingPanel/Card/Effects/Minus");
        Assert.Equal(0.45f, panel.sfxSlider!.Value, 5);
        Assert.Equal(0.45f, Prefs.GetFloat(PrefKeys.SoundVolume), 5);
    }

    [Fact]
    public void OpeningAgainShowsTheStoredValuesAndAppliesThem()
    {
        var panel = Open();
        panel.SceneObject.SetActive(false);
        Prefs.SetFloat(PrefKeys.MusicVolume, 0.2f);
        // Reactivating makes the panel read the store again. `RefreshSlidersFromPrefs`, below,
        // does so while the panel stays open.
        panel.SceneObject.SetActive(true);
        Assert.Equal(0.2f, panel.musicSlider!.Value);
        Assert.Equal(0.2f, SoundManager.Active!.musicSource!.Volume);

        Prefs.SetFloat(PrefKeys.SoundVolume, 0.9f);
        panel.RefreshSlidersFromPrefs();
        Assert.Equal(0.9f, panel.sfxSlider!.Value);
    }

    [Fact]
    public void TheKeyboardDrivesThePanel()
    {
        var panel = Open();
        Assert.Same(panel.musicSlider, world.Engine.Ui.Focused);
        // The focused music slider takes the key and moves one step, from 0.5 to 0.55.
        world.Input.Tap(Key.Right);
        world.Frame(2);
        Assert.Equal(0.55f, Prefs.GetFloat(PrefKeys.MusicVolume), 5);

        world.Input.Tap(Key.Escape);
        world.Frame(2);
        Assert.Equal(1, closed);
    }
}
