/*
 * Answers ad requests with sample ads after a delay, and runs each full-screen ad from load to
 * close. A load waits out the configured latency, asks one shared failure check for an error, and
 * then hands over either that error or an ad object bound to this network. Showing that ad borrows
 * the stage's single presenter, gives it a plan chosen by format, and turns the presenter's click
 * and close callbacks into the ad's own events. Settings are mostly read at the moment of use, so
 * a change affects requests still waiting; the random source is seeded once.
 */
using System.Globalization;

namespace Capra.Services.Ads;

/// <summary>
/// The ad network of this desktop build: it serves sample ads made of the game's own art, drawn
/// in the game window. Fill, latency, video length and failures follow <see cref="AdSettings"/>,
/// with a seeded random source; without internet reachability (or with <see cref="AdSettings.Offline"/>)
/// every load fails. Every answer comes on the main thread, in a later frame.
/// </summary>
public sealed class SampleAdNetwork : IAdNetwork
{
    public const int NoFillCode = 3;
    public const int NetworkErrorCode = 2;
    public const int InternalErrorCode = 0;

    private readonly Random random;
    private int responses;

    public SampleAdNetwork(AdSettings settings, AdStage stage)
    {
        Settings = settings;
        Stage = stage;
        random = new Random(settings.Seed);
    }

    public AdSettings Settings { get; }
    public AdStage Stage { get; }
    public bool PauseAppOnFullScreen { get; set; }
    public bool RaiseEventsOnMainThread { get; set; }
    public bool Personalized { get; set; } = true;
    public bool IsInitialized { get; private set; }

    /// <summary>Every banner view made so far, for tests and tools.</summary>
    public List<SampleBannerView> Banners { get; } = new();

    /// <summary>
    /// Returns at its first await, so the callback is the only signal of completion. It is called
    /// even when the network is unreachable; the adapter state then says NotReady, while
    /// IsInitialized is still true.
    /// </summary>
    public async void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        await Time.DelayAsync(Ms(Settings.LoadLatency / 2));
        IsInitialized = true;
        var state = Reachable ? AdapterState.Ready : AdapterState.NotReady;
        onComplete([new AdapterStatus("SampleNetwork", state, state == AdapterState.Ready ? "Ready" : "No network connection")]);
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var view = new SampleBannerView(this, Stage, unitId, size, position);
        Banners.Add(view);
        return view;
    }

    /// <summary>
    /// The view hears only of success: on a failure OnLoaded is not called and the error is
    /// dropped.
    /// </summary>
    internal async void LoadBanner(SampleBannerView view)
    {
        await Time.DelayAsync(Ms(Settings.LoadLatency));
        if (Failure(AdFormat.Banner) is null) view.OnLoaded();
    }

    public async void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        await Time.DelayAsync(Ms(Settings.LoadLatency));
        // Checked after the wait, so a connection lost during the latency fails the load.
        if (Failure(format) is { } error)
        {
            onLoaded(null, error);
            return;
        }
        // Only filled requests advance the counter: the first ad served is sample-1, whatever
        // failed before it.
        var info = new ResponseInfo(string.Create(CultureInfo.InvariantCulture, $"sample-{++responses}"), "SampleNetwork");
        // The show failure is fixed here, at load time; changing the setting later does not alter
        // an ad already loaded.
        onLoaded(new SampleFullScreenAd(this, format, unitId, info, Settings.FailureOf(format) == FailureMode.Show), null);
    }

    private bool Reachable => !Settings.Offline && App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Returns the first error that applies, or null for a fill. The random draw comes last, so
    /// offline and injected failures do not advance the seeded sequence.
    /// </summary>
    private AdError? Failure(AdFormat format)
    {
        if (!Reachable) return new AdError(NetworkErrorCode, "Network error: no internet connection.");
        if (Settings.FailureOf(format) == FailureMode.Load) return new AdError(InternalErrorCode, $"Internal error: {format} loads fail (failure injected).");
        // NextDouble lies in [0, 1), so a rate of 1 always fills and 0 never does; at 0.8 a draw
        // of 0.79 fills and 0.8 does not.
        if (random.NextDouble() >= Settings.FillRate) return new AdError(NoFillCode, "No fill: the network has no ad for this request.");
        return null;
    }

    /// <summary>
    /// The two numbers are the ad's length and the time until it may be closed. An interstitial
    /// uses the same value for both, so its close control appears as the countdown ends; the others
    /// pass 0 and can be closed at once, which for a video means before the reward is earned.
    /// </summary>
    internal FullScreenPlan PlanFor(AdFormat format) => format switch
    {
        AdFormat.Interstitial => new("Interstitial", Settings.InterstitialCloseSeconds, Settings.InterstitialCloseSeconds, "Close in {0}", "\u2717  Close", "\u2717  Close", false),
        AdFormat.AppOpen => new("App-open ad", 5, 0, "Ad \u2022 {0}", "Continue to game \u25B6", "Continue to game \u25B6", false),
        AdFormat.RewardedInterstitial => new("Rewarded interstitial", Settings.VideoSeconds, 0, "Reward in {0} s", "\u2717  Skip (no reward)", "\u2713  Collect reward", true),
        _ => new("Rewarded video", Settings.VideoSeconds, 0, "Reward in {0} s", "\u2717  Skip (no reward)", "\u2713  Collect reward", true),
    };

    private static int Ms(double seconds) => (int)Math.Round(seconds * 1000);
}

