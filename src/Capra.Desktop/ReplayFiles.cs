namespace Capra.Desktop;

/// <summary>
/// --record and --replay: what the command line's run is written down with, and how a replay file
/// turns back into the same start. The file's format is in docs/replays.md.
/// </summary>
public static class ReplayFiles
{
    private const string LevelFlag = "level", OfflineFlag = "offline", AdFlag = "ad", AdsFileFlag = "ads.json", ProbeFlag = "probeUrl";

    /// <summary>The flags that change what the run does; the window's size is in every frame's input.</summary>
    public static ReplayHeader Header(DesktopOptions options, string startScene, Engine engine)
    {
        var flags = new List<KeyValuePair<string, string>>();
        if (options.Level is { } level) flags.Add(new(LevelFlag, level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        flags.Add(new(OfflineFlag, options.Offline ? "true" : "false"));
        foreach (string ad in options.AdSettings) flags.Add(new(AdFlag, ad));
        if (options.ProbeUrl is { } probe) flags.Add(new(ProbeFlag, probe));
        string adsFile = Path.Combine(options.DataDirectory, Capra.Services.AdSettings.FileName);
        if ((options.AdsFileText ?? ReadSmall(adsFile)) is { Length: > 0 } text) flags.Add(new(AdsFileFlag, text));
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
    };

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
