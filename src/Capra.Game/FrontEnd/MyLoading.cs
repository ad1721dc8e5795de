using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>The start-up screen's bar: it fills at <see cref="speed"/> percentage points a second of play, then the profile screen (build index 1) loads.</summary>
public sealed class MyLoading : Behaviour
{
    public const int NextBuildIndex = 1;

    public Text? loading_text;
    public Slider? loading_bar;

    /// <summary>Percentage points per second of scaled time.</summary>
    public float speed = 50f;

    protected override void Start()
    {
        // A level left while paused must not leave the start-up screen standing still.
        Time.Scale = 1f;
        StartRoutine(FillBar());
    }

    public IEnumerator<Wait> FillBar()
    {
        float fill = 0f;
        while (true)
        {
            if (loading_text is not null) loading_text.Value = Loading.PercentText(fill);
            if (loading_bar is not null) loading_bar.Value = fill / 100f;
            yield return Wait.NextFrame;
            fill += Time.DeltaTime * speed;
            if (fill > 100f)
            {
                Scenes.Load(NextBuildIndex);
                yield break;
            }
        }
    }
}
