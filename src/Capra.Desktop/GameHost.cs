using System.Diagnostics;
using System.Runtime.InteropServices;
using Capra.Capture;
using Capra.Desktop.Window;
using Capra.Game.Content;
using Capra.Game.FrontEnd;
using Capra.Replay;

namespace Capra.Desktop;

/// <summary>Builds the engine for the game and runs it in a window or headless until it is told to stop.</summary>
public static class GameHost
{
    public static int Run(DesktopOptions options)
    {
        RunPlayer? player = null;
        if (options.Replay is { } replayFile)
        {
            player = ReplayFiles.Open(replayFile);
            if (player is null) return 2;
            options = ReplayFiles.Apply(options, player.Header);
            if (ReplayFiles.PrepareDataFolder(options, player.Header) is { } problem)
            {
                Console.Error.WriteLine($"--replay: the data folder {options.DataDirectory} cannot be prepared: {problem}.");
                return 2;
            }
        }
        var buildList = BuildList.Create();
        string startScene = options.Scene ?? buildList.NameOf(0);
        // The sounds and pictures are made once a process, on worker threads from the start, not one after
        // another when a screen first asks (the first screen already holds the sound manager and its music).
        Prewarm(startScene);
        if (buildList.IndexOf(startScene) < 0)
        {
            Console.Error.WriteLine($"There is no scene '{startScene}'. Scenes: {string.Join(", ", Enumerable.Range(0, buildList.Count).Select(buildList.NameOf))}.");
            return 2;
        }

        if (options.Screenshot is { } shot && OutputPaths.CheckFile(shot) is { } shotProblem)
        {
            Console.Error.WriteLine($"--screenshot {shot} cannot be saved: {shotProblem}.");
            return 2;
        }
        string? captureProblem = OutputPaths.PrepareFolder(options.ScreenshotDirectory);
        if (captureProblem is not null && options.CaptureDirectory is not null)
        {
            Console.Error.WriteLine($"--capture-dir {options.CaptureDirectory} cannot be used: {captureProblem}.");
            return 2;
        }

        Engine engine;
        try
        {
            engine = new Engine(new EngineOptions
            {
                BuildList = buildList,
                DataDirectory = options.DataDirectory,
                Offline = options.Offline,
                ConsoleLog = true,
                Seed = options.Seed,
                Input = new NullInput(),
            });
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"{e.Message} Choose another one with --data-dir.");
            return 1;
        }
        using var owned = engine;
        using var recorder = StartTape(engine, options, startScene, player);
        if (options.Record is not null && recorder is null) return 2;
        engine.App.UrlOpener = new SystemUrlOpener();
        if (options.StorePage is { } store) WebAddresses.StorePage = store;
        if (options.DeveloperPage is { } developer) WebAddresses.DeveloperPage = developer;
        if (options.PrivacyPage is { } privacy) WebAddresses.PrivacyPolicy = privacy;
        DebugLog.Info($"Capra starting in scene {startScene}; data in {options.DataDirectory}.");
        if (player is not null && ReplayFiles.ModeWarning(options, player.Header) is { } modeWarning) DebugLog.Warning(modeWarning);

        // The level scene plays the level stored as the current one, as if chosen on the level selection.
        if (options.Level is { } level) engine.Prefs.SetInt("CurrentLevel", level);

        // Read now, so that a damaged setting warns at the start and the goat has the player's keys from the first frame.
        Capra.Game.Core.DisplaySettings.Of(engine.Prefs);
        Capra.Game.Core.ControlSettings.Of(engine.Prefs, engine.Input);
        Capra.Game.Core.AccessibilitySettings.Of(engine.Prefs, engine.Ui);

        if (captureProblem is not null) DebugLog.Warning($"The capture folder {options.ScreenshotDirectory} cannot be used ({captureProblem}); screenshots will fail.");
        CaptureTool.Install(engine, options.CaptureDirectory);
        if (options.Dev) DevKeys.Install(engine, options.ScreenshotDirectory);
        var chase = options.ChaseFrames is { } chaseFrames ? ChaseDriver.Install(engine, chaseFrames) : null;
        if (!ConfigureAds(options)) return 2;
        AdBootstrap.Install(engine);

