using Capra.Audio;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// The gallery's small amount of behaviour: plays its sounds, reports the last thing the player
/// did on its status line, and runs the sample ad countdown round and round.
/// </summary>
public sealed class GalleryBoard : Behaviour
{
    public Text? Status;
    public AudioSource? Effects;
    public AudioSource? Music;
    public Text? Countdown;

    // The two pages: pictures and controls, and the 3D models.
    public SceneObject? Pictures;
    public SceneObject? Header;
    public SceneObject? ModelPage;
    public GalleryModels? Models;
    public Camera? Camera;
    public Color Background2D, Background3D;
    public Button? PicturesTab, ModelsTab;
    public Color TabColor, IdleTabColor;
    public readonly List<(string Category, Button Button)> CategoryButtons = new();

    private int events;
    private Button? musicButton;
    private string musicLabel = "";
    private float countdown = 5f;

    public const string CountdownMessage = "<size=80>Ad starting in <color=red><size=120>{0}</size></color>...</size>";

    /// <summary>Puts a line on the status bar, numbered so that repeated events show.</summary>
    public void Report(string what)
    {
        events++;
        if (Status is not null) Status.Value = $"<color=#94a3b8>#{events}</color>  {what}";
        DebugLog.Info($"Gallery: {what}");
    }

    public void PlayEffect(AudioClip clip)
    {
        Effects?.PlayOneShot(clip);
        Report($"played <b>{clip.Name}</b> ({clip.Length:0.00} s)");
    }

    /// <summary>Starts a music loop from its button, or stops it when that loop is the one playing.</summary>
    public void ToggleMusic(AudioClip clip, Button button, string label)
    {
        if (Music is null) return;
        bool same = Music.IsPlaying && Music.Clip == clip;
        if (musicButton is not null) SetLabel(musicButton, "\u25B6 " + musicLabel);
        Music.Stop();
        musicButton = null;
        if (same)
        {
            Report($"stopped <b>{clip.Name}</b>");
            return;
        }
        Music.Clip = clip;
        Music.Loop = true;
        Music.Play();
        musicButton = button;
        musicLabel = label;
        SetLabel(button, "Stop " + label.ToLowerInvariant());
        Report($"looping <b>{clip.Name}</b> ({clip.Length:0.0} s loop)");
    }

    /// <summary>Shows the page of pictures and controls, or the page of 3D models (opening on the first category).</summary>
    public void ShowPage(bool models)
    {
        Pictures?.SetActive(!models);
        ModelPage?.SetActive(models);
        Header?.SetActive(models);
        Models?.Stage?.SetActive(models);
        if (Camera is not null) Camera.Background = models ? Background3D : Background2D;
        Paint(PicturesTab, !models);
        Paint(ModelsTab, models);
        if (models && Models is { Category: "" } && CategoryButtons.Count > 0) ShowModels(CategoryButtons[0].Category);
        Report(models ? "3D models" : "pictures and controls");
    }

    public void ShowModels(string category)
    {
        int count = Models?.Show(category) ?? 0;
        foreach (var (name, button) in CategoryButtons) Paint(button, name == category);
        Report($"<b>{count}</b> models: {category}");
    }

    private void Paint(Button? button, bool active)
    {
        if (button?.TargetGraphic is { } face) face.Color = active ? TabColor : IdleTabColor;
    }

    private static void SetLabel(Button button, string text)
    {
        if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = text;
    }

    protected override void Update()
    {
        if (Countdown is null) return;
        countdown -= Time.UnscaledDeltaTime;
        if (countdown <= 0) countdown += 5f;
        Countdown.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, CountdownMessage, (int)MathF.Ceiling(countdown));
    }
}
