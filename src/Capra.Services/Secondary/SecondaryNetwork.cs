namespace Capra.Services.Secondary;

// The second network names its errors in capitals, and the game logs those names as they are.
#pragma warning disable CA1707

public enum SecondaryInitializationError
{
    INTERNAL_ERROR,
    INVALID_ARGUMENT,
    NETWORK_ERROR,
}

public enum SecondaryLoadError
{
    INITIALIZE_FAILED,
    NOT_INITIALIZED,
    NO_FILL,
    NETWORK_ERROR,
    INTERNAL_ERROR,
}

public enum SecondaryShowError
{
    NOT_INITIALIZED,
    NOT_READY,
    ALREADY_SHOWING,
    VIDEO_PLAYER_ERROR,
    INTERNAL_ERROR,
}

public enum SecondaryShowCompletionState
{
    COMPLETED,
    SKIPPED,
    UNKNOWN,
}

#pragma warning restore CA1707

public interface ISecondaryInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(SecondaryInitializationError error, string message);
}

public interface ISecondaryLoadListener
{
    void OnSecondaryAdLoaded(string placementId);
    void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

public interface ISecondaryShowListener
{
    void OnSecondaryShowFailure(string placementId, SecondaryShowError error, string message);
    void OnSecondaryShowStart(string placementId);
    void OnSecondaryShowClick(string placementId);
    void OnSecondaryShowComplete(string placementId, SecondaryShowCompletionState state);
}

/// <summary>The second ad network: initialise once, load placements, show them; it answers through listeners on the main thread.</summary>
public interface ISecondaryAdNetwork
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener);
    void Load(string placementId, ISecondaryLoadListener listener);
    void Show(string placementId, ISecondaryShowListener listener);
}
