using System.Globalization;
using System.Text;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.Level;

// The countdown, the outcomes (completion, the reward prompt, failure) and the level's buttons.
// The countdown and the fade run in scaled time; every delay of the outcome and button routines
// runs in real time, so they go on while a panel holds the world still.
public sealed partial class GamePlay
{
    /// <summary>A level run has one outcome, and the first one reached wins.</summary>
    private enum Outcome
    {
        Undecided,
        Completed,
        Failed,
    }

    private Outcome outcome;
    private int timerStartFrame = -1;
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    /// <summary>True once the level has begun to complete: the coin total is being, or has been, paid.</summary>
    public bool IsCompleting => outcome == Outcome.Completed;

    /// <summary>True once the player has declined the reward and the level is failing or has failed.</summary>
    public bool IsFailing => outcome == Outcome.Failed;

    // Countdown.

    internal void StartLevelTimer()
    {
        currentLevelTime = levelno >= 0 && levelno < LevelTimers.Length ? LevelTimers[levelno] : 0f;
        timerRunning = true;
        // The frame that starts the countdown was measured before the level existed: it does not count.
        timerStartFrame = Time.FrameCount;
    }

    internal void UpdateTimer()
    {
        if (!timerRunning) return;
        if (currentLevelTime > 0)
        {
            if (Time.FrameCount != timerStartFrame) currentLevelTime -= Time.DeltaTime;
            DisplayTimer(currentLevelTime);
        }
        else
        {
            timerRunning = false;
            TimerExpired();
        }
    }

