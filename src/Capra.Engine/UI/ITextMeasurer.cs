namespace Capra.UI;

/// <summary>
/// How wide characters are: what layout and hit-testing need from a font. The window supplies
/// one made from its real font; headless runs use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The horizontal advance of <paramref name="c"/> at <paramref name="size"/>, in the same units as the size.</summary>
    float Advance(char c, float size, bool bold);

    /// <summary>From the top of a glyph box to the baseline, as a fraction of the size.</summary>
    float Ascent { get; }

    /// <summary>The height of a line, as a fraction of the size of its largest text.</summary>
    float LineHeight { get; }
}

/// <summary>A font-free stand-in: every character advances half its size (bold a little more), so layouts are predictable in tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float AdvanceRatio = 0.5f;
    public const float BoldAdvanceRatio = 0.55f;

    public float Advance(char c, float size, bool bold) => size * (bold ? BoldAdvanceRatio : AdvanceRatio);

    public float Ascent => 0.8f;

    public float LineHeight => 1.2f;
}
