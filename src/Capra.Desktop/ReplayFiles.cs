using Capra.Replay;

namespace Capra.Desktop;

/// <summary>
/// --record and --replay: what the command line's run is written down with, and how a replay file
/// turns back into the same start. The file's format is in docs/replays.md.
/// </summary>
public static class ReplayFiles
{
    private const string FileFlag = "file:";
    private static readonly string[] DataFiles = [Capra.Services.Consent.SampleConsentService.FileName, Capra.Services.RemoteConfig.HttpRemoteConfig.CacheFileName];

    private const string ModeFlag = "mode";

    /// <summary>
    /// The window measures text with its real fonts and headless runs approximate it, so the UI's
    /// layout, and so where a recorded click lands, can differ between the two: a warning, or null.
    /// </summary>
    public static string? ModeWarning(DesktopOptions options, ReplayHeader header)
    {
        string mode = options.Headless ? "headless" : "window";
        return header.Flag(ModeFlag) is { } recorded && recorded != mode
            ? $"This run was recorded {(recorded == "window" ? "in the window" : "headless")} and plays back {(options.Headless ? "headless" : "in the window")}: text is measured differently there, so the screens' layout, and where recorded clicks land, may not repeat."
            : null;
    }

    private const string LevelFlag = "level", OfflineFlag = "offline", AdFlag = "ad", AdsFileFlag = "ads.json", ProbeFlag = "probeUrl";

    /// <summary>The flags that change what the run does; the window's size is in every frame's input.</summary>
    public static ReplayHeader Header(DesktopOptions options, string startScene, Engine engine)
    {
        var flags = new List<KeyValuePair<string, string>>();
        if (options.Level is { } level) flags.Add(new(LevelFlag, level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        flags.Add(new(OfflineFlag, options.Offline ? "true" : "false"));
        flags.Add(new(ModeFlag, options.Headless ? "headless" : "window"));
        foreach (string ad in options.AdSettings) flags.Add(new(AdFlag, ad));
        if (options.ProbeUrl is { } probe) flags.Add(new(ProbeFlag, probe));
        string adsFile = Path.Combine(options.DataDirectory, Capra.Services.AdSettings.FileName);
        if ((options.AdsFileText ?? ReadSmall(adsFile)) is { Length: > 0 } text) flags.Add(new(AdsFileFlag, text));
        // What the services keep in the data folder beside the preferences: the consent choice, the remote configuration's cache.
        foreach (string name in DataFiles)
            if (ReadSmall(Path.Combine(options.DataDirectory, name)) is { } kept) flags.Add(new(FileFlag + name, kept));
        return new ReplayHeader(options.Seed, startScene, flags, engine.Prefs.Snapshot());
    }

    private static string? ReadSmall(string path)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).Length <= 1024 * 1024 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a replay file; null, with the reason on the console, when it cannot be played.</summary>
    public static RunPlayer? Open(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Console.Error.WriteLine($"--replay {path}: there is no such file.");
                return null;
            }
            if (info.Length > 256L * 1024 * 1024)
            {
                Console.Error.WriteLine($"--replay {path}: it is too large to be a replay file.");
                return null;
            }
            return RunPlayer.Open(File.ReadAllBytes(path));
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"--replay {path} cannot be played: {e.Message}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--replay {path} cannot be read: {e.Message}.");
        }
        return null;
    }

    /// <summary>The command line's run as the recording started it; the data folder and the window stay this run's own.</summary>
    public static DesktopOptions Apply(DesktopOptions options, ReplayHeader header) => options with
    {
        Seed = header.Seed,
        Scene = header.Scene,
        Level = header.Flag(LevelFlag) is { } level && int.TryParse(level, out int l) ? l : null,
        Offline = header.Flag(OfflineFlag) == "true",
        AdSettings = [.. header.All(AdFlag)],
        ProbeUrl = header.Flag(ProbeFlag),
        AdsFileText = header.Flag(AdsFileFlag) ?? "",
        DataDirectory = options.ScratchDataDirectory
            ? Path.Combine(Path.GetTempPath(), $"capra-replay-{Environment.ProcessId}-{Guid.NewGuid():N}")
            : options.DataDirectory,
    };

    /// <summary>
    /// The replay's data folder holds the services' files as they were at the recording's start.
    /// Without --data-dir it is a new folder under the temporary one. The reason it cannot be made, or null.
    /// </summary>
    public static string? PrepareDataFolder(DesktopOptions options, ReplayHeader header)
    {
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
            foreach (string name in DataFiles)
            {
                string path = Path.Combine(options.DataDirectory, name);
                if (header.Flag(FileFlag + name) is { } text) File.WriteAllText(path, text);
                else File.Delete(path);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>Opens the file that --record writes; null, with the reason on the console, when it cannot be made.</summary>
    public static FileStream? Create(string path)
    {
        if (OutputPaths.CheckFile(path) is { } problem)
        {
            Console.Error.WriteLine($"--record {path} cannot be written: {problem}.");
            return null;
        }
        try
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--record {path} cannot be written: {e.Message}.");
            return null;
        }
    }
}
