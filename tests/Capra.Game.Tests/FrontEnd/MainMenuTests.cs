/*
 * Runs the main menu inside the full build list and checks its profile summary, online chip,
 * panels, web buttons, focus and the way on to mode selection. Most tests open the menu through
 * Screens.Open, act by click, key or gamepad, then advance the virtual clock past the one-second
 * delay that follows a press. Where a delay matters, one check falls shortly before its end and
 * one shortly after. The last test starts at scene 0 instead and walks through the profile form to
 * the menu and beyond.
 */
using Capra.Game.Audio;
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>The main menu as the build list makes it.</summary>
public sealed class MainMenuTests
{
    private const string Menu = "Canvas/MainMenu/";

    /// <summary>
    /// Looked up again at each use, so it belongs to the scene now loaded. A test that leaves the
    /// menu and still needs the component has to keep its own reference first.
    /// </summary>
    private static MainManue Controller => SceneObject.Find("MainManue")!.GetComponent<MainManue>()!;

    [Fact]
    public void AFirstRunShowsNotAvailableAndNoCoins()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        Assert.Equal("N/A", world.Text(Menu + "Profile/Name"));
        Assert.Equal("N/A", world.Text(Menu + "Profile/Age"));
        Assert.Equal("N/A", world.Text(Menu + "Profile/Gender"));
        Assert.Equal("0", world.Text(Menu + "Coins/TotalMoney"));
        Assert.Same(GameSprites.Avatars[0], Controller.avatarImage!.Sprite);
        // Play holds the focus on arrival. The keyboard and gamepad tests rely on this when they
        // press Enter or South without moving first.
        Assert.Same(world.Find(Menu + "Play").GetComponent<Button>(), world.Engine.Ui.Focused);
        Assert.Equal(0.5f, Controller.musicSlider!.Value);
        Assert.Same(GameSounds.MenuMusic, SoundManager.Active!.musicSource!.Clip);
    }

    /// <summary>
    /// Each row mixes good and bad values, so one bad field must not spoil the others. A blank name
    /// or gender and an age of zero or less show N/A; avatar indexes -1 and 6 lie outside the
    /// pictures and show picture 0.
    /// </summary>
    [Theory]
    [InlineData("   ", 7, "Male", 3, "N/A", "7", "Male", 3)]
    [InlineData("Heidi", 0, " ", -1, "Heidi", "N/A", "N/A", 0)]
    [InlineData("Peter", -5, "Female", 6, "Peter", "N/A", "Female", 0)]
    public void TheSummaryShowsTheStoredProfile(string name, int age, string gender, int avatar, string shownName, string shownAge, string shownGender, int shownAvatar)
    {
        // The values are stored in the callback that runs before the menu opens, so the summary
        // finds them when it starts.
        using var world = Screens.Open(SceneNames.MainMenu, before: () =>
        {
            Prefs.SetString(PrefKeys.PlayerName, name);
            Prefs.SetInt(PrefKeys.PlayerAge, age);
            Prefs.SetString(PrefKeys.PlayerGender, gender);
            Prefs.SetInt(PrefKeys.AvatarSelect, avatar);
            Prefs.SetInt(PrefKeys.LevelScore, 1234);
        });
        Assert.Equal(shownName, world.Text(Menu + "Profile/Name"));
        Assert.Equal(shownAge, world.Text(Menu + "Profile/Age"));
        Assert.Equal(shownGender, world.Text(Menu + "Profile/Gender"));
        // An index outside the pictures leaves the picture as it was (the first one).
        Assert.Same(GameSprites.Avatars[shownAvatar], Controller.avatarImage!.Sprite);
        Assert.Equal("1234", world.Text(Menu + "Coins/TotalMoney"));
        // The coin total is read again while the menu runs: a changed score shows one frame later
        // without reloading the scene.
        Prefs.SetInt(PrefKeys.LevelScore, 1300);
        world.Frame();
        Assert.Equal("1300", world.Text(Menu + "Coins/TotalMoney"));
    }

    [Fact]
    public void TheOnlineChipFollowsTheNetworkFrameByFrame()
    {
        // The chip is checked in both directions, so hiding it once and leaving it hidden would
        // fail.
        using var world = Screens.Open(SceneNames.MainMenu, online: true);
        Assert.True(Controller.ad1!.ActiveSelf);
        Screens.SetOnline(world, false);
        world.Frame();
        Assert.False(Controller.ad1.ActiveSelf);
        Screens.SetOnline(world, true);
        world.Frame();
        Assert.True(Controller.ad1.ActiveSelf);
    }

    [Fact]
    public void OfflineTheSettingsOpenASecondAfterThePressAndCloseBackToTheMenu()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        world.Click(Menu + "Settings");
        // The menu must still be showing 0.9 seconds after the press and be replaced by 1.1
        // seconds. Offline the settings come straight after that wait, with no ad panel.
        world.Advance(0.9);
        Assert.True(Controller.mainMenue!.ActiveSelf);
        world.Advance(0.2);
        Assert.True(Controller.settingPanel!.ActiveSelf);
        Assert.False(Controller.mainMenue.ActiveSelf);
        Assert.False(Controller.AdPanel!.ActiveSelf);

        world.Click("Canvas/SettingPanel/Card/Music/Minus");
        // One press takes 0.05 off the starting volume of 0.5, and the playing music source
        // follows at once. The comparison allows for float rounding.
        Assert.Equal(0.45f, SoundManager.Active!.musicSource!.Volume, 5);
        world.Click("Canvas/SettingPanel/Card/Close");
        world.Advance(1.1);
        Assert.False(Controller.settingPanel.ActiveSelf);
        Assert.True(Controller.mainMenue.ActiveSelf);
    }

    [Fact]
    public void OnlineTheSettingsFollowAFiveSecondBreak()
    {
        using var world = Screens.Open(SceneNames.MainMenu, online: true);
        world.Click(Menu + "Settings");
        // Online the one-second wait is followed by the ad panel, and the settings come five
        // seconds after that. At 5.9 seconds they must still be closed and at 6.1 open.
        world.Advance(1.1);
        Assert.False(Controller.mainMenue!.ActiveSelf);
        Assert.True(Controller.AdPanel!.ActiveSelf);
        Assert.False(Controller.settingPanel!.ActiveSelf);
        world.Advance(4.8);
        Assert.False(Controller.settingPanel.ActiveSelf);
        world.Advance(0.2);
        Assert.True(Controller.settingPanel.ActiveSelf);
    }

    [Fact]
    public void LeavingTheMenuDuringTheSettingsWaitEndsIt()
    {
        using var world = Screens.Open(SceneNames.MainMenu, online: true);
        // Setting is called directly here instead of through a click, and starts the same wait.
        var menu = Controller;
        menu.Setting();
        // Two seconds in, the first wait is over and the ad break is running. Six more seconds
        // pass the moment the settings would have opened, so a wait still alive would show itself
        // as an error or a scene change.
        world.Advance(2);
        Scenes.Load(SceneNames.GamePlay);
        world.Advance(6);
        Assert.Equal(SceneNames.GamePlay, Scenes.ActiveName);
        Screens.NoErrors(world);
    }

    [Fact]
    public void EscapeOpensTheExitPanelAndNoClosesItYesQuits()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        world.Input.Tap(Key.Escape);
        world.Advance(1.1);
        Assert.True(Controller.exitPanel!.ActiveSelf);
        Assert.False(Controller.mainMenue!.ActiveSelf);
        Assert.Same(world.Find("Canvas/ExitPanel/Card/No").GetComponent<Button>(), world.Engine.Ui.Focused);
        // Enter presses whatever has the focus. Since that is No, a hurried second key press
        // closes the panel and does not quit.
        world.Input.Tap(Key.Enter);
        world.Advance(1.1);
        Assert.False(Controller.exitPanel.ActiveSelf);
        Assert.True(Controller.mainMenue.ActiveSelf);
        Assert.False(world.Engine.App.QuitRequested);

        world.Click(Menu + "Exit");
        world.Advance(1.1);
        // Yes takes effect at once, with no time advanced before the check, unlike the buttons
        // that wait a second.
        world.Click("Canvas/ExitPanel/Card/Yes");
        Assert.True(world.Engine.App.QuitRequested);
    }

    [Fact]
    public void WhenAnOverlayThatTookTheFocusGoesTheMenuTakesItBack()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        // The overlay takes the focus and is then removed, which leaves nothing focused until the
        // menu restores its own button.
        Screens.FocusAnOverlayThenRemoveIt(world);
        Assert.Same(world.Find(Menu + "Play").GetComponent<Button>(), world.Engine.Ui.Focused);

        // A mouse click on empty space clears the focus, and it stays clear.
        world.Input.Click(new Vector2(5, 400));
        // Several frames pass so that a menu which restored the focus whenever it was empty would
        // be caught. A focus cleared by the mouse must be told apart from one lost with its
        // overlay.
        world.Frame(3);
        Assert.Null(world.Engine.Ui.Focused);
    }

    [Fact]
    public void AGamepadWalksTheMenu()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        // Holds the button for one frame and releases it for the next, so that two presses in a
        // row count as separate ones.
        void Press(GamepadButton button)
        {
            world.Input.Hold(button);
            world.Frame();
            world.Input.Release(button);
            world.Frame();
        }
        Press(GamepadButton.Back);
        world.Advance(1.1);
        Assert.True(Controller.exitPanel!.ActiveSelf);
        // East answers the exit panel as No does and brings the menu back, which then has Play
        // focused again for the steps below.
        Press(GamepadButton.East);
        world.Advance(1.1);
        Assert.True(Controller.mainMenue!.ActiveSelf);

        Press(GamepadButton.DPadDown);
        Assert.Same(world.Find(Menu + "MoreGames").GetComponent<Button>(), world.Engine.Ui.Focused);
        // Up returns from MoreGames to Play, so South starts the loading screen and does not open
        // a web page.
        Press(GamepadButton.DPadUp);
        Press(GamepadButton.South);
        world.Advance(1.1);
        Assert.True(Controller.LoadingScrean!.ActiveSelf);
    }

    [Theory]
    [InlineData("RateUs", "https://example.org/store")]
    [InlineData("MoreGames", "https://example.org/developer")]
    [InlineData("Privacy", "https://example.org/privacy")]
    public void TheWebButtonsOpenTheirConfiguredPagesASecondLater(string button, string address)
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        // Each button gets a different address, so one wired to the wrong page fails. The
        // addresses are set before the click, and the page opens a second after it.
        WebAddresses.StorePage = "https://example.org/store";
        WebAddresses.DeveloperPage = "https://example.org/developer";
        WebAddresses.PrivacyPolicy = "https://example.org/privacy";
        world.Click(Menu + button);
        world.Advance(0.9);
        Assert.Empty(world.Engine.App.OpenedUrls);
        world.Advance(0.2);
        Assert.Equal([address], world.Engine.App.OpenedUrls);
    }

    [Fact]
    public void APageThatWillNotOpenIsReportedOnScreen()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        // A file address is not opened as a web page: nothing is recorded as opened, and the
        // player gets a notice, which is gone again 3.1 seconds later.
        WebAddresses.StorePage = "file:///etc/passwd";
        world.Click(Menu + "RateUs");
        world.Advance(1.1);
        Assert.Empty(world.Engine.App.OpenedUrls);
        Assert.True(Controller.notice!.SceneObject.ActiveSelf);
        Assert.Equal(Notice.PageNotOpened, world.Text("Canvas/Notice/Message"));
        world.Advance(3.1);
        Assert.False(Controller.notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlayLeadsOnToTheModeSelectionThroughItsLoadingScreen()
    {
        using var world = Screens.Open(SceneNames.MainMenu);
        // Enter works here because Play has the focus on arrival. The loading screen shows after
        // one second, and mode selection must follow within three more.
        world.Input.Tap(Key.Enter);
        world.Advance(1.1);
        Assert.True(Controller.LoadingScrean!.ActiveSelf);
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.ModeSelection, maxSeconds: 3));
        Screens.NoErrors(world);
    }

    [Fact]
    public void TheWholeRoadFromStartUpToPlay()
    {
        using var world = new TestWorld(BuildList.Create());
        Scenes.Load(0);
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.Profile, maxSeconds: 3));
        world.Frame(2);
        // Nothing is clicked first, so the name field must already have the focus when the profile
        // scene opens. The other two fields are addressed by path.
        world.Input.Type("Nanny");
        world.Frame();
        foreach (var (field, text) in new[] { ("AgeInput", "8"), ("GenderInput", "female") })
            world.Type("Canvas/CreateProfilePanel/Card/" + field, text);
        world.Click("Canvas/CreateProfilePanel/Card/Submit");
        world.Advance(1.1);
        // One step to the right moves from picture 0 to picture 1, which the menu must show later.
        world.Click("Canvas/AvatarPanel/Card/Right");
        world.Click("Canvas/AvatarPanel/Card/Next");
        world.Advance(1.1);
        world.Click("Canvas/FlagPanel/Card/Next");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.MainMenu, maxSeconds: 3));
        world.Frame();
        Assert.Equal("Nanny", world.Text(Menu + "Profile/Name"));
        // The gender was typed as "female"; the form stores it with a capital, and the menu shows
        // the stored form.
        Assert.Equal("Female", world.Text(Menu + "Profile/Gender"));
        Assert.Same(GameSprites.Avatars[1], Controller.avatarImage!.Sprite);

        world.Click(Menu + "Play");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.ModeSelection, maxSeconds: 4));
        Screens.NoErrors(world);
    }
}
