using System.Diagnostics;
using Capra.Audio;
using Capra.Capture;
using Capra.Desktop.Audio;
using Capra.Desktop.Capture;
using Capra.Desktop.Rendering;
using Capra.Desktop.Ui;
using Capra.Replay;
using Raylib_cs;

namespace Capra.Desktop.Window;

/// <summary>The Raylib window: opens it, feeds the engine real frame times, and closes cleanly.</summary>
public static class WindowHost
{
    public static int Run(Engine engine, DesktopOptions options, ChaseDriver? chase = null)
    {
        var display = Capra.Game.Core.DisplaySettings.Of(engine.Prefs);
        Raylib.SetConfigFlags(DisplayWindow.Flags(options, display));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryCaptureGuard.Install();
        var (width, height) = DisplayWindow.OpeningSize(options, display);
        // Opening the window is mostly the graphics driver's own start-up: the first scene is built
        // meanwhile on a worker, and the first frame only wakes it.
        var building = Task.Run(engine.Scenes.BuildPending);
        Raylib.InitWindow(width, height, "Capra");
        building.Wait();
        if (!(bool)Raylib.IsWindowReady())
        {
            DebugLog.Error("The window could not be opened (is there a display?). Try --headless.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        SetWindowIcon();
        var window = DisplayWindow.Open(options, display);
        Capra.Game.Ui.FullscreenKey.Install(engine);

        var stats = new FrameStats();
        var renderer = new RaylibRenderer(options, stats, display);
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
                window.Apply();
                double now = clock.Elapsed.TotalSeconds;
                var sceneBefore = engine.Scenes.ActiveScene;
                double step = options.FrameTime ?? now - last;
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
                // The benchmark's figures are the chase's alone, not the level's loading and its start.
                if (chase is { Chasing: true, ChaseFrames: 1 }) stats.Restart();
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

    // The task bar and the window switcher show the goat rather than a blank (macOS ignores window icons).
    private static unsafe void SetWindowIcon()
    {
        var icon = Capra.Game.Content.AppIcon.Sprite;
        fixed (byte* data = icon.Pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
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
