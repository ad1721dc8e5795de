/*
 * Serves sample full-screen ads in three steps, each reporting to the listener it is given.
 * Initialize must have succeeded before Load or Show can, and Load must have put the placement in
 * the set that Show takes it from. Initialize and Load wait out a delay from the settings and then
 * check the connection; Show does neither, so a loaded ad can be shown offline. Show hands a plan
 * to the stage's presenter, whose callbacks report the click and the end.
 */
using Capra.Services.Ads;

namespace Capra.Services.Secondary;

/// <summary>
/// The second network of this build: like the first, it serves sample ads in the window. A
/// placement holds one ad once loaded and gives it up when shown; a placement whose name holds
/// "Rewarded" plays as a video that completes only when watched
/// to the end.
/// </summary>
public sealed class SampleSecondaryNetwork : ISecondaryAdNetwork
{
    private readonly AdSettings settings;
    private readonly AdStage stage;
    /// <summary>
    /// Seeded from the settings, so the same seed and the same order of loads give the same fills.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// Names are compared by exact case. Loading a placement that is already held still reports
    /// success but adds no second ad.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    public SampleSecondaryNetwork(AdSettings settings, AdStage stage)
    {
        this.settings = settings;
        this.stage = stage;
        random = new Random(settings.Seed + 7919);
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoaded(string placementId) => loaded.Contains(placementId);

    public async void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener)
    {
        await Time.DelayAsync(Ms(settings.LoadLatency / 2));
        if (string.IsNullOrWhiteSpace(gameId))
        {
            listener.OnInitializationFailed(SecondaryInitializationError.INVALID_ARGUMENT, "the game id is empty");
            return;
        }
        // A failure leaves IsInitialized as it was, so the caller may try again.
        if (!Reachable)
        {
            listener.OnInitializationFailed(SecondaryInitializationError.NETWORK_ERROR, "no internet connection");
            return;
        }
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public async void Load(string placementId, ISecondaryLoadListener listener)
    {
        await Time.DelayAsync(Ms(settings.LoadLatency));
        // The state is read after the wait, so a Load begun just before initialisation ends can
        // succeed: with a latency of 1 s, Initialize takes 0.5 s and Load 1 s. The random draw is
        // below 1, so a fill rate of 1 always fills and 0 never does.
        if (!IsInitialized)
            listener.OnSecondaryAdFailedToLoad(placementId, SecondaryLoadError.NOT_INITIALIZED, "the network has not been initialised");
        else if (!Reachable)
            listener.OnSecondaryAdFailedToLoad(placementId, SecondaryLoadError.NETWORK_ERROR, "no internet connection");
        else if (settings.FailSecondary == FailureMode.Load)
            listener.OnSecondaryAdFailedToLoad(placementId, SecondaryLoadError.INTERNAL_ERROR, "loads fail (failure injected)");
        else if (random.NextDouble() >= settings.FillRate)
            listener.OnSecondaryAdFailedToLoad(placementId, SecondaryLoadError.NO_FILL, "no ad for this placement");
        else
        {
            loaded.Add(placementId);
            listener.OnSecondaryAdLoaded(placementId);
        }
    }

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        if (!IsInitialized)
        {
            listener.OnSecondaryShowFailure(placementId, SecondaryShowError.NOT_INITIALIZED, "the network has not been initialised");
            return;
        }
        if (!loaded.Contains(placementId))
        {
            listener.OnSecondaryShowFailure(placementId, SecondaryShowError.NOT_READY, "the placement has no ad loaded");
            return;
        }
        // Refused before the ad is given up, so the placement stays loaded for a later try. The
        // injected failure below does use it up.
        if (stage.CoversGame)
        {
            listener.OnSecondaryShowFailure(placementId, SecondaryShowError.ALREADY_SHOWING, "another ad is on screen");
            return;
        }
        if (settings.FailSecondary == FailureMode.Show)
        {
            loaded.Remove(placementId);
            listener.OnSecondaryShowFailure(placementId, SecondaryShowError.VIDEO_PLAYER_ERROR, "shows fail (failure injected)");
            return;
        }
        loaded.Remove(placementId);
        // Case is ignored here, unlike in the set of loaded names.
        bool video = placementId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        var plan = video
            ? new FullScreenPlan("Partner video", settings.VideoSeconds, 0, "Reward in {0} s", "\u2717  Skip (no reward)", "\u2713  Collect reward", true)
            : new FullScreenPlan("Partner ad", settings.InterstitialCloseSeconds, settings.InterstitialCloseSeconds, "Close in {0}", "\u2717  Close", "\u2717  Close", false);
        // Only a video can end as SKIPPED: watched false gives SKIPPED for a "Rewarded" placement
        // but COMPLETED for any other.
        stage.Presenter.Present(plan, stage.NextCreative(), () => listener.OnSecondaryShowClick(placementId), watched =>
            listener.OnSecondaryShowComplete(placementId, watched || !video ? SecondaryShowCompletionState.COMPLETED : SecondaryShowCompletionState.SKIPPED));
        listener.OnSecondaryShowStart(placementId);
    }

    private bool Reachable => !settings.Offline && App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Seconds to whole milliseconds: 0.25 gives 250.
    /// </summary>
    private static int Ms(double seconds) => (int)Math.Round(seconds * 1000);
}
