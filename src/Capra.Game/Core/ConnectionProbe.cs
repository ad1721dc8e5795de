namespace Capra.Game.Core;

/// <summary>
/// Asks a real server whether the internet can be reached: the device's reachability only says
/// that a network is up. The level and the garage probe before they offer a rewarded video.
/// </summary>
public static class ConnectionProbe
{
    /// <summary>A well-known address that is always up.</summary>
    public const string DefaultAddress = "https://www.google.com/";

    public const double TimeoutSeconds = 3;

    static ConnectionProbe() => Engine.RegisterStaticReset(() => Address = DefaultAddress);

    /// <summary>The address probed; a setting (the program's options and tests replace it).</summary>
    public static string Address { get; set; } = DefaultAddress;

    /// <summary>
    /// A routine: one GET with a 3 s time-out, then <paramref name="callback"/> with true exactly when a
    /// response with a status below 400 arrived. Every kind of failure counts as not connected. Only
    /// the status is read, never the body. When the device reports no network (or the game runs
    /// offline) nothing is sent and the answer is no at once.
    /// </summary>
    public static IEnumerator<Wait> Run(Action<bool> callback)
    {
        if (App.InternetReachability == NetworkReachability.NotReachable)
        {
            DebugLog.Info($"Connection probe to {Address} skipped: the internet is not reachable.");
            callback?.Invoke(false);
            yield break;
        }

        Task<WebResult> request;
        try
        {
            request = Web.GetStatus(Address, TimeoutSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            request = Task.FromResult(new WebResult(false, 0, e.Message, ""));
        }
        yield return Wait.For(request);

        bool connected = request.IsCompletedSuccessfully && request.Result.Success;
        if (!connected)
        {
            string reason = request.IsCompletedSuccessfully ? request.Result.Error ?? "no answer" : "the request was cancelled";
            DebugLog.Info($"Connection probe to {Address} failed: {reason}.");
        }
        callback?.Invoke(connected);
    }
}
