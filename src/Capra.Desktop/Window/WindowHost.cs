using System.Diagnostics;
using Capra.Desktop.Audio;
using Capra.Desktop.Capture;
using Capra.Desktop.Rendering;
using Capra.Desktop.Ui;
using Raylib_cs;

namespace Capra.Desktop.Window;

/// <summary>The Raylib window: opens it, feeds the engine real frame times, and closes cleanly.</summary>
public static class WindowHost
{
    public static int Run(Engine engine, DesktopOptions options)
    {
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryCaptureGuard.Install();
        Raylib.InitWindow(options.Width, options.Height, "Capra");
        if (!(bool)Raylib.IsWindowReady())
        {
            DebugLog.Error("The window could not be opened (is there a display?). Try --headless.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)

        var stats = new FrameStats();
        var renderer = new RaylibRenderer(options, stats);
        engine.Renderer = renderer;
        engine.ScreenReader = new RaylibScreenReader();
        var player = engine.Tape as RunPlayer;
        if (player is null) engine.Input.Source = new RaylibInput();
        using var audio = RaylibAudioDevice.Open();
        if (audio is not null) engine.Audio.Device = audio;
        engine.Ui.Clipboard = new RaylibClipboard();
        try
        {
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            for (long frame = 0; !engine.App.QuitRequested; frame++)
            {
                if (Raylib.WindowShouldClose()) break;
                if (options.Frames is { } limit && frame >= limit) break;
                double now = clock.Elapsed.TotalSeconds;
                var sceneBefore = engine.Scenes.ActiveScene;
                double step = now - last;
                if (player is not null && !player.TryNextFrame(out step)) break;
                engine.Tick(step);
                last = now;
                if (options.Stats && engine.Scenes.ActiveScene != sceneBefore)
                    DebugLog.Info($"Scene change to {engine.Scenes.ActiveName}: its first frame was done {(clock.Elapsed.TotalSeconds - now) * 1000:0.0} ms after the frame began.");
                if (frame == 0)
                {
                    var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    DebugLog.Info($"First frame presented {sinceStart.TotalMilliseconds:0} ms after the program started.");
                }
                stats.Record(Raylib.GetFrameTime());
            }
        }
        finally
        {
            engine.Renderer = null;
            engine.Audio.Device = NullAudioDevice.Instance;
            if (options.Screenshot is { } path) SaveLastFrame(path);
            engine.ScreenReader = null;
            if (options.Stats) DebugLog.Info(stats.Summary());
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void SaveLastFrame(string path)
    {
        // Checked at start, but the folder may have gone since: the capture then logs why, and exit goes on.
        if (OutputPaths.CheckFile(path) is { } problem)
        {
            DebugLog.Error($"Could not save the last frame to {path}: {problem}.");
            return;
        }
        if (ScreenCapture.CaptureToFile(path)) DebugLog.Info($"Saved the last frame to {path}.");
    }
}
