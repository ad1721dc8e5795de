using System.Globalization;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The profile screen: a form for name, age and gender, then an avatar picker and a flag picker,
/// and out through a loading screen. The form is checked field by field and the first fault shows
/// in a full-screen warning; the chosen avatar and flag are stored at every change. The moves to
/// the avatar picker and out of the screen pass through an advertisement break when online.
/// </summary>
public sealed class AvatarSelector : Behaviour
{
    public const int MaxNameLength = 15;
    public const float WarningSeconds = 1.5f;
    public const int ClickMilliseconds = 1000;
    public const float AdBreakSeconds = 5f;

    public const string NameMissing = "Please Enter your Name.";
    public const string NameTooLong = "Name must not exceed 15 Characters.";
    public const string AgeInvalid = "Age must be a valid number.";
    public const string GenderMissing = "Please enter your gender (Male or Female).";
    public const string GenderInvalid = "Gender must be 'Male' or 'Female'.";

    public InputField? nameInput;
    public InputField? ageInput;
    public InputField? genderInput;

    /// <summary>Shown exactly while the internet is reachable: only what needs the network goes on it.</summary>
    public SceneObject? Submit1;
    public SceneObject? Submit3;

    public SceneObject? createProfilePanel;
    public SceneObject? avatarPanel;
    public SceneObject? flagPanel;

    /// <summary>The announcement shown during the advertisement break.</summary>
    public SceneObject? LoadingPanel;

    /// <summary>The loading screen that leaves the profile screen.</summary>
    public SceneObject? Loading;

    public SceneObject? fullScreenWarningPanel;
    public Text? warningMessageText;

    public SceneObject?[] avatarPreviews = [];
    public SceneObject?[] avatars = [];
    public SceneObject?[] avatarSelectBars = [];
    private int currentAvatarIndex;
    public Button? avatarLeftArrow;
    public Button? avatarRightArrow;

    public SceneObject?[] flagPreviews = [];
    public SceneObject?[] flags = [];
    public SceneObject?[] flagSelectBars = [];
    private int currentFlagIndex;
    public Button? flagLeftArrow;
    public Button? flagRightArrow;

    /// <summary>Tells the player when the privacy page would not open.</summary>
    public Notice? notice;

    private Routine? warningRoutine;

    // The screen's asynchronous waits end with it: a wait that outlived the screen would go on to
    // touch its destroyed panels and could start a second scene load.
    private readonly CancellationTokenSource screenLife = new();

    public int CurrentAvatarIndex => currentAvatarIndex;
    public int CurrentFlagIndex => currentFlagIndex;

    private static bool Online => App.InternetReachability != NetworkReachability.NotReachable;

    protected override void Start()
    {
        App.SleepTimeout = App.NeverSleep;
        LoadProfileData();
        var ads = AdsManager.Instance;
        ads.HideAdmobBannerRectangle();
        ads.ShowAdaptiveBannerTop();
        ShowOnlineParts();
    }

    protected override void Update() => ShowOnlineParts();

    protected override void OnDestroy() => screenLife.Cancel();

    private void ShowOnlineParts()
    {
        bool online = Online;
        if (Submit1 is not null && Submit1.ActiveSelf != online) Submit1.SetActive(online);
        if (Submit3 is not null && Submit3.ActiveSelf != online) Submit3.SetActive(online);
    }

    public void LoadProfileData()
    {
        if (nameInput is not null) nameInput.Text = Prefs.GetString(PrefKeys.PlayerName, "");
        int age = Prefs.GetInt(PrefKeys.PlayerAge, -1);
        if (ageInput is not null) ageInput.Text = age > 0 ? age.ToString(CultureInfo.InvariantCulture) : "";
        if (genderInput is not null) genderInput.Text = Prefs.GetString(PrefKeys.PlayerGender, "");
        currentAvatarIndex = Prefs.GetInt(PrefKeys.AvatarSelect, 0);
        currentFlagIndex = Prefs.GetInt(PrefKeys.FlagSelect, 0);
        UpdateAvatarSelection();
        UpdateFlagSelection();
    }

    /// <summary>A checked profile: the first fault's message, or null with the values to store.</summary>
    public static string? Validate(string name, string age, string gender, out int parsedAge, out string storedGender)
    {
        parsedAge = 0;
        storedGender = "";
        if (string.IsNullOrWhiteSpace(name)) return NameMissing;
        if (name.Length > MaxNameLength) return NameTooLong;
        if (string.IsNullOrWhiteSpace(age)
            || !int.TryParse(age, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out parsedAge)
            || parsedAge <= 0)
        {
            parsedAge = 0;
            return AgeInvalid;
        }
        if (string.IsNullOrWhiteSpace(gender)) return GenderMissing;
        string word = gender.Trim().ToLowerInvariant();
        if (word != "male" && word != "female") return GenderInvalid;
        storedGender = char.ToUpperInvariant(word[0]) + word[1..];
        return null;
    }

    /// <summary>The form's submit: stores an accepted profile and moves on to the avatar picker, or shows the first fault.</summary>
    public void OnProfileSaved()
    {
        string name = nameInput?.Text ?? "";
        string? fault = Validate(name, ageInput?.Text ?? "", genderInput?.Text ?? "", out int age, out string gender);
        if (fault is not null)
        {
            ShowWarning(fault);
            return;
        }
        Prefs.SetString(PrefKeys.PlayerName, name);
        Prefs.SetInt(PrefKeys.PlayerAge, age);
        Prefs.SetString(PrefKeys.PlayerGender, gender);
        Prefs.SetInt(PrefKeys.AvatarSelect, currentAvatarIndex);
        Prefs.SetInt(PrefKeys.FlagSelect, currentFlagIndex);
        Prefs.Save();
        ShowAvatarSelection();
    }

