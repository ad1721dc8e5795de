using System.Globalization;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// A loading screen: switched on by a screen that leads on, it waits <see cref="delay"/> seconds
/// of play, then loads <see cref="sceneName"/> in the background behind a percentage and a bar
/// that show the load's real progress. The new scene replaces the current one once it is ready.
/// </summary>
public sealed class Loading : Behaviour
{
    public Text? m_Text;
    public Slider? bar;
    public string sceneName = "";

    /// <summary>Seconds of scaled time between the first frame and the start of the load.</summary>
    public float delay;

    /// <summary>The engine holds an asynchronous load here until its activation is allowed.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>A percentage as both progress screens write it: the nearest whole number (an exact half to the even one) and " %".</summary>
    public static string PercentText(float percent) =>
        ((int)Math.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";

    protected override void Start() => Invoke(Go, delay);

    public void Go() => StartRoutine(LoadScene());

    public IEnumerator<Wait> LoadScene()
    {
        yield return Wait.NextFrame;
        var load = Scenes.LoadAsync(sceneName);
        if (load is null) yield break; // the scene manager has logged that the scene is not in the build
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            if (m_Text is not null) m_Text.Value = PercentText(load.Progress * 100f);
            if (bar is not null) bar.Value = load.Progress;
            if (load.Progress >= ReadyProgress) load.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }
}
