namespace Capra.UI;

/// <summary>Clips everything below to this element's rectangle, for drawing and for clicks.</summary>
public sealed class RectMask : Behaviour
{
}
