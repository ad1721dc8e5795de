/*
 * Collects scripted input between polls and writes it into the engine's input state when Poll is
 * called. Held keys, buttons and axes stay until they are released or changed, while taps, clicks,
 * wheel movement and typed text are used up by one poll. Several calls before a poll therefore all
 * land in the same frame.
 */
using System.Numerics;

namespace Capra;

/// <summary>Input that a test or a demo script drives: hold and release keys, tap for one frame, type text.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> tapped = new();
    private readonly HashSet<MouseButton> heldButtons = new();
    private readonly HashSet<MouseButton> tappedButtons = new();
    private readonly HashSet<GamepadButton> heldPad = new();
    private readonly float[] axes = new float[(int)GamepadAxis.Count];
    private readonly List<char> typed = new();
    private float wheel;

    public Vector2 MousePosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool GamepadConnected { get; set; }

    public void Hold(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);

    /// <summary>Down for the next polled frame only.</summary>
    public void Tap(Key key) => tapped.Add(key);

    public void Hold(MouseButton button) => heldButtons.Add(button);
    public void Release(MouseButton button) => heldButtons.Remove(button);

    /// <summary>Moves the mouse and presses the button for one frame.</summary>
    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MousePosition = position;
        tappedButtons.Add(button);
    }

    public void Hold(GamepadButton button) => heldPad.Add(button);
    public void Release(GamepadButton button) => heldPad.Remove(button);
    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;
    /// <summary>
    /// Adds up until the next poll: scrolling 1 and then 2 gives a wheel value of 3 for that frame.
    /// </summary>
    public void Scroll(float amount) => wheel += amount;
    public void Type(string text) => typed.AddRange(text);

    public void ReleaseAll()
    {
        // Clears only what lasts; taps, clicks, text and wheel movement already queued still reach
        // the next poll.
        held.Clear();
        heldButtons.Clear();
        heldPad.Clear();
        Array.Clear(axes);
    }

    public void Poll(InputState state)
    {
        // The state still holds the last frame, so without clearing it a released key would stay
        // down.
        Array.Clear(state.Keys);
        foreach (var k in held) state.Keys[(int)k] = true;
        foreach (var k in tapped) state.Keys[(int)k] = true;
        // Emptied once written, so the following poll reads the key as up unless it is also held.
        tapped.Clear();
        Array.Clear(state.MouseButtons);
        foreach (var b in heldButtons) state.MouseButtons[(int)b] = true;
        foreach (var b in tappedButtons) state.MouseButtons[(int)b] = true;
        tappedButtons.Clear();
        Array.Clear(state.GamepadButtons);
        foreach (var b in heldPad) state.GamepadButtons[(int)b] = true;
        axes.CopyTo(state.GamepadAxes, 0);
        state.GamepadConnected = GamepadConnected;
        state.MousePosition = MousePosition;
        state.MouseWheel = wheel;
        wheel = 0;
        // Appends, relying on the input system to have emptied the list before the poll.
        state.Typed.AddRange(typed);
        typed.Clear();
        state.ScreenWidth = ScreenWidth;
        state.ScreenHeight = ScreenHeight;
    }
}
