/*
 * Polls the slider every frame and rewrites the text only when the rounded percentage differs from
 * the last one written.
 */
using System.Globalization;
using Capra.UI;

namespace Capra.Game.Content.FrontEnd;

/// <summary>Shows a 0-to-1 slider's value as a whole percentage beside it.</summary>
public sealed class PercentLabel : Behaviour
{
    public Slider? Source;
    public Text? Label;

    /// <summary>
    /// No 0-to-1 value rounds to -1, so the first Update writes.
    /// </summary>
    private int shown = -1;

    protected override void Update()
    {
        if (Source is null || Label is null) return;
        int percent = (int)MathF.Round(Source.NormalizedValue * 100f);
        if (percent == shown) return;
        shown = percent;
        Label.Value = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
