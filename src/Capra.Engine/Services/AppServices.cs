using System.Net.NetworkInformation;
using Capra.Replay;

namespace Capra;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Opens a web address outside the game (the desktop uses the system's browser).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Quitting, web addresses, the screen's sleep time-out and internet reachability.</summary>
public sealed class AppServices
{
    private readonly Clock clock;
    private NetworkReachability cached;
    private double cachedAt = double.NegativeInfinity;

    // The interfaces are read again only when the system reports a change (or, where it cannot, every
    // few seconds): reading them allocates, and the level asks every frame.
    private static volatile bool interfacesChanged = true;
    private static readonly bool ChangesReported = WatchForChanges();
    private const double PollSeconds = 5.0;

    internal AppServices(Clock clock, bool offline)
    {
        this.clock = clock;
        Offline = offline;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Forces "not reachable", as the --offline flag does.</summary>
    public bool Offline { get; set; }

    /// <summary>Replaces the machine's own answer, for tests and the service settings.</summary>
    public Func<NetworkReachability>? ReachabilityOverride { get; set; }

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Seconds of inactivity before the screen may sleep; negative means never.</summary>
    public int SleepTimeout { get; set; } = App.SystemSetting;

    /// <summary>The addresses opened so far, newest last.</summary>
    public List<string> OpenedUrls { get; } = new();

    public void Quit()
    {
        DebugLog.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Opens http and https addresses; anything else is refused with a warning.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(address.AbsoluteUri);
        try
        {
            UrlOpener?.Open(address);
        }
        catch (Exception e)
        {
            DebugLog.Warning($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine?.Tape is RunPlayer player) return player.Reachability;
            var answer = Reachability();
            if (engine?.Tape is RunRecorder recorder) recorder.Reachability(engine, answer);
            return answer;
        }
    }

    private NetworkReachability Reachability()
    {
        if (Offline) return NetworkReachability.NotReachable;
        if (ReachabilityOverride is { } answer) return answer();
        bool stale = ChangesReported ? interfacesChanged : clock.RealNow - cachedAt >= PollSeconds;
        if (stale || double.IsNegativeInfinity(cachedAt))
        {
            interfacesChanged = false;
            cached = ReadInterfaces();
            cachedAt = clock.RealNow;
        }
        return cached;
    }

    private static bool WatchForChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => interfacesChanged = true;
            NetworkChange.NetworkAvailabilityChanged += (_, _) => interfacesChanged = true;
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            return false;
        }
    }

    private static NetworkReachability ReadInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.GetIPProperties().UnicastAddresses.Count > 0) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}

/// <summary>The current engine's application services.</summary>
public static class App
{
    private static AppServices Services => Engine.Current.App;

    public static void Quit() => Services.Quit();
    public static bool OpenUrl(string url) => Services.OpenUrl(url);
    public static NetworkReachability InternetReachability => Services.InternetReachability;
    public static int SleepTimeout { get => Services.SleepTimeout; set => Services.SleepTimeout = value; }

    /// <summary>The sleep time-out that keeps the screen from ever sleeping.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out that leaves it to the system's own setting.</summary>
    public const int SystemSetting = -2;
}
