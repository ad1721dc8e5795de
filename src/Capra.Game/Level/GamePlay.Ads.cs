using Capra.Game.Ads;
using Capra.Game.Core;

namespace Capra.Game.Level;

// In-level advertisements on a fixed schedule, the connection probe before a rewarded video, the
// way back from the no-connection panel, and the one control that follows reachability.
public sealed partial class GamePlay
{
    /// <summary>Milliseconds of real time from set-up to the announcement of a scheduled advertisement.</summary>
    private static int[] ShowLevelAdDelays(int level) => level switch
    {
        0 => [90_000],
        1 => [120_000],
        2 => [150_000],
        3 => [150_000],
        4 => [1_800_000],
        _ => [],
    };

    private static int[] CallAdAgainDelays(int level) => level switch
    {
        3 => [270_000],
        4 => [300_000, 420_000],
        _ => [],
    };

    /// <summary>How long the announcement stands before its interstitial.</summary>
    private const int AnnouncementMilliseconds = 5000;

    /// <summary>Starts this run's scheduled advertisements; they all wait side by side.</summary>
    private void ScheduleLevelAds(CancellationToken token)
    {
        foreach (int delay in ShowLevelAdDelays(levelno)) Forget(ShowLevelAd(delay, token));
        foreach (int delay in CallAdAgainDelays(levelno)) Forget(CallAdAgainAfterDelay(delay, token));
    }

    /// <summary>
    /// After <paramref name="delayInMilliseconds"/> of real time, announces an advertisement (the
    /// advertisement panel and the rectangle banner), and five seconds later requests an
    /// interstitial. It comes over any panel, as long as the level scene lives.
    /// </summary>
    public async Task ShowLevelAd(int delayInMilliseconds, CancellationToken token)
    {
        try
        {
            await Time.DelayAsync(delayInMilliseconds, token);
            if (!IsAlive || LoadingPanel is not { IsAlive: true } panel || token.IsCancellationRequested) return;
            panel.SetActive(true);
            if (AdsManager.Instance is not { } ads) return;
            ads.ShowBannerRectangle();
            await Time.DelayAsync(AnnouncementMilliseconds, token);
            if (token.IsCancellationRequested) return;
            ads.HideAdmobBannerRectangle();
            ads.ShowInterstitial();
        }
        catch (OperationCanceledException)
        {
            DebugLog.Info("Ad show task was canceled.");
        }
    }

    /// <summary>The later advertisements of a level; like <see cref="ShowLevelAd"/>, but it keeps its second wait without a controller.</summary>
    public async Task CallAdAgainAfterDelay(int delayInMilliseconds, CancellationToken token)
    {
        try
        {
            await Time.DelayAsync(delayInMilliseconds, token);
            if (!IsAlive || LoadingPanel is not { IsAlive: true } panel || token.IsCancellationRequested) return;
            panel.SetActive(true);
            AdsManager? ads = AdsManager.Instance;
            ads?.ShowBannerRectangle();
            await Time.DelayAsync(AnnouncementMilliseconds, token);
            if (token.IsCancellationRequested) return;
            ads?.HideAdmobBannerRectangle();
            ads?.ShowInterstitial();
        }
        catch (OperationCanceledException)
        {
            DebugLog.Info("Ad delay was canceled.");
        }
    }

    // Nobody waits for a scheduled advertisement, but a fault in one must still reach the log.
    private static async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            DebugLog.Error($"GamePlay: a scheduled advertisement failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// A routine that asks a real server whether the internet can be reached (GET, 3 s time-out) and
    /// calls <paramref name="callback"/> with the answer. The address is <see cref="ConnectionProbe.Address"/>.
    /// </summary>
    public IEnumerator<Wait> CheckActualInternet(Action<bool> callback) => ConnectionProbe.Run(callback);

    /// <summary>The no-connection panel's button: back to the reward prompt, which keeps its text.</summary>
    public void Exittointernet()
    {
        Click();
        StartRoutine(ExittointernetDelay());
    }

    internal IEnumerator<Wait> ExittointernetDelay()
    {
        yield return Wait.RealSeconds(1);
        NoInternetPanel?.SetActive(false);
        ui?.SetActive(true);
        // Play may have completed the level meanwhile; then there is nothing left to offer.
        if (outcome != Outcome.Completed) rewardPromptPanel?.SetActive(true);
    }

    /// <summary>Shows <see cref="ad1"/> only while the device reports reachability.</summary>
    private void FollowReachability()
    {
        bool reachable = IsReachable;
        if (reachable == lastInternetStatus) return;
        ad1?.SetActive(reachable);
        lastInternetStatus = reachable;
    }
}
