/*
 * Drives AdsManager and its app-open counterpart against sample networks whose latency and
 * failures come from AdSettings, so each wait is a known number of simulated seconds. Most tests
 * build a world with Online, call Started to initialise the controller and let the first loads
 * finish, then ask for an ad, advance the clock and check the presenter, the public ad fields or
 * the log. That order matters: AdServices and AdsManager.Instance are reached statically and
 * answer for the world made last. Log texts are compared literally, so rewording a message breaks
 * tests here.
 */
using Capra.Game.Ads;
using Capra.Game.Core;
using Capra.Services;
using Capra.Services.Ads;
using Capra.Services.RemoteConfig;
using Capra.UI;

namespace Capra.GameTests.Ads;

/// <summary>The ad controller against the sample networks: formats in the window, rewards, retries and the second network.</summary>
public sealed class AdFlowTests
{
    /// <summary>
    /// The tune callback runs before the settings are assigned, because assigning
    /// AdServices.Settings is what replaces the stage; a change made to the object afterwards would
    /// come too late for anything read at that moment.
    /// </summary>
    private static TestWorld Online(Action<AdSettings>? tune = null, SceneBuildList? scenes = null)
    {
        var world = new TestWorld(scenes, offline: false);
        world.Engine.App.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, VideoSeconds = 3, InterstitialCloseSeconds = 1, ConsentRequired = false };
        tune?.Invoke(settings);
        AdServices.Settings = settings;
        return world;
    }

    /// <summary>
    /// Initialising only starts the loads. With a latency of 0.1 seconds, the second advanced here
    /// lets them finish, so callers may ask for an ad straight away.
    /// </summary>
    private static AdsManager Started(TestWorld world)
    {
        var ads = AdsManager.Instance;
        ads.OrvexGameID = "5100001";
        ads.InitializeAds();
        world.Advance(1);
        return ads;
    }

    /// <summary>The game's own scenes, ads started, and <paramref name="scene"/> just loaded.</summary>
    private static TestWorld StartedIn(string scene)
    {
        // The ads start before the scene is loaded, so an app-open ad is already held when the
        // scene's own timer begins; the controller survives the load.
        var world = Online(scenes: Capra.Game.Content.BuildList.Create());
        Started(world);
        Scenes.Load(scene);
        world.Frame();
        return world;
    }

    private static SampleAdNetwork Network => (SampleAdNetwork)AdServices.Network;

    /// <summary>
    /// Read from the current stage on each use, since new settings bring a new stage and a
    /// presenter kept from before would belong to the old one.
    /// </summary>
    private static FullScreenPresenter Presenter => AdServices.Stage.Presenter;

    [Fact]
    public void BannersShowAtTheirSizesAndPositionsAndHideAgain()
    {
        using var world = Online();
        var ads = Started(world);
        ads.ShowBannerTop();
        ads.ShowAdaptiveBannerTop();
        ads.ShowBannerRectangle();
        world.Frame(2);

        var top = (SampleBannerView)ads.bannerView!;
        var adaptive = (SampleBannerView)ads.adaptivebannerView!;
        var rect = (SampleBannerView)ads.rectBannerView!;
        Assert.True(top.IsVisible && adaptive.IsVisible && rect.IsVisible);
        // Initialising creates this view too, but nothing has asked for it, so it exists and stays
        // hidden.
        Assert.False(ads.RemotebannerView!.IsVisible);
        // In a 1280 by 720 window the small banner is centred at (1280 - 320) / 2 = 480. The
        // adaptive one starts at 720 - 90 = 630, which is the bottom edge in spite of its method's
        // name. The rectangle is centred both ways, at (1280 - 300) / 2 = 490 and (720 - 250) / 2
        // = 235.
        Assert.Equal(new Rect(480, 0, 320, 50), top.ScreenRect);
        Assert.Equal(new Rect(0, 630, 1280, 90), adaptive.ScreenRect);
        Assert.Equal(new Rect(490, 235, 300, 250), rect.ScreenRect);
        Assert.Equal(AdPosition.TopLeft, ads.RemotebannerView.Position);

        ads.HideAllBannerAds();
        Assert.False(top.IsVisible || adaptive.IsVisible || rect.IsVisible);
    }

    /// <summary>
    /// 15 percent of 720 is 108, so 90 is the cap; 15 percent of 400 is 60, which becomes the cap.
    /// At 480 by 720 the result is 75, below the cap, because the width counts too: a 320 by 50
    /// shape scaled to 480 is 75 high. At 240 high, 15 percent would be 36, and the floor of 50
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 90)]
    [InlineData(1280, 400, 60)]
    [InlineData(480, 720, 75)]
    [InlineData(320, 240, 50)]
    public void AnAdaptiveBannerIsBetween50AndTheSmallerOf90And15PercentOfTheHeight(float width, float height, float expected) =>
        Assert.Equal(expected, AdSize.AdaptiveHeight(width, height));

    [Fact]
    public void BannersAllocateNothingWhileTheyStayUp()
    {
        using var world = Online();
        var ads = Started(world);
        ads.ShowBannerTop();
        ads.ShowAdaptiveBannerTop();
        // Thirty frames go by first so that loading and other first-time work is not counted. The
        // loop then repeats the show calls each frame, as a caller might, and even one allocation
        // on this thread fails the test.
        world.Frame(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            ads.ShowBannerTop();
            ads.ShowAdaptiveBannerTop();
            world.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: banners that were never up would allocate nothing either.
        Assert.True(ads.bannerView!.IsVisible && ads.adaptivebannerView!.IsVisible);
    }

    [Fact]
    public void WithAdsRemovedBannersNoLongerShowButHidingStillWorks()
    {
        using var world = Online();
        var ads = Started(world);
        ads.ShowBannerTop();
        // Set while a banner is up. If the hide methods checked this preference as the show
        // methods do, that banner would be stuck on screen.
        Prefs.SetInt(PrefKeys.RemoveAds, 1);

        ads.ShowBannerRectangle();
        ads.HideAdmobBannerTop();

        Assert.False(ads.rectBannerView!.IsVisible);
        Assert.False(ads.bannerView!.IsVisible);
    }

    [Fact]
    public void ARewardedVideoPaysOnlyWhenWatchedToTheEnd()
    {
        using var world = Online();
        var ads = Started(world);
        var results = new List<AdsResult>();

        ads.ShowRewardBasedVideo(results.Add);
        world.Advance(1);
        // One second into a three-second video closing is already allowed, so leaving early is
        // possible and simply pays nothing.
        Assert.True(Presenter.IsShowing && Presenter.CloseAllowed);
        world.Input.Tap(Key.Escape);
        world.Frame(2);
        Assert.False(Presenter.IsShowing);
        Assert.Empty(results);

        // Time for the next rewarded ad to load after the first was used up.
        world.Advance(1);
        ads.ShowRewardBasedVideo(results.Add);
        // Passing three seconds marks the video as watched, but the callback waits for the close,
        // which is why the results are still empty just before it.
        world.Advance(3.2);
        Assert.True(Presenter.WatchedToEnd);
        Assert.Empty(results);
        Presenter.Close();

        Assert.Equal([AdsResult.Finished], results);
        Assert.Equal(1, world.Log.Count("Give reward to player !!"));
    }

    [Fact]
    public void NewSettingsTakeTheOldStagesAdsAwayAndLetGoOfTheClock()
    {
        using var world = Online();
        var ads = Started(world);
        ads.ShowInterstitial();
        world.Frame(2);
        Assert.True(Time.Held);
        // Taken before the settings change, because afterwards AdServices.Stage is the new stage
        // and the old canvas could no longer be reached through it.
        var oldCanvas = AdServices.Stage.Canvas.SceneObject;

        AdServices.Settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, ConsentRequired = false };
        world.Frame(2);

        // The interstitial was never closed, so the hold on the clock has to be released by the
        // stage's removal; otherwise the game would stay frozen with no ad left to close.
        Assert.False(Time.Held);
        Assert.False(oldCanvas.IsAlive);
    }

    [Fact]
    public void AnInterstitialMayBeClosedOnlyAfterItsCountdown()
    {
        using var world = Online();
        var ads = Started(world);
        ads.ShowInterstitial();
        world.Frame(2);
        // The flag drops while an interstitial is up and is back 3.1 seconds after it closes.
        Assert.False(ads.Showappopenad);
        Assert.False(Presenter.CloseAllowed);
        // Two frames in, slightly less than the full second is left, and the text still says 1
        // because the remainder is rounded up.
        Assert.Equal("Close in 1", Presenter.CountdownText);
        world.Input.Tap(Key.Escape);
        world.Frame(2);
        Assert.True(Presenter.IsShowing);

        world.Advance(1.1);
        Assert.True(Presenter.CloseAllowed);
        // The gamepad button closes the ad once the countdown is over, where Escape had no effect
        // during it.
        world.Input.Hold(GamepadButton.East);
        world.Frame(2);
        world.Input.Release(GamepadButton.East);

        Assert.False(Presenter.IsShowing);
        Assert.True(world.Logged("Interstitial ad full screen content closed."));
        world.Advance(3.1);
        Assert.True(ads.Showappopenad);
    }

    [Fact]
    public void TheSecondNetworksCompletedVideoPaysTheCaller()
    {
        // Both rewarded formats of the first network must fail to load; with either one available
        // the request might not reach the second network.
        using var world = Online(s => { s.FailRewarded = FailureMode.Load; s.FailRewardedInterstitial = FailureMode.Load; });
        var ads = Started(world);
        var results = new List<AdsResult>();

        ads.ShowRewardBasedVideo(results.Add);
        world.Advance(3.2);
        Presenter.Close();

        Assert.Equal([AdsResult.Finished], results);
        Assert.True(world.Logged("Zelmar Orvex Ads Rewarded Ad Completed"));
    }

    [Fact]
    public void TheSecondNetworksInterstitialIsLoadedAgainAfterEachShow()
    {
        using var world = Online(s => s.FailInterstitial = FailureMode.Load);
        var ads = Started(world);
        for (int i = 0; i < 2; i++)
        {
            ads.ShowInterstitial();
            world.Advance(1.1);
            Presenter.Close();
            world.Advance(1);
        }

        // One load at the start and one after each of the two shows make three.
        Assert.Equal(3, world.Log.Count("Ad Loaded: Interstitial_Android"));
    }

    [Fact]
    public void LoadsThatFailedOfflineAreTriedAgainLaterWithAGrowingWait()
    {
        using var world = Online();
        bool reachable = false;
        world.Engine.App.ReachabilityOverride = () => reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var ads = Started(world);
        Assert.Null(ads.interstitialAd);
        Assert.Null(ads.rewardedAd);

        reachable = true;
        // The first failure sets a wait of five seconds, and coming back online does not shorten
        // it. About three seconds after the start nothing is loaded; about seven seconds after it
        // the retry and its 0.1 seconds of latency are over.
        world.Advance(2);
        Assert.Null(ads.interstitialAd);
        world.Advance(4);

        Assert.NotNull(ads.interstitialAd);
        Assert.NotNull(ads.rewardedAd);
        Assert.NotNull(AppopenManager.Instance.appOpenAd);
    }

    /// <summary>
    /// The wait is 5 seconds doubled for each failure after the first: 5, 10, 20, 40. It stops at
    /// 320, which is 5 times 64, so thirty failures do not yield a wait of years.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(4, 40)]
    [InlineData(30, 320)]
    public void RetriesWaitTwiceAsLongEachTimeUpToAboutFiveMinutes(int failures, float seconds) =>
        Assert.Equal(seconds, AdsManager.RetryDelay(failures));

    [Fact]
    public void WithAdsRemovedAtStartRewardedVideosAreStillLoaded()
    {
        using var world = Online();
        // Stored before the bootstrap object exists, since start-up reads it to decide what to
        // load.
        Prefs.SetInt(PrefKeys.RemoveAds, 1);
        var boot = world.Create<InitializeAdsManager>("Bootstrap");
        boot.Apply(AdServices.Settings);
        world.Advance(1);

        var ads = AdsManager.Instance;
        // Stays false here although a rewarded ad is held, so it does not tell whether rewarded
        // videos are available.
        Assert.False(AdsManager.isInitialized);
        Assert.Null(ads.bannerView);
        Assert.NotNull(ads.rewardedAd);
        ads.ShowInterstitial();
        Assert.False(Presenter.IsShowing);
    }

    [Fact]
    public void TheAppOpenAdShowsSevenSecondsAfterItsSceneStartsButNeverOverTheLevel()
    {
        var list = new SceneBuildList().Add("Zero", _ => { }).Add("One", _ => { }).Add("Two", _ => { }).Add("Three", _ => { });
        using var world = new TestWorld(list, offline: false);
        world.Engine.App.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AdServices.Settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, ConsentRequired = false };
        Scenes.Load("One");
        world.Frame();
        Started(world);
        world.Create<MyAppOpen>("AppOpen");
        // The component is created after Started, so its seven seconds count from here: 6.5 is
        // just short of them and 7.5 just past.
        world.Advance(6.5);
        Assert.False(Presenter.IsShowing);
        world.Advance(1);
        Assert.True(Presenter.IsShowing);
        Assert.True(world.Logged("Showing app open ad."));

        Presenter.Close();
        Scenes.Load("Three");
        world.Frame();
        world.Create<MyAppOpen>("AppOpen");
        world.Advance(8);
        Assert.False(Presenter.IsShowing);
        // The request is still made in scene Three, the fourth in the list, and is answered with
        // this line instead of an ad.
        Assert.Equal(1, world.Log.Count("App open ad is not ready yet."));
    }

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.ModeSelection)]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.Garage)]
    public void EachMenuSceneAsksForTheAppOpenAdSevenSecondsAfterItStarts(string menu)
    {
        // No MyAppOpen is added by the test, so the scene has to bring its own; the count of one
        // also rules out a second request.
        using var world = StartedIn(menu);
        world.Advance(6.5);
        Assert.False(world.Logged("Showing app open ad."));
        world.Advance(1);
        Assert.Equal(1, world.Log.Count("Showing app open ad."));
    }

    [Theory]
    [InlineData(SceneNames.StartUp)]
    [InlineData(SceneNames.Profile)]
    [InlineData(SceneNames.GamePlay)]
    public void AMenuLeftBeforeSevenSecondsAndTheScreensOutsideTheMenusAskNothing(string other)
    {
        using var world = StartedIn(SceneNames.LevelSelection);
        world.Advance(5);
        Scenes.Load(other);
        world.Frame();
        // Ten seconds cover both the two left of the menu's seven and a full seven in the new
        // scene. Neither log line may appear, so the request is gone, not merely refused.
        world.Advance(10);
        Assert.False(world.Logged("Showing app open ad."));
        Assert.False(world.Logged("App open ad is not ready yet."));
    }

    [Fact]
    public void AnAppOpenRequestWhileTheConsentFormIsUpLeavesTheAdForTheNextRequest()
    {
        using var world = Online(settings => settings.ConsentRequired = true);
        Started(world);
        world.Create<GDPRScript>("Consent");
        world.Advance(1);
        var consent = (Capra.Services.Consent.SampleConsentService)AdServices.Consent;
        Assert.NotNull(consent.Showing);

        // The game stands still behind the form, and so does the scene's scheduled request.
        world.Create<MyAppOpen>("AppOpen");
        world.Advance(8);
        Assert.False(Presenter.IsShowing);
        Assert.False(world.Logged("App open ad is not ready yet."));

        // Asked for all the same, the ad is not shown over the form and stays held.
        AppopenManager.Instance.ShowAdIfAvailable();
        Assert.False(Presenter.IsShowing);
        Assert.Equal(1, world.Log.Count("App open ad is not ready yet."));
        // This error would mean the ad had reached the presenter. It must be turned away earlier,
        // so that it is not used up.
        Assert.False(world.Logged("App open ad failed to open full screen content with error : Another full-screen ad is already on screen."));

        consent.Showing!.Agree();
        // The scheduled request made no progress behind the form, so its seven seconds run only
        // from the agreement.
        world.Advance(8);
        Assert.True(Presenter.IsShowing);
        Assert.True(world.Logged("Showing app open ad."));
    }
}