        using var stop = new StopSignals(engine);
        engine.Scenes.Load(startScene);
        int code;
        try
        {
            code = options.Headless ? RunHeadless(engine, options) : WindowHost.Run(engine, options, chase);
        }
        catch (ReplayFormatException e) when (player is not null)
        {
            // The checksum held, but a record further on cannot be played: a file from another build, or made by hand.
            DebugLog.Error($"--replay {options.Replay} cannot go on after {player.Frames} frames: {e.Message}.");
            return 2;
        }
        code = EndTape(engine, options, recorder, player, code);
        if (!ScreenCapture.WaitForPendingWrites(TimeSpan.FromSeconds(20))) DebugLog.Warning("Some screenshots were still being written at exit; the last ones may be missing.");
        DebugLog.Info("Capra stopped.");
        return code;
    }

    /// <summary>Advertising settings: ads.json in the data folder, then the command line's; a bad flag stops the program, a bad file entry only warns.</summary>
    private static bool ConfigureAds(DesktopOptions options)
    {
        var settings = options.AdsFileText is { } recorded
            ? RecordedAdSettings(recorded)
            : Capra.Services.AdSettings.Load(Path.Combine(options.DataDirectory, Capra.Services.AdSettings.FileName), DebugLog.Warning);
        settings.Seed = options.Seed;
        settings.Offline = options.Offline;
        foreach (string pair in options.AdSettings)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                Console.Error.WriteLine($"--ad expects KEY=VALUE, not '{pair}'.");
                return false;
            }
            if (!settings.TrySet(pair[..eq], pair[(eq + 1)..], out string error))
            {
                Console.Error.WriteLine($"--ad {pair}: {error}.");
                return false;
            }
        }
        Capra.Game.Ads.AdServices.Settings = settings;
        if (options.ProbeUrl is { } probe)
        {
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Console.Error.WriteLine($"--probe-url must be an http or https address, not '{probe}'.");
                return false;
            }
            Capra.Game.Core.ConnectionProbe.Address = uri.AbsoluteUri;
        }
        return true;
    }

    /// <summary>The recording starts from the preferences as the engine found them; a replay puts its own in their place.</summary>
    private static RunRecorder? StartTape(Engine engine, DesktopOptions options, string startScene, RunPlayer? player)
    {
        if (player is not null)
        {
            engine.Prefs.Restore(player.Header.Preferences);
            engine.Input.Source = player;
            engine.Tape = player;
            return null;
        }
        if (options.Record is not { } path || ReplayFiles.Create(path) is not { } file) return null;
        var recorder = new RunRecorder(file, ReplayFiles.Header(options, startScene, engine));
        engine.Tape = recorder;
        return recorder;
    }

    /// <summary>A recording ends with the final state's hash; a replay that played to the end checks that it reached the same.</summary>
    private static int EndTape(Engine engine, DesktopOptions options, RunRecorder? recorder, RunPlayer? player, int code)
    {
        ulong hash = StateHash.Of(engine);
        if (recorder is not null)
        {
            recorder.Finish(engine);
            DebugLog.Info($"Recorded {recorder.Frames} frames ({recorder.BytesWritten} bytes) to {options.Record}; final state {hash:x16}.");
        }
        if (player is null) return code;
        if (!player.Finished)
        {
            DebugLog.Info($"Replay stopped after {player.Frames} of {player.RecordedFrames} frames.");
            return code;
        }
        if (hash == player.RecordedHash)
        {
            DebugLog.Info($"Replay of {player.Frames} frames reached the recorded final state {hash:x16}.");
            return code;
        }
        DebugLog.Error($"Replay of {player.Frames} frames ended in state {hash:x16}, not the recorded {player.RecordedHash:x16}: the run did not repeat.");
        return code == 0 ? 3 : code;
    }

    // The settings read through the file loader, so that a recorded file warns and falls back exactly as it did.
    private static Capra.Services.AdSettings RecordedAdSettings(string text)
    {
        if (text.Length == 0) return new Capra.Services.AdSettings();
        string path = Path.Combine(Path.GetTempPath(), $"capra-replay-ads-{Environment.ProcessId}.json");
        try
        {
            File.WriteAllText(path, text);
            return Capra.Services.AdSettings.Load(path, DebugLog.Warning);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Prewarm(string startScene)
    {
        GameSounds.Prewarm(levelFirst: startScene is Capra.Game.Core.SceneNames.GamePlay or Capra.Game.Core.SceneNames.HardMode);
        // The start-up screen shows none of the pictures and paints them itself while its bar fills:
        // painting them now would only take the machine from its first frame.
        if (startScene != Capra.Game.Core.SceneNames.StartUp) GameSprites.Prewarm();
    }

    /// <summary>Runs frames on a virtual 60 Hz clock; without --frames it keeps real time until told to quit.</summary>
    private static int RunHeadless(Engine engine, DesktopOptions options)
    {
        if (engine.Tape is RunPlayer player) return ReplayHeadless(engine, options, player);
        const double step = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        for (long frame = 0; !engine.App.QuitRequested; frame++)
        {
            if (options.Frames is { } limit && frame >= limit) break;
            engine.Tick(step);
            if (options.Frames is null)
            {
                var ahead = TimeSpan.FromSeconds((frame + 1) * step) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        return 0;
    }

    /// <summary>Plays the recorded frames with their own times; --replay-speed N sleeps 1/N of them (0: not at all).</summary>
    private static int ReplayHeadless(Engine engine, DesktopOptions options, RunPlayer player)
    {
        var clock = Stopwatch.StartNew();
        double played = 0;
        for (long frame = 0; !engine.App.QuitRequested; frame++)
        {
            if (options.Frames is { } limit && frame >= limit) break;
            if (!player.TryNextFrame(out double step)) break;
            engine.Tick(step);
            played += step;
            if (options.ReplaySpeed > 0)
            {
                var ahead = TimeSpan.FromSeconds(played / options.ReplaySpeed) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        return 0;
    }

    /// <summary>Ctrl+C and SIGTERM ask the game to quit, so that the loop ends and the preferences are saved.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly Engine engine;
        private readonly PosixSignalRegistration? term;

        public StopSignals(Engine engine)
        {
            this.engine = engine;
            Console.CancelKeyPress += OnCancel;
            if (!OperatingSystem.IsWindows()) term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerm);
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            RequestQuit();
        }

        private void OnTerm(PosixSignalContext context)
        {
            context.Cancel = true;
            RequestQuit();
        }

        // Signals arrive on another thread: the quit itself happens on the main thread.
        private void RequestQuit() => engine.MainThread.Post(_ => engine.App.Quit(), null);

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            term?.Dispose();
        }
    }
}

/// <summary>Opens http and https addresses with the desktop's opener, never through a shell.</summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        Process.Start(start)?.Dispose();
    }
}
