namespace Capra.UI;

/// <summary>What an element inherits from above: opacity, whether controls respond, whether it catches clicks, and the clip of masks.</summary>
public readonly record struct UiContext(float Alpha, bool Interactable, bool BlocksRaycasts, Rect Clip, bool Clipped)
{
    /// <summary>True when the screen point is not cut away by a mask above.</summary>
    public bool Shows(System.Numerics.Vector2 point) => !Clipped || Clip.Contains(point);
}

/// <summary>Receives the elements of a canvas in drawing order: parents before children, siblings in order.</summary>
public interface IUiVisitor
{
    /// <summary>An active element with its frame; return false to skip its children.</summary>
    bool Enter(SceneObject element, in UiFrame frame, in UiContext context);

    /// <summary>After the element's children.</summary>
    void Leave(SceneObject element, in UiFrame frame, in UiContext context);
}

/// <summary>Walks a canvas tree, computing each element's frame from its parent's: the one layout pass that drawing, clicks and focus share.</summary>
public static class UiTree
{
    public static void Walk(Canvas canvas, System.Numerics.Vector2 screen, IUiVisitor visitor)
    {
        var frame = canvas.RootFrame(screen);
        var context = new UiContext(1f, true, true, new Rect(0, 0, screen.X, screen.Y), false);
        Visit(canvas.SceneObject, frame, context, visitor);
    }

    private static void Visit(SceneObject element, in UiFrame frame, UiContext context, IUiVisitor visitor)
    {
        if (!element.ActiveInHierarchy) return;
        if (element.GetComponent<CanvasGroup>() is { } group)
            context = context with
            {
                Alpha = context.Alpha * group.Alpha,
                Interactable = context.Interactable && group.Interactable,
                BlocksRaycasts = context.BlocksRaycasts && group.BlocksRaycasts,
            };
        // A control that cannot be used fades as a whole, its label with it.
        if (element.GetComponent<Selectable>() is { IsActiveAndEnabled: true } control && !(control.Interactable && context.Interactable))
            context = context with { Alpha = context.Alpha * control.DisabledAlpha };
        if (!visitor.Enter(element, frame, context)) return;

        var inner = context;
        if (element.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var rect = frame.ScreenRect;
            inner = context with { Clip = context.Clipped ? context.Clip.Intersect(rect) : rect, Clipped = true };
        }
        var transform = element.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rect) continue;
            Visit(child, frame.Child(rect), inner, visitor);
        }
        visitor.Leave(element, frame, context);
    }
}