    public void ShowWarning(string message)
    {
        StopRoutine(warningRoutine);
        warningRoutine = StartRoutine(ShowFullScreenWarning(message, WarningSeconds));
    }

    public IEnumerator<Wait> ShowFullScreenWarning(string message, float duration)
    {
        fullScreenWarningPanel?.SetActive(true);
        if (warningMessageText is not null) warningMessageText.Value = message;
        yield return Wait.Seconds(duration);
        fullScreenWarningPanel?.SetActive(false);
    }

    // The pickers.

    public void UpdateAvatarSelection() =>
        UpdateSelection(avatarPreviews, avatars, avatarSelectBars, currentAvatarIndex, avatarLeftArrow, avatarRightArrow, PrefKeys.AvatarSelect);

    public void UpdateFlagSelection() =>
        UpdateSelection(flagPreviews, flags, flagSelectBars, currentFlagIndex, flagLeftArrow, flagRightArrow, PrefKeys.FlagSelect);

    private static void UpdateSelection(SceneObject?[] previews, SceneObject?[] items, SceneObject?[] bars, int current, Button? left, Button? right, string key)
    {
        for (int i = 0; i < previews.Length; i++)
        {
            bool shown = i == current;
            previews[i]?.SetActive(shown);
            if (i < items.Length) items[i]?.SetActive(shown);
            if (i < bars.Length) bars[i]?.SetActive(shown);
        }
        if (left is not null) left.Interactable = current > 0;
        if (right is not null) right.Interactable = current < previews.Length - 1;
        Prefs.SetInt(key, current);
        Prefs.Save();
    }

    public void NextAvatar()
    {
        Click();
        if (currentAvatarIndex >= avatarPreviews.Length - 1) return;
        currentAvatarIndex++;
        UpdateAvatarSelection();
    }

    public void PreviousAvatar()
    {
        Click();
        if (currentAvatarIndex <= 0) return;
        currentAvatarIndex--;
        UpdateAvatarSelection();
    }

    public void NextFlag()
    {
        Click();
        if (currentFlagIndex >= flagPreviews.Length - 1) return;
        currentFlagIndex++;
        UpdateFlagSelection();
    }

    public void PreviousFlag()
    {
        Click();
        if (currentFlagIndex <= 0) return;
        currentFlagIndex--;
        UpdateFlagSelection();
    }

    // Moving between the panels.

    private void ShowPanel(SceneObject? panel)
    {
        createProfilePanel?.SetActive(panel == createProfilePanel);
        avatarPanel?.SetActive(panel == avatarPanel);
        flagPanel?.SetActive(panel == flagPanel);
    }

    public void ShowProfileSelection() => StartRoutine(ShowProfileSelectionDelay());

    public IEnumerator<Wait> ShowProfileSelectionDelay() => PanelAfterClick(createProfilePanel);

    public async void ShowAvatarSelection()
    {
        Click();
        if (!await AfterClick()) return;
        if (Online) StartRoutine(AvatarDelay());
        else ShowPanel(avatarPanel);
    }

    public IEnumerator<Wait> AvatarDelay()
    {
        foreach (var wait in AdBreak()) yield return wait;
        ShowPanel(avatarPanel);
    }

    public void ShowFlagSelection() => StartRoutine(FlagDelay());

    public IEnumerator<Wait> FlagDelay() => PanelAfterClick(flagPanel);

    private IEnumerator<Wait> PanelAfterClick(SceneObject? panel)
    {
        Click();
        yield return Wait.RealSeconds(1);
        ShowPanel(panel);
    }

    public async void ShowLoading()
    {
        Click();
        if (!await AfterClick()) return;
        if (Online) StartRoutine(LoadingDelay());
        else LeaveScreen();
    }

    public IEnumerator<Wait> LoadingDelay()
    {
        foreach (var wait in AdBreak()) yield return wait;
        LeaveScreen();
    }

    private void LeaveScreen()
    {
        ShowPanel(null);
        Loading?.SetActive(true);
    }

    /// <summary>The announcement and the rectangle banner for five seconds, then an interstitial.</summary>
    private IEnumerable<Wait> AdBreak()
    {
        LoadingPanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        yield return Wait.RealSeconds(AdBreakSeconds);
        // The announcement goes with its break: left up, it would cover the picker that follows.
        LoadingPanel?.SetActive(false);
        var ads = AdsManager.Instance;
        ads.HideAdmobBannerRectangle();
        ads.ShowInterstitial();
    }

    public void Privacy() => StartRoutine(PrivacyDelay());

    public IEnumerator<Wait> PrivacyDelay()
    {
        Click();
        yield return Wait.RealSeconds(1);
        Notice.OpenUrl(WebAddresses.PrivacyPolicy, notice);
    }

    /// <summary>The 1000 ms after a click; false when the screen ended meanwhile.</summary>
    private async Task<bool> AfterClick()
    {
        try
        {
            await Time.DelayAsync(ClickMilliseconds, screenLife.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        return IsAlive;
    }

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
