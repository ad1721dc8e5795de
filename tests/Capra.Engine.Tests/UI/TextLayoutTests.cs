/*
 * Checks how text is broken into lines, aligned and split into runs, and when a layout may skip
 * its work. Most tests give a fresh TextLayout a string and settings through Update, then read its
 * lines, runs and character positions; Update returns whether it laid the text out anew. The
 * expected numbers rest on the fixed character sizes of the approximate measurer, so no font is
 * involved. The last test goes through a label in a world instead, where the rectangle supplies
 * the width and height.
 */
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class TextLayoutTests
{
    private static readonly ITextMeasurer Measurer = ApproximateTextMeasurer.Instance;

    // At size 20 every character is 10 wide and a line is 24 high.
    private static TextSettings Settings(float width = 0, float height = 0, TextAlignment alignment = TextAlignment.TopLeft, bool wrap = true) =>
        new(20, false, true, wrap, width, height, alignment, 1);

    /// <summary>
    /// Cuts the layout's characters by each line's range. The end is trimmed so that the expected
    /// strings hold whether or not a line's range includes the space it broke at.
    /// </summary>
    private static string[] Lines(TextLayout layout)
    {
        var chars = layout.Characters;
        var lines = new List<string>();
        foreach (var line in layout.Lines) lines.Add(new string(chars[line.Start..line.End]).TrimEnd());
        return lines.ToArray();
    }

    /// <summary>
    /// "hello world" needs 110: it breaks at width 100 and fits in 115. A word wider than the line
    /// is cut, at 50 after five characters. "\r\n" counts as one break, so the "\n" after it makes
    /// an empty line. Width 0 sets no limit, even with wrapping on.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 100, new[] { "hello", "world", "again" })]
    [InlineData("hello world again", 60, new[] { "hello", "world", "again" })]
    [InlineData("hello world again", 115, new[] { "hello world", "again" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("one\ntwo\r\n\nthree", 1000, new[] { "one", "two", "", "three" })]
    [InlineData("no wrap here at all", 0, new[] { "no wrap here at all" })]
    public void LinesBreakAtSpacesWithinTheWidthAndAtLineBreaks(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, Settings(width), Measurer);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void WithoutWrappingOnlyLineBreaksBreak()
    {
        var layout = new TextLayout();
        layout.Update("hello world\nagain", Settings(50, wrap: false), Measurer);
        Assert.Equal(["hello world", "again"], Lines(layout));
        // Eleven characters of 10 each: the width is that of the longest line, not the 50 asked
        // for.
        Assert.Equal(110, layout.Width);
    }

    /// <summary>
    /// "hello" is 50 by 24 in a rectangle of 200 by 100. Centred it starts at (200 - 50) / 2 = 75
    /// and (100 - 24) / 2 = 38; at the right and bottom at 150 and 76.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Top, 75, 0)]
    [InlineData(TextAlignment.TopRight, 150, 0)]
    [InlineData(TextAlignment.Center, 75, 38)]
    [InlineData(TextAlignment.BottomRight, 150, 76)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAlignment alignment, float x, float top)
    {
        var layout = new TextLayout();
        layout.Update("hello", Settings(200, 100, alignment), Measurer);
        var line = layout.Lines[0];
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(x, layout.Runs[0].X, 3);
        Assert.Equal(x + 10, layout.CharacterX[1], 3);
    }

    [Fact]
    public void ALineIsAsHighAsItsLargestTextAndSmallerTextSharesItsBaseline()
    {
        var layout = new TextLayout();
        layout.Update("a<size=40>B</size>c\nd", Settings(), Measurer);
        Assert.Equal(48, layout.Lines[0].Height, 3);
        Assert.Equal(24, layout.Lines[1].Height, 3);
        Assert.Equal(72, layout.Height, 3);
        var small = layout.Runs[0];
        var large = layout.Runs[1];
        // The baseline lies 0.8 of the text size below a run's top, so the small run starts 16
        // lower than the large one.
        Assert.Equal(small.Top + 0.8f * 20, large.Top + 0.8f * 40, 3);
        // The third run follows "a", 10 wide, and "B", 20 wide at the double size.
        Assert.Equal(10 + 20, layout.Runs[2].X, 3);
    }

    [Fact]
    public void LayingOutTheSameTextAgainIsSkippedAndAllocatesNothing()
    {
        var layout = new TextLayout();
        string text = "<b>Score</b> <color=#ffcc00>1200</color> of <size=40>5000</size>";
        var settings = Settings(300);
        Assert.True(layout.Update(text, settings, Measurer));
        // An equal string in another object: the skip must compare the characters, not the
        // reference.
        string copy = new(text.AsSpan());
        Assert.False(layout.Update(copy, settings, Measurer));
        // The counter covers this thread alone and is read after the first layouts, so only the
        // repeated calls are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Assert.False(layout.Update(text, settings, Measurer));
            Assert.False(layout.Update(copy, settings, Measurer));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LayingOutNewTextOfTheSameShapeAllocatesNothingOnceTheBuffersHaveGrown()
    {
        var layout = new TextLayout();
        string[] texts = ["<color=red>Time 0:59</color> left", "<color=red>Time 0:58</color> left"];
        layout.Update(texts[0], Settings(400), Measurer);
        layout.Update(texts[1], Settings(400), Measurer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The last text laid out was texts[1], so starting at texts[0] and alternating makes each
        // call a real change. Building the settings is inside the measured stretch too.
        for (int i = 0; i < 100; i++) Assert.True(layout.Update(texts[i % 2], Settings(400), Measurer));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ATextComponentLaysOutAgainOnlyWhenItsTextOrRectangleChanges()
    {
        using var world = new TestWorld();
        var canvas = UiFactory.Canvas(world.Scene);
        var label = UiFactory.Label(canvas, "Label", "hello world", 20).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(60, 100));
        var first = label.Layout;
        Assert.Equal(2, first.Lines.Length);
        // False shows that the label had already laid out with exactly these settings, taken from
        // its rectangle of 60 by 100.
        Assert.False(first.Update(label.Value, new TextSettings(20, false, true, true, 60, 100, TextAlignment.TopLeft, 1), Measurer));
        label.RectTransform.SizeDelta = new Vector2(200, 100);
        // At 200 wide the 110 of "hello world" fits on one line.
        Assert.Single(label.Layout.Lines.ToArray());
        label.Value = null!;
        Assert.Equal("", label.Value);
    }
}
