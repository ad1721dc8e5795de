using System.Numerics;
using Capra.Rendering;

namespace Capra.UI;

/// <summary>How a control shows that it is hovered, pressed, focused or disabled.</summary>
[Flags]
public enum SelectionTransition
{
    None = 0,

    /// <summary>Multiplies the target graphic's colour by the state's colour of <see cref="Selectable.Colors"/>.</summary>
    ColorTint = 1,

    /// <summary>Grows the target graphic a little when hovered or focused and shrinks it when pressed.</summary>
    Scale = 2,
}

/// <summary>The tints of a control's states. Values above 1 brighten.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Normal: Color.White,
        Highlighted: new Color(1.15f, 1.15f, 1.15f),
        Pressed: new Color(0.78f, 0.78f, 0.78f),
        Selected: new Color(1.1f, 1.1f, 1.1f),
        Disabled: new Color(0.8f, 0.8f, 0.8f),
        FadeDuration: 0.08f);
}

public enum MoveDirection
{
    Left,
    Right,
    Up,
    Down,
}

/// <summary>A pointer event: where the pointer is on the screen this frame.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Shift);

/// <summary>
/// A control that the pointer, the keyboard and the gamepad drive: hover and press looks,
/// focus (Tab, arrows, the gamepad's pad), and the events that the UI system sends it.
/// </summary>
public abstract class Selectable : UiBehaviour
{
    private bool interactable = true;
    private Color currentTint = Color.White;
    private float currentScale = 1f;
    private float pressFlash;

    /// <summary>When false the control shows its disabled look and ignores the pointer and the keyboard (it still blocks clicks beneath it).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsFocused) Engine.Current.Ui.SetFocus(null);
        }
    }

    /// <summary>The graphic that the colour looks tint; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic;

    public SelectionTransition Transition = SelectionTransition.ColorTint | SelectionTransition.Scale;
    public ColorBlock Colors = ColorBlock.Default;
    public float HighlightedScale = 1.03f;
    public float PressedScale = 0.96f;

    /// <summary>How opaque the control and everything on it are drawn while it cannot be used.</summary>
    public float DisabledAlpha = 0.45f;

    /// <summary>Whether Tab, the arrows and the gamepad can move the focus here.</summary>
    public bool Navigable = true;

    private static UiSystem? Ui => Engine.CurrentOrNull?.Ui;

    public bool IsHovered => Ui?.Hovered == this;
    public bool IsPressed => Ui?.Pressed == this;
    public bool IsFocused => Ui?.Focused == this;

    /// <summary>Interactable, live, and not switched off by a <see cref="CanvasGroup"/> above.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && GroupsAllowInteraction();

    /// <summary>Gives this control the keyboard and gamepad focus, shown as such (Enter, Space or the gamepad then press it).</summary>
    public void Focus() => Engine.Current.Ui.SetFocus(this, visible: true);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnBecameLive() => Engine.Current.Ui.Register(this);

    protected internal override void OnStoppedLive()
    {
        Engine.CurrentOrNull?.Ui.Unregister(this);
        ResetLook();
    }

    /// <summary>Moves the looks a step towards the state's targets (real time: menus animate while the game is paused).</summary>
    internal void UpdateLook(float realDelta, bool hovered, bool pressed, bool focused)
    {
        bool enabled = IsInteractable;
        if (pressFlash > 0)
        {
            pressFlash -= realDelta;
            pressed = true;
        }
        Color targetTint = !enabled ? Colors.Disabled
            : pressed ? Colors.Pressed
            : hovered ? Colors.Highlighted
            : focused ? Colors.Selected
            : Colors.Normal;
        float targetScale = !enabled ? 1f : pressed ? PressedScale : hovered || focused ? HighlightedScale : 1f;
        // Most of the way (95 %) in one fade duration, however long the frames.
        float k = Colors.FadeDuration > 0 ? MathX.Damp(3f / Colors.FadeDuration, realDelta) : 1f;
        currentTint = Color.Lerp(currentTint, targetTint, k);
        currentScale = MathX.Lerp(currentScale, targetScale, k);
        if (TargetGraphic is { IsAlive: true } graphic)
        {
            graphic.tint = (Transition & SelectionTransition.ColorTint) != 0 ? currentTint : Color.White;
            // The target grows, not the whole control: a slider's knob swells while its track stays put.
            graphic.RectTransform.transitionScale = (Transition & SelectionTransition.Scale) != 0 ? currentScale : 1f;
        }
    }

    /// <summary>Shows the pressed look for a moment, for a press that came from the keyboard or gamepad.</summary>
    internal void FlashPressed() => pressFlash = 0.12f;

    private void ResetLook()
    {
        currentTint = Colors.Normal;
        currentScale = 1f;
        if (TargetGraphic is { IsAlive: true } graphic)
        {
            graphic.tint = Color.White;
            if (graphic.GetComponent<RectTransform>() is { } rect) rect.transitionScale = 1f;
        }
    }

    // Events from the UI system. The pointer is the mouse; the keyboard goes to the focused control.

    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnPointerDrag(in PointerEvent e) { }
    protected internal virtual void OnPointerUp(in PointerEvent e) { }

    /// <summary>Pressed and released over the control.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent e) { }

    /// <summary>Enter, Space or the gamepad's South button while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>An arrow while focused; true when the control used it (a slider's value), false to move the focus.</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    /// <summary>While focused, a control that takes the keyboard (an input field) gets every key here instead of navigation.</summary>
    protected internal virtual bool TakesKeyboard => false;

    protected internal virtual void OnKeyboard(UiKeys keys) { }

    protected internal virtual void OnFocus() { }
    protected internal virtual void OnBlur() { }
}
