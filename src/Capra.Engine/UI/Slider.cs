using System.Numerics;

namespace Capra.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by dragging along the track, by the arrows while
/// focused, or by code. Its listeners run only when the value really changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value; its parent is the track that the pointer slides along.</summary>
    public RectTransform? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Change per arrow press; 0 means a tenth of the range (or 1 with whole numbers).</summary>
    public float KeyboardStep;

    /// <summary>Runs with the new value after every real change.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (!float.IsFinite(value)) return;
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (!float.IsFinite(value)) return;
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : MathX.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = MathX.Lerp(minValue, maxValue, MathX.Clamp01(value));
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        float low = MathF.Min(minValue, maxValue), high = MathF.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, low, high);
        if (wholeNumbers) newValue = MathF.Round(newValue);
        bool changed = newValue != value;
        value = newValue;
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private void ShowValue()
    {
        float n = NormalizedValue;
        float from = Reversed ? 1 - n : 0, to = Reversed ? 1 : n;
        if (FillRect is { IsAlive: true } fill)
        {
            if (Horizontal)
            {
                fill.AnchorMin = new Vector2(from, 0);
                fill.AnchorMax = new Vector2(to, 1);
            }
            else
            {
                // y grows downwards: "bottom to top" fills from anchor 1 upwards.
                fill.AnchorMin = new Vector2(0, Reversed ? 1 - n : 0);
                fill.AnchorMax = new Vector2(1, Reversed ? 1 : n);
            }
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            float at = Reversed ? 1 - n : n;
            if (Horizontal)
            {
                handle.AnchorMin = handle.AnchorMin with { X = at };
                handle.AnchorMax = handle.AnchorMax with { X = at };
            }
            else
            {
                handle.AnchorMin = handle.AnchorMin with { Y = at };
                handle.AnchorMax = handle.AnchorMax with { Y = at };
            }
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    protected internal override void OnPointerDown(in PointerEvent e) => Follow(e.Position);

    protected internal override void OnPointerDrag(in PointerEvent e) => Follow(e.Position);

    private void Follow(Vector2 pointer)
    {
        if (!IsInteractable) return;
        var track = (HandleRect?.Parent ?? FillRect?.Parent ?? RectTransform).ScreenRect;
        float n = Horizontal
            ? (track.Width > 0 ? (pointer.X - track.X) / track.Width : 0)
            : (track.Height > 0 ? (pointer.Y - track.Y) / track.Height : 0);
        n = MathX.Clamp01(n);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        int sign = (Horizontal, direction) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Down) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Up) => -1,
            _ => 0,
        };
        if (sign == 0 || !IsInteractable) return false;
        // The arrow moves the handle its way on the screen; a reversed slider's value grows the other way.
        if (Reversed) sign = -sign;
        float step = KeyboardStep > 0 ? KeyboardStep : wholeNumbers ? 1 : MathF.Abs(maxValue - minValue) / 10f;
        Value = value + sign * step * MathF.Sign(maxValue - minValue == 0 ? 1 : maxValue - minValue);
        return true;
    }
}
