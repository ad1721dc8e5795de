/*
 * Carries the advertising settings from the scene data to AdsManager and AppopenManager, then
 * starts them according to the stored "RemoveAds" switch. Apply fills this component's fields and
 * Start copies them onward once, so Apply has to come first. Within Start the copying comes before
 * either initialise call, because those calls create banners and request ads with the copied
 * values.
 */
using Capra.Game.Core;
using Capra.Services.Ads;

namespace Capra.Game.Ads;

/// <summary>Holds the deployment's advertising settings, copies them into the ad controllers and starts them.</summary>
public sealed class InitializeAdsManager : Behaviour
{
    public static InitializeAdsManager? Instance;

    static InitializeAdsManager() => Engine.RegisterStaticReset(() => Instance = null);

    public string AppOpenID = "";
    public string SmallBannerID = "";
    public AdPosition SmallBannerPosition = AdPosition.Top;
    public string AdaptiveBannerID = "";
    public AdPosition AdaptiveBannerPosition = AdPosition.Bottom;
    public string RectBannerID = "";
    public AdPosition RectBannerPosition = AdPosition.Center;
    public string RemoteSmallBannerID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string RewardedInterstitialID = "";
    public string myOrvexGameID = "";

    /// <summary>
    /// The component that woke last is the one Instance returns; an earlier one is replaced, not
    /// destroyed.
    /// </summary>
    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // Only a missing key is written, so a stored 1 survives each launch.
        if (!Prefs.HasKey(PrefKeys.RemoveAds)) Prefs.SetInt(PrefKeys.RemoveAds, 0);
        bool removed = Prefs.GetInt(PrefKeys.RemoveAds) == 1;
        var ads = AdsManager.Instance;
        var appOpen = AppopenManager.Instance;
        appOpen.AdmobAppOpenID = AppOpenID;
        ads.AdmobBannerID = SmallBannerID;
        ads.Banner_Position = SmallBannerPosition;
        ads.AdmobAdaptiveBannerID = AdaptiveBannerID;
        ads.AdaptiveBanner_Position = AdaptiveBannerPosition;
        ads.RectBannerID = RectBannerID;
        ads.RectBanner_Position = RectBannerPosition;
        ads.AdmobRemoteBannerID = RemoteSmallBannerID;
        ads.AdmobIntersID = InterstitialID;
        ads.myAdmobRewardedID = RewardedID;
        ads.AdmobRewardedIntersID = RewardedInterstitialID;
        ads.OrvexGameID = myOrvexGameID;
        if (removed)
        {
            // Ads are off, but rewarded videos still show: they must be there to show.
            ads.InitializeRewardedAds();
            return;
        }
        // With 1 handled above, only 0 gets the full start; a stored 2, for example, would start
        // neither set of formats.
        if (Prefs.GetInt(PrefKeys.RemoveAds) == 0)
        {
            // Returns at once if it has already run in this process, so a later Start still copies
            // its settings but requests nothing again.
            ads.InitializeAds();
            // InitializeAds has just created and requested the four banners; hiding them leaves it
            // to each screen to show the ones it wants.
            ads.HideAllBannerAds();
        }
    }

    /// <summary>The settings of the deployment, as the scene data sets them.</summary>
    public void Apply(Capra.Services.AdSettings settings)
    {
        // Changes only this component's fields; the controllers keep their values until Start
        // copies these over.
        AppOpenID = settings.AppOpenId;
        SmallBannerID = settings.SmallBannerId;
        SmallBannerPosition = settings.SmallBannerPosition;
        AdaptiveBannerID = settings.AdaptiveBannerId;
        AdaptiveBannerPosition = settings.AdaptiveBannerPosition;
        RectBannerID = settings.RectBannerId;
        RectBannerPosition = settings.RectBannerPosition;
        RemoteSmallBannerID = settings.RemoteSmallBannerId;
        InterstitialID = settings.InterstitialId;
        RewardedID = settings.RewardedId;
        RewardedInterstitialID = settings.RewardedInterstitialId;
        myOrvexGameID = settings.SecondaryGameId;
    }
}
