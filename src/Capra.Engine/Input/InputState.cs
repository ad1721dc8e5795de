using System.Numerics;

namespace Capra;

/// <summary>What the devices say this frame. A source fills it; the engine keeps last frame's for edges.</summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[(int)MouseButton.Count];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];

    /// <summary>Mouse position in window pixels, origin top left.</summary>
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool GamepadConnected;

    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> Typed = new();

    /// <summary>Window size in pixels, so that the UI can scale.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;

    internal void CopyTo(InputState other)
    {
        Keys.CopyTo(other.Keys, 0);
        MouseButtons.CopyTo(other.MouseButtons, 0);
        GamepadButtons.CopyTo(other.GamepadButtons, 0);
        GamepadAxes.CopyTo(other.GamepadAxes, 0);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.GamepadConnected = GamepadConnected;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
    }
}

/// <summary>Fills the input state once a frame (the window's devices, or a test's script).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Input from no device at all: headless runs.</summary>
public sealed class NullInput : IInputSource
{
    public void Poll(InputState state)
    {
    }
}
