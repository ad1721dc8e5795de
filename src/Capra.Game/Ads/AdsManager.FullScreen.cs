using System.Globalization;
using Capra.Game.Core;
using Capra.Services.Ads;

namespace Capra.Game.Ads;

// Interstitials, rewarded videos and rewarded interstitials: one held ad of each, reloaded after
// use, and the app-open permission that they withhold while on screen.
public sealed partial class AdsManager
{
    public const string RequestKeyword = "ggmhg-qcvfl-kjsjxt";

    public string AdmobIntersID = "";
    public string myAdmobRewardedID = "";
    public string AdmobRewardedIntersID = "";

    public IFullScreenAd? interstitialAd, _rewardedInterstitialAd, rewardedAd;

    /// <summary>False from the moment a full-screen ad opens until 3 seconds after it closes.</summary>
    public bool Showappopenad = true;

    /// <summary>The first retry of a failed load waits this long; each further one twice as long, up to <see cref="RetryMaxSeconds"/>.</summary>
    public const float RetryFirstSeconds = 5f;
    public const float RetryMaxSeconds = 320f;

    private readonly Dictionary<AdFormat, int> failedLoads = new();

    private void RequestInterstitial()
    {
        Forget(ref interstitialAd);
        AdServices.Network.Load(AdFormat.Interstitial, AdmobIntersID, NewRequest(RequestKeyword), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                DebugLog.Info("Interstitial ad failed to load" + error);
                RetryLater(AdFormat.Interstitial, RequestInterstitial);
                return;
            }
            Loaded(AdFormat.Interstitial);
            DebugLog.Info("Interstitial ad loaded !!" + ad.ResponseInfo);
            interstitialAd = ad;
            Attach(ad, "Interstitial ad", reloadOnClose: RequestInterstitial);
        });
    }

    private void RequestRewardBasedVideo()
    {
        Forget(ref rewardedAd);
        AdServices.Network.Load(AdFormat.Rewarded, myAdmobRewardedID, NewRequest(RequestKeyword), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                DebugLog.Info("Rewarded failed to load" + error);
                RetryLater(AdFormat.Rewarded, RequestRewardBasedVideo);
                return;
            }
            Loaded(AdFormat.Rewarded);
            DebugLog.Info("Rewarded ad loaded !!");
            rewardedAd = ad;
            Attach(ad, "Rewarded ad", reloadOnClose: RequestRewardBasedVideo);
        });
    }

    private void RequestRewardedInterstitial()
    {
        Forget(ref _rewardedInterstitialAd);
        DebugLog.Info("Loading the rewarded interstitial ad.");
        AdServices.Network.Load(AdFormat.RewardedInterstitial, AdmobRewardedIntersID, NewRequest(RequestKeyword), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                DebugLog.Error("rewarded interstitial ad failed to load an ad with error : " + error);
                return;
            }
            DebugLog.Info("Rewarded interstitial ad loaded with response : " + ad.ResponseInfo);
            _rewardedInterstitialAd = ad;
            Attach(ad, "Rewarded interstitial ad", reloadOnClose: null);
        });
    }

    private static void Forget(ref IFullScreenAd? ad)
    {
        ad?.Destroy();
        ad = null;
    }

    private void Attach(IFullScreenAd ad, string name, Action? reloadOnClose)
    {
        ad.Paid += value => DebugLog.Info(string.Format(CultureInfo.InvariantCulture, name + " paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.ImpressionRecorded += () => DebugLog.Info(name + " recorded an impression.");
        ad.Clicked += () => DebugLog.Info(name + " was clicked.");
        ad.FullScreenContentOpened += () =>
        {
            DebugLog.Info(name + " full screen content opened.");
            Showappopenad = false;
        };
        ad.FullScreenContentClosed += () =>
        {
            DebugLog.Info(name + " full screen content closed.");
            if (!IsAlive) return;
            reloadOnClose?.Invoke();
            Invoke(Resetappopenbool, 3f);
        };
        ad.FullScreenContentFailed += error =>
        {
            DebugLog.Error(name + " failed to open full screen content with error : " + error);
            if (IsAlive) reloadOnClose?.Invoke();
        };
    }

    /// <summary>
    /// A failed load is tried again later, never on the spot: after 5 s, then 10, 20 and so on up
    /// to about five minutes, on real time (a paused level does not hold it back). Without this a
    /// game started offline would stay without ads for the whole session.
    /// </summary>
    internal void RetryLater(AdFormat format, Action load)
    {
        if (!IsAlive) return;
        failedLoads.TryGetValue(format, out int failures);
        failedLoads[format] = ++failures;
        float delay = RetryDelay(failures);
        DebugLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} load will be tried again in {1} s.", format, delay));
        StartRoutine(RetryAfter(delay, format, load));
    }

    /// <summary>The wait before the retry that follows the <paramref name="failures"/>-th failure in a row.</summary>
    public static float RetryDelay(int failures) => Math.Min(RetryMaxSeconds, RetryFirstSeconds * MathF.Pow(2, Math.Clamp(failures - 1, 0, 16)));

    private static IEnumerator<Wait> RetryAfter(float seconds, AdFormat format, Action load)
    {
        yield return Wait.RealSeconds(seconds);
        // Ads switched off meanwhile: only the rewarded formats are still worth having.
        if (RemoveAds && format is AdFormat.Interstitial or AdFormat.AppOpen) yield break;
        load();
    }

    internal void Loaded(AdFormat format) => failedLoads.Remove(format);

    /// <summary>Shows the held interstitial, or the second network's, and returns at once.</summary>
    public void ShowInterstitial()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) != 0) return;
        if (interstitialAd is null || !interstitialAd.CanShowAd())
        {
            ShowOrvexAds();
            return;
        }
        interstitialAd.Show();
    }

    /// <summary>Whether a rewarded video may be offered: always, the callers probe the connection themselves.</summary>
    public bool CheckRewardedVideo() => true;

    /// <summary>
    /// Shows a rewarded video and calls <paramref name="callback"/> with <see cref="AdsResult.Finished"/>
    /// once the player has watched it to the end, and never otherwise. Ads removed or not, rewarded
    /// videos are shown.
    /// </summary>
    public void ShowRewardBasedVideo(Action<AdsResult>? callback)
    {
        if (rewardedAd is { } rewarded && rewarded.CanShowAd())
        {
            rewarded.Show(_ =>
            {
                DebugLog.Info("Give reward to player !!");
                callback?.Invoke(AdsResult.Finished);
            });
            return;
        }
        if (_rewardedInterstitialAd is { } rewardedInterstitial && rewardedInterstitial.CanShowAd())
        {
            rewardedInterstitial.Show(_ => callback?.Invoke(AdsResult.Finished));
            return;
        }
        ShowOrvexRewardedVideo(callback);
    }

    /// <summary>Shows the rewarded interstitial for its own sake: the reward is logged, the game pays nothing.</summary>
    public void ShowRewardedInterstitial()
    {
        if (App.InternetReachability == NetworkReachability.NotReachable || Prefs.GetInt(PrefKeys.RemoveAds) != 0 || !isInitialized) return;
        if (_rewardedInterstitialAd is not { } ad || !ad.CanShowAd()) return;
        ad.Show(reward => DebugLog.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded interstitial ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)));
    }

    public void DestroyInterstitial() => Forget(ref interstitialAd);

    public void Resetappopenbool() => Showappopenad = true;
}
