using System.Globalization;
using System.Text.Json;

namespace Capra.Services.RemoteConfig;

public enum ConfigRequestStatus
{
    None,
    Pending,
    Success,
    Failed,
}

/// <summary>Where the configuration in force came from.</summary>
public enum ConfigOrigin
{
    Default,
    Cached,
    Remote,
}

/// <summary>What a finished fetch reports.</summary>
public sealed record ConfigResponse(ConfigRequestStatus RequestStatus, ConfigOrigin RequestOrigin, string? Error = null);

/// <summary>The application's configuration: typed reads that fall back to the caller's default.</summary>
public sealed class RuntimeConfig
{
    private readonly Dictionary<string, JsonElement> values;

    public RuntimeConfig(ConfigOrigin origin, Dictionary<string, JsonElement>? values = null)
    {
        Origin = origin;
        this.values = values ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
    }

    public ConfigOrigin Origin { get; }

    public IReadOnlyDictionary<string, JsonElement> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool GetBool(string key, bool defaultValue = false) =>
        values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Origin} configuration with {values.Count} keys");
}

/// <summary>
/// The remote configuration service: initialisation, an anonymous player, fetches that carry the
/// player's and the app's attributes, and the configuration in force. Its event comes on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>True when the device reports any internet reachability.</summary>
    bool CheckForInternetConnection();

    Task InitializeAsync();

    bool IsSignedIn { get; }

    Task SignInAnonymouslyAsync();

    event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Starts a fetch in the background; <see cref="FetchCompleted"/> tells when it is over.</summary>
    void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : notnull where TApp : notnull;

    /// <summary>The configuration in force: the last good fetch, else the cache, else nothing (every read gives its default).</summary>
    RuntimeConfig AppConfig { get; }
}
