using Capra.Rendering;

namespace Capra.UI;

/// <summary>The look of a stretch of text. Without <see cref="HasColor"/> it takes the text's own colour when drawn.</summary>
public readonly record struct TextStyle(float Size, bool Bold, bool HasColor, Color Color)
{
    public TextStyle WithColor(Color color) => this with { HasColor = true, Color = color };
}

/// <summary>
/// One stretch of laid-out text in one style on one line: its characters are
/// <see cref="TextLayout.Characters"/>[<see cref="Start"/>, <see cref="Start"/> + <see cref="Length"/>).
/// Positions are canvas units from the top-left corner of the text's rectangle.
/// </summary>
public readonly record struct TextRun(int Start, int Length, int Line, float X, float Top, float Width, TextStyle Style)
{
    public float Size => Style.Size;
    public bool Bold => Style.Bold;
}

/// <summary>One line of laid-out text: its characters and its box.</summary>
public readonly record struct TextLine(int Start, int End, float X, float Top, float Width, float Height, float Baseline);

/// <summary>What a layout depends on besides the text itself.</summary>
public readonly record struct TextSettings(
    float FontSize,
    bool Bold,
    bool RichText,
    bool Wrap,
    float Width,
    float Height,
    TextAlignment Alignment,
    float LineSpacing);
