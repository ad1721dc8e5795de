using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>Keeps a hint label in step with the bound keys and with the device in use (keyboard and mouse, or gamepad).</summary>
public sealed class KeyHintLabel : Behaviour
{
    public Text? label;
    public bool instruction;

    private bool gamepadInUse;
    private string shown = "";

    // What the hint was last written from: the keys that work for each action, the pause key as
    // bound, and the device. The text is only written again when one of them changes.
    private readonly Key[] writtenFrom = new Key[KeyBindings.Actions.Count + 1];
    private bool writtenForPad, written;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Input.GetGamepadAxis(GamepadAxis.LeftX) != 0 || Input.GetGamepadAxis(GamepadAxis.LeftY) != 0 || AnyPadButton()) gamepadInUse = true;
        else if (Engine.Current.Input.AnyKeyDown || Input.MouseDelta != System.Numerics.Vector2.Zero) gamepadInUse = false;
        Refresh();
    }

    private static bool AnyPadButton()
    {
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            if (Input.GetGamepadButton(b)) return true;
        return false;
    }

    private void Refresh()
    {
        if (label is null) return;
        var keys = Core.ControlSettings.Current.Keys;
        if (!SourceChanged(keys)) return;
        string text = instruction ? KeyHints.Instruction(keys, gamepadInUse) : KeyHints.Controls(keys, gamepadInUse);
        if (text == shown) return;
        shown = text;
        label.Value = text;
    }

    private bool SourceChanged(KeyBindings keys)
    {
        bool changed = !written || writtenForPad != gamepadInUse;
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var key = KeyHints.Working(keys, actions[i]);
            changed |= writtenFrom[i] != key;
            writtenFrom[i] = key;
        }
        var pause = keys[PlayerAction.Pause];
        changed |= writtenFrom[^1] != pause;
        writtenFrom[^1] = pause;
        written = true;
        writtenForPad = gamepadInUse;
        return changed;
    }
}
