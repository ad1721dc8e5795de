/*
 * Builds the panel for key bindings and mouse look, and leaves it hidden until the button that
 * Attach adds to the settings card opens it. Build lays out the widgets and hands the key buttons,
 * message, reset button and listening marker to a ControlsPanelController, which the key rows rely
 * on for their behaviour. The mouse rows need no controller: each reads and writes ControlSettings
 * through its own delegates. Closing only deactivates the panel, so the same objects serve every
 * opening.
 */
using System.Globalization;
using System.Numerics;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The controls panel, opened from the settings panel: the goat's keys (press a row's button, then
/// the new key), the mouse's look sensitivity and inverted look axes. Paths below the panel:
/// "Card/Keys/&lt;Action&gt;/Key" for each <see cref="PlayerAction"/>, "Card/Message", "Card/Reset",
/// "Card/Sensitivity", "Card/InvertX", "Card/InvertY" (each with "Previous", "Next", "Value"), "Card/Close".
/// </summary>
public static class ControlsPanel
{
    public const string DefaultName = "ControlsPanel";
    public const string OpenButtonName = "Controls";

    public static SceneObject Attach(Component settings, Component settingsCard, BackKey settingsBack)
    {
        var panel = Build(settings);
        SettingRows.OpenFrom(settingsCard, settingsBack, panel, OpenButtonName, "CONTROLS", Anchor.TopLeft, new Vector2(180, 88), 280);
        return panel;
    }

    public static SceneObject Build(Component parent, string name = DefaultName)
    {
        var panel = Screen(parent, name);
        var card = Card(panel, "Card", new Vector2(1640, 1040), SettingRows.CardColor);
        Title(card, "Title", "CONTROLS", 36, Ink, 72);
        var controller = panel.AddComponent<ControlsPanelController>();

        // The height allows eight rows of 86 units. Each row is 76 tall, which leaves a gap of 10;
        // with more than eight actions the rows would run past this element, so the height has to
        // grow with them.
        var keys = UiFactory.Element(card, "Keys").Place(Anchor.TopLeft, new Vector2(70, 150), new Vector2(760, 8 * 86), Vector2.Zero);
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            var row = UiFactory.Element(keys, action.ToString()).Place(Anchor.TopLeft, new Vector2(0, i * 86), new Vector2(760, 76), Vector2.Zero);
            var caption = UiFactory.Label(row, "Caption", KeyBindings.ActionName(action).ToUpperInvariant(), 34, Soft, TextAlignment.Left);
            caption.Bold = true;
            caption.Wrap = false;
            caption.RectTransform.Place(Anchor.Left, new Vector2(0, 0), new Vector2(420, 56), new Vector2(0, 0.5f));
            // The caption is the default key, not the player's current binding.
            var key = Button(row, "Key", KeyBindings.KeyName(KeyBindings.DefaultKey(action)), Slate, Anchor.Right, new Vector2(-150, 0), new Vector2(300, 72));
            // The button's index must match the action's index in KeyBindings.Actions, and
            // keyButtons needs room for all of them.
            controller.keyButtons[i] = key;
        }

        var message = UiFactory.Label(card, "Message", "", 32, Gold, TextAlignment.Center);
        message.Wrap = false;
        message.RectTransform.StretchHorizontally(0, 860, 48, 60, 60);
        controller.message = message;

        // A delegate rather than a stored object, so each read or write goes to whatever
        // ControlSettings.Current is at that moment.
        var controls = () => ControlSettings.Current;
        float[] sensitivities = ControlSettings.Sensitivities;
        // Labels are made from the same array in the same order, so a chosen index leads straight
        // back to its value. The format drops trailing zeros: 1.5 reads "1.5x" and 1 reads "1x".
        Choice(card, "Sensitivity", "MOUSE LOOK", 0, [.. sensitivities.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture) + "x")],
                () => SettingChoice.Nearest(sensitivities, controls().MouseSensitivity), i => controls().MouseSensitivity = sensitivities[i]);
        Choice(card, "InvertX", "INVERT LEFT-RIGHT", 1, ["Off", "On"], () => controls().InvertX ? 1 : 0, i => controls().InvertX = i == 1);
        Choice(card, "InvertY", "INVERT UP-DOWN", 2, ["Off", "On"], () => controls().InvertY ? 1 : 0, i => controls().InvertY = i == 1);
        // The offset is 150 + 360 + 50 = 560, below the three choice rows, the last of which ends
        // at 490.
        controller.resetBtn = Button(card, "Reset", "RESET KEYS", Slate, Anchor.TopRight, new Vector2(-390, 150 + 3 * 120 + 50), new Vector2(360, 90));

        var close = Button(card, "Close", "DONE", Green, Anchor.Bottom, new Vector2(0, -80), new Vector2(400, 104));
        close.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        // An element with nothing drawn on it, used for its active state: the controller receives
        // it, and as a blocker it stops the back key from closing the panel while it is active.
        var listening = UiFactory.Element(panel, "Listening");
        controller.listening = listening.SceneObject;
        var back = panel.AddComponent<BackKey>();
        back.Target = close;
        back.Blockers = [listening.SceneObject];
        panel.AddComponent<DefaultFocus>().Target = controller.keyButtons[0];
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static SettingChoice Choice(Component card, string name, string caption, int index, string[] labels, Func<int> read, Action<int> write)
    {
        // Rows are 120 apart and 100 tall: index 2 starts at 150 + 240 = 390.
        var row = UiFactory.Element(card, name).Place(Anchor.TopRight, new Vector2(-70, 150 + index * 120), new Vector2(700, 100), new Vector2(1, 0));
        return SettingRows.Choice(row, caption, (Anchor.TopLeft, Vector2.Zero, new Vector2(700, 40), Vector2.Zero),
            (Anchor.BottomLeft, new Vector2(40, -28)), (Anchor.Bottom, new Vector2(0, -28), new Vector2(360, 50)), (Anchor.BottomRight, new Vector2(-40, -28)),
            new Vector2(80, 56), 32, labels, read, write);
    }
}