    /// <summary>Shows minutes and seconds as "mm:ss"; the fraction of a second below 0 on the last frame shows as 00:00.</summary>
    internal void DisplayTimer(float timeToDisplay)
    {
        if (timerText is null) return;
        float t = Math.Max(0f, timeToDisplay);
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        if (minutes == shownMinutes && seconds == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        timerText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    internal void TimerExpired()
    {
        timerRunning = false;
        // The objectives were met before the time ran out: the completion already under way stands.
        if (outcome == Outcome.Completed) return;
        DebugLog.Info("Time is up! Level Failed.");
        ShowRewardPrompt();
    }

    /// <summary>Lists the missed objectives and offers a rewarded video that completes the level anyway.</summary>
    internal void ShowRewardPrompt()
    {
        rewardPromptPanel?.SetActive(true);
        Play(instructionClip);
        ui?.SetActive(false);

        var body = new StringBuilder("You missed the following objectives:\n");
        foreach (var objective in levelObjectives)
        {
            if (objective.currentCount >= objective.requiredCount) continue;
            body.AppendFormat(CultureInfo.InvariantCulture, "{0}: <color=red>{1}/{2}</color>\n", objective.name, objective.currentCount, objective.requiredCount);
        }
        body.Append("Watch video to auto-complete these and win the level, or tap OK to skip");
        if (failedObjectivesText is not null) failedObjectivesText.Value = body.ToString();

        Time.Scale = 0f;
    }

    // The reward prompt's buttons.

    /// <summary>Watch video: after a second the prompt closes, a real connection is probed, and the video is offered.</summary>
    public async void OnWatchVideoReward()
    {
        Click();
        await Time.DelayAsync(1000);
        if (!CanRun || ClosePromptAfterOutcome()) return;
        ClosePromptAndPlay();
        StartRoutine(CheckActualInternet(OnProbeAnswered));
    }

    private void OnProbeAnswered(bool connected)
    {
        if (connected && AdsManager.Instance.CheckRewardedVideo())
        {
            StartRoutine(RewardedVideo());
            return;
        }
        NoInternetPanel?.SetActive(true);
        ui?.SetActive(false);
        if (NoInternetMessage() is { } message)
            message.Value = connected ? "Ad not available\nTry again later" : "NO INTERNET!\nTry again later";
    }

    /// <summary>The no-connection panel's message: the label on the second child of its first child.</summary>
    private Text? NoInternetMessage()
    {
        if (NoInternetPanel is null || NoInternetPanel.Transform.ChildCount == 0) return null;
        var box = NoInternetPanel.Transform.GetChild(0);
        return box.ChildCount > 1 ? box.GetChild(1).SceneObject.GetComponent<Text>() : null;
    }

    internal IEnumerator<Wait> RewardedVideo()
    {
        LoadingPanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        yield return Wait.RealSeconds(6);
        AdsManager.Instance.HideAdmobBannerRectangle();
        AdsManager.Instance.ShowRewardBasedVideo(result =>
        {
            if (result == AdsResult.Finished && CanRun) StartRoutine(SimulateRewardVideo());
        });
    }

    /// <summary>A finished rewarded video meets every objective and completes the level, unless the run already has its outcome.</summary>
    internal IEnumerator<Wait> SimulateRewardVideo()
    {
        DebugLog.Info("Rewarded video watched.");
        if (outcome != Outcome.Undecided) yield break;
        completedViaRewardedVideo = true;
        yield return Wait.RealSeconds(1);
        if (outcome != Outcome.Undecided) yield break;
        foreach (var objective in levelObjectives) objective.currentCount = objective.requiredCount;
        UpdateObjectiveUI();
        CompleteLevel();
    }

    /// <summary>
    /// The prompt can come back (from the no-connection panel) after play has completed the level:
    /// its buttons then only close it, leaving the completion and its stopped world alone.
    /// </summary>
    private bool ClosePromptAfterOutcome()
    {
        if (outcome != Outcome.Completed) return false;
        rewardPromptPanel?.SetActive(false);
        return true;
    }

    private void ClosePromptAndPlay()
    {
        rewardPromptPanel?.SetActive(false);
        ui?.SetActive(true);
        Time.Scale = 1f;
    }

    /// <summary>Skip: after a second the prompt closes, and the failure panel follows.</summary>
    public async void OnDeclineReward()
    {
        Click();
        await Time.DelayAsync(1000);
        if (!CanRun || ClosePromptAfterOutcome()) return;
        ClosePromptAndPlay();
        StartRoutine(FailedDelay());
    }

    internal IEnumerator<Wait> FailedDelay()
    {
        if (outcome == Outcome.Completed) yield break;
        outcome = Outcome.Failed;
        yield return Wait.RealSeconds(1);
        if (IsReachable)
        {
            AdLeadIn();
            yield return Wait.RealSeconds(6);
            AdsManager.Instance.ShowInterstitial();
        }
        FailPanel?.SetActive(true);
    }

    // Completion.

    /// <summary>
    /// Every objective is met: a congratulation, the announced interstitial when online, then the
    /// completion panel, the coin total and the next level. A run completes at most once, and not
    /// at all once the player has declined the reward.
    /// </summary>
    public void CompleteLevel()
    {
        if (outcome != Outcome.Undecided || !CanRun) return;
        outcome = Outcome.Completed;
        StartRoutine(IsReachable ? CompleteDelay() : CompleteDelay1());
    }

    internal IEnumerator<Wait> CompleteDelay()
    {
        Play(CongratSound);
        yield return Wait.RealSeconds(1);
        if (!completedViaRewardedVideo)
        {
            AdLeadIn();
            yield return Wait.RealSeconds(6);
            AdsManager.Instance.ShowInterstitial();
            Play(CompleteSound);
        }
        completepanel?.SetActive(true);
        ScoreCalculate();
        LevelUnlock();
        completedViaRewardedVideo = false;
    }

    internal IEnumerator<Wait> CompleteDelay1()
    {
        Play(CongratSound);
        yield return Wait.RealSeconds(1);
        Play(CompleteSound);
        completepanel?.SetActive(true);
        ScoreCalculate();
        LevelUnlock();
    }

    /// <summary>Finishing the highest unlocked level unlocks the next; replays and the last level change nothing.</summary>
    public void LevelUnlock()
    {
        // The level actually played: after a stored number the scene has no level for, that is level 0.
        int played = levelno;
        if (played >= PrefKeys.LastLevel) return;
        if (played >= Prefs.GetInt(PrefKeys.LevelComplete, 0)) Prefs.SetInt(PrefKeys.LevelComplete, played + 1);
    }

    /// <summary>The panel that announces an advertisement, with the rectangle banner in place of the top one.</summary>
    private void AdLeadIn()
    {
        LoadingPanel?.SetActive(true);
        if (AdsManager.Instance is not { } ads) return;
        ads.ShowBannerRectangle();
        ads.ShowAdaptiveBannerTop();
        ads.HideAdmobBannerTop();
    }

    // Buttons.

    /// <summary>Start, on the instruction panel: the world runs.</summary>
    public void LevelStart()
    {
        Click();
        instructionPanel?.SetActive(false);
        ui?.SetActive(true);
        Time.Scale = 1f;
    }

    /// <summary>OK, on the police warning; the world never stopped for it.</summary>
    public void Level5InstructionOK()
    {
        Click();
        Level5Instruction?.SetActive(false);
        ui?.SetActive(true);
    }

    /// <summary>A pause or resume has been pressed and its panel change is still to come (the pause key waits for it).</summary>
    public bool IsPauseChanging => pauseChanges > 0;

    private int pauseChanges;

    // A routine started on its own (not through its button) has no press to settle.
    private void PauseChanged() => pauseChanges = Math.Max(0, pauseChanges - 1);

    public void pausePanel()
    {
        Click();
        pauseChanges++;
        StartRoutine(IsReachable ? PauseDelay() : PauseDelay1());
    }

    internal IEnumerator<Wait> PauseDelay()
    {
        yield return Wait.RealSeconds(1);
        AdLeadIn();
        yield return Wait.RealSeconds(6);
        AdsManager.Instance.ShowInterstitial();
        PausePanelbar?.SetActive(true);
        PauseChanged();
    }

    internal IEnumerator<Wait> PauseDelay1()
    {
        yield return Wait.RealSeconds(1);
        PausePanelbar?.SetActive(true);
        PauseChanged();
    }

    public void ResumePanel()
    {
        Click();
        pauseChanges++;
        StartRoutine(ResumePaneldeLAY());
    }

    internal IEnumerator<Wait> ResumePaneldeLAY()
    {
        yield return Wait.RealSeconds(1);
        if (AdsManager.Instance is { } ads)
        {
            ads.HideAdmobBannerRectangle();
            ads.HideAdaptiveBannerTop();
            ads.ShowBannerTop();
        }
        PausePanelbar?.SetActive(false);
        Time.Scale = 1f;
        PauseChanged();
    }

    public void home() => StartRoutine(GoHomeRoutine());

    internal IEnumerator<Wait> GoHomeRoutine()
    {
        Click();
        yield return Wait.RealSeconds(1);
        PausePanelbar?.SetActive(false);
        FailPanel?.SetActive(false);
        Time.Scale = 1f;
        Scenes.Load(SceneNames.MainMenu);
    }

    public void Restart()
    {
        Click();
        StartRoutine(RestartDelay());
    }

    internal IEnumerator<Wait> RestartDelay()
    {
        yield return Wait.RealSeconds(1);
        Scenes.Load(SceneNames.GamePlay);
        Time.Scale = 1f;
    }

    /// <summary>Next, on the completion panel: back to the level selection, where the unlocked level waits.</summary>
    public void NextLevel()
    {
        Click();
        Time.Scale = 1f;
        Scenes.Load(SceneNames.LevelSelection);
        if (SoundManager.Active is { } sound) sound.PlayMenuMusic();
        else DebugLog.Warning("GamePlay: there is no sound manager to play the menu music.");
        if (AdsManager.Instance is { } ads)
        {
            ads.HideAdmobBannerRectangle();
            ads.ShowAdaptiveBannerTop();
        }
    }

    // Fade, offered to callers that switch screens behind it.

    /// <summary>Sets the fade image's alpha, keeping its colour.</summary>
    public void SetFadeAlpha(float alpha)
    {
        if (fadeImage is null) return;
        fadeImage.Color = fadeImage.Color with { A = MathX.Clamp01(alpha) };
    }

    /// <summary>Fades to opaque over <see cref="fadeDuration"/> of play, calls <paramref name="switchAction"/>, and fades back.</summary>
    public IEnumerator<Wait> FadeTransition(Action? switchAction)
    {
        var fade = fadeImage?.SceneObject;
        fade?.SetActive(false);
        fade?.SetActive(true);
        SetFadeAlpha(0f);

        float timer = 0f;
        while (timer < fadeDuration)
        {
            timer += Time.DeltaTime;
            SetFadeAlpha(timer / fadeDuration);
            yield return Wait.NextFrame;
        }
        SetFadeAlpha(1f);
        switchAction?.Invoke();

        timer = 0f;
        while (timer < fadeDuration)
        {
            timer += Time.DeltaTime;
            SetFadeAlpha(1f - timer / fadeDuration);
            yield return Wait.NextFrame;
        }
        SetFadeAlpha(0f);
        fade?.SetActive(false);
    }
}
