/*
 * Checks how a mode is chosen, stored and played, how the hard mode is freed, and how the settings
 * and the way back behave. A card click writes the mode to the preferences and readies Play; Play
 * then shows the loading screen and loads the scene for the stored mode two seconds later. Tests
 * begin with Open and drive the rest by mouse, keys or gamepad. The world belongs to the test
 * instance, which xUnit makes anew for each test.
 */
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>The mode selection screen as the build list makes it, driven by clicks on the virtual clock.</summary>
public sealed class ModeSelectionTests : IDisposable
{
    private readonly TestWorld world = new(BuildList.Create());

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A stored mode is written before the scene loads, as if left by an earlier visit. The two
    /// frames let the screen start before a test reads it.
    /// </summary>
    private ModeSelection Open(int? storedMode = null)
    {
        if (storedMode is { } mode) Prefs.SetInt(PrefKeys.CurrentMode, mode);
        Scenes.Load(SceneNames.ModeSelection);
        world.Frame(2);
        return world.Find("ModeSelection").GetComponent<ModeSelection>()!;
    }

    private static Button PlayButton(ModeSelection modes) => modes.play!.GetComponent<Button>()!;

    [Fact]
    public void AFreshScreenCannotPlayEvenWithAModeStoredFromAnEarlierVisit()
    {
        // Mode 1 is valid, yet Play stays disabled and its pulse is off: the player has to choose
        // again on each visit, whatever the store holds.
        var modes = Open(storedMode: 1);
        Assert.False(PlayButton(modes).Interactable);
        Assert.False(modes.play!.Transform.GetChild(0).SceneObject.GetComponent<Pulse>()!.Enabled);
        Assert.False(world.TryClick("Canvas/Modes/Play"));
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(0, SceneNames.LevelSelection)]
    [InlineData(1, SceneNames.Garage)]
    [InlineData(2, SceneNames.HardMode)]
    public void PlayLoadsTheChosenModesSceneTwoSecondsLater(int mode, string scene)
    {
        var modes = Open();
        // The hard mode starts locked, so its card takes no click until the unlock button has been
        // used.
        if (mode == 2)
        {
            world.Click("Canvas/Modes/Mode3/Lock/Unlock");
            world.Advance(5.5); // the ad's countdown panel covers the screen until it hides itself
        }
        // Card names count from one and stored modes from zero, so mode 2 belongs to Mode3.
        world.Click($"Canvas/Modes/Mode{mode + 1}");
        world.Frame();
        Assert.Equal(mode, Prefs.GetInt(PrefKeys.CurrentMode));
        Assert.True(PlayButton(modes).Interactable);
        Assert.True(modes.play!.Transform.GetChild(0).SceneObject.GetComponent<Pulse>()!.Enabled);

        world.Click("Canvas/Modes/Play");
        world.Frame();
        Assert.True(modes.LoadingScrean1!.ActiveSelf);
        // At about 1.9 seconds the old scene must still be active and at about 2.1 the new one,
        // while the loading screen shows from the first frame.
        world.Advance(1.9);
        Assert.Equal(SceneNames.ModeSelection, Scenes.ActiveName);
        world.Advance(0.2);
        Assert.Equal(scene, Scenes.ActiveName);
    }