/// <summary>One sample full-screen ad: shown once, through the stage's presenter.</summary>
internal sealed class SampleFullScreenAd : IFullScreenAd
{
    private readonly SampleAdNetwork network;
    private readonly bool failShow;
    private bool shown, destroyed;

    public SampleFullScreenAd(SampleAdNetwork network, AdFormat format, string unitId, ResponseInfo info, bool failShow)
    {
        this.network = network;
        this.failShow = failShow;
        Format = format;
        UnitId = unitId;
        ResponseInfo = info;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public ResponseInfo ResponseInfo { get; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    /// <summary>Not while another full-screen ad or the consent form covers the game: a show then would fail and use the ad up.</summary>
    public bool CanShowAd() => !shown && !destroyed && !network.Stage.CoversGame;

    public void Show(Action<Reward>? onUserEarnedReward = null)
    {
        var presenter = network.Stage.Presenter;
        // The first matching reason wins. A refused show raises only the failure event and leaves
        // the shown flag as it was.
        string? problem = destroyed ? "The ad has been destroyed."
            : shown ? "The ad has already been shown."
            : presenter.IsShowing || network.Stage.CoversGame ? "Another full-screen ad is already on screen."
            : failShow ? $"Internal error: {Format} shows fail (failure injected)."
            : null;
        if (problem is not null)
        {
            FullScreenContentFailed?.Invoke(new AdError(SampleAdNetwork.InternalErrorCode, problem));
            return;
        }
        shown = true;
        // The last callback runs when the presenter closes, by which time it no longer counts as
        // showing. With a 30-second video, closing at 12 seconds passes false and grants nothing;
        // a reward, when due, comes before the closed event.
        presenter.Present(network.PlanFor(Format), network.Stage.NextCreative(), () => Clicked?.Invoke(), watched =>
        {
            if (watched && onUserEarnedReward is not null && Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial)
                onUserEarnedReward(new Reward("coins", 1));
            FullScreenContentClosed?.Invoke();
        });
        // These three events are raised before Show returns, so handlers must be attached before
        // the call.
        FullScreenContentOpened?.Invoke();
        ImpressionRecorded?.Invoke();
        // In micro-units, 12,000 is 0.012 USD and 4,000 is 0.004 USD.
        Paid?.Invoke(new AdValue(Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial ? 12_000 : 4_000, "USD"));
    }

    /// <summary>
    /// Only blocks later shows; an ad already on screen stays there and still reports its close.
    /// </summary>
    public void Destroy() => destroyed = true;
}
