namespace Capra.UI;

/// <summary>
/// Draws the eye to an element by growing and shrinking it gently. Switch it on and off with
/// <see cref="Behaviour.Enabled"/>; it runs on real time, so it keeps going while the game is paused.
/// </summary>
public sealed class Pulse : UiBehaviour
{
    /// <summary>The largest change of scale, as a fraction (0.08 grows to 108 % and shrinks to 92 %).</summary>
    public float Amount = 0.08f;

    /// <summary>Pulses per second.</summary>
    public float Frequency = 1.2f;

    private float phase;

    protected internal override void OnEnable() => phase = 0;

    protected internal override void Update()
    {
        phase = (phase + Time.UnscaledDeltaTime * Frequency) % 1f;
        RectTransform.animationScale = 1f + Amount * MathF.Sin(phase * MathF.Tau);
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect) rect.animationScale = 1f;
    }
}
