using BenchmarkDotNet.Attributes;
using Capra.Game.Ads;
using Capra.Game.Content;
using Capra.Services;

namespace Capra.Benchmarks.Ads;

/// <summary>A headless frame of the ad showcase with the three banners up, and with a full-screen ad over it: the ads must add no allocation per frame.</summary>
[MemoryDiagnoser]
public class AdFrameBenchmarks
{
    private Engine banners = null!;

    [GlobalSetup]
    public void Setup()
    {
        banners = new Engine(new EngineOptions { BuildList = BuildList.Create() });
        banners.App.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AdServices.Settings = new AdSettings { FillRate = 1, LoadLatency = 0.1, InterstitialCloseSeconds = 120, ConsentRequired = false };
        banners.Scenes.Load(AdShowcaseScene.Name);
        banners.RunFrames(2);
        var ads = AdsManager.Instance;
        ads.InitializeAds();
        banners.RunFrames(90);
        ads.ShowBannerTop();
        ads.ShowAdaptiveBannerTop();
        ads.ShowBannerRectangle();
        banners.RunFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => banners.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithBannersUp() => banners.Tick(1.0 / 60.0);

    [Benchmark]
    public void FrameWithAFullScreenAdUp()
    {
        if (!AdServices.Stage.CoversGame) AdsManager.Instance.ShowInterstitial();
        banners.Tick(1.0 / 60.0);
    }
}
