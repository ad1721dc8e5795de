/*
 * Checks AdsManager when InitializeAds has not been called, so no ad is held and each request
 * takes its path for having nothing to show. The controller is created by the first use of
 * Instance and belongs to the running engine. With no ad on screen to look at, the tests judge by
 * the log, the callback results and the stage's notice.
 */
using Capra.Game.Ads;
using Capra.Game.Core;

namespace Capra.GameTests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Both fallback texts come from the second network, so seeing one proves that the request
    /// passed the first network and went on.
    /// </summary>
    private const string InterstitialFallback = "Error showing Ad Unit Interstitial_Android: NOT_INITIALIZED - the network has not been initialised";
    private const string RewardedFallback = "Error showing Ad Unit Rewarded_Android: NOT_INITIALIZED - the network has not been initialised";

    [Fact]
    public void InstanceCreatesTheControllerOnFirstUseAndKeepsItAcrossLoads()
    {
        var list = new SceneBuildList().Add("One", _ => { }).Add("Two", _ => { });
        using var world = new TestWorld(list);

        var ads = AdsManager.Instance;
        Assert.Equal("AdsManager", ads.Name);
        Assert.Same(ads, AdsManager.Instance);
        Assert.False(AdsManager.isInitialized);

        Scenes.Load("Two");
        world.Frame(2);
        Assert.True(ads.IsAlive);
        Assert.Same(ads, AdsManager.Instance);
    }

    [Fact]
    public void ANewEngineStartsWithoutAController()
    {
        AdsManager first;
        // The first world is disposed before the second is made; a plain static instance would
        // hand the new engine a controller from the dead one.
        using (new TestWorld()) first = AdsManager.Instance;
        using var world = new TestWorld();

        Assert.NotSame(first, AdsManager.Instance);
    }

    [Fact]
    public void BannerRequestsOnAControllerThatWasNeverInitialisedDoNothing()
    {
        using var world = new TestWorld();
        var ads = AdsManager.Instance;

        ads.ShowBannerTop();
        ads.HideAdmobBannerTop();
        ads.ShowAdaptiveBannerTop();
        ads.HideAdaptiveBannerTop();
        ads.ShowBannerRectangle();
        ads.HideAdmobBannerRectangle();

        Assert.Empty(world.Log.Entries);
        // Six calls through the controller leave a single object, and none of them logs anything.
        Assert.Equal(1, world.Engine.Scenes.LoadedScenes.SelectMany(s => s.Roots).Count(o => o.Name == "AdsManager"));
    }

    [Fact]
    public void AnInterstitialFindsNoAdAndTheSecondaryNetworkReportsItCannotShow()
    {
        using var world = new TestWorld();

        AdsManager.Instance.ShowInterstitial();

        Assert.Equal(1, world.Log.Count(InterstitialFallback));
    }

    [Fact]
    public void WithAdsRemovedNoInterstitialIsRequestedAtAll()
    {
        using var world = new TestWorld();
        Prefs.SetInt(PrefKeys.RemoveAds, 1);

        AdsManager.Instance.ShowInterstitial();

        // Not even the fallback line appears, so the preference is checked before either network
        // is asked.
        Assert.Empty(world.Log.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ARewardedVideoFindsNoAdAndPaysNothingWhetherAdsAreRemovedOrNot(int removeAds)
    {
        using var world = new TestWorld();
        Prefs.SetInt(PrefKeys.RemoveAds, removeAds);
        var results = new List<AdsResult>();

        // Returns true although no ad is held, so it must not be taken as a promise that a video
        // will play.
        Assert.True(AdsManager.Instance.CheckRewardedVideo());
        AdsManager.Instance.ShowRewardBasedVideo(results.Add);
        AdsManager.Instance.ShowRewardBasedVideo(null);
        // A minute goes by so that a late reward would be caught too; it also clears any earlier
        // notice before the next request.
        world.Advance(60);

        Assert.Empty(results);
        Assert.Equal(2, world.Log.Count(RewardedFallback));
        Assert.False(world.Logged("Give reward to player !!"));
        AdsManager.Instance.ShowRewardBasedVideo(null);
        Assert.Equal("No video is available right now. Please try again later.", AdServices.Stage.Notice);
        world.Advance(4);
        Assert.Null(AdServices.Stage.Notice);
    }

    [Fact]
    public void TheResultsKeepTheirNumbers()
    {
        Assert.Equal(0, (int)AdsResult.Finished);
        Assert.Equal(1, (int)AdsResult.Skipped);
        Assert.Equal(2, (int)AdsResult.Failed);
    }
}
