/*
 * Keeps at most one app-open ad ready in appOpenAd. LoadAd drops the ad it holds and requests
 * another, OnLoaded stores the result and hooks its events, and closing the ad leads back to
 * LoadAd. AdmobAppOpenID must be set before LoadAd runs, because the unit is read at each request.
 */
using System.Globalization;
using Capra.Services.Ads;

namespace Capra.Game.Ads;

/// <summary>Loads, keeps and shows the app-open ad, and loads the next one after it closes.</summary>
public sealed class AppopenManager
{
    private static AppopenManager? instance;

    /// <summary>
    /// After a reset the next use of Instance builds a manager with no ad and no unit ID, so the ID
    /// must be copied in again before loading.
    /// </summary>
    static AppopenManager() => Engine.RegisterStaticReset(() => instance = null);

    public static AppopenManager Instance => instance ??= new AppopenManager();

    public string AdmobAppOpenID = "";

    public IFullScreenAd? appOpenAd;

    /// <summary>The level scene's build index: no app-open ad ever shows over a level.</summary>
    public const int LevelBuildIndex = 3;

    public void LoadAd()
    {
        string unit = AdmobAppOpenID;
        // DestroyAd also clears the field, so until OnLoaded stores a new ad, ShowAdIfAvailable
        // finds nothing to show.
        if (appOpenAd is not null) DestroyAd();
        DebugLog.Info("Loading app open ad.");
        // Personalized is read for each request, so a changed consent answer affects the next load
        // and not an ad already held.
        AdServices.Network.Load(AdFormat.AppOpen, unit, new AdRequest { Personalized = AdServices.Network.Personalized }, OnLoaded);
    }

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            DebugLog.Error("App open ad failed to load an ad with error : " + error);
            // The first load of a session started offline must not leave the format empty for good.
            if (AdsManager.isInitialized) AdsManager.Instance.RetryLater(AdFormat.AppOpen, LoadAd);
            return;
        }
        if (ad is null)
        {
            DebugLog.Error("Unexpected error: App open ad load event fired with  null ad and null error.");
            return;
        }
        // AdsManager.Instance creates the controller when there is none; testing isInitialized
        // first keeps a load result from doing that.
        if (AdsManager.isInitialized) AdsManager.Instance.Loaded(AdFormat.AppOpen);
        DebugLog.Info("App open ad loaded with response : " + ad.ResponseInfo);
        appOpenAd = ad;
        ad.Paid += value => DebugLog.Info(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.ImpressionRecorded += () => DebugLog.Info("App open ad recorded an impression.");
        ad.Clicked += () => DebugLog.Info("App open ad was clicked.");
        ad.FullScreenContentOpened += () => DebugLog.Info("App open ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            DebugLog.Info("App open ad full screen content closed.");
            // The closed ad is still in appOpenAd here; LoadAd destroys it before requesting its
            // successor.
            LoadAd();
        };
        ad.FullScreenContentFailed += e => DebugLog.Error("App open ad failed to open full screen content with error : " + e);
    }

    public void DestroyAd()
    {
        if (appOpenAd is null) return;
        DebugLog.Info("Destroying app open ad.");
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    public void ShowAdIfAvailable()
    {
        if (appOpenAd is { } ad && ad.CanShowAd() && Scenes.ActiveBuildIndex != LevelBuildIndex)
        {
            DebugLog.Info("Showing app open ad.");
            ad.Show();
            return;
        }
        // Also reached when a ready ad is held back because the active build index is 3; that ad
        // stays in appOpenAd for a later call.
        DebugLog.Error("App open ad is not ready yet.");
    }
}
