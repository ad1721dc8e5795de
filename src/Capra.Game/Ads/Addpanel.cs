using System.Globalization;
using Capra.Game.Audio;
using Capra.UI;

namespace Capra.Game.Ads;

/// <summary>
/// The panel that announces an advertisement: it counts down from 5 over five seconds of real
/// time (so it runs in a paused level too), with a looping sound, and switches itself off at the
/// end. The screen that switched it on asks for the advertisement itself.
/// </summary>
public sealed class Addpanel : Behaviour
{
    public const float CountdownSeconds = 5f;

    /// <summary>The count's label: the text on the first child of the panel's first child, taken at each enabling.</summary>
    public Text? countdownText;

    private Routine? countdown;
    private float timer;
    private int shown;

    /// <summary>The message for <paramref name="number"/> seconds, in the UI's rich-text markup.</summary>
    public static string Message(int number) =>
        (uint)number < (uint)Messages.Length ? Messages[number] : Format(number);

    // The count's few messages, written once: an announcement in a long level writes nothing new.
    private static readonly string[] Messages = Enumerable.Range(0, (int)CountdownSeconds + 1).Select(Format).ToArray();

    private static string Format(int number) =>
        string.Format(CultureInfo.InvariantCulture, "<size=80>Ad starting in <color=red><size=120>{0}</size></color>...</size>", number);

    protected override void OnEnable()
    {
        countdownText = FindCountdownText();
        if (countdown is not null) StopRoutine(countdown);
        countdown = StartRoutine(Countdown());
        SoundManager.Active?.PlayAdPanelSound();
    }

    protected override void OnDisable() => SoundManager.Active?.StopAdPanelSound();

    private Text? FindCountdownText()
    {
        if (Transform.ChildCount == 0) return null;
        var first = Transform.GetChild(0);
        return first.ChildCount == 0 ? null : first.GetChild(0).SceneObject.GetComponent<Text>();
    }

    private IEnumerator<Wait> Countdown()
    {
        timer = CountdownSeconds;
        shown = 0;
        while (true)
        {
            Show((int)MathF.Ceiling(timer));
            yield return Wait.NextFrame;
            timer -= Time.UnscaledDeltaTime;
            if (timer <= 0f)
            {
                SceneObject.SetActive(false); // the message keeps its last number
                yield break;
            }
        }
    }

    private void Show(int number)
    {
        if (number == shown || countdownText is null) return;
        shown = number;
        countdownText.Value = Message(number);
    }
}
