namespace Capra.UI;

/// <summary>Fades, locks or lets clicks through a whole subtree of the UI at once.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the opacity of everything below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? MathX.Clamp01(value) : 1f;
    }

    /// <summary>When false, no control below responds.</summary>
    public bool Interactable = true;

    /// <summary>When false, clicks pass through everything below as if it were not there.</summary>
    public bool BlocksRaycasts = true;
}
