using Capra.Game.Audio;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// One row of the display and controls panel: a setting with a few named choices, stepped through
/// with a previous and a next button (the arrow keys or the pad move between them). Each step is
/// applied and stored at once; the row reads the setting again whenever it shows.
/// </summary>
public sealed class SettingChoice : Behaviour
{
    public string[] labels = [];
    public Text? valueLabel;
    public Button? previousBtn;
    public Button? nextBtn;

    /// <summary>The index of the choice the setting holds now (the nearest one when it holds another value).</summary>
    public Func<int>? read;
    public Action<int>? write;

    public int Index { get; private set; }

    protected override void Start()
    {
        previousBtn?.OnClick.AddListener(() => Step(-1));
        nextBtn?.OnClick.AddListener(() => Step(1));
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (labels.Length == 0) return;
        Index = Math.Clamp(read?.Invoke() ?? 0, 0, labels.Length - 1);
        if (valueLabel is not null) valueLabel.Value = labels[Index];
    }

    /// <summary>Moves to the previous (-1) or next (+1) choice, wrapping round, and applies it.</summary>
    public void Step(int direction)
    {
        if (labels.Length == 0) return;
        SoundManager.Active?.PlayClickSound();
        write?.Invoke(((Index + direction) % labels.Length + labels.Length) % labels.Length);
        Refresh();
    }

    /// <summary>The index of the value in <paramref name="choices"/> nearest to <paramref name="value"/>.</summary>
    public static int Nearest(IReadOnlyList<float> choices, float value)
    {
        int best = 0;
        for (int i = 1; i < choices.Count; i++)
            if (MathF.Abs(choices[i] - value) < MathF.Abs(choices[best] - value)) best = i;
        return best;
    }
}
