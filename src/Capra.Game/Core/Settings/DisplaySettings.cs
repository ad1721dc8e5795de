using System.Runtime.CompilerServices;

namespace Capra.Game.Core;

/// <summary>
/// The player's picture settings, kept in the preferences: window or full screen, the window's
/// remembered size and place, vsync, a frame-rate cap, the resolution scale of the 3D view and the
/// field of view in play. The defaults are the game as it always ran. Setters store at once; the
/// window applies the values each frame, so a change shows in the next one.
/// </summary>
public sealed class DisplaySettings
{
    public const int MinWindowWidth = 320, MinWindowHeight = 240, MaxWindowSide = 16384;
    public const float MinResolutionScale = 0.25f, MaxResolutionScale = 1f;

    /// <summary>0 keeps each scene's own field of view; any other value is degrees, in this range.</summary>
    public const float MinFieldOfView = 40f, MaxFieldOfView = 110f;

    /// <summary>The caps the settings panel steps through; 0 is no cap. Any value from 15 to 1000 reads back.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [0, 30, 60, 120, 144, 240];

    private static readonly ConditionalWeakTable<PreferenceStore, DisplaySettings> perStore = new();

    private readonly PreferenceStore store;
    private bool fullscreen;
    private bool vsync;
    private int frameRateCap;
    private float resolutionScale;
    private float fieldOfView;

    private DisplaySettings(PreferenceStore store)
    {
        this.store = store;
        fullscreen = SettingValues.ReadBool(store, SettingKeys.Fullscreen, false);
        vsync = SettingValues.ReadBool(store, SettingKeys.VSync, true);
        frameRateCap = SettingValues.ReadInt(store, SettingKeys.FrameRateCap, 0, 0, 1000);
        if (frameRateCap is > 0 and < 15) frameRateCap = 15;
        resolutionScale = SettingValues.ReadFloat(store, SettingKeys.ResolutionScale, 1f, MinResolutionScale, MaxResolutionScale);
        fieldOfView = SettingValues.ReadFloat(store, SettingKeys.FieldOfView, 0f, 0f, MaxFieldOfView);
        if (fieldOfView is > 0 and < MinFieldOfView) fieldOfView = MinFieldOfView;
        int width = SettingValues.ReadInt(store, SettingKeys.WindowWidth, 0, 0, MaxWindowSide);
        int height = SettingValues.ReadInt(store, SettingKeys.WindowHeight, 0, 0, MaxWindowSide);
        if (width >= MinWindowWidth && height >= MinWindowHeight) WindowSize = (width, height);
        if (store.HasKey(SettingKeys.WindowX) || store.HasKey(SettingKeys.WindowY))
        {
            int x = SettingValues.ReadInt(store, SettingKeys.WindowX, int.MinValue, -MaxWindowSide, MaxWindowSide);
            int y = SettingValues.ReadInt(store, SettingKeys.WindowY, int.MinValue, -MaxWindowSide, MaxWindowSide);
            if (x != int.MinValue && y != int.MinValue) WindowPosition = (x, y);
        }
    }

    /// <summary>The settings kept in this store; the same object for everyone who asks.</summary>
    public static DisplaySettings Of(PreferenceStore store) => perStore.GetValue(store, s => new DisplaySettings(s));

    /// <summary>The running engine's settings.</summary>
    public static DisplaySettings Current => Of(Engine.Current.Prefs);

    /// <summary>Raised after any value changed (not for the window's own size and place).</summary>
    public event Action? Changed;

    public bool Fullscreen
    {
        get => fullscreen;
        set => Update(ref fullscreen, value, () => store.SetInt(SettingKeys.Fullscreen, value ? 1 : 0));
    }

    public bool VSync
    {
        get => vsync;
        set => Update(ref vsync, value, () => store.SetInt(SettingKeys.VSync, value ? 1 : 0));
    }

    /// <summary>Frames a second at most; 0 is no cap.</summary>
    public int FrameRateCap
    {
        get => frameRateCap;
        set
        {
            int v = value <= 0 ? 0 : Math.Clamp(value, 15, 1000);
            Update(ref frameRateCap, v, () => store.SetInt(SettingKeys.FrameRateCap, v));
        }
    }

    /// <summary>The share of the window's pixels the 3D view is drawn at (then stretched); the menus stay sharp.</summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 1f, MinResolutionScale, MaxResolutionScale);
            Update(ref resolutionScale, v, () => store.SetFloat(SettingKeys.ResolutionScale, v));
        }
    }

    /// <summary>Degrees of the follow camera in play, or 0 for the game's own.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            float v = !float.IsFinite(value) || value <= 0 ? 0 : Math.Clamp(value, MinFieldOfView, MaxFieldOfView);
            Update(ref fieldOfView, v, () => store.SetFloat(SettingKeys.FieldOfView, v));
        }
    }

    /// <summary>The window's size when it last ran in a window, or null before the first run.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>The window's top-left corner on the desktop when it last ran in a window.</summary>
    public (int X, int Y)? WindowPosition { get; private set; }

    public void RememberWindow(int x, int y, int width, int height)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide) return;
        x = Math.Clamp(x, -MaxWindowSide, MaxWindowSide);
        y = Math.Clamp(y, -MaxWindowSide, MaxWindowSide);
        if (WindowSize == (width, height) && WindowPosition == (x, y)) return;
        WindowSize = (width, height);
        WindowPosition = (x, y);
        store.SetInt(SettingKeys.WindowWidth, width);
        store.SetInt(SettingKeys.WindowHeight, height);
        store.SetInt(SettingKeys.WindowX, x);
        store.SetInt(SettingKeys.WindowY, y);
    }

    /// <summary>
    /// The window's place and size brought inside a screen: a remembered size larger than the
    /// screen (a smaller monitor, a lower resolution since) shrinks to fit it, and a window that
    /// would open off the screen moves back onto it.
    /// </summary>
    public static (int X, int Y, int Width, int Height) FitOnScreen(int x, int y, int width, int height, int screenWidth, int screenHeight)
    {
        width = Math.Clamp(width, Math.Min(MinWindowWidth, screenWidth), Math.Max(screenWidth, 1));
        height = Math.Clamp(height, Math.Min(MinWindowHeight, screenHeight), Math.Max(screenHeight, 1));
        x = Math.Clamp(x, 0, Math.Max(0, screenWidth - width));
        y = Math.Clamp(y, 0, Math.Max(0, screenHeight - height));
        return (x, y, width, height);
    }

    private void Update<T>(ref T field, T value, Action store)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        store();
        Changed?.Invoke();
    }
}
