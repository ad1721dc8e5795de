namespace Capra.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Scene { get; init; }
    public string DataDirectory { get; init; } = DataFolders.Default();
    public string? CaptureDirectory { get; init; }
    public bool Offline { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>True when --size was on the command line; otherwise the window opens at its remembered size.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public int Seed { get; init; } = 1;
    public int? Level { get; init; }
    public bool Stats { get; init; }
    public string? Screenshot { get; init; }
    public bool Dev { get; init; }

    /// <summary>--chase: the scripted chase runs this many frames of full chase and the game quits (window: vsync and the cap off).</summary>
    public int? ChaseFrames { get; init; }
    public string? ProbeUrl { get; init; }

    /// <summary>--record: the replay file this run writes.</summary>
    public string? Record { get; init; }

    /// <summary>--replay: the replay file this run plays back; --replay-speed plays it faster headless.</summary>
    public string? Replay { get; init; }
    public double ReplaySpeed { get; init; } = 1;

    /// <summary>--frame-time: the window steps the game by this much a frame, whatever the wall clock says (reference pictures).</summary>
    public double? FrameTime { get; init; }

    /// <summary>A replay without --data-dir runs in a folder of its own, so that the player's saved game is left alone.</summary>
    public bool ScratchDataDirectory { get; init; }

    /// <summary>A replay's recorded ads.json ("" when there was none); null reads the data folder's.</summary>
    public string? AdsFileText { get; init; }

    /// <summary>Advertising settings from the command line, as KEY=VALUE (the keys of ads.json).</summary>
    public IReadOnlyList<string> AdSettings { get; init; } = [];

    /// <summary>The web pages that the menus open; null keeps the game's own.</summary>
    public string? StorePage { get; init; }
    public string? DeveloperPage { get; init; }
    public string? PrivacyPage { get; init; }

    public string ScreenshotDirectory => CaptureDirectory ?? Path.Combine(DataDirectory, "screenshots");

    /// <summary>Parses "WxH", such as "1280x720".</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
