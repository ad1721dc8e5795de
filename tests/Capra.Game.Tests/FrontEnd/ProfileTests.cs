/*
 * Drives the profile scene from its form through the avatar and flag pickers to the main menu,
 * mostly in a `TestWorld` on a virtual clock. A test opens the scene with `Screens.Open`, acts by
 * clicks, keys or direct handler calls, moves time with `Advance` or `Frame`, and then reads
 * panels and `Prefs`. Preferences that the screen should find on opening have to be written in the
 * `before` callback, which runs ahead of the scene load. Many expected times lie just beside a
 * one-second wait, so changing a delay in the screen shifts several tests at once.
 */
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>The profile screen as the build list makes it: the form, its warnings, the pickers and the way out.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// Each path ends in a slash so that a control's name can be appended: `Form + "Submit"` gives
    /// "Canvas/CreateProfilePanel/Card/Submit". Renaming an object on the way breaks the lookups.
    /// </summary>
    private const string Form = "Canvas/CreateProfilePanel/Card/";
    private const string Avatars = "Canvas/AvatarPanel/Card/";
    private const string Flags = "Canvas/FlagPanel/Card/";

    /// <summary>
    /// Searches the scene again at each use, so the component is only found while the profile scene
    /// is loaded.
    /// </summary>
    private static AvatarSelector Profile => SceneObject.Find("AvatarSelector")!.GetComponent<AvatarSelector>()!;

    /// <summary>
    /// Sets the text directly, without key input. Storing it takes a separate press of Submit or a
    /// call to `OnProfileSaved`.
    /// </summary>
    private static void Fill(TestWorld world, string name, string age, string gender)
    {
        world.Find(Form + "NameInput").GetComponent<InputField>()!.Text = name;
        world.Find(Form + "AgeInput").GetComponent<InputField>()!.Text = age;
        world.Find(Form + "GenderInput").GetComponent<InputField>()!.Text = gender;
    }

    /// <summary>
    /// Picture 2 and flag 5 differ from the first-run index 0, so a test can tell a loaded choice
    /// from a default one, and both leave room to step down.
    /// </summary>
    private static void StoreProfile()
    {
        Prefs.SetString(PrefKeys.PlayerName, "Heidi");
        Prefs.SetInt(PrefKeys.PlayerAge, 12);
        Prefs.SetString(PrefKeys.PlayerGender, "Female");
        Prefs.SetInt(PrefKeys.AvatarSelect, 2);
        Prefs.SetInt(PrefKeys.FlagSelect, 5);
    }

    /// <summary>
    /// The checks run name, age, gender: the row with all three wrong expects only the name
    /// message. Null means accepted. Fifteen letters pass and sixteen do not, spaces around an age
    /// or gender are tolerated, and 99999999999, too large for an int, is reported as an invalid
    /// age instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("", "12", "male", AvatarSelector.NameMissing)]
    [InlineData("   ", "12", "male", AvatarSelector.NameMissing)]
    [InlineData("", "abc", "", AvatarSelector.NameMissing)]
    [InlineData("Abcdefghijklmnop", "12", "male", AvatarSelector.NameTooLong)]
    [InlineData("Abcdefghijklmno", "12", "male", null)]
    [InlineData(" Lead", "12", "male", null)]
    [InlineData("Sam", "0", "male", AvatarSelector.AgeInvalid)]
    [InlineData("Sam", "-4", "male", AvatarSelector.AgeInvalid)]
    [InlineData("Sam", "ten", "male", AvatarSelector.AgeInvalid)]
    [InlineData("Sam", " ", "male", AvatarSelector.AgeInvalid)]
    [InlineData("Sam", "99999999999", "male", AvatarSelector.AgeInvalid)]
    [InlineData("Sam", " 12 ", "male", null)]
    [InlineData("Sam", "12", "  ", AvatarSelector.GenderMissing)]
    [InlineData("Sam", "12", "m", AvatarSelector.GenderInvalid)]
    [InlineData("Sam", "12", "  FEMALE ", null)]
    public void TheFormReportsItsFirstFaultOnly(string name, string age, string gender, string? message)
    {
        Assert.Equal(message, AvatarSelector.Validate(name, age, gender, out _, out _));
    }

    [Fact]
    public void AFirstRunShowsAnEmptyFormWithTheNameFieldFocusedAndStoresPictureZero()
    {
        using var world = Screens.Open(SceneNames.Profile);
        Assert.Equal("", world.Text(Form + "NameInput"));
        Assert.Equal("", world.Text(Form + "AgeInput"));
        Assert.Equal("", world.Text(Form + "GenderInput"));
        // Opening the screen is enough to write the indices. The fallback of -1 on the next line
        // would surface if the flag key were missing, where a fallback of 0 would hide it.
        Assert.True(world.Engine.Prefs.HasKey(PrefKeys.AvatarSelect));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.FlagSelect, -1));
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
        // Index 0 is the left end of both lists, so neither picker can step back.
        Assert.False(Profile.avatarLeftArrow!.Interactable);
        Assert.False(Profile.flagLeftArrow!.Interactable);
        Assert.True(Profile.avatarPreviews[0]!.ActiveSelf);
        Assert.Same(world.Find(Form + "NameInput").GetComponent<InputField>(), world.Engine.Ui.Focused);
        Assert.Equal(App.NeverSleep, App.SleepTimeout);
    }

    [Fact]
    public void AnAcceptedFormIsStoredAndOfflineTheAvatarPickerFollowsAfterASecond()
    {
        using var world = Screens.Open(SceneNames.Profile);
        // The three fields are treated differently: the name keeps its leading space, " 12 "
        // becomes the number 12, and "  maLE " is stored as "Male".
        Fill(world, " Billy", " 12 ", "  maLE ");
        world.Click(Form + "Submit");

        Assert.Equal(" Billy", Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(12, Prefs.GetInt(PrefKeys.PlayerAge));
        Assert.Equal("Male", Prefs.GetString(PrefKeys.PlayerGender));
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
        // The form is stored at the press, but the picker waits a second: still closed at 0.9,
        // open at 1.1.
        world.Advance(0.9);
        Assert.False(Profile.avatarPanel!.ActiveSelf);
        world.Advance(0.2);
        Assert.True(Profile.avatarPanel.ActiveSelf);
        Assert.False(Profile.createProfilePanel!.ActiveSelf);
        Assert.False(Profile.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void AFaultIsShownFullScreenForOneAndAHalfSecondsFromTheLastPress()
    {
        using var world = Screens.Open(SceneNames.Profile);
        world.Click(Form + "Submit");
        Assert.True(Profile.fullScreenWarningPanel!.ActiveSelf);
        Assert.Equal(AvatarSelector.NameMissing, Profile.warningMessageText!.Value);
        world.Advance(0.5);
        Fill(world, "Sam", "x", "");
        // The warning panel is still up, so the handler is called directly. Age and gender are
        // both wrong now, and the age message wins.
        Profile.OnProfileSaved();
        Assert.Equal(AvatarSelector.AgeInvalid, Profile.warningMessageText.Value);
        // The second press restarts the timer. This moment is 1.9 seconds after the first press,
        // when its own 1.5 seconds would be over, yet only 1.4 after the second; the next step
        // reaches 1.55 and the panel is gone.
        world.Advance(1.4);
        Assert.True(Profile.fullScreenWarningPanel.ActiveSelf);
        world.Advance(0.15);
        Assert.False(Profile.fullScreenWarningPanel.ActiveSelf);
        Assert.False(world.Engine.Prefs.HasKey(PrefKeys.PlayerName));
    }

    [Fact]
    public void OnlineTheAnnouncementComesForFiveSecondsAndIsHiddenWhenTheBreakEnds()
    {
        using var world = Screens.Open(SceneNames.Profile, online: true);
        Fill(world, "Sam", "9", "male");
        world.Click(Form + "Submit");
        // Online, the announcement sits between form and picker. It starts about a second after
        // the press, so it is up at 1.1 and over at 6.1.
        world.Advance(1.1);
        Assert.True(Profile.LoadingPanel!.ActiveSelf);
        Assert.False(Profile.avatarPanel!.ActiveSelf);
        world.Advance(5);
        Assert.True(Profile.avatarPanel.ActiveSelf);
        Assert.False(Profile.LoadingPanel.ActiveSelf);
        // Nothing covers the picker: its arrows take clicks.
        world.Click(Avatars + "Right");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.AvatarSelect));
    }

    [Fact]
    public void TheOnlineNotesFollowTheNetworkAndTheWayOnStaysOffline()
    {
        using var world = Screens.Open(SceneNames.Profile, online: true);
        Assert.True(Profile.Submit1!.ActiveSelf);
        Screens.SetOnline(world, false);
        // The screen picks up a network change on a frame, so each switch needs one before the
        // notes are read.
        world.Frame();
        Assert.False(Profile.Submit1.ActiveSelf);
        Assert.False(Profile.Submit3!.ActiveSelf);
        Screens.SetOnline(world, true);
        world.Frame();
        Assert.True(Profile.Submit1.ActiveSelf);

        // Offline there is no announcement, so 1.1 seconds are enough for each step from panel to
        // panel.
        Screens.SetOnline(world, false);
        world.Frame();
        Fill(world, "Sam", "9", "Female");
        world.Click(Form + "Submit");
        world.Advance(1.1);
        world.Click(Avatars + "Next");
        world.Advance(1.1);
        world.Click(Flags + "Next");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.MainMenu, maxSeconds: 5));
        Screens.NoErrors(world);
    }

    [Fact]
    public void ThePickersStoreEveryChangeAndStopAtTheEnds()
    {
        using var world = Screens.Open(SceneNames.Profile, before: StoreProfile);
        Assert.True(Profile.avatarPreviews[2]!.ActiveSelf);
        Assert.True(Profile.avatarSelectBars[2]!.ActiveSelf);
        Assert.False(Profile.avatarPreviews[0]!.ActiveSelf);
        // Calling the handler bypasses the disabled arrow, so the stop at the last picture must
        // come from `NextAvatar` itself.
        for (int i = 0; i < 10; i++) Profile.NextAvatar();
        Assert.Equal(Profile.avatarPreviews.Length - 1, Prefs.GetInt(PrefKeys.AvatarSelect));
        Assert.False(Profile.avatarRightArrow!.Interactable);
        Assert.True(Profile.avatarLeftArrow!.Interactable);
        Profile.PreviousFlag();
        Assert.Equal(4, Prefs.GetInt(PrefKeys.FlagSelect));
        Assert.False(world.Engine.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void AStoredIndexBeyondTheListShowsNoPreviewAndTheLeftArrowStepsDown()
    {
        using var world = Screens.Open(SceneNames.Profile, before: () => Prefs.SetInt(PrefKeys.AvatarSelect, 40));
        Assert.All(Profile.avatarPreviews, p => Assert.False(p!.ActiveSelf));
        Assert.True(Profile.avatarLeftArrow!.Interactable);
        Assert.False(Profile.avatarRightArrow!.Interactable);
        // Stepping is plain subtraction, with no jump back into the list: 40 becomes 39, not the
        // last valid index.
        Profile.PreviousAvatar();
        Assert.Equal(39, Prefs.GetInt(PrefKeys.AvatarSelect));
    }

    [Fact]
    public void AReturningPlayerConfirmsTheStoredProfileWithEnter()
    {
        using var world = Screens.Open(SceneNames.Profile, before: StoreProfile);
        Assert.Equal("Heidi", world.Text(Form + "NameInput"));
        Assert.Equal("12", world.Text(Form + "AgeInput"));
        // With a stored profile the focus starts on Submit instead of the name field, which is why
        // Enter alone confirms.
        Assert.Same(world.Find(Form + "Submit").GetComponent<Button>(), world.Engine.Ui.Focused);
        world.Input.Tap(Key.Enter);
        world.Advance(1.2);
        Assert.True(Profile.avatarPanel!.ActiveSelf);
        // The picker's forward button has the focus, Escape steps back to the form.
        world.Input.Tap(Key.Enter);
        world.Advance(1.2);
        Assert.True(Profile.flagPanel!.ActiveSelf);
        world.Input.Tap(Key.Escape);
        world.Advance(1.2);
        Assert.True(Profile.createProfilePanel!.ActiveSelf);
    }

    [Fact]
    public void ANewPlayerFillsTheFormWithTheKeyboardAlone()
    {
        using var world = Screens.Open(SceneNames.Profile);
        // The name field has the focus at the start, so each entry lands in the field that the
        // previous Enter moved to. After the third pass the button is focused, and the Enter below
        // the loop presses it.
        foreach (string entry in new[] { "Gruff", "7", "male" })
        {
            world.Input.Type(entry);
            world.Frame();
            world.Input.Tap(Key.Enter); // on to the next field, and from the last one to the button
            world.Frame(2);
        }
        world.Input.Tap(Key.Enter);
        world.Frame();
        Assert.Equal("Gruff", Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(7, Prefs.GetInt(PrefKeys.PlayerAge));
        Assert.Equal("Male", Prefs.GetString(PrefKeys.PlayerGender));
    }

    [Theory]
    [InlineData(nameof(AvatarSelector.ShowLoading), 0.5)]
    [InlineData(nameof(AvatarSelector.ShowAvatarSelection), 0.5)]
    [InlineData(nameof(AvatarSelector.ShowLoading), 3)]
    public void LeavingTheScreenDuringAWaitEndsTheWait(string handler, double after)
    {
        using var world = Screens.Open(SceneNames.Profile, online: true);
        Fill(world, "Sam", "9", "male");
        // Attribute arguments must be constants, so the handler arrives as a name and is called by
        // reflection; it has to stay public and without parameters.
        typeof(AvatarSelector).GetMethod(handler)!.Invoke(Profile, null);
        // Half a second falls in the first wait, three seconds in the announcement that follows
        // it.
        world.Advance(after);
        Scenes.Load(SceneNames.GamePlay);
        // Eight seconds outlast both waits together (1 + 5), so a wait that survived the scene
        // change would show itself as another scene or a logged error.
        world.Advance(8);
        Assert.Equal(SceneNames.GamePlay, Scenes.ActiveName);
        Screens.NoErrors(world);
    }

    [Fact]
    public void PrivacyOpensTheConfiguredPageASecondAfterThePress()
    {
        using var world = Screens.Open(SceneNames.Profile);
        // Set after the scene has opened, so the screen must read the address no earlier than the
        // press.
        WebAddresses.PrivacyPolicy = "https://example.org/privacy";
        world.Click(Form + "Privacy");
        world.Advance(0.9);
        Assert.Empty(world.Engine.App.OpenedUrls);
        world.Advance(0.2);
        Assert.Equal(["https://example.org/privacy"], world.Engine.App.OpenedUrls);
    }
}
