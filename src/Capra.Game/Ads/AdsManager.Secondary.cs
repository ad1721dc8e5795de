using Capra.Game.Core;
using Capra.Services.Secondary;

namespace Capra.Game.Ads;

// The second network, which stands in when no interstitial or rewarded ad of the first is ready.
// The controller is its listener for initialisation, loads and shows.
public sealed partial class AdsManager : ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
{
    public string OrvexGameID = "";
    public string orvexAdsInterstitialZone = "Interstitial_Android";
    public string orvexAdsRewardedZone = "Rewarded_Android";

    // The caller of the rewarded video that the second network is playing now.
    private Action<AdsResult>? orvexRewardCallback;

    public void InitializeOrvexAds()
    {
        if (string.IsNullOrEmpty(OrvexGameID))
        {
            DebugLog.Error("Failed to initialize Orvex Ads. Game ID is null or empty.");
            return;
        }
        DebugLog.Info($"Initialize Orvex Ads using Game ID {OrvexGameID} with Test Mode disabled.");
        AdServices.Secondary.Initialize(OrvexGameID, false, this);
    }

    public void LoadOrvexAD()
    {
        AdServices.Secondary.Load(orvexAdsInterstitialZone, this);
        AdServices.Secondary.Load(orvexAdsRewardedZone, this);
    }

    public void ShowOrvexAds()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) != 0) return;
        AdServices.Secondary.Show(orvexAdsInterstitialZone, this);
    }

    public void ShowOrvexRewardedVideo() => ShowOrvexRewardedVideo(null);

    /// <summary>A completed video reaches <paramref name="callback"/> as <see cref="AdsResult.Finished"/>, as the first network's do.</summary>
    private void ShowOrvexRewardedVideo(Action<AdsResult>? callback)
    {
        orvexRewardCallback = callback;
        AdServices.Secondary.Show(orvexAdsRewardedZone, this);
    }

    public void OnInitializationComplete()
    {
        DebugLog.Info("Orvex Ads initialization complete.");
        LoadOrvexAD();
    }

    public void OnInitializationFailed(SecondaryInitializationError error, string message) =>
        DebugLog.Info("Orvex Ads Initialization Failed: " + error + " - " + message);

    public void OnSecondaryAdLoaded(string placementId) => DebugLog.Info("Ad Loaded: " + placementId);

    public void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message) =>
        DebugLog.Info("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);

    public void OnSecondaryShowFailure(string placementId, SecondaryShowError error, string message)
    {
        DebugLog.Info("Error showing Ad Unit " + placementId + ": " + error + " - " + message);
        if (placementId == orvexAdsRewardedZone)
        {
            orvexRewardCallback = null;
            // The player asked for this video: say that there is none rather than show nothing.
            AdServices.Stage.ShowNotice("No video is available right now. Please try again later.");
        }
        // A placement that had nothing to show is worth loading again for the next break.
        if (error == SecondaryShowError.NOT_READY && placementId == orvexAdsInterstitialZone && AdServices.Secondary.IsInitialized)
            AdServices.Secondary.Load(orvexAdsInterstitialZone, this);
    }

    public void OnSecondaryShowStart(string placementId)
    {
    }

    public void OnSecondaryShowClick(string placementId)
    {
    }

    public void OnSecondaryShowComplete(string placementId, SecondaryShowCompletionState state)
    {
        if (placementId == orvexAdsRewardedZone)
        {
            var callback = orvexRewardCallback;
            orvexRewardCallback = null;
            if (state == SecondaryShowCompletionState.COMPLETED)
            {
                DebugLog.Info("Zelmar Orvex Ads Rewarded Ad Completed");
                AdServices.Secondary.Load(orvexAdsRewardedZone, this);
                callback?.Invoke(AdsResult.Finished);
            }
        }
        else if (placementId == orvexAdsInterstitialZone)
        {
            AdServices.Secondary.Load(orvexAdsInterstitialZone, this);
        }
        if (IsAlive) Invoke(Resetappopenbool, 3f);
    }
}
