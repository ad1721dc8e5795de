using System.Globalization;
using System.Numerics;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The display panel, opened from the settings panel: window or full screen, vsync, a frame-rate
/// cap, the resolution of the 3D view and the field of view, then text size, high contrast and
/// reduced motion. Each row steps through its choices
/// with a previous and a next button; every change applies in the next frame and is kept.
/// Paths below the panel: "Card/Window", "Card/VSync", "Card/FrameCap", "Card/Resolution",
/// "Card/FieldOfView", "Card/TextSize", "Card/HighContrast", "Card/ReducedMotion" (each with "Previous", "Next" and "Value"), and "Card/Close".
/// </summary>
public static class DisplayPanel
{
    public const string DefaultName = "DisplayPanel";
    public const string OpenButtonName = "Display";

    public static readonly float[] ResolutionScales = [1f, 0.85f, 0.75f, 0.6f, 0.5f, 0.35f];
    public static readonly float[] FieldsOfView = [0f, 50f, 60f, 70f, 80f, 90f, 100f, 110f];

    /// <summary>
    /// Adds the panel, hidden, over the settings panel <paramref name="settings"/>, and a DISPLAY
    /// button on <paramref name="settingsCard"/> that opens it; the settings panel's own back key
    /// waits while it shows.
    /// </summary>
    public static SceneObject Attach(Component settings, Component settingsCard, BackKey settingsBack)
    {
        var panel = Build(settings);
        SettingRows.OpenFrom(settingsCard, settingsBack, panel, OpenButtonName, "DISPLAY", Anchor.TopRight, new Vector2(-170, 88), 260);
        return panel;
    }

    public static SceneObject Build(Component parent, string name = DefaultName)
    {
        var panel = Screen(parent, name);
        var card = Card(panel, "Card", new Vector2(1180, 1070), SettingRows.CardColor);
        Title(card, "Title", "DISPLAY", 24, Ink, 64);

        var display = () => DisplaySettings.Current;
        var access = () => AccessibilitySettings.Current;
        var rows = new[]
        {
            Row(card, "Window", "WINDOW", 0, ["Window", "Full screen (F11)"],
                () => display().Fullscreen ? 1 : 0, i => display().Fullscreen = i == 1),
            Row(card, "VSync", "VSYNC", 1, ["On", "Off"],
                () => display().VSync ? 0 : 1, i => display().VSync = i == 0),
            Row(card, "FrameCap", "FRAME RATE CAP", 2,
                [.. DisplaySettings.FrameRateCaps.Select(c => c == 0 ? "None" : c.ToString(CultureInfo.InvariantCulture) + " fps")],
                () => SettingChoice.Nearest([.. DisplaySettings.FrameRateCaps.Select(c => (float)c)], display().FrameRateCap),
                i => display().FrameRateCap = DisplaySettings.FrameRateCaps[i]),
            Row(card, "Resolution", "3D RESOLUTION", 3,
                [.. ResolutionScales.Select(s => ((int)MathF.Round(s * 100)).ToString(CultureInfo.InvariantCulture) + " %")],
                () => SettingChoice.Nearest(ResolutionScales, display().ResolutionScale), i => display().ResolutionScale = ResolutionScales[i]),
            Row(card, "FieldOfView", "FIELD OF VIEW", 4,
                [.. FieldsOfView.Select(f => f == 0 ? "Game's own" : f.ToString(CultureInfo.InvariantCulture) + "°")],
                () => SettingChoice.Nearest(FieldsOfView, display().FieldOfView), i => display().FieldOfView = FieldsOfView[i]),
            Row(card, "TextSize", "TEXT SIZE", 5, ["Normal", "Large", "Larger"],
                () => access().TextSize, i => access().TextSize = i),
            Row(card, "HighContrast", "HIGH CONTRAST", 6, ["Off", "On"],
                () => access().HighContrast ? 1 : 0, i => access().HighContrast = i == 1),
            Row(card, "ReducedMotion", "REDUCED MOTION", 7, ["Off", "On"],
                () => access().ReducedMotion ? 1 : 0, i => access().ReducedMotion = i == 1),
        };

        var close = Button(card, "Close", "DONE", Green, Anchor.Bottom, new Vector2(0, -56), new Vector2(380, 88));
        close.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        panel.AddComponent<BackKey>().Target = close;
        panel.AddComponent<DefaultFocus>().Target = rows[0].nextBtn;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static SettingChoice Row(Component card, string name, string caption, int index, string[] labels, Func<int> read, Action<int> write)
    {
        var row = UiFactory.Element(card, name).Place(Anchor.Top, new Vector2(0, 108 + index * 106), new Vector2(1060, 96), new Vector2(0.5f, 0));
        return SettingRows.Choice(row, caption, (Anchor.Left, new Vector2(10, 0), new Vector2(420, 60), new Vector2(0, 0.5f)),
            (Anchor.Right, new Vector2(-560, 0)), (Anchor.Right, new Vector2(-310, 0), new Vector2(400, 60)), (Anchor.Right, new Vector2(-60, 0)),
            new Vector2(92, 80), 36, labels, read, write);
    }
}
