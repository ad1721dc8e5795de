using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// Turns a string (with markup: <c>&lt;color=red|#rrggbb&gt;</c>, <c>&lt;size=N&gt;</c> or
/// <c>&lt;size=N%&gt;</c>, <c>&lt;b&gt;</c>, nested, each closed by its end tag) into lines and
/// runs of one style each, wrapped to a width and aligned in a rectangle.
/// <para>
/// A tag that is unknown, malformed or closes nothing stays in the text as written; a tag left
/// open runs to the end. The layout keeps its buffers: laying out the same input again costs a
/// comparison, and laying out a new one allocates nothing once the buffers have grown.
/// </para>
/// </summary>
public sealed class TextLayout
{
    private const int MaxDepth = 32;

    private char[] chars = new char[64];
    private int[] styleOf = new int[64];
    private float[] advances = new float[64];
    private float[] charX = new float[64];
    private TextStyle[] styles = new TextStyle[8];
    private TextLine[] lines = new TextLine[4];
    private TextRun[] runs = new TextRun[8];
    private readonly float[] sizeStack = new float[MaxDepth];
    private readonly Color[] colorStack = new Color[MaxDepth];
    private int charCount, styleCount, lineCount, runCount;

    private string? lastText;
    private TextSettings lastSettings;
    private ITextMeasurer? lastMeasurer;

    /// <summary>The visible characters, markup removed.</summary>
    public ReadOnlySpan<char> Characters => chars.AsSpan(0, charCount);

    public ReadOnlySpan<TextRun> Runs => runs.AsSpan(0, runCount);

    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>Left edge of each visible character, canvas units from the rectangle's left.</summary>
    public ReadOnlySpan<float> CharacterX => charX.AsSpan(0, charCount);

    /// <summary>Advance of each visible character.</summary>
    public ReadOnlySpan<float> Advances => advances.AsSpan(0, charCount);

    /// <summary>The widest line and the height of all lines.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>The measurer the layout was made with; draw with the same font.</summary>
    public ITextMeasurer? Measurer => lastMeasurer;

    public ReadOnlySpan<char> TextOf(in TextRun run) => chars.AsSpan(run.Start, run.Length);

    /// <summary>The style of one visible character.</summary>
    public TextStyle StyleAt(int index) => styles[styleOf[index]];

    /// <summary>Lays the text out unless nothing has changed since last time; true when it did.</summary>
    public bool Update(string? text, in TextSettings settings, ITextMeasurer measurer)
    {
        text ??= "";
        if (lastMeasurer == measurer && settings == lastSettings && (ReferenceEquals(text, lastText) || text == lastText)) return false;
        lastText = text;
        lastSettings = settings;
        lastMeasurer = measurer;
        Parse(text, settings);
        Measure(measurer);
        BreakLines(settings, measurer);
        Align(settings);
        return true;
    }

    /// <summary>Forgets the last input, so that the next update lays out again.</summary>
    public void Invalidate() => lastMeasurer = null;

    // ---- markup ----

