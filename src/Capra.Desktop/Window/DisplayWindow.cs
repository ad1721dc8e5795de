using Capra.Game.Core;
using Raylib_cs;

namespace Capra.Desktop.Window;

/// <summary>
/// Puts the player's display settings on the real window: the size and place it opens at, full
/// screen (borderless, so the desktop keeps its resolution), vsync and the frame-rate cap, checked
/// every frame so a change made in the settings applies at once; and remembers where the player
/// left the window.
/// </summary>
internal sealed class DisplayWindow
{
    private readonly DisplaySettings settings;
    private readonly bool unthrottled;
    private bool vsync;
    private int frameRateCap = -1;

    private DisplayWindow(DisplaySettings settings, bool unthrottled)
    {
        this.settings = settings;
        this.unthrottled = unthrottled;
        vsync = WantsVSync(settings, unthrottled);
    }

    /// <summary>A frame-time benchmark (--chase) never waits for the display or the cap; the player's settings stay as they are.</summary>
    private static bool Unthrottled(DesktopOptions options) => options.ChaseFrames is not null;

    private static bool WantsVSync(DisplaySettings settings, bool unthrottled) => settings.VSync && !unthrottled;

    /// <summary>The window's opening size: the command line's when it gave one, else the remembered one.</summary>
    public static (int Width, int Height) OpeningSize(DesktopOptions options, DisplaySettings settings) =>
        !options.SizeGiven && settings.WindowSize is { } remembered ? remembered : (options.Width, options.Height);

    public static ConfigFlags Flags(DesktopOptions options, DisplaySettings settings) =>
        ConfigFlags.ResizableWindow | (WantsVSync(settings, Unthrottled(options)) ? ConfigFlags.VSyncHint : 0);

    /// <summary>After the window opened: brings it onto the screen it is on, at its remembered place, and full screen if asked.</summary>
    public static DisplayWindow Open(DesktopOptions options, DisplaySettings settings)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        var position = Raylib.GetWindowPosition();
        var (x, y) = !options.SizeGiven && settings.WindowPosition is { } place ? place : ((int)position.X, (int)position.Y);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (screenWidth > 0 && screenHeight > 0)
        {
            var fit = DisplaySettings.FitOnScreen(x, y, width, height, screenWidth, screenHeight);
            if ((fit.Width, fit.Height) != (width, height))
            {
                DebugLog.Info($"The window's size {width}x{height} is larger than the screen ({screenWidth}x{screenHeight}); it opens at {fit.Width}x{fit.Height}.");
                Raylib.SetWindowSize(fit.Width, fit.Height);
            }
            if ((fit.X, fit.Y) != ((int)position.X, (int)position.Y)) Raylib.SetWindowPosition(fit.X, fit.Y);
        }
        // The flag is F11 pressed before the start: it is kept like any other choice of full screen.
        if (options.Fullscreen) settings.Fullscreen = true;
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return new DisplayWindow(settings, Unthrottled(options));
    }

    /// <summary>Once a frame, before the engine's tick.</summary>
    public void Apply()
    {
        bool isFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.Fullscreen != isFullscreen) Raylib.ToggleBorderlessWindowed();
        else if (!isFullscreen && !Raylib.IsWindowState(ConfigFlags.MinimizedWindow) && !Raylib.IsWindowState(ConfigFlags.MaximizedWindow))
        {
            var position = Raylib.GetWindowPosition();
            settings.RememberWindow((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        if (WantsVSync(settings, unthrottled) != vsync)
        {
            vsync = !vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int cap = unthrottled ? 0 : settings.FrameRateCap;
        if (cap != frameRateCap)
        {
            frameRateCap = cap;
            Raylib.SetTargetFPS(frameRateCap);
        }
    }
}
