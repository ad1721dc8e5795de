namespace Capra.Services.Ads;

/// <summary>
/// The ad network as the game uses it: initialisation, banner views and the full-screen formats.
/// Every callback and event arrives on the engine's main thread, inside a frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A mobile-only switch (pausing the app under a full-screen ad); kept so the game can state it, without effect on the desktop.</summary>
    bool PauseAppOnFullScreen { get; set; }

    /// <summary>Events are always raised on the main thread here; the game still asks for it.</summary>
    bool RaiseEventsOnMainThread { get; set; }

    /// <summary>Whether requests may carry personalisation; the consent flow turns it off.</summary>
    bool Personalized { get; set; }

    /// <summary>Initialises the network; <paramref name="onComplete"/> receives every adapter's state.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>Loads one ad of a full-screen format; <paramref name="onLoaded"/> receives the ad, or an error.</summary>
    void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);
}

/// <summary>A banner's view: loaded once, then shown and hidden, until destroyed.</summary>
public interface IBannerView
{
    AdSize Size { get; }
    AdPosition Position { get; }
    bool IsLoaded { get; }
    bool IsVisible { get; }
    bool IsDestroyed { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>One loaded full-screen ad: shown at most once.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }
    ResponseInfo ResponseInfo { get; }

    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdError>? FullScreenContentFailed;

    bool CanShowAd();

    /// <summary>Shows the ad. For the rewarded formats <paramref name="onUserEarnedReward"/> is called once the player has watched to the end.</summary>
    void Show(Action<Reward>? onUserEarnedReward = null);

    void Destroy();
}
