namespace Capra;

public sealed class EngineOptions
{
    public SceneBuildList BuildList { get; init; } = new();

    /// <summary>Where preferences, the log and screenshots go; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Forces internet reachability to "not reachable".</summary>
    public bool Offline { get; init; }

    public IInputSource Input { get; init; } = new NullInput();

    /// <summary>Echo the log to the console.</summary>
    public bool ConsoleLog { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Threads that help the main thread with a frame's independent work (a large crowd's poses); null picks from the cores this process may use, 0 has none.</summary>
    public int? FrameHelpers { get; init; }

    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "capra.log";
}
