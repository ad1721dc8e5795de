using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// The colours and sizes that <see cref="UiFactory"/> gives new controls: each engine has its own
/// (<see cref="UiSystem.Theme"/>); change them before building a screen to restyle it.
/// </summary>
public sealed class UiTheme
{
    public Color Accent = Color.FromBytes(59, 130, 246);
    public Color AccentText = Color.White;
    public Color Panel = new(0.11f, 0.13f, 0.18f, 0.96f);
    public Color Text = Color.FromBytes(235, 238, 245);
    public Color FieldBackground = Color.FromBytes(244, 246, 250);
    public Color FieldText = Color.FromBytes(30, 34, 44);
    public Color Placeholder = Color.FromBytes(140, 146, 160);
    public Color Track = Color.FromBytes(60, 68, 86);
    public Color Handle = Color.White;
    public Color ToggleBox = Color.FromBytes(226, 230, 238);

    /// <summary>The ring around the control that has the keyboard focus.</summary>
    public Color FocusRing = Color.FromBytes(147, 197, 253);
    public float FocusRingWidth = 4f;

    public float CornerRadius = 14f;
    public float ButtonTextSize = 34f;
    public float LabelTextSize = 32f;
}
