using System.Globalization;
using System.Numerics;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The level selection: a sliding row of level buttons, open up to the highest unlocked level,
/// with the next level marked and slid into view. The chosen level is stored under
/// "CurrentLevel", and play leads through an ad break (when online) to the level.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    /// <summary>Width of one level's slot in the row.</summary>
    public const float SlotWidth = 380f;

    /// <summary>The row's x position for level 0; level n sits n slots to the left of it.</summary>
    public const float RowOrigin = 0.001041432f;

    public const float SlideDelay = 0.1f;
    public const float SlideSeconds = 0.5f;

    public Text? TotalMoney;

    /// <summary>Holds, as its first and second child, the animations that draw attention to the play button.</summary>
    public SceneObject? play;

    /// <summary>The play button; its first child is a pointer whose own first child is animated.</summary>
    public SceneObject? Play1;

    public SceneObject? LoadingScrean1;
    public SceneObject? LoadingScreen2;

    /// <summary>The row that holds the level buttons; its anchored x slides.</summary>
    public SceneObject? content;

    /// <summary>Level buttons by level index: face and button on the object, lock overlay as second child, next-level marker as third.</summary>
    public SceneObject?[] AllLevels = [];

    /// <summary>The face of the next level to play.</summary>
    public Sprite? levelplay;

    /// <summary>"levelComplete" as the most recent level selection read it.</summary>
    public static int completedLevel;

    public SceneObject? ad1;
    public SceneObject? ad2;
    public SceneObject? AdPanel;
    public Text? countdownText;
    public SceneObject? settingPanel;
    public SceneObject? Levels;

    static LevelSelection() => Engine.RegisterStaticReset(() => completedLevel = 0);

    private readonly ScreenTasks tasks = new();
    private int shownMoney = int.MinValue;

    private static bool IsReachable => App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The row's x position that shows level <paramref name="level"/>.</summary>
    public static float RowPosition(int level) => level * -SlotWidth + RowOrigin;

    protected override void Start()
    {
        if (!IsReachable)
        {
            ad1?.SetActive(false);
            ad2?.SetActive(false);
        }
        if (Play1?.GetComponent<Button>() is { } playButton) playButton.Interactable = false;
        Attention.SetChild(play, 0, false);
        Attention.SetChild(play, 1, false);
        Time.Scale = 1f;

        var ads = AdsManager.Instance;
        ads.HideAdmobBannerRectangle();
        ads.ShowAdaptiveBannerTop();

        completedLevel = Prefs.GetInt(PrefKeys.LevelComplete, 0);
        if (completedLevel < 0)
        {
            // Only a damaged store holds this: the first level is always open.
            DebugLog.Warning($"LevelSelection: the stored progress {completedLevel} is below 0; level 0 is opened.");
            completedLevel = 0;
        }
        for (int i = 0; i <= completedLevel && i < AllLevels.Length; i++)
        {
            if (AllLevels[i] is not { } level) continue;
            Attention.Child(level, 1)?.SetActive(false);
            var marker = Attention.Child(level, 2);
            marker?.SetActive(false);
            Attention.SetChild(marker, 0, false);
            if (level.GetComponent<Button>() is { } button) button.Enabled = true;
        }
        if (completedLevel >= 0 && completedLevel < AllLevels.Length && AllLevels[completedLevel] is { } next)
        {
            if (next.GetComponent<Image>() is { } face && levelplay is not null) face.Sprite = levelplay;
            var marker = Attention.Child(next, 2);
            marker?.SetActive(true);
            Attention.SetChild(marker, 0, true);
        }
        StartRoutine(changecontentpositon());
    }

    /// <summary>Slides the row to the next level, or to the last button when every level is open.</summary>
    public IEnumerator<Wait> changecontentpositon()
    {
        yield return Wait.Seconds(SlideDelay);
        if (content?.GetComponent<RectTransform>() is not { } row) yield break;
        var start = row.AnchoredPosition;
        // Beyond the last button there is nothing to show: stop at the last one.
        int shown = Math.Min(completedLevel, Math.Max(AllLevels.Length - 1, 0));
        var end = new Vector2(RowPosition(shown), start.Y);
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / SlideSeconds, 0f, 1f);
            row.AnchoredPosition = start + (end - start) * t;
            yield return Wait.NextFrame;
            if (elapsed >= SlideSeconds) break;
        }
        row.AnchoredPosition = end;
    }

    protected override void Update()
    {
        bool online = IsReachable;
        ad1?.SetActive(online);
        ad2?.SetActive(online);
        CoinTotal.Show(TotalMoney, ref shownMoney);
    }

    protected override void OnDestroy() => tasks.Cancel();

    public void LevelSelect(int num)
    {
        Click();
        Prefs.SetInt(PrefKeys.CurrentLevel, num);
        if (num >= 0 && num < AllLevels.Length)
        {
            var marker = Attention.Child(AllLevels[num], 2);
            marker?.SetActive(false);
            Attention.SetChild(marker, 0, false);
        }
        if (Play1?.GetComponent<Button>() is { } playButton)
        {
            playButton.Interactable = true;
            // A level chosen from the keyboard or a pad leads straight on to PLAY, so a second press plays it.
            var ui = Engine.Current.Ui;
            if (ui.FocusVisible) ui.SetFocus(playButton, visible: true);
        }
        Attention.SetChild(play, 0, true);
        Attention.SetChild(play, 1, true);
        var pointer = Attention.Child(Play1, 0);
        pointer?.SetActive(true);
        Attention.SetChild(pointer, 0, true);
    }

    public async void Play()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        if (IsReachable && !await ShowAdsAsync()) return;
        LoadingScrean1?.SetActive(true);
    }

    /// <summary>The ad break before play; false when the screen ended during it.</summary>
    public async Task<bool> ShowAdsAsync()
    {
        AdPanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        if (!await tasks.Delay(5000)) return false;
        AdsManager.Instance.ShowInterstitial();
        return true;
    }

    public void BackFromLevelSelection()
    {
        Click();
        LoadingScreen2?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
    }

    public async void Setting()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        RefreshSettings();
        Levels?.SetActive(false);
        if (IsReachable)
        {
            AdPanel?.SetActive(true);
            AdsManager.Instance.ShowBannerRectangle();
            if (!await tasks.Delay(5000)) return;
            AdsManager.Instance.ShowInterstitial();
        }
        settingPanel?.SetActive(true);
    }

    public async void SettingOff()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        RefreshSettings();
        Levels?.SetActive(true);
        settingPanel?.SetActive(false);
        AdsManager.Instance.HideAdmobBannerRectangle();
    }

    private void RefreshSettings() => settingPanel?.GetComponent<SettingsPanelController>()?.RefreshSlidersFromPrefs();

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