    private void Parse(string text, in TextSettings settings)
    {
        charCount = 0;
        styleCount = 0;
        float baseSize = settings.FontSize > 0 && float.IsFinite(settings.FontSize) ? settings.FontSize : 1f;
        var current = new TextStyle(baseSize, settings.Bold, false, Color.White);
        AddStyle(current);
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0;
        EnsureChars(text.Length);

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && settings.RichText && TryTag(text, i, out int end, out var tag, out var value))
            {
                bool applied = true;
                switch (tag)
                {
                    case Tag.Bold when boldDepth < MaxDepth:
                        boldDepth++;
                        current = current with { Bold = true };
                        break;
                    case Tag.EndBold when boldDepth > 0:
                        boldDepth--;
                        current = current with { Bold = boldDepth > 0 || settings.Bold };
                        break;
                    case Tag.Size when sizeDepth < MaxDepth && TryParseSize(text.AsSpan(value.Start, value.Length), current.Size, out float size):
                        sizeStack[sizeDepth++] = current.Size;
                        current = current with { Size = size };
                        break;
                    case Tag.EndSize when sizeDepth > 0:
                        current = current with { Size = sizeStack[--sizeDepth] };
                        break;
                    case Tag.Color when colorDepth < MaxDepth && ColorNames.TryParse(Unquote(text.AsSpan(value.Start, value.Length)), out var color):
                        // The stack keeps what was there before, "no colour of its own" included (alpha -1 marks it).
                        colorStack[colorDepth++] = current.HasColor ? current.Color : new Color(0, 0, 0, -1);
                        current = current.WithColor(color);
                        break;
                    case Tag.EndColor when colorDepth > 0:
                        var previous = colorStack[--colorDepth];
                        current = previous.A < 0 ? current with { HasColor = false, Color = Color.White } : current.WithColor(previous);
                        break;
                    default:
                        applied = false;
                        break;
                }
                if (applied)
                {
                    if (current != styles[styleCount - 1]) AddStyle(current);
                    i = end;
                    continue;
                }
            }
            if (c == '\r') continue;
            chars[charCount] = c;
            styleOf[charCount] = styleCount - 1;
            charCount++;
        }
    }

    private enum Tag { Bold, EndBold, Size, EndSize, Color, EndColor }

    /// <summary>Reads a tag starting at text[start] == '&lt;'; its value (for size and colour) as a range of the text.</summary>
    private static bool TryTag(string text, int start, out int end, out Tag tag, out (int Start, int Length) value)
    {
        tag = default;
        value = default;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 64) return false;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndBold; return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndSize; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndColor; return true; }
        int equals = body.IndexOf('=');
        if (equals <= 0 || equals == body.Length - 1) return false;
        var name = body[..equals];
        value = (start + 1 + equals + 1, body.Length - equals - 1);
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Size; return true; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Color; return true; }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryParseSize(ReadOnlySpan<char> value, float current, out float size)
    {
        value = Unquote(value);
        bool percent = value.Length > 1 && value[^1] == '%';
        if (percent) value = value[..^1];
        if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size)) return false;
        if (percent) size = current * size / 100f;
        return size > 0 && float.IsFinite(size) && size <= 10_000;
    }

    private void AddStyle(in TextStyle style)
    {
        if (styleCount == styles.Length) Array.Resize(ref styles, styleCount * 2);
        styles[styleCount++] = style;
    }

    private void EnsureChars(int count)
    {
        if (chars.Length >= count) return;
        int length = Math.Max(count, chars.Length * 2);
        Array.Resize(ref chars, length);
        Array.Resize(ref styleOf, length);
        Array.Resize(ref advances, length);
        Array.Resize(ref charX, length);
    }

    // ---- measuring and breaking ----

    private void Measure(ITextMeasurer measurer)
    {
        for (int i = 0; i < charCount; i++)
        {
            char c = chars[i];
            var style = styles[styleOf[i]];
            advances[i] = c == '\n' ? 0 : measurer.Advance(c, style.Size, style.Bold);
        }
    }

    private void BreakLines(in TextSettings settings, ITextMeasurer measurer)
    {
        lineCount = 0;
        bool wrap = settings.Wrap && settings.Width > 0;
        int lineStart = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        for (int i = 0; i < charCount; i++)
        {
            char c = chars[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, measurer, settings);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            float advance = advances[i];
            if (wrap && c != ' ' && i > lineStart && lineWidth + advance > settings.Width)
            {
                if (lastSpace > lineStart)
                {
                    // Break after the last space; the word in progress moves down whole.
                    AddLine(lineStart, lastSpace, measurer, settings);
                    lineStart = lastSpace + 1;
                    lineWidth = 0;
                    for (int j = lineStart; j < i; j++) lineWidth += advances[j];
                }
                else
                {
                    // A word longer than the line breaks where it must.
                    AddLine(lineStart, i, measurer, settings);
                    lineStart = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            lineWidth += advance;
        }
        AddLine(lineStart, charCount, measurer, settings);
    }

    private void AddLine(int start, int end, ITextMeasurer measurer, in TextSettings settings)
    {
        // Trailing spaces take no room on the line: alignment and wrapping ignore them.
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1] == ' ') visibleEnd--;
        float width = 0;
        float maxSize = 0;
        for (int i = start; i < end; i++)
        {
            charX[i] = width;
            width += advances[i];
            maxSize = MathF.Max(maxSize, styles[styleOf[i]].Size);
        }
        float visibleWidth = 0;
        for (int i = start; i < visibleEnd; i++) visibleWidth += advances[i];
        if (maxSize == 0) maxSize = start < charCount ? styles[styleOf[start]].Size : styles[styleCount - 1].Size;
        float spacing = settings.LineSpacing > 0 && float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 1f;
        float height = maxSize * measurer.LineHeight * spacing;
        float baseline = (height - maxSize) / 2 + measurer.Ascent * maxSize;
        if (lineCount == lines.Length) Array.Resize(ref lines, lineCount * 2);
        lines[lineCount++] = new TextLine(start, end, 0, 0, visibleWidth, height, baseline);
    }

    // ---- placing ----

    private void Align(in TextSettings settings)
    {
        float totalHeight = 0, widest = 0;
        for (int l = 0; l < lineCount; l++)
        {
            totalHeight += lines[l].Height;
            widest = MathF.Max(widest, lines[l].Width);
        }
        Width = widest;
        Height = totalHeight;

        float h = settings.Alignment.Horizontal();
        float top = (settings.Height - totalHeight) * settings.Alignment.Vertical();
        if (settings.Height <= 0) top = 0;
        runCount = 0;
        for (int l = 0; l < lineCount; l++)
        {
            var line = lines[l];
            float x = (settings.Width - line.Width) * h;
            if (settings.Width <= 0) x = -line.Width * h;
            lines[l] = line with { X = x, Top = top };
            float baseline = top + line.Baseline;
            int i = line.Start;
            while (i < line.End)
            {
                int style = styleOf[i];
                int runStart = i;
                float runX = x + charX[i];
                float runWidth = 0;
                while (i < line.End && styleOf[i] == style)
                {
                    charX[i] += x;
                    runWidth += advances[i];
                    i++;
                }
                var s = styles[style];
                if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
                runs[runCount++] = new TextRun(runStart, i - runStart, l, runX, baseline - lastMeasurer!.Ascent * s.Size, runWidth, s);
            }
            top += line.Height;
        }
        // Characters dropped at a line break (the space where a line wrapped, the newline) sit at their line's end.
        for (int l = 0; l < lineCount; l++)
        {
            int next = l + 1 < lineCount ? lines[l + 1].Start : charCount;
            for (int i = lines[l].End; i < next; i++) charX[i] = lines[l].X + lines[l].Width;
        }
    }
}
