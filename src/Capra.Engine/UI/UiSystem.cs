using System.Numerics;

namespace Capra.UI;

/// <summary>
/// The user interface's share of the frame (step 5): finds what the pointer is over, sends
/// presses, drags and clicks to controls, moves the focus with Tab, the arrows and the gamepad,
/// sends the keyboard to the focused control, and moves every control's look towards its state.
/// <para>
/// Clicks land on the topmost graphic under the pointer that is a raycast target: later canvases
/// (by sort order) over earlier ones, later siblings over earlier ones, children over parents.
/// That graphic's nearest control (itself or an ancestor) handles the click; a graphic without a
/// control, or a control that is not interactable, swallows it.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private const float StickThreshold = 0.5f;

    private readonly Clock clock;

    /// <summary>Every text is drawn this many times its own size (the player's text size); 1 leaves it as designed.</summary>
    public float TextScale { get; set; } = 1f;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<Selectable> selectables = new();
    private readonly UiKeys keys = new();
    private readonly RaycastVisitor raycaster = new();
    private readonly NavigableVisitor navigables = new();
    private int registrations;
    private Selectable? focused;
    private Selectable? navigationAnchor;
    private float padHeldFor;
    private MoveDirection? padDirection;

    internal UiSystem(Clock clock) => this.clock = clock;

    /// <summary>How wide text is; the window installs its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public IClipboard? Clipboard { get; set; }

    /// <summary>The window's size in pixels, as last reported by the input (or set by the renderer).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The colours and sizes new controls get.</summary>
    public UiTheme Theme { get; } = new();

    public Selectable? Focused => focused;
    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }

    /// <summary>True while the pointer is over a graphic that catches clicks: the game should not treat the click as its own.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>True since the keyboard or gamepad last moved the focus (and until the next mouse press): focused controls show it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>True while an input field has the keyboard: the game should not read letters as commands.</summary>
    public bool WantsKeyboard => focused is { TakesKeyboard: true };

    internal static Vector2 CurrentScreenSize => Engine.CurrentOrNull?.Ui.ScreenSize ?? new Vector2(1280, 720);
    internal static ITextMeasurer CurrentMeasurer => Engine.CurrentOrNull?.Ui.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    internal void Register(Canvas canvas)
    {
        canvas.registration = registrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
    }

    internal void Register(Selectable selectable) => selectables.Add(selectable);

    internal void Unregister(Selectable selectable)
    {
        selectables.Remove(selectable);
        if (Hovered == selectable) Hovered = null;
        if (Pressed == selectable) Pressed = null;
        if (focused == selectable) SetFocus(null);
        if (navigationAnchor == selectable) navigationAnchor = null;
    }

    /// <summary>The live root canvases in drawing order: camera canvases, then overlay ones, each by sort order, ties by age.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        // Sort orders can change at any time; the check is cheap and the list short.
        ordered.Clear();
        foreach (var canvas in canvases)
            if (canvas.IsRoot) ordered.Add(canvas);
        for (int i = 1; i < ordered.Count; i++)
        {
            var item = ordered[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(ordered[j], item))
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = item;
        }
        return ordered;
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        bool aCamera = a.DrawsWithCamera, bCamera = b.DrawsWithCamera;
        if (aCamera != bCamera) return !aCamera;
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        return a.registration > b.registration;
    }

    /// <summary>The topmost graphic under a screen point that catches clicks, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        raycaster.Begin(screenPoint);
        var order = CanvasesInDrawOrder();
        for (int i = 0; i < order.Count; i++) UiTree.Walk(order[i], ScreenSize, raycaster);
        return raycaster.Hit;
    }

    /// <summary>The control that a click at the point would reach (interactable or not), or null.</summary>
    public Selectable? ControlAt(Vector2 screenPoint) => Raycast(screenPoint) is { } hit ? ControlOf(hit) : null;

    private static Selectable? ControlOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++) // by index: a foreach over the read-only list boxes its enumerator
                if (components[i] is Selectable { IsActiveAndEnabled: true } selectable) return selectable;
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) break;
        }
        return null;
    }

    /// <summary>Moves the focus, showing it as keyboard focus when <paramref name="visible"/> (a menu's first button, for gamepad players).</summary>
    public void SetFocus(Selectable? selectable, bool visible)
    {
        SetFocus(selectable);
        if (selectable is not null) FocusVisible = visible;
    }

    public void SetFocus(Selectable? selectable)
    {
        if (focused == selectable) return;
        var old = focused;
        focused = selectable;
        if (selectable is not null) navigationAnchor = selectable;
        if (old is not null) Callbacks.Safe(old, "OnBlur", static s => s.OnBlur());
        if (selectable is not null && focused == selectable) Callbacks.Safe(selectable, "OnFocus", static s => s.OnFocus());
    }

    /// <summary>
    /// Clicks a control as the mouse would, at the centre of its rectangle; false, with the reason,
    /// when a real click would not reach it (inactive, not interactable, outside any canvas, covered).
    /// </summary>
    public bool Click(Selectable control, out string reason)
    {
        if (!control.IsAlive || !control.IsActiveAndEnabled) { reason = "it is not active"; return false; }
        if (!control.IsInteractable) { reason = "it is not interactable"; return false; }
        if (control.RectTransform.Canvas is not { IsActiveAndEnabled: true }) { reason = "it is not on a live canvas"; return false; }
        var centre = control.RectTransform.ScreenRect.Center;
        var reached = ControlAt(centre);
        if (reached != control)
        {
            var hit = Raycast(centre);
            reason = hit is null ? "nothing under its centre catches clicks (no raycast target, or masked)"
                : $"{PathOf(hit.SceneObject)} covers it";
            return false;
        }
        var e = new PointerEvent(centre, false);
        SetFocus(control);
        Callbacks.Safe(control, "OnPointerDown", e, static (c, pe) => c.OnPointerDown(pe));
        Callbacks.Safe(control, "OnPointerUp", e, static (c, pe) => c.OnPointerUp(pe));
        if (control.IsInteractable) Callbacks.Safe(control, "OnPointerClick", e, static (c, pe) => c.OnPointerClick(pe));
        reason = "";
        return true;
    }

    internal static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Frame step 5.</summary>
    internal void Dispatch(InputSystem input)
    {
        float dt = clock.UnscaledDeltaTime;
        ScreenSize = input.ScreenSize;
        keys.Update(input, dt, Clipboard);
        if (focused is not null && !focused.IsInteractable) SetFocus(null);

        DispatchPointer(input);
        DispatchKeyboard(input, dt);

        bool showFocus = FocusVisible;
        foreach (var selectable in selectables)
        {
            bool focusLook = selectable == focused && (showFocus || selectable.TakesKeyboard);
            selectable.UpdateLook(dt, selectable == Hovered, selectable == Pressed && selectable == Hovered, focusLook);
        }
    }

    private void DispatchPointer(InputSystem input)
    {
        var position = input.MousePosition;
        var hit = Raycast(position);
        IsPointerOverUi = hit is not null;
        var control = hit is null ? null : ControlOf(hit);
        Hovered = control is { IsInteractable: true } ? control : null;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var e = new PointerEvent(position, shift);

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            FocusVisible = false;
            Pressed = Hovered;
            SetFocus(Pressed);
            if (Pressed is { } pressed) Callbacks.Safe(pressed, "OnPointerDown", e, static (p, pe) => p.OnPointerDown(pe));
        }
        else if (input.GetMouseButton(MouseButton.Left) && Pressed is { } dragged)
        {
            Callbacks.Safe(dragged, "OnPointerDrag", e, static (p, pe) => p.OnPointerDrag(pe));
        }

        if (!input.GetMouseButton(MouseButton.Left) && Pressed is { } released)
        {
            Pressed = null;
            Callbacks.Safe(released, "OnPointerUp", e, static (p, pe) => p.OnPointerUp(pe));
            if (control == released && released.IsInteractable) Callbacks.Safe(released, "OnPointerClick", e, static (p, pe) => p.OnPointerClick(pe));
        }
    }

    private void DispatchKeyboard(InputSystem input, float dt)
    {
        if (keys.Pressed(Key.Tab))
        {
            FocusVisible = true;
            Navigate(keys.Shift ? -1 : 1);
            return;
        }
        if (focused is { TakesKeyboard: true } editor)
        {
            Callbacks.Safe(editor, "OnKeyboard", keys, static (s, k) => s.OnKeyboard(k));
            // Up and down leave a one-line field; everything else is the field's.
            if (keys.Pressed(Key.Up)) Move(MoveDirection.Up);
            else if (keys.Pressed(Key.Down)) Move(MoveDirection.Down);
            return;
        }

        if (keys.Pressed(Key.Left)) Move(MoveDirection.Left);
        else if (keys.Pressed(Key.Right)) Move(MoveDirection.Right);
        else if (keys.Pressed(Key.Up)) Move(MoveDirection.Up);
        else if (keys.Pressed(Key.Down)) Move(MoveDirection.Down);
        else if (PadDirection(input, dt) is { } direction) Move(direction);

        // Only a focus that the keyboard or gamepad placed submits: a button last clicked with the
        // mouse must not fire again when the player presses Space to play.
        if (focused is { } target && FocusVisible && (input.GetKeyDown(Key.Enter) || (input.GetKeyDown(Key.Space) && !input.IsReserved(Key.Space)) || input.GetGamepadButtonDown(GamepadButton.South)))
        {
            target.FlashPressed();
            Callbacks.Safe(target, "OnSubmit", static s => s.OnSubmit());
        }
    }

    /// <summary>The gamepad's pad or left stick as a direction, firing at once and then repeating while held.</summary>
    private MoveDirection? PadDirection(InputSystem input, float dt)
    {
        MoveDirection? now =
            input.GetGamepadButton(GamepadButton.DPadLeft) || input.GetGamepadAxis(GamepadAxis.LeftX) < -StickThreshold ? MoveDirection.Left
            : input.GetGamepadButton(GamepadButton.DPadRight) || input.GetGamepadAxis(GamepadAxis.LeftX) > StickThreshold ? MoveDirection.Right
            : input.GetGamepadButton(GamepadButton.DPadUp) || input.GetGamepadAxis(GamepadAxis.LeftY) < -StickThreshold ? MoveDirection.Up
            : input.GetGamepadButton(GamepadButton.DPadDown) || input.GetGamepadAxis(GamepadAxis.LeftY) > StickThreshold ? MoveDirection.Down
            : null;
        if (now != padDirection)
        {
            padDirection = now;
            padHeldFor = 0;
            return now;
        }
        if (now is null) return null;
        float before = padHeldFor;
        padHeldFor += dt;
        const float delay = 0.4f, interval = 0.12f;
        bool repeat = padHeldFor >= delay && (before < delay || (int)((padHeldFor - delay) / interval) != (int)((before - delay) / interval));
        return repeat ? now : null;
    }

    private void Move(MoveDirection direction)
    {
        FocusVisible = true;
        if (focused is { } current && MoveInside(current, direction)) return;
        var candidates = Navigables();
        if (candidates.Count == 0) return;
        var from = focused ?? (navigationAnchor is { IsInteractable: true } anchor ? anchor : null);
        if (from is null)
        {
            SetFocus(candidates[0]);
            return;
        }
        var origin = from.RectTransform.ScreenRect.Center;
        var axis = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => -Vector2.UnitY,
            _ => Vector2.UnitY,
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in candidates)
        {
            if (candidate == from) continue;
            var offset = candidate.RectTransform.ScreenRect.Center - origin;
            float along = Vector2.Dot(offset, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(axis.X * offset.Y - axis.Y * offset.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is not null) SetFocus(best);
    }

    private void Navigate(int step)
    {
        Navigables();
        var candidates = navigables.Results;
        if (candidates.Count == 0) return;
        var from = focused ?? navigationAnchor;
        int index = from is null ? -1 : candidates.IndexOf(from);
        int next = index < 0 ? (step > 0 ? 0 : candidates.Count - 1) : ((index + step) % candidates.Count + candidates.Count) % candidates.Count;
        SetFocus(candidates[next]);
    }

    private static bool MoveInside(Selectable control, MoveDirection direction)
    {
        try
        {
            return control.OnMove(direction);
        }
        catch (Exception e)
        {
            Callbacks.Report(control, "OnMove", e);
            return false;
        }
    }

    /// <summary>The controls that focus can move to, in drawing order.</summary>
    public IReadOnlyList<Selectable> Navigables()
    {
        navigables.Results.Clear();
        var order = CanvasesInDrawOrder();
        for (int i = 0; i < order.Count; i++) UiTree.Walk(order[i], ScreenSize, navigables);
        return navigables.Results;
    }

    private sealed class RaycastVisitor : IUiVisitor
    {
        private Vector2 point;
        public Graphic? Hit { get; private set; }

        public void Begin(Vector2 screenPoint)
        {
            point = screenPoint;
            Hit = null;
        }

        public bool Enter(SceneObject element, in UiFrame frame, in UiContext context)
        {
            if (!context.BlocksRaycasts) return true;
            var components = element.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic
                    && frame.ScreenRect.Contains(point) && context.Shows(point))
                    Hit = graphic;
            }
            return true;
        }

        public void Leave(SceneObject element, in UiFrame frame, in UiContext context)
        {
        }
    }

    private sealed class NavigableVisitor : IUiVisitor
    {
        public readonly List<Selectable> Results = new();

        public bool Enter(SceneObject element, in UiFrame frame, in UiContext context)
        {
            if (!context.Interactable || !context.BlocksRaycasts) return false;
            if (element.GetComponent<Canvas>() is { Navigation: false }) return false;
            var components = element.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Navigable: true, IsActiveAndEnabled: true, Interactable: true } selectable) Results.Add(selectable);
            return true;
        }

        public void Leave(SceneObject element, in UiFrame frame, in UiContext context)
        {
        }
    }
}
