using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Capra.Services.RemoteConfig;

/// <summary>
/// The remote configuration client: it posts the anonymous player's id and the attributes as JSON
/// to the configured address and expects a JSON object of settings back (either at the top level
/// or under "settings"). A good answer comes into force and is cached in the data folder; an
/// answer that is not what was expected, a refused or stalled server, or no address at all leaves
/// the cached configuration in force, with one warning. Sign-in is local: an anonymous id made
/// once and kept in the cache file.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfigService
{
    public const string CacheFileName = "remote-config.json";
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Keys whose type is known: an answer that gives them another type keeps the cached value.</summary>
    private static readonly Dictionary<string, JsonValueKind> KnownKinds = new() { ["RemoveAds"] = JsonValueKind.True };

    // Made on the first request: most runs send none (no address, or offline), and making it costs start-up time.
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout.InfiniteTimeSpan })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly string address;
    private readonly double timeoutSeconds;
    private readonly string? cachePath;
    private string? playerId;

    public HttpRemoteConfig(string address, double timeoutSeconds, string? dataDirectory)
    {
        this.address = address;
        this.timeoutSeconds = timeoutSeconds;
        cachePath = dataDirectory is null ? null : Path.Combine(dataDirectory, CacheFileName);
        AppConfig = ReadCache();
    }

    public RuntimeConfig AppConfig { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsSignedIn => playerId is not null;

    public string? PlayerId => playerId;

    public event Action<ConfigResponse>? FetchCompleted;

    public bool CheckForInternetConnection() => App.InternetReachability != NetworkReachability.NotReachable;

    public Task InitializeAsync()
    {
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync()
    {
        if (playerId is null)
        {
            playerId = Guid.NewGuid().ToString("N");
            WriteCache(AppConfig);
        }
        return Task.CompletedTask;
    }

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : notnull where TApp : notnull
    {
        // Written only for a request really sent, off the main thread: the serializer's first use is slow.
        string? id = playerId;
        Fetch(() => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["playerId"] = id,
            ["userAttributes"] = userAttributes,
            ["appAttributes"] = appAttributes,
        }));
    }

    private async void Fetch(Func<string> body)
    {
        var (config, error) = await Ask(body);
        ConfigResponse response;
        if (config is null && address.Length == 0)
        {
            DebugLog.Info($"Remote configuration: no address is set; the {Describe(AppConfig.Origin)} values stand.");
            response = new ConfigResponse(ConfigRequestStatus.Failed, AppConfig.Origin, error);
        }
        else if (config is null)
        {
            DebugLog.Warning($"Remote configuration: {error}; keeping the {Describe(AppConfig.Origin)} values.");
            response = new ConfigResponse(ConfigRequestStatus.Failed, AppConfig.Origin, error);
        }
        else
        {
            AppConfig = config;
            WriteCache(config);
            response = new ConfigResponse(ConfigRequestStatus.Success, ConfigOrigin.Remote);
        }
        FetchCompleted?.Invoke(response);
    }

    private static string Describe(ConfigOrigin origin) => origin == ConfigOrigin.Default ? "default" : "cached";

    private async Task<(RuntimeConfig? Config, string Error)> Ask(Func<string> body)
    {
        if (address.Length == 0) return (null, "no address is set");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, $"'{address}' is not an http or https address");
        if (!CheckForInternetConnection()) return (null, "no internet connection");

        // The answer is part of the run: a replay gets the recorded one at its frame and sends nothing.
        WebResult answer;
        try
        {
            answer = await Web.Taped(() => Exchange(uri, body));
        }
        catch (OperationCanceledException)
        {
            return (null, "the request was cancelled");
        }
        if (!answer.Success) return (null, answer.Error ?? "the request failed");
        // A replay file is outside input as much as the server is: the same limit holds for what it gives back.
        if (Encoding.UTF8.GetByteCount(answer.Text) > MaxAnswerBytes) return (null, $"the answer is larger than {MaxAnswerBytes} bytes");
        return Parse(answer.Text);
    }

    private async Task<WebResult> Exchange(Uri uri, Func<string> body)
    {
        using var stop = new CancellationTokenSource();
        var request = Task.Run(() => Send(uri, body, stop.Token));
        var timeout = Time.DelayAsync((int)Math.Ceiling(timeoutSeconds * 1000), stop.Token);
        var first = await Task.WhenAny(request, timeout);
        stop.Cancel();
        if (first != request) return new WebResult(false, 0, $"{uri.Host} did not answer within {timeoutSeconds:0.#} s", "");
        return await request;
    }

    private static async Task<WebResult> Send(Uri uri, Func<string> body, CancellationToken cancellation)
    {
        try
        {
            using var content = new StringContent(body(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return new WebResult(false, status, $"the server answered HTTP {status}", "");
            if (response.Content.Headers.ContentLength > MaxAnswerBytes) return new WebResult(false, status, $"the answer is larger than {MaxAnswerBytes} bytes", "");
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var buffer = new byte[MaxAnswerBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(total), cancellation).ConfigureAwait(false);
                if (read == 0) break;
                total += read;
            }
            if (total > MaxAnswerBytes) return new WebResult(false, status, $"the answer is larger than {MaxAnswerBytes} bytes", "");
            return new WebResult(true, status, null, Encoding.UTF8.GetString(buffer, 0, total));
        }
        catch (OperationCanceledException)
        {
            return new WebResult(false, 0, "the request was cancelled", "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new WebResult(false, 0, $"the server cannot be reached ({e.Message})", "");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return new WebResult(false, 0, $"the request could not be written ({e.Message})", "");
        }
    }

    /// <summary>Reads an answer; anything but a JSON object of settings is refused, and a known key of the wrong type keeps its cached value.</summary>
    private (RuntimeConfig? Config, string Error) Parse(string text)
    {
        Dictionary<string, JsonElement> values;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("settings", out var inner)) root = inner;
            if (root.ValueKind != JsonValueKind.Object) return (null, "the answer is not a JSON object of settings");
            values = root.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return (null, "the answer is not JSON");
        }
        foreach (var (key, kind) in KnownKinds)
        {
            if (!values.TryGetValue(key, out var value) || KindMatches(value.ValueKind, kind)) continue;
            return (null, $"\"{key}\" in the answer is {value.ValueKind}, not {(kind == JsonValueKind.True ? "a boolean" : kind.ToString())}");
        }
        return (new RuntimeConfig(ConfigOrigin.Remote, values), "");
    }

    private static bool KindMatches(JsonValueKind actual, JsonValueKind expected) =>
        expected == JsonValueKind.True ? actual is JsonValueKind.True or JsonValueKind.False : actual == expected;

    private RuntimeConfig ReadCache()
    {
        if (cachePath is null || !File.Exists(cachePath)) return new RuntimeConfig(ConfigOrigin.Default);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(cachePath));
            if (doc.RootElement.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String) playerId = id.GetString();
            if (doc.RootElement.TryGetProperty("values", out var v) && v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Any())
                return new RuntimeConfig(ConfigOrigin.Cached, v.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            DebugLog.Warning($"Remote configuration: the cache {cachePath} cannot be read ({e.Message}); starting from the defaults.");
        }
        return new RuntimeConfig(ConfigOrigin.Default);
    }

    private void WriteCache(RuntimeConfig config)
    {
        if (cachePath is null) return;
        try
        {
            string temp = cachePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, object?> { ["playerId"] = playerId, ["values"] = config.Values }));
            File.Move(temp, cachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"Remote configuration: the cache {cachePath} cannot be written ({e.Message}).");
        }
    }
}
