/*
 * Checks how TextLayout splits markup into runs of one style each. The Runs helper lays out a
 * string and writes every run as a short text, so that tests compare plain arrays. They cover
 * nested, unclosed and crossing tags, and text that only resembles markup and must come out
 * unchanged. The layout needs no canvas or world, so there is no UiFixture here.
 */
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class RichTextTests
{
    private static readonly ITextMeasurer Measurer = ApproximateTextMeasurer.Instance;

    /// <summary>Each run as "text|size|b|colour", with the colour as #rrggbb or empty when the run takes the label's own.</summary>
    private static string[] Runs(string markup, float size = 32, bool richText = true)
    {
        var layout = new TextLayout();
        // Only the text, the size and the rich text switch vary between tests; the other settings
        // stay fixed.
        layout.Update(markup, new TextSettings(size, false, richText, false, 0, 0, TextAlignment.TopLeft, 1), Measurer);
        var result = new List<string>();
        foreach (var run in layout.Runs)
        {
            var s = run.Style;
            string colour = s.HasColor ? $"#{s.Color.R8:x2}{s.Color.G8:x2}{s.Color.B8:x2}" : "";
            result.Add($"{layout.TextOf(run)}|{s.Size:0.##}|{(s.Bold ? "b" : "")}|{colour}");
        }
        return result.ToArray();
    }

    /// <summary>
    /// An end tag brings back the enclosing value: after "c" at size 50 the "d" returns to 32 and
    /// stays red. Percentages apply to the label's 32, giving 16 and 64. Neighbours of equal style
    /// merge, so the doubly bold "x" and the "y" make one run.
    /// </summary>
    [Theory]
    [InlineData("plain text", new[] { "plain text|32||" })]
    [InlineData("<b>Bold</b> plain", new[] { "Bold|32|b|", " plain|32||" })]
    [InlineData("a<color=red>b<size=50>c</size>d</color>e", new[] { "a|32||", "b|32||#ff0000", "c|50||#ff0000", "d|32||#ff0000", "e|32||" })]
    [InlineData("<color=#00ff00>x<color=blue>y</color>z</color>", new[] { "x|32||#00ff00", "y|32||#0000ff", "z|32||#00ff00" })]
    [InlineData("<b><b>x</b>y</b>z", new[] { "xy|32|b|", "z|32||" })]
    [InlineData("<COLOR=#F00>up</COLOR><Size=40>per</Size>", new[] { "up|32||#ff0000", "per|40||" })]
    [InlineData("<color=\"orange\">q</color><color='#123456'>r", new[] { "q|32||#ffa500", "r|32||#123456" })]
    [InlineData("<size=50%>half</size><size=200%>double", new[] { "half|16||", "double|64||" })]
    public void MarkupBecomesRunsOfOneStyleEach(string markup, string[] expected) => Assert.Equal(expected, Runs(markup));

    /// <summary>
    /// A rejected start tag opens nothing, so its end tag has nothing to close and is also kept as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("</b>not closing anything")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=-4>x")]
    [InlineData("<color=notacolour>x</color>")]
    [InlineData("<color=#12345>x")]
    [InlineData("a < b > c")]
    [InlineData("<color=>x")]
    [InlineData("a <b")]
    [InlineData("<i>italic is not ours</i>")]
    public void WhatIsNotOurMarkupStaysAsWritten(string text) => Assert.Equal([$"{text}|32||"], Runs(text));

    [Fact]
    public void AnUnclosedTagRunsToTheEnd() =>
        Assert.Equal(["a|32||", "b c|32|b|#ff0000"], Runs("a<b><color=red>b c"));

    /// <summary>
    /// The first end tag closes bold although colour was opened later, so "y" is still red.
    /// </summary>
    [Fact]
    public void EndTagsCloseTheirOwnKindWhateverTheOrder() =>
        Assert.Equal(["x|32|b|#ff0000", "y|32||#ff0000", "z|32||"], Runs("<b><color=red>x</b>y</color>z"));

    /// <summary>
    /// Size and colour end separately, and closing the inner size returns to the outer 80, not to
    /// the label's 32.
    /// </summary>
    [Fact]
    public void TheAdCountdownShowsItsNumberLargerAndRedInsideALargeLine() =>
        Assert.Equal(
            ["Ad starting in |80||", "5|120||#ff0000", "...|80||"],
            Runs("<size=80>Ad starting in <color=red><size=120>5</size></color>...</size>"));

    [Fact]
    public void WithRichTextOffMarkupIsShownAsTyped() =>
        Assert.Equal(["<b>x</b>|32||"], Runs("<b>x</b>", richText: false));
}
