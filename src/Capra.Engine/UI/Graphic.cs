using Capra.Rendering;

namespace Capra.UI;

/// <summary>Something the UI draws in its element's rectangle, and that can catch clicks.</summary>
public abstract class Graphic : UiBehaviour
{
    public Color Color = Color.White;

    /// <summary>When false, clicks pass through as if the graphic were not there.</summary>
    public bool RaycastTarget = true;

    /// <summary>The tint that a control's hover, press and disabled looks multiply in.</summary>
    internal Color tint = Color.White;

    /// <summary>The colour as drawn: <see cref="Color"/> with the control's tint.</summary>
    public Color DrawColor => Color * tint;
}
