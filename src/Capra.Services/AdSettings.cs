using System.Globalization;
using System.Text.Json;
using Capra.Services.Ads;

namespace Capra.Services;

/// <summary>How an injected failure strikes a format.</summary>
public enum FailureMode
{
    None,

    /// <summary>Every load of the format fails.</summary>
    Load,

    /// <summary>Loads succeed; every show fails to open.</summary>
    Show,
}

/// <summary>
/// The advertising settings of a deployment and of the sample networks: unit identifiers, banner
/// positions, the second network, fill, latency, video length, injected failures and the remote
/// configuration's address. They come from "ads.json" in the data folder and from the command
/// line (the same keys); the defaults behave like a real, well-filled network.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public string AppOpenId = "sample-app-open";
    public string SmallBannerId = "sample-banner";
    public AdPosition SmallBannerPosition = AdPosition.Top;
    public string AdaptiveBannerId = "sample-adaptive-banner";
    public AdPosition AdaptiveBannerPosition = AdPosition.Bottom;
    public string RectBannerId = "sample-medium-rectangle";
    public AdPosition RectBannerPosition = AdPosition.TopRight;
    public string RemoteSmallBannerId = "sample-remote-banner";
    public string InterstitialId = "sample-interstitial";
    public string RewardedId = "sample-rewarded";
    public string RewardedInterstitialId = "sample-rewarded-interstitial";

    public string SecondaryGameId = "5100001";
    public string SecondaryInterstitialPlacement = "Interstitial_Android";
    public string SecondaryRewardedPlacement = "Rewarded_Android";

    /// <summary>The share of loads that find an ad, 0 to 1.</summary>
    public double FillRate = 0.95;

    /// <summary>Seconds from a load request to its answer.</summary>
    public double LoadLatency = 0.8;

    /// <summary>Length of a rewarded video, in seconds.</summary>
    public double VideoSeconds = 15;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public double InterstitialCloseSeconds = 5;

    public FailureMode FailBanner, FailInterstitial, FailRewarded, FailRewardedInterstitial, FailAppOpen, FailSecondary;

    /// <summary>Where the remote configuration is fetched from; empty: nowhere, the cached values stand.</summary>
    public string RemoteConfigUrl = "";

    public double RemoteConfigTimeout = 10;

    /// <summary>Whether this player counts as one who must be asked for consent to personalised ads.</summary>
    public bool ConsentRequired = true;

    /// <summary>Every load fails, as with no network at all.</summary>
    public bool Offline;

    public int Seed = 1;

    public FailureMode FailureOf(AdFormat format) => format switch
    {
        AdFormat.Banner => FailBanner,
        AdFormat.Interstitial => FailInterstitial,
        AdFormat.Rewarded => FailRewarded,
        AdFormat.RewardedInterstitial => FailRewardedInterstitial,
        _ => FailAppOpen,
    };

    private static readonly Dictionary<string, Func<AdSettings, string, bool>> Setters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["appOpenId"] = (s, v) => Id(v, out s.AppOpenId),
        ["smallBannerId"] = (s, v) => Id(v, out s.SmallBannerId),
        ["smallBannerPosition"] = (s, v) => Enum.TryParse(v, true, out s.SmallBannerPosition) && Enum.IsDefined(s.SmallBannerPosition),
        ["adaptiveBannerId"] = (s, v) => Id(v, out s.AdaptiveBannerId),
        ["adaptiveBannerPosition"] = (s, v) => Enum.TryParse(v, true, out s.AdaptiveBannerPosition) && Enum.IsDefined(s.AdaptiveBannerPosition),
        ["rectBannerId"] = (s, v) => Id(v, out s.RectBannerId),
        ["rectBannerPosition"] = (s, v) => Enum.TryParse(v, true, out s.RectBannerPosition) && Enum.IsDefined(s.RectBannerPosition),
        ["remoteSmallBannerId"] = (s, v) => Id(v, out s.RemoteSmallBannerId),
        ["interstitialId"] = (s, v) => Id(v, out s.InterstitialId),
        ["rewardedId"] = (s, v) => Id(v, out s.RewardedId),
        ["rewardedInterstitialId"] = (s, v) => Id(v, out s.RewardedInterstitialId),
        ["secondaryGameId"] = (s, v) => Id(v, out s.SecondaryGameId, allowEmpty: true),
        ["secondaryInterstitialPlacement"] = (s, v) => Id(v, out s.SecondaryInterstitialPlacement),
        ["secondaryRewardedPlacement"] = (s, v) => Id(v, out s.SecondaryRewardedPlacement),
        ["fillRate"] = (s, v) => Number(v, 0, 1, out s.FillRate),
        ["loadLatency"] = (s, v) => Number(v, 0, 120, out s.LoadLatency),
        ["videoSeconds"] = (s, v) => Number(v, 1, 600, out s.VideoSeconds),
        ["interstitialCloseSeconds"] = (s, v) => Number(v, 0, 120, out s.InterstitialCloseSeconds),
        ["failBanner"] = (s, v) => Failure(v, out s.FailBanner),
        ["failInterstitial"] = (s, v) => Failure(v, out s.FailInterstitial),
        ["failRewarded"] = (s, v) => Failure(v, out s.FailRewarded),
        ["failRewardedInterstitial"] = (s, v) => Failure(v, out s.FailRewardedInterstitial),
        ["failAppOpen"] = (s, v) => Failure(v, out s.FailAppOpen),
        ["failSecondary"] = (s, v) => Failure(v, out s.FailSecondary),
        ["remoteConfigUrl"] = (s, v) => Url(v, out s.RemoteConfigUrl),
        ["remoteConfigTimeout"] = (s, v) => Number(v, 0.1, 120, out s.RemoteConfigTimeout),
        ["consentRequired"] = (s, v) => bool.TryParse(v, out s.ConsentRequired),
    };

    public static IEnumerable<string> Keys => Setters.Keys;

    /// <summary>Sets one setting from its text; a bad key or value is refused with the reason and changes nothing.</summary>
    public bool TrySet(string key, string value, out string error)
    {
        error = "";
        if (!Setters.TryGetValue(key, out var set))
        {
            error = $"unknown ad setting '{key}'";
            return false;
        }
        var scratch = (AdSettings)MemberwiseClone();
        if (!set(scratch, value.Trim()))
        {
            error = $"bad value '{value}' for ad setting '{key}'";
            return false;
        }
        set(this, value.Trim());
        return true;
    }

    /// <summary>
    /// Reads the settings file (a JSON object of the keys above). A file that cannot be read leaves
    /// every default; a bad entry leaves its own default; each reports one warning through <paramref name="warn"/>.
    /// </summary>
    public static AdSettings Load(string? path, Action<string> warn)
    {
        var settings = new AdSettings();
        if (path is null || !File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"Ad settings in {path} are not a JSON object; using the defaults.");
                return settings;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string text = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => entry.Value.GetRawText(),
                    _ => "\u0000",
                };
                if (!settings.TrySet(entry.Name, text, out string error))
                    warn($"Ad settings in {path}: {error}; using its default.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"Ad settings in {path} cannot be read ({e.Message}); using the defaults.");
            return new AdSettings();
        }
        return settings;
    }

    private static bool Id(string v, out string field, bool allowEmpty = false)
    {
        field = v;
        return (allowEmpty || v.Length > 0) && v.Length <= 200 && !v.Any(char.IsControl);
    }

    private static bool Number(string v, double min, double max, out double field) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out field) && double.IsFinite(field) && field >= min && field <= max;

    private static bool Failure(string v, out FailureMode field) =>
        Enum.TryParse(v, true, out field) && Enum.IsDefined(field) && !int.TryParse(v, out _);

    private static bool Url(string v, out string field)
    {
        field = v;
        return v.Length == 0 || (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps));
    }
}
