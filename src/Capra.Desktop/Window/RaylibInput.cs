/*
 * Each Poll overwrites the caller's InputState with what Raylib reports at that moment; this class
 * keeps only the static key table and nothing between polls. Keys come first, then typed
 * characters, mouse and window size, and the gamepad last, because its branch may return early.
 * WindowHost installs this source only when the engine's tape is not a RunPlayer.
 */
using System.Numerics;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Capra.Desktop.Window;

/// <summary>Reads Raylib's keyboard, mouse and first gamepad into the engine's input state.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once and scanned in full on each poll, and again for each queued key press.
    /// </summary>
    private static readonly (Key Key, RlKey Raylib)[] Map = BuildMap();

    public void Poll(InputState state)
    {
        // Assigns true or false to the mapped entries, so it must run before the queue is read:
        // the other way round, it would wipe out the taps found there.
        foreach (var (key, raylib) in Map) state.Keys[(int)key] = Raylib.IsKeyDown(raylib);
        // A key pressed and released within one frame (a fast tap) shows only in the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, raylib) in Map)
                if ((int)raylib == code) state.Keys[(int)key] = true;
        }
        // Control codes below 32 are dropped, and so are code points that do not fit in one char:
        // 233 (é) is added, 0x1F600 (an emoji) is not. Poll only appends to Typed.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0xFFFF) state.Typed.Add((char)c);

        state.MousePosition = Raylib.GetMousePosition();
        state.MouseWheel = Raylib.GetMouseWheelMove();
        state.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        state.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        // Read on each poll because the window can be resized while running.
        state.ScreenWidth = Raylib.GetScreenWidth();
        state.ScreenHeight = Raylib.GetScreenHeight();

        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // The assignments below are skipped without a pad, so a button or stick held as it was
        // unplugged would otherwise stay held in the state.
        if (!state.GamepadConnected)
        {
            Array.Clear(state.GamepadButtons);
            Array.Clear(state.GamepadAxes);
            return;
        }
        state.GamepadAxes[(int)GamepadAxis.LeftX] = DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        state.GamepadAxes[(int)GamepadAxis.LeftY] = DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        state.GamepadAxes[(int)GamepadAxis.RightX] = DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        state.GamepadAxes[(int)GamepadAxis.RightY] = DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // Triggers skip the dead zone and arrive exactly as Raylib reports them.
        state.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger);
        state.GamepadAxes[(int)GamepadAxis.RightTrigger] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger);
        Pad(state, GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
        Pad(state, GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
        Pad(state, GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
        Pad(state, GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
        // Raylib's Trigger1 buttons are the shoulder buttons; the analogue triggers were read as
        // axes above.
        Pad(state, GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
        Pad(state, GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
        Pad(state, GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
        Pad(state, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
        Pad(state, GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb);
        Pad(state, GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb);
        Pad(state, GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp);
        Pad(state, GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown);
        Pad(state, GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
        Pad(state, GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight);
    }

    private static void Pad(InputState state, GamepadButton ours, Raylib_cs.GamepadButton theirs) =>
        state.GamepadButtons[(int)ours] = Raylib.IsGamepadButtonDown(0, theirs);

    /// <summary>
    /// Works on each axis alone and does not rescale: 0.14 gives 0, 0.15 stays 0.15, so the output
    /// jumps at the edge, and a stick at (0.5, 0.1) reads as (0.5, 0).
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    private static (Key, RlKey)[] BuildMap()
    {
        var map = new List<(Key, RlKey)>();
        // These three loops need both enums to number each run consecutively and in the same
        // order; a member inserted inside a run of Key would silently shift the pairs after it.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RlKey.F1 + i));
        // A key missing from the table sets nothing in Keys, even when its code comes off the
        // queue.
        map.AddRange([
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert),
            (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equal, RlKey.Equal), (Key.Comma, RlKey.Comma),
            (Key.Period, RlKey.Period), (Key.Slash, RlKey.Slash),
            (Key.Enter, RlKey.KpEnter),
        ]);
        return map.ToArray();
    }
}
