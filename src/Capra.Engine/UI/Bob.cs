namespace Capra.UI;

/// <summary>
/// Draws the eye to an element by bobbing it up and down (an arrow pointing at what to press).
/// Switch it on and off with <see cref="Behaviour.Enabled"/>; it runs on real time.
/// </summary>
public sealed class Bob : UiBehaviour
{
    /// <summary>How far it rises above its place, in canvas units.</summary>
    public float Height = 12f;

    /// <summary>Bobs per second.</summary>
    public float Frequency = 1.5f;

    /// <summary>The direction of the bob in canvas units (y down); straight up by default.</summary>
    public System.Numerics.Vector2 Direction = new(0, -1);

    private float phase;

    protected internal override void OnEnable() => phase = 0;

    protected internal override void Update()
    {
        phase = (phase + Time.UnscaledDeltaTime * Frequency) % 1f;
        // Rises smoothly and comes back to rest on its place each cycle.
        float lift = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        RectTransform.animationOffset = Direction * Height * lift;
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect) rect.animationOffset = default;
    }
}
