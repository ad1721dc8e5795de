using Capra.Replay;

namespace Capra;

/// <summary>The end of a web request: success exactly when a response with a status below 400 arrived.</summary>
public readonly record struct WebResult(bool Success, int StatusCode, string? Error, string Text)
{
    public bool TimedOut => Error == Web.TimeoutError;
}

/// <summary>GET requests over HttpClient whose time-out counts on the engine's unscaled clock.</summary>
public static class Web
{
    internal const string TimeoutError = "timed out";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = System.Threading.Timeout.InfiniteTimeSpan })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends a GET and completes on the main thread. A time-out, a refused connection, a bad address, a
    /// bad redirect or a status of 400 or more is a failure, never an exception.
    /// </summary>
    public static Task<WebResult> Get(string url, double timeoutSeconds, CancellationToken cancellation = default) =>
        Request(url, timeoutSeconds, readBody: true, cancellation);

    /// <summary>
    /// A GET that stops at the response's headers: the status is the answer and no body is read, so
    /// a huge or endless one costs nothing. Failures as for <see cref="Get"/>.
    /// </summary>
    public static Task<WebResult> GetStatus(string url, double timeoutSeconds, CancellationToken cancellation = default) =>
        Request(url, timeoutSeconds, readBody: false, cancellation);

    private static Task<WebResult> Request(string url, double timeoutSeconds, bool readBody, CancellationToken cancellation) =>
        Taped(() => Exchange(url, timeoutSeconds, readBody, cancellation), cancellation);

    /// <summary>
    /// An exchange a client makes its own way (another method, its own limits) that still belongs
    /// to the run: a recording notes its answer at the frame it came in, and a replay gives that
    /// answer back at that frame without sending anything. Call it on the main thread.
    /// </summary>
    public static async Task<WebResult> Taped(Func<Task<WebResult>> exchange, CancellationToken cancellation = default)
    {
        var engine = Engine.CurrentOrNull;
        if (engine?.Tape is not { } tape) return await exchange();

        // The requests are numbered in the order the game sends them, which a replay repeats.
        int request = tape.NextWebRequest();
        if (tape is RunPlayer player)
            return await player.Web(request) ?? throw new OperationCanceledException(cancellation);
        var recorder = (RunRecorder)tape;
        try
        {
            var result = await exchange();
            recorder.Web(engine, request, result);
            return result;
        }
        catch (OperationCanceledException)
        {
            recorder.Web(engine, request, null);
            throw;
        }
    }

    private static async Task<WebResult> Exchange(string url, double timeoutSeconds, bool readBody, CancellationToken cancellation)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return new WebResult(false, 0, $"bad address '{url}'", "");

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var request = Send(address, readBody, stop.Token);
        var timeout = Time.DelayAsync((int)Math.Ceiling(timeoutSeconds * 1000), stop.Token);
        var first = await Task.WhenAny(request, timeout);
        stop.Cancel();
        if (first == request) return await request;
        if (cancellation.IsCancellationRequested) throw new OperationCanceledException(cancellation);
        return new WebResult(false, 0, TimeoutError, "");
    }

    private static async Task<WebResult> Send(Uri address, bool readBody, CancellationToken cancellation)
    {
        try
        {
            var completion = readBody ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var response = await Client.GetAsync(address, completion, cancellation).ConfigureAwait(false);
            string text = readBody ? await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false) : "";
            int status = (int)response.StatusCode;
            return status < 400
                ? new WebResult(true, status, null, text)
                : new WebResult(false, status, $"HTTP {status}", text);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(false, 0, "cancelled", "");
        }
        catch (Exception e)
        {
            // A server's answer is outside input: a redirect to "file:" or to no address at all
            // throws UriFormatException from inside the handler. Every failure is a failed result.
            return new WebResult(false, 0, e.Message, "");
        }
    }
}
