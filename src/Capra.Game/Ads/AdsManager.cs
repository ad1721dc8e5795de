using Capra.Game.Core;
using Capra.Services.Ads;

namespace Capra.Game.Ads;

/// <summary>
/// The process-wide ad controller, reached through <see cref="Instance"/>, which creates it on first
/// use and keeps it across scene loads. The bootstrap copies the unit identifiers in and starts it;
/// screens then show and hide its four banners and ask for full-screen ads. While "RemoveAds" is 1
/// nothing is shown, rewarded videos excepted; hiding always works.
/// </summary>
public sealed partial class AdsManager : Behaviour
{
    private static AdsManager? instance;

    static AdsManager() => Engine.RegisterStaticReset(() =>
    {
        instance = null;
        isInitialized = false;
    });

    /// <summary>False until <see cref="InitializeAds"/> runs, once per process.</summary>
    public static bool isInitialized;

    public string AdmobBannerID = "";
    public string AdmobAdaptiveBannerID = "";
    public string RectBannerID = "";
    public string AdmobRemoteBannerID = "";
    public AdPosition Banner_Position = AdPosition.Top;
    public AdPosition AdaptiveBanner_Position = AdPosition.Bottom;
    public AdPosition RectBanner_Position = AdPosition.Center;

    public IBannerView? bannerView, adaptivebannerView, rectBannerView, RemotebannerView;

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

    private static bool RemoveAds => Prefs.GetInt(PrefKeys.RemoveAds) == 1;

    /// <summary>True when the device reports any reachability and ads are not removed.</summary>
    public bool CheckForInternet() => App.InternetReachability != NetworkReachability.NotReachable && !RemoveAds;

    /// <summary>Initialises the network and requests every format, once per process.</summary>
    public void InitializeAds()
    {
        if (isInitialized) return;
        isInitialized = true;
        var network = AdServices.Network;
        network.PauseAppOnFullScreen = true;
        network.RaiseEventsOnMainThread = true;
        network.Initialize(_ => DebugLog.Info("Ads Initialised !!"));
        networkStarted = true;
        network.Initialize(ReportAdapters);
        RequestBanner();
        RequestInterstitial();
        if (!rewardedStarted)
        {
            RequestRewardedInterstitial();
            RequestRewardBasedVideo();
        }
        AppopenManager.Instance.LoadAd();
        if (!rewardedStarted) InitializeOrvexAds();
        rewardedStarted = true;
    }

    private bool networkStarted, rewardedStarted;

    /// <summary>
    /// With ads removed at start, rewarded videos must still be there to watch: this starts the
    /// network and the rewarded formats only (and the second network, which stands in for them).
    /// A later <see cref="InitializeAds"/> adds the rest without asking twice.
    /// </summary>
    public void InitializeRewardedAds()
    {
        if (rewardedStarted) return;
        rewardedStarted = true;
        if (!networkStarted)
        {
            networkStarted = true;
            AdServices.Network.RaiseEventsOnMainThread = true;
            AdServices.Network.Initialize(_ => DebugLog.Info("Ads Initialised !!"));
        }
        RequestRewardedInterstitial();
        RequestRewardBasedVideo();
        InitializeOrvexAds();
    }

    private static void ReportAdapters(IReadOnlyList<AdapterStatus> adapters)
    {
        foreach (var adapter in adapters)
            DebugLog.Info(adapter.State == AdapterState.Ready ? "Adapter: " + adapter.Name + " is initialized." : "Adapter: " + adapter.Name + " not ready.");
    }

    private void RequestBanner()
    {
        if (bannerView is null) CreateBannerView();
        if (adaptivebannerView is null) CreateAdaptiveBannerView();
        if (rectBannerView is null) CreateRectBannerView();
        if (RemotebannerView is null) CreateRemoteBannerView();
        var request = NewRequest();
        DebugLog.Info("Loading banner ad.");
        bannerView!.LoadAd(request);
        adaptivebannerView!.LoadAd(request);
        rectBannerView!.LoadAd(request);
        RemotebannerView!.LoadAd(request);
    }

    private static AdRequest NewRequest(string? keyword = null)
    {
        var request = new AdRequest { Personalized = AdServices.Network.Personalized };
        if (keyword is not null) request.Keywords.Add(keyword);
        return request;
    }

    private void CreateBannerView() => bannerView = Replace(bannerView, AdmobBannerID, AdSize.Banner, Banner_Position);

    private void CreateAdaptiveBannerView() => adaptivebannerView = Replace(adaptivebannerView, AdmobAdaptiveBannerID, AdSize.FullWidthAdaptive, AdaptiveBanner_Position);

    private void CreateRectBannerView() => rectBannerView = Replace(rectBannerView, RectBannerID, AdSize.MediumRectangle, RectBanner_Position);

    private void CreateRemoteBannerView() => RemotebannerView = Replace(RemotebannerView, AdmobRemoteBannerID, AdSize.Banner, AdPosition.TopLeft);

    private static IBannerView Replace(IBannerView? old, string unit, AdSize size, AdPosition position)
    {
        old?.Destroy();
        return AdServices.Network.CreateBanner(unit, size, position);
    }

    private static void Show(IBannerView? view)
    {
        if (RemoveAds) return;
        view?.Show();
    }

    // Hiding never waits on the switch: a banner shown before ads were removed must still go.
    private static void Hide(IBannerView? view) => view?.Hide();

    public void ShowBannerTop() => Show(bannerView);

    public void HideAdmobBannerTop() => Hide(bannerView);

    public void ShowAdaptiveBannerTop() => Show(adaptivebannerView);

    public void HideAdaptiveBannerTop() => Hide(adaptivebannerView);

    public void ShowBannerRectangle() => Show(rectBannerView);

    public void HideAdmobBannerRectangle() => Hide(rectBannerView);

    public void ShowRemoteBanner() => Show(RemotebannerView);

    public void HideRemoteBannerTop() => Hide(RemotebannerView);

    /// <summary>Hides the standard, rectangle, adaptive and fourth banners, in that order.</summary>
    public void HideAllBannerAds()
    {
        HideAdmobBannerTop();
        HideAdmobBannerRectangle();
        HideAdaptiveBannerTop();
        HideRemoteBannerTop();
    }

    /// <summary>Hides the standard, adaptive and fourth banners; the rectangle stays as it was.</summary>
    public void HideAllAdsOnappopen()
    {
        HideAdmobBannerTop();
        HideAdaptiveBannerTop();
        HideRemoteBannerTop();
    }

    public void DestroyAdmobBannerTop() => Forget(ref bannerView);

    public void DestroyAdaptiveBanner() => Forget(ref adaptivebannerView);

    public void DestroyAdmobRectangle() => Forget(ref rectBannerView);

    public void DestroyRemoteBanner() => Forget(ref RemotebannerView);

    private static void Forget(ref IBannerView? view)
    {
        view?.Destroy();
        view = null;
    }
}
