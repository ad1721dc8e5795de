using System.Globalization;

namespace Capra.Game.FrontEnd;

/// <summary>
/// A loading screen: once switched on, it waits <see cref="delay"/> seconds of scaled time and
/// then loads <see cref="sceneName"/> in the background, showing the real progress as a
/// percentage and a bar until the new scene takes over.
/// </summary>
public sealed class Loading : Behaviour
{
    public Text? m_Text;
    public Slider? bar;
    public string sceneName = "";

    /// <summary>Seconds of scaled time between the first frame and the start of the load.</summary>
    public float delay;

    protected override void Start() => Invoke(Go, delay);

    public void Go() => StartRoutine(LoadScene());

    public IEnumerator<Wait> LoadScene()
    {
        yield return Wait.NextFrame;
        var load = Scenes.LoadAsync(sceneName);
        if (load is null) yield break; // the scene manager has said why
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            if (m_Text is not null) m_Text.Value = Percentage(load.Progress * 100f);
            if (bar is not null) bar.Value = load.Progress;
            if (load.Progress >= 0.9f) load.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A whole percentage, halves to the even neighbour, followed by " %".</summary>
    public static string Percentage(float percent) =>
        ((int)MathF.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";
}
