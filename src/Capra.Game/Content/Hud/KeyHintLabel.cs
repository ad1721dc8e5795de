using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>Keeps a hint label in step with the bound keys and with the device in use (keyboard and mouse, or gamepad).</summary>
public sealed class KeyHintLabel : Behaviour
{
    public Text? label;
    public bool instruction;

    private bool gamepadInUse;
    private string shown = "";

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
        string text = instruction ? KeyHints.Instruction(keys, gamepadInUse) : KeyHints.Controls(keys, gamepadInUse);
        if (text == shown) return;
        shown = text;
        label.Value = text;
    }
}
