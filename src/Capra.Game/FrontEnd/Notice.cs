using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>A short message on a screen, such as a web page that would not open: shown for a few seconds of real time, then hidden.</summary>
public sealed class Notice : Behaviour
{
    public const float DefaultSeconds = 3f;
    public const string PageNotOpened = "The web page could not be opened.";

    public Text? message;

    private Routine? shown;

    public void Show(string text, float seconds = DefaultSeconds)
    {
        SceneObject.SetActive(true);
        if (message is not null) message.Value = text;
        StopRoutine(shown);
        shown = StartRoutine(HideAfter(seconds));
    }

    private IEnumerator<Wait> HideAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        SceneObject.SetActive(false);
    }

    /// <summary>Opens <paramref name="address"/>; when that fails, says so on <paramref name="notice"/>.</summary>
    public static void OpenUrl(string address, Notice? notice)
    {
        if (!App.OpenUrl(address)) notice?.Show(PageNotOpened);
    }
}
