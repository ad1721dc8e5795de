using BenchmarkDotNet.Attributes;
using Capra;
using Capra.UI;

namespace Capra.Benchmarks.UI;

/// <summary>
/// Laying out one line of 200 visible characters with markup (bold, colours, nested sizes),
/// wrapped at 1200 canvas units. Goal: under 20 us when the text changes, and no allocation
/// at all when it has not.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextLayout layout = new();
    private readonly ITextMeasurer measurer = new TableMeasurer();
    private readonly TextSettings settings = new(32, false, true, true, 1200, 300, TextAlignment.Center, 1);
    private string[] lines = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        lines = [Line(0), Line(1)];
        layout.Update(lines[0], settings, measurer);
        layout.Update(lines[1], settings, measurer);
    }

    /// <summary>200 visible characters: score, time and objectives, in five styles.</summary>
    private static string Line(int variant)
    {
        string line =
            $"<b>Level {variant + 3}</b> of five: knock down <color=#f87171>{variant + 4} people</color>, <color=#60a5fa>two cars</color> and " +
            $"<size=40><color=yellow>one <b>goat</b></color></size>, then collect {variant + 120} coins before the timer runs out; " +
            "a head-on hit on the police car doubles every coin for ten seconds!";
        var visible = new TextLayout();
        visible.Update(line, new TextSettings(32, false, true, false, 0, 0, TextAlignment.TopLeft, 1), ApproximateTextMeasurer.Instance);
        int missing = 200 - visible.Characters.Length;
        return missing >= 0 ? line + new string('.', missing) : throw new InvalidOperationException($"The sample line has {visible.Characters.Length} visible characters.");
    }

    [Benchmark(Description = "200-char rich line, new text each time")]
    public int LayOutChangedText()
    {
        next ^= 1;
        layout.Update(lines[next], settings, measurer);
        return layout.Runs.Length;
    }

    [Benchmark(Description = "200-char rich line, same text again")]
    public int LayOutSameText()
    {
        layout.Update(lines[next], settings, measurer);
        return layout.Runs.Length;
    }

    /// <summary>Looks advances up in a table, as the window's font measurer does.</summary>
    private sealed class TableMeasurer : ITextMeasurer
    {
        private readonly float[] regular = new float[256];
        private readonly float[] bold = new float[256];

        public TableMeasurer()
        {
            for (int c = 0; c < 256; c++)
            {
                regular[c] = 0.45f + (c % 7) * 0.03f;
                bold[c] = regular[c] + 0.05f;
            }
        }

        public float Advance(char c, float size, bool isBold) => (c < 256 ? (isBold ? bold : regular)[c] : 0.6f) * size;

        public float Ascent => 0.8f;

        public float LineHeight => 1.15f;
    }
}
