using System.Numerics;
using Capra.Game.FrontEnd;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The settings panel that every menu screen opens: music and effects volume, each a slider between
/// a minus and a plus button, and a close button. The same panel, built by one call, on every screen.
/// </summary>
public static class SettingsPanel
{
    public const string DefaultName = "SettingPanel";

    /// <summary>
    /// Adds the panel, hidden, to <paramref name="parent"/> (a canvas or a full-screen element) and
    /// returns its controller, whose object is the panel to show and hide. The close button (and
    /// Escape) calls <paramref name="onClose"/>; the music slider has the focus whenever the panel opens.
    /// Paths below the panel: "Card/Music/Slider", "Card/Music/Minus", "Card/Music/Plus", the same
    /// under "Card/Effects", "Card/Close", and "Card/Display", which opens the display panel ("DisplayPanel").
    /// </summary>
    public static SettingsPanelController Build(Component parent, Action onClose, string name = DefaultName)
    {
        var panel = Screen(parent, name);
        var card = Card(panel, "Card", new Vector2(1180, 760));
        Title(card, "Title", "SETTINGS", 48, Ink, 88);

        var controller = panel.AddComponent<SettingsPanelController>();
        (controller.musicSlider, controller.musicMinusBtn, controller.musicPlusBtn) = VolumeRow(card, "Music", "MUSIC", 230);
        (controller.sfxSlider, controller.sfxMinusBtn, controller.sfxPlusBtn) = VolumeRow(card, "Effects", "EFFECTS", 420);

        var close = Button(card, "Close", "DONE", Green, Anchor.Bottom, new Vector2(0, -100), new Vector2(400, 120));
        close.OnClick.AddListener(onClose);
        var back = panel.AddComponent<BackKey>();
        back.Target = close;
        DisplayPanel.Attach(panel, card, back);
        ControlsPanel.Attach(panel, card, back);
        panel.AddComponent<DefaultFocus>().Target = controller.musicSlider;
        panel.SceneObject.SetActive(false);
        return controller;
    }

    private static (Slider Slider, Button Minus, Button Plus) VolumeRow(Component card, string name, string caption, float y)
    {
        var row = UiFactory.Element(card, name).Place(Anchor.Top, new Vector2(0, y), new Vector2(1040, 150), new Vector2(0.5f, 0));
        var label = UiFactory.Label(row, "Caption", caption, 40, Soft, TextAlignment.Left);
        label.Bold = true;
        label.Wrap = false;
        label.RectTransform.Place(Anchor.TopLeft, new Vector2(10, 0), new Vector2(400, 54));
        var value = UiFactory.Label(row, "Value", "50 %", 40, Gold, TextAlignment.Right);
        value.Bold = true;
        value.Wrap = false;
        value.RectTransform.Place(Anchor.TopRight, new Vector2(-10, 0), new Vector2(200, 54));

        var minus = Button(row, "Minus", "-", Slate, Anchor.BottomLeft, new Vector2(50, -44), new Vector2(96, 88));
        var plus = Button(row, "Plus", "+", Blue, Anchor.BottomRight, new Vector2(-50, -44), new Vector2(96, 88));
        var slider = UiFactory.Slider(row, "Slider", 0, 1, 0.5f);
        slider.RectTransform.Place(Anchor.Bottom, new Vector2(0, -44), new Vector2(780, 64), new Vector2(0.5f, 0.5f));
        // The arrows move the slider by the buttons' step, so the keyboard and the buttons agree.
        slider.KeyboardStep = SettingsPanelController.DefaultStep;
        StyleSlider(slider);

        var percent = row.AddComponent<PercentLabel>();
        percent.Source = slider;
        percent.Label = value;
        return (slider, minus, plus);
    }

    /// <summary>The level panels' colours on the toolkit's slider: a deep track, a gold fill, a white knob.</summary>
    public static void StyleSlider(Slider slider)
    {
        var root = slider.Transform;
        if (root.Find("Background")?.SceneObject.GetComponent<Image>() is { } track) track.Color = Color.FromBytes(12, 18, 34, 200);
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = Gold;
        if (slider.HandleRect?.GetComponent<Image>() is { } knob) knob.Color = Ink;
    }
}
