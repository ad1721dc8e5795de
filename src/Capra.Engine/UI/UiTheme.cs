using Capra.Rendering;

namespace Capra.UI;

/// <summary>The colours and sizes that <see cref="UiFactory"/> gives new controls; change them before building a screen to restyle it.</summary>
public static class UiTheme
{
    public static Color Accent = Color.FromBytes(59, 130, 246);
    public static Color AccentText = Color.White;
    public static Color Panel = new(0.11f, 0.13f, 0.18f, 0.96f);
    public static Color Text = Color.FromBytes(235, 238, 245);
    public static Color FieldBackground = Color.FromBytes(244, 246, 250);
    public static Color FieldText = Color.FromBytes(30, 34, 44);
    public static Color Placeholder = Color.FromBytes(140, 146, 160);
    public static Color Track = Color.FromBytes(60, 68, 86);
    public static Color Handle = Color.White;
    public static Color ToggleBox = Color.FromBytes(226, 230, 238);

    /// <summary>The ring around the control that has the keyboard focus.</summary>
    public static Color FocusRing = Color.FromBytes(147, 197, 253);
    public static float FocusRingWidth = 4f;

    public static float CornerRadius = 14f;
    public static float ButtonTextSize = 34f;
    public static float LabelTextSize = 32f;
}