    [Fact]
    public void TheLastModeChosenIsTheOneStored()
    {
        Open();
        // Mode2 would lead to the garage. Choosing Mode1 afterwards must replace it in the store
        // and in what Play loads.
        world.Click("Canvas/Modes/Mode2");
        world.Click("Canvas/Modes/Mode1");
        world.Click("Canvas/Modes/Play");
        world.Advance(2.2);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CurrentMode));
        Assert.Equal(SceneNames.LevelSelection, Scenes.ActiveName);
    }

    [Fact]
    public void TheHardModeStartsLockedAndItsAdFreesItAtOnce()
    {
        var modes = Open();
        Assert.False(world.TryClick("Canvas/Modes/Mode3"));
        world.Click("Canvas/Modes/Mode3/Lock/Unlock");
        // These checks follow the click with no frame between them: the mode is freed when the ad
        // starts, not when its countdown ends.
        Assert.True(modes.AdPanel!.ActiveSelf);
        Assert.True(modes.Mode3!.GetComponent<Button>()!.Interactable);
        Assert.False(modes.Mode3.Transform.GetChild(1).SceneObject.ActiveSelf);
        // The countdown panel hides itself; the freed mode stays free.
        world.Advance(5.5);
        Assert.False(modes.AdPanel.ActiveSelf);
        world.Click("Canvas/Modes/Mode3");
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMode));
    }

    [Fact]
    public void AnInvalidStoredModeIsLoggedAndLeavesThePlayerOnTheScreen()
    {
        var modes = Open();
        world.Click("Canvas/Modes/Mode1");
        // Overwrites the choice after Play has been readied, so the bad value gets past the
        // disabled button and reaches the step that picks a scene.
        Prefs.SetInt(PrefKeys.CurrentMode, 7);
        world.Click("Canvas/Modes/Play");
        world.Advance(2.5);
        Assert.True(world.Logged("Invalid mode selected: 7"));
        Assert.Equal(SceneNames.ModeSelection, Scenes.ActiveName);
        // The loading screen has to be taken down again, or it would cover the cards and the
        // second attempt below would not get through.
        Assert.False(modes.LoadingScrean1!.ActiveSelf);
        // The screen answers again.
        world.Click("Canvas/Modes/Mode2");
        world.Click("Canvas/Modes/Play");
        world.Advance(2.2);
        Assert.Equal(SceneNames.Garage, Scenes.ActiveName);
    }

    [Fact]
    public void TheCoinTotalFollowsTheStore()
    {
        var modes = Open();
        Prefs.SetInt(PrefKeys.LevelScore, 1234);
        world.Frame();
        Assert.Equal("1234", modes.TotalMoney!.Value);
    }

    [Fact]
    public void SettingsHideTheModesAndCloseBringsThemBack()
    {
        var modes = Open();
        world.Click("Canvas/Settings");
        Assert.False(modes.Modes!.ActiveSelf);
        Assert.True(modes.settingPanel!.ActiveSelf);
        // Closing is done by a direct call here; the gamepad test covers closing by button.
        modes.SettingOff();
        Assert.True(modes.Modes.ActiveSelf);
        Assert.False(modes.settingPanel.ActiveSelf);
    }

    [Fact]
    public void EscapeLeadsBackToTheMainMenu()
    {
        Open();
        world.Input.Tap(Key.Escape);
        // The time limit covers the whole way back, whose exact length is not checked.
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.MainMenu, maxSeconds: 3));
    }

    [Fact]
    public void ThePadChoosesAModeAndBLeavesTheSettings()
    {
        var modes = Open();
        world.Input.GamepadConnected = true;
        // The first card has the focus on arrival, so one step right and South choose the second
        // card, mode 1.
        Press(GamepadButton.DPadRight);
        Press(GamepadButton.South);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMode));
        world.Click("Canvas/Settings");
        Assert.True(modes.settingPanel!.ActiveSelf);
        // With the settings open, East closes them and goes no further: the scene must still be
        // mode selection afterwards.
        Press(GamepadButton.East);
        Assert.True(modes.Modes!.ActiveSelf);
        Assert.False(modes.settingPanel.ActiveSelf);
        Assert.Equal(SceneNames.ModeSelection, Scenes.ActiveName);
    }

    /// <summary>
    /// Gives the press and the release a frame each, so that the next press is seen as a new one.
    /// </summary>
    private void Press(GamepadButton button)
    {
        world.Input.Hold(button);
        world.Frame();
        world.Input.Release(button);
        world.Frame();
    }

    [Fact]
    public void TheKeyboardAloneChoosesAModeAndPlays()
    {
        Open();
        // The first card has the focus: Enter chooses it and moves the focus to play.
        world.Input.Tap(Key.Right);
        world.Frame(2);
        world.Input.Tap(Key.Enter);
        world.Frame(2);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMode));
        Assert.Equal("Play", Engine.Current.Ui.Focused?.Name);
        world.Input.Tap(Key.Enter);

        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.Garage, maxSeconds: 3));
    }
}
