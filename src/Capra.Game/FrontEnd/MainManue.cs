using System.Globalization;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The main menu: the player's profile and coin total, play, settings, exit, and the store,
/// developer and privacy pages. It starts the menu music with the stored volumes and arranges the
/// banners. Each button plays the click first and acts a second later; the settings open after an
/// advertisement break when the internet is reachable.
/// </summary>
public sealed class MainManue : Behaviour
{
    public const int SettingsClickMilliseconds = 1000;
    public const int AdBreakMilliseconds = 5000;
    public const string NotAvailable = "N/A";

    public SceneObject? exitPanel;
    public SceneObject? settingPanel;
    public SceneObject? mainMenue;

    /// <summary>Shown exactly while the internet is reachable.</summary>
    public SceneObject? ad1;

    /// <summary>The advertisement countdown panel.</summary>
    public SceneObject? AdPanel;

    /// <summary>The loading screen that leads on from the menu.</summary>
    public SceneObject? LoadingScrean;

    public Text? countdownText;
    public Text? TotalMoney;
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Text? nameText;
    public Text? ageText;
    public Text? genderText;
    public Sprite?[] avatarSprites = [];
    public Sprite?[] flagSprites = [];
    public Image? avatarImage;
    public Image? flagImage;

    /// <summary>Tells the player when a web page would not open.</summary>
    public Notice? notice;

    private NetworkReachability lastReachability;
    private int shownMoney = int.MinValue;

    // The settings' waits end with the menu, so that they never open a panel of a scene that is gone.
    private readonly CancellationTokenSource menuLife = new();

    private static bool Reachable(NetworkReachability reachability) => reachability != NetworkReachability.NotReachable;

    protected override void Start()
    {
        LoadSummary();
        AdsManager.Instance.ShowAdaptiveBannerTop();
        lastReachability = App.InternetReachability;
        ad1?.SetActive(Reachable(lastReachability));
        var sound = SoundManager.Active;
        sound?.PlayMenuMusic();
        if (musicSlider is not null && sound is not null)
        {
            float music = Prefs.GetFloat(PrefKeys.MusicVolume, SoundManager.DefaultVolume);
            musicSlider.Value = music;
            sound.SetMusicVolume(music);
        }
        if (sfxSlider is not null && sound is not null)
        {
            float sfx = Prefs.GetFloat(PrefKeys.SoundVolume, SoundManager.DefaultVolume);
            sfxSlider.Value = sfx;
            sound.SetSFXVolume(sfx);
        }
        var ads = AdsManager.Instance;
        ads.HideAdmobBannerRectangle();
        ads.ShowAdaptiveBannerTop();
    }

    protected override void Update()
    {
        var reachability = App.InternetReachability;
        if (reachability != lastReachability)
        {
            lastReachability = reachability;
            ad1?.SetActive(Reachable(reachability));
        }
        int money = Prefs.GetInt(PrefKeys.LevelScore, 0);
        // The label is rebuilt only when the total changes: the menu runs every frame for as long as it is up.
        if (TotalMoney is not null && money != shownMoney)
        {
            shownMoney = money;
            TotalMoney.Value = money.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy() => menuLife.Cancel();

    public void LoadSummary()
    {
        if (nameText is not null) nameText.Value = OrNotAvailable(Prefs.GetString(PrefKeys.PlayerName, ""));
        int age = Prefs.GetInt(PrefKeys.PlayerAge, -1);
        if (ageText is not null) ageText.Value = age > 0 ? age.ToString(CultureInfo.InvariantCulture) : NotAvailable;
        if (genderText is not null) genderText.Value = OrNotAvailable(Prefs.GetString(PrefKeys.PlayerGender, ""));
        ShowPicture(avatarImage, avatarSprites, Prefs.GetInt(PrefKeys.AvatarSelect, 0));
        ShowPicture(flagImage, flagSprites, Prefs.GetInt(PrefKeys.FlagSelect, 0));
    }

    private static string OrNotAvailable(string value) => string.IsNullOrWhiteSpace(value) ? NotAvailable : value;

    private static void ShowPicture(Image? image, Sprite?[] sprites, int index)
    {
        if (image is not null && index >= 0 && index < sprites.Length) image.Sprite = sprites[index];
    }

    // Buttons.

    public void Play() => StartRoutine(PlayDelay());

    private IEnumerator<Wait> PlayDelay()
    {
        Click();
        yield return Wait.Seconds(1);
        LoadingScrean?.SetActive(true);
    }

    public void Eixt() => StartRoutine(ExitDelay());

    private IEnumerator<Wait> ExitDelay()
    {
        Click();
        yield return Wait.Seconds(1);
        exitPanel?.SetActive(true);
        mainMenue?.SetActive(false);
        AdsManager.Instance.ShowBannerRectangle();
    }

    public void No() => StartRoutine(BackToMenu(exitPanel));

    public void Yes()
    {
        Click();
        App.Quit();
    }

    public async void Setting()
    {
        Click();
        try
        {
            await Time.DelayAsync(SettingsClickMilliseconds, menuLife.Token);
            if (!IsAlive) return;
            if (settingPanel is not null && settingPanel.TryGetComponent<SettingsPanelController>(out var settings)) settings.RefreshSlidersFromPrefs();
            mainMenue?.SetActive(false);
            if (!Reachable(App.InternetReachability))
            {
                settingPanel?.SetActive(true);
                return;
            }
            await ShowAdAndOpenSettingsAsync(menuLife.Token);
        }
        catch (OperationCanceledException)
        {
            // The menu ended during the wait: nothing of it is left to open.
        }
    }

    /// <summary>The advertisement break before the settings: the countdown panel and the rectangle banner, five seconds, an interstitial, then the panel.</summary>
    public async Task ShowAdAndOpenSettingsAsync(CancellationToken token)
    {
        AdPanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        await Time.DelayAsync(AdBreakMilliseconds, token);
        if (!IsAlive) return;
        AdsManager.Instance.ShowInterstitial();
        settingPanel?.SetActive(true);
    }

    public void Settingoff() => StartRoutine(BackToMenu(settingPanel));

    /// <summary>A second after the click, the panel goes and the menu comes back without the rectangle banner.</summary>
    private IEnumerator<Wait> BackToMenu(SceneObject? panel)
    {
        Click();
        yield return Wait.RealSeconds(1);
        panel?.SetActive(false);
        mainMenue?.SetActive(true);
        AdsManager.Instance.HideAdmobBannerRectangle();
    }

    public void rateus() => StartRoutine(OpenAfterClick(() => WebAddresses.StorePage));

    public void moregames() => StartRoutine(OpenAfterClick(() => WebAddresses.DeveloperPage));

    public void Privacy() => StartRoutine(OpenAfterClick(() => WebAddresses.PrivacyPolicy));

    private IEnumerator<Wait> OpenAfterClick(Func<string> address)
    {
        Click();
        yield return Wait.RealSeconds(1);
        Notice.OpenUrl(address(), notice);
    }

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
