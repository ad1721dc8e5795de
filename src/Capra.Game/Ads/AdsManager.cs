using Capra.Game.Core;

namespace Capra.Game.Ads;

/// <summary>
/// The process-wide ad controller, reached through <see cref="Instance"/>, which creates it on first
/// use and keeps it across scene loads. This is the controller as it stands before the ad network
/// has been initialised: no banner view exists, so banner requests act on nothing, and no
/// full-screen ad is loaded, so interstitials and rewarded videos fall through to the secondary
/// network, which has not been initialised either and reports the failure. No reward is ever paid.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private static AdsManager? instance;

    static AdsManager() => Engine.RegisterStaticReset(() => instance = null);

    /// <summary>Placement of the secondary network's interstitials.</summary>
    public string orvexAdsInterstitialZone = "Interstitial_Android";

    /// <summary>Placement of the secondary network's rewarded videos.</summary>
    public string orvexAdsRewardedZone = "Rewarded_Android";

    /// <summary>The one controller; never absent.</summary>
    public static AdsManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                var host = new SceneObject("AdsManager");
                Scenes.KeepAcrossLoads(host);
                instance = host.AddComponent<AdsManager>();
            }
            return instance;
        }
    }

    /// <summary>False until the ad network is initialised; the bootstrap that does so comes later.</summary>
    public static bool isInitialized => false;

    // Banners. Each request does nothing while ads are removed, and nothing when its view does not
    // exist, which is always the case before initialisation.

    public void ShowBannerTop() { }

    public void HideAdmobBannerTop() { }

    public void ShowAdaptiveBannerTop() { }

    public void HideAdaptiveBannerTop() { }

    public void ShowBannerRectangle() { }

    public void HideAdmobBannerRectangle() { }

    // Full-screen ads.

    /// <summary>Requests an interstitial now and returns at once; nobody waits for it.</summary>
    public void ShowInterstitial()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) != 0) return;
        // No interstitial is held: the secondary network stands in.
        ShowOrvexAds();
    }

    /// <summary>Whether a rewarded video may be offered: always, the callers probe the connection themselves.</summary>
    public bool CheckRewardedVideo() => true;

    /// <summary>
    /// Shows a rewarded video and calls <paramref name="callback"/> with <see cref="AdsResult.Finished"/>
    /// once the player has earned the reward, and never otherwise. Ads removed or not, rewarded
    /// videos are shown.
    /// </summary>
    public void ShowRewardBasedVideo(Action<AdsResult>? callback)
    {
        // Neither rewarded format is held: the secondary network's rewarded placement is shown
        // instead, and that network hands no result back, so the callback is never called.
        _ = callback;
        ShowOrvexRewardedVideo();
    }

    private void ShowOrvexAds()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) != 0) return;
        ShowSecondary(orvexAdsInterstitialZone);
    }

    private void ShowOrvexRewardedVideo() => ShowSecondary(orvexAdsRewardedZone);

    // The secondary network was never initialised, so every show fails through its show listener.
    private void ShowSecondary(string placement) =>
        OnOrvexShowFailure(placement, "NOT_INITIALIZED", "the network has not been initialised");

    private static void OnOrvexShowFailure(string placement, string error, string message) =>
        DebugLog.Info("Error showing Ad Unit " + placement + ": " + error + " - " + message);
}
