namespace Capra.UI;

public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>A coloured rectangle (optionally with rounded corners) or a sprite, optionally filled only in part, as bars are.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private float cornerRadius;

    public Sprite? Sprite;

    /// <summary>Keeps the sprite's proportions inside the rectangle, centred.</summary>
    public bool PreserveAspect = true;

    /// <summary>Radius of the corners in canvas units; a plain rectangle at 0. Ignored for sprites.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    /// <summary>How much of the image shows, 0 to 1, from the side that <see cref="FillDirection"/> names.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? MathX.Clamp01(value) : 1f;
    }

    public FillDirection FillDirection = FillDirection.LeftToRight;

    /// <summary>The part of <paramref name="full"/> that shows with the current fill (y down, like the screen).</summary>
    public Rect FilledPart(Rect full) => FillDirection switch
    {
        FillDirection.RightToLeft => full with { X = full.Right - full.Width * fillAmount, Width = full.Width * fillAmount },
        FillDirection.TopToBottom => full with { Height = full.Height * fillAmount },
        FillDirection.BottomToTop => full with { Y = full.Bottom - full.Height * fillAmount, Height = full.Height * fillAmount },
        _ => full with { Width = full.Width * fillAmount },
    };

    /// <summary>Where the sprite is drawn inside a rectangle, keeping its proportions when asked.</summary>
    public Rect SpriteArea(Rect full)
    {
        if (Sprite is not { } sprite || !PreserveAspect || full.Height <= 0 || full.Width <= 0) return full;
        float aspect = sprite.Aspect;
        if (full.Width / full.Height > aspect)
        {
            float width = full.Height * aspect;
            return full with { X = full.X + (full.Width - width) / 2, Width = width };
        }
        float height = full.Width / aspect;
        return full with { Y = full.Y + (full.Height - height) / 2, Height = height };
    }
}
