using System.Numerics;

namespace Capra.UI;

/// <summary>
/// Where a UI element lands on the screen: its size in canvas units, and the map from its own
/// frame (origin at its top-left corner, canvas units, y down) to screen pixels.
/// </summary>
public readonly struct UiFrame
{
    public UiFrame(Vector2 origin, Vector2 scale, Vector2 size)
    {
        Origin = origin;
        Scale = scale;
        Size = size;
    }

    /// <summary>Screen position of the element's top-left corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Screen pixels per canvas unit (the canvas scale times every local scale on the way).</summary>
    public Vector2 Scale { get; }

    /// <summary>Size in the element's own canvas units, before any scale.</summary>
    public Vector2 Size { get; }

    public Rect ScreenRect => Rect.FromCorners(Origin, Origin + Size * Scale);

    public Vector2 ToScreen(Vector2 local) => Origin + local * Scale;

    public Rect ToScreen(Rect local) => Rect.FromCorners(ToScreen(local.Min), ToScreen(local.Max));

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X != 0 ? (screen.X - Origin.X) / Scale.X : 0,
        Scale.Y != 0 ? (screen.Y - Origin.Y) / Scale.Y : 0);

    /// <summary>The frame of a child element placed by <paramref name="child"/> inside this one.</summary>
    public UiFrame Child(RectTransform child)
    {
        child.Place(Size, out var pivotPoint, out var size);
        var k = child.EffectiveScale;
        // The child's frame is scaled about its pivot: a point q of the child lands at pivot + k (q - size * pivot).
        var topLeft = pivotPoint - k * size * child.Pivot;
        return new UiFrame(Origin + Scale * topLeft, Scale * k, size);
    }
}
