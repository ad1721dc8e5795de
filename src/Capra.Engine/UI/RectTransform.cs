using System.Numerics;

namespace Capra.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. The hierarchy is the <see cref="Transform"/>'s;
/// the transform contributes its local scale (about the pivot) and nothing else.
/// <para>
/// Coordinates are canvas units with the origin at the top left and y growing downwards, like the
/// screen: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right one, and a
/// positive anchored y moves the element down.
/// </para>
/// <para>
/// The anchors mark two points of the parent; the element's size is the distance between them plus
/// <see cref="SizeDelta"/>, and its pivot sits at the anchors' point (interpolated by the pivot)
/// plus <see cref="AnchoredPosition"/>. With both anchors equal, <see cref="SizeDelta"/> is simply the size.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = Anchor.Center;
    public Vector2 AnchorMax { get; set; } = Anchor.Center;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    // Looks that controls and animations lay over the element without touching its layout or scale.
    internal float transitionScale = 1f;
    internal float animationScale = 1f;
    internal Vector2 animationOffset;

    /// <summary>The local scale with the hover, press and pulse looks applied.</summary>
    internal Vector2 EffectiveScale
    {
        get
        {
            var s = Transform.LocalScale;
            float look = transitionScale * animationScale;
            return new Vector2(s.X * look, s.Y * look);
        }
    }

    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The canvas that draws this element: the outermost canvas among its ancestors, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas) found = canvas;
            return found;
        }
    }

    /// <summary>Size in canvas units, as laid out in the current parent.</summary>
    public Vector2 Size => Frame.Size;

    /// <summary>The element's rectangle in its own units, relative to its pivot (as drawn, before scale).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var min = -size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The element on the screen, in pixels from the window's top-left corner.</summary>
    public Rect ScreenRect => Frame.ScreenRect;

    /// <summary>The pivot on the screen, in pixels: the element's "world position" (see also <see cref="CanvasPosition"/>).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var frame = Frame;
            return frame.ToScreen(frame.Size * Pivot);
        }
    }

    /// <summary>
    /// The pivot in the root canvas's units (its top-left corner is 0, 0): the same on every
    /// screen size, so distances such as a scaler's range mean the same everywhere.
    /// </summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var screen = ScreenPosition;
            float scale = Canvas is { } canvas ? canvas.ScaleFor(UiSystem.CurrentScreenSize) : 1f;
            return screen / scale;
        }
    }

    /// <summary>The element's frame, computed through its parents up to the canvas (or the screen, outside any canvas).</summary>
    public UiFrame Frame
    {
        get
        {
            var parent = Parent;
            if (GetComponent<Canvas>() is { } canvas && canvas.IsRoot) return canvas.RootFrame(UiSystem.CurrentScreenSize);
            var parentFrame = parent is null ? Capra.UI.Canvas.ScreenFrame(UiSystem.CurrentScreenSize) : parent.Frame;
            return parentFrame.Child(this);
        }
    }

    /// <summary>Where the pivot goes and how big the element is, inside a parent of <paramref name="parentSize"/>.</summary>
    internal void Place(Vector2 parentSize, out Vector2 pivotPoint, out Vector2 size)
    {
        var anchorMin = AnchorMin * parentSize;
        var anchorMax = AnchorMax * parentSize;
        size = anchorMax - anchorMin + SizeDelta;
        pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition + animationOffset;
    }

    /// <summary>Pins the element to one point of its parent: the anchor, a position from it, a size, and the pivot (by default the anchor itself).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Stretches the element across its parent's width at a fixed height, pinned to the top (anchor y 0), middle or bottom (1).</summary>
    public RectTransform StretchHorizontally(float anchorY, float y, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, anchorY);
        AnchorMax = new Vector2(1, anchorY);
        Pivot = new Vector2(0.5f, anchorY);
        AnchoredPosition = new Vector2((left - right) / 2, y);
        SizeDelta = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>True when the screen point falls on the element as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);
}

/// <summary>Anchor points of a parent rectangle (y down: Top is 0).</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
