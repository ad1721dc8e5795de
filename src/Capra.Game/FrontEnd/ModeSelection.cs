using System.Globalization;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The mode selection: the player picks normal levels (0), the garage (1) or the hard mode (2),
/// stored under "CurrentMode", and presses play; two seconds later the mode's scene loads.
/// </summary>
public sealed class ModeSelection : Behaviour
{
    public const string CurrentModeKey = PrefKeys.CurrentMode;

    /// <summary>Seconds of scaled time between play and the mode's scene.</summary>
    public const float PlayDelay = 2f;

    public Text? TotalMoney;

    /// <summary>The play button; its first two children carry the animations that draw attention to it.</summary>
    public SceneObject? play;

    /// <summary>Mode buttons: each carries its button; its second child is the lock overlay that freeing the button hides.</summary>
    public SceneObject? Mode1;
    public SceneObject? Mode2;
    public SceneObject? Mode3;

    public SceneObject? LoadingScrean1;
    public SceneObject? LoadingScreen2;
    public SceneObject? AdPanel;
    public Text? countdownText;
    public SceneObject? settingPanel;
    public SceneObject? Modes;

    private Routine? playing;
    private int shownMoney = int.MinValue;

    protected override void Start()
    {
        SetPlayable(false);
        Time.Scale = 1f;
    }

    protected override void Update()
    {
        CoinTotal.Show(TotalMoney, ref shownMoney);
    }

    public void LevelSelect(int num)
    {
        Prefs.SetInt(CurrentModeKey, num);
        SetPlayable(true);
    }

    public void Play()
    {
        Click();
        int mode = Prefs.GetInt(CurrentModeKey, 0);
        LoadingScrean1?.SetActive(true);
        if (playing is not null) StopRoutine(playing);
        playing = StartRoutine(PlaySelectedMode(mode));
    }

    public IEnumerator<Wait> PlaySelectedMode(int mode)
    {
        yield return Wait.Seconds(PlayDelay);
        playing = null;
        switch (mode)
        {
            case 0:
                Scenes.Load(SceneNames.LevelSelection);
                break;
            case 1:
                Scenes.Load(SceneNames.Garage);
                break;
            case 2:
                Scenes.Load(SceneNames.HardMode);
                break;
            default:
                DebugLog.Error("Invalid mode selected: " + mode.ToString(CultureInfo.InvariantCulture));
                // Nothing loads: take the loading screen down so that the player can choose again.
                LoadingScrean1?.SetActive(false);
                break;
        }
    }

    public void BackFromLevelSelection()
    {
        Click();
        LoadingScreen2?.SetActive(true);
    }

    public void Setting()
    {
        Click();
        RefreshSettings();
        Modes?.SetActive(false);
        settingPanel?.SetActive(true);
    }

    public void SettingOff()
    {
        Click();
        RefreshSettings();
        Modes?.SetActive(true);
        settingPanel?.SetActive(false);
    }

    public void Mode1Select() => Free(Mode1);

    public void Mode2Select() => Free(Mode2);

    public void Mode3Select() => Free(Mode3);

    private void Free(SceneObject? mode)
    {
        Click();
        AdPanel?.SetActive(true);
        if (mode is null) return;
        if (mode.GetComponent<Button>() is { } button) button.Interactable = true;
        Attention.Child(mode, 1)?.SetActive(false);
    }

    private void SetPlayable(bool on)
    {
        if (play?.GetComponent<Button>() is { } button) button.Interactable = on;
        Attention.SetChild(play, 0, on);
        Attention.SetChild(play, 1, on);
    }

    private void RefreshSettings() => settingPanel?.GetComponent<SettingsPanelController>()?.RefreshSlidersFromPrefs();

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
