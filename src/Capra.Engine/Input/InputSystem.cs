/*
 * Keeps two snapshots of the devices, this frame's and the last one's, and answers questions by
 * comparing them. Once a frame Poll moves the current snapshot into the previous one and lets the
 * source write over the current one, so pressed, released and delta answers hold from one poll to
 * the next. Reserved keys are separate flags that polling leaves alone and key reads ignore;
 * callers such as the key bindings must ask for them. The static class forwards to the same
 * methods for code that has no instance at hand.
 */
using System.Numerics;

namespace Capra;

/// <summary>Polls the source once a frame and answers held, pressed and released questions.</summary>
public sealed class InputSystem
{
    private readonly InputState current = new();
    private readonly InputState previous = new();
    private readonly List<char> typed = new();
    private readonly bool[] reserved = new bool[(int)Key.Count];

    internal InputSystem(IInputSource source) => Source = source;

    /// <summary>
    /// A source set here is first asked at the next Poll. Keys, buttons and axes it does not write
    /// keep the values the earlier source left.
    /// </summary>
    public IInputSource Source { get; set; }
    public InputState Current => current;

    /// <summary>Frame step 5.</summary>
    internal void Poll()
    {
        // This must come before the source runs, because the source overwrites the same arrays and
        // last frame's values would be lost.
        current.CopyTo(previous);
        // Sources append characters and may leave the wheel alone, so both start empty; held keys
        // are not cleared here, which is left to the source.
        current.Typed.Clear();
        current.MouseWheel = 0;
        Source.Poll(current);
        typed.Clear();
        typed.AddRange(current.Typed);
    }

    public bool GetKey(Key key) => current.Keys[(int)key];
    /// <summary>
    /// A key held during frames 5 and 6 gives true in frame 5 only, since in frame 6 the previous
    /// snapshot has it too.
    /// </summary>
    public bool GetKeyDown(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    /// <summary>
    /// A tool can take a key from play while it needs it (the capture tool takes Space while it is
    /// armed); the play bindings for that key then let it be. Reading the key itself is unchanged.
    /// </summary>
    public void Reserve(Key key, bool taken) => reserved[(int)key] = taken;

    public bool IsReserved(Key key) => reserved[(int)key];

    public bool GetMouseButton(MouseButton b) => current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];

    public bool GetGamepadButton(GamepadButton b) => current.GamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => current.GamepadButtons[(int)b] && !previous.GamepadButtons[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !current.GamepadButtons[(int)b] && previous.GamepadButtons[(int)b];
    public float GetGamepadAxis(GamepadAxis axis) => current.GamepadAxes[(int)axis];

    public Vector2 MousePosition => current.MousePosition;
    public Vector2 MouseDelta => current.MousePosition - previous.MousePosition;
    public float MouseWheel => current.MouseWheel;
    public IReadOnlyList<char> TypedText => typed;
    public Vector2 ScreenSize => new(current.ScreenWidth, current.ScreenHeight);
    public bool AnyKeyDown => Array.IndexOf(current.Keys, true) >= 0 && !current.Keys.AsSpan().SequenceEqual(previous.Keys);
}

/// <summary>The current engine's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call, so the answers follow a change of the current engine.
    /// </summary>
    private static InputSystem System => Engine.Current.Input;

    public static bool GetKey(Key key) => System.GetKey(key);
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);
    public static void Reserve(Key key, bool taken) => System.Reserve(key, taken);
    public static bool IsReserved(Key key) => System.IsReserved(key);
    public static bool GetMouseButton(MouseButton b) => System.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => System.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => System.GetMouseButtonUp(b);
    public static bool GetGamepadButton(GamepadButton b) => System.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => System.GetGamepadButtonDown(b);
    public static float GetGamepadAxis(GamepadAxis axis) => System.GetGamepadAxis(axis);
    public static Vector2 MousePosition => System.MousePosition;
    public static Vector2 MouseDelta => System.MouseDelta;
    public static float MouseWheel => System.MouseWheel;
    public static IReadOnlyList<char> TypedText => System.TypedText;
    public static Vector2 ScreenSize => System.ScreenSize;
}
