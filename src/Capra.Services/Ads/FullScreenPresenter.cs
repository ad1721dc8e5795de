using System.Globalization;
using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Services.Ads;

/// <summary>How one full-screen ad runs: its length, when it may be closed, and what its countdown says.</summary>
public sealed record FullScreenPlan(
    string Kind,
    double Seconds,
    double CloseAfter,
    string CountdownFormat,
    string CloseEarlyLabel,
    string CloseDoneLabel,
    bool IsVideo);

/// <summary>
/// Draws one full-screen ad over the game: the creative, a countdown, a progress bar for videos
/// and a close control that appears when the ad allows it. The mouse clicks the control, Esc
/// and the gamepad's east button close when closing is allowed, and Enter, Space or the south
/// button press the focused control. It runs on real time, so a paused game does not stop it.
/// </summary>
public sealed class FullScreenPresenter : Behaviour
{
    private Image? card, picture, progress;
    private Text? headline, body, countdown, closeLabel, kindLabel;
    private Button? close;
    private FullScreenPlan? plan;
    private Action? onClicked;
    private Action<bool>? onClosed;
    private int shownSeconds = -1;

    private static readonly Color CloseColor = Color.FromBytes(236, 72, 72);
    private static readonly Color CollectColor = Color.FromBytes(60, 190, 105);

    public bool IsShowing { get; private set; }

    /// <summary>Real seconds since the ad appeared.</summary>
    public double Elapsed { get; private set; }

    /// <summary>True once the ad has run its whole length (a rewarded video has been watched to the end).</summary>
    public bool WatchedToEnd { get; private set; }

    public bool CloseAllowed => IsShowing && close is { } c && c.SceneObject.ActiveSelf;

    public string CountdownText => countdown?.Value ?? "";

    internal static FullScreenPresenter Build(RectTransform layer)
    {
        var dim = UiFactory.Panel(layer, "FullScreenAd", Color.FromBytes(8, 12, 24, 240), 0);
        dim.RectTransform.Stretch();
        var presenter = dim.AddComponent<FullScreenPresenter>();

        var card = UiFactory.Panel(dim, "Card", AdStage.Card, 28).Place(Anchor.Center, new Vector2(0, 10), new Vector2(900, 540));
        var click = card.AddComponent<Button>();
        click.Navigable = false;
        click.Transition = SelectionTransition.None;
        click.OnClick.AddListener(presenter.Click);
        presenter.card = card;
        presenter.picture = UiFactory.Image(card, "Picture", null).Place(Anchor.Top, new Vector2(0, 40), new Vector2(320, 300), new Vector2(0.5f, 0));
        presenter.picture.RaycastTarget = false;
        var bob = presenter.picture.AddComponent<Bob>();
        bob.Height = 10;
        presenter.headline = Label(card, "Headline", 46, true, 370, 60);
        presenter.body = Label(card, "Body", 26, false, 440, 40);
        presenter.kindLabel = Label(card, "Kind", 20, false, 490, 30);
        presenter.kindLabel.Color = Color.FromBytes(186, 198, 224);

        AdStage.Badge(dim, 34, Anchor.TopLeft, new Vector2(20, 20));
        var chip = UiFactory.Panel(dim, "Countdown", Color.FromBytes(12, 18, 34, 220), 22).Place(Anchor.Top, new Vector2(0, 20), new Vector2(440, 48), new Vector2(0.5f, 0));
        chip.RaycastTarget = false;
        presenter.countdown = UiFactory.Label(chip, "Label", "", 28, AdStage.Ink, TextAlignment.Center);
        presenter.countdown.Bold = true;
        presenter.countdown.Wrap = false;
        presenter.countdown.RaycastTarget = false;
        presenter.countdown.Stretch();

        var closeFace = UiFactory.Panel(dim, "Close", CloseColor, 22).Place(Anchor.TopRight, new Vector2(-20, 20), new Vector2(300, 52), Anchor.TopRight);
        presenter.close = closeFace.AddComponent<Button>();
        presenter.close.TargetGraphic = closeFace;
        presenter.close.OnClick.AddListener(presenter.Close);
        presenter.closeLabel = UiFactory.Label(closeFace, "Label", "", 26, AdStage.Ink, TextAlignment.Center);
        presenter.closeLabel.Bold = true;
        presenter.closeLabel.Wrap = false;
        presenter.closeLabel.RaycastTarget = false;
        presenter.closeLabel.Stretch(8, 2, 8, 2);

        var track = UiFactory.Panel(dim, "Progress", Color.FromBytes(255, 255, 255, 40), 0);
        track.RaycastTarget = false;
        track.RectTransform.StretchHorizontally(1, 0, 10);
        presenter.progress = UiFactory.Panel(track, "Fill", AdStage.SampleMark, 0);
        presenter.progress.RaycastTarget = false;
        presenter.progress.Stretch();
        dim.SceneObject.SetActive(false);
        return presenter;
    }

    private static Text Label(Component parent, string name, float size, bool bold, float y, float height)
    {
        var text = UiFactory.Label(parent, name, "", size, AdStage.Ink, TextAlignment.Center);
        text.Bold = bold;
        text.RaycastTarget = false;
        text.RectTransform.StretchHorizontally(0, y, height, 30, 30);
        return text;
    }

    /// <summary>Shows an ad; <paramref name="closed"/> hears whether it ran its whole length.</summary>
    public void Present(FullScreenPlan what, AdCreative creative, Action clicked, Action<bool> closed)
    {
        plan = what;
        onClicked = clicked;
        onClosed = closed;
        Elapsed = 0;
        WatchedToEnd = false;
        shownSeconds = -1;
        IsShowing = true;
        card!.Color = creative.Background;
        picture!.Sprite = creative.Picture;
        headline!.Value = creative.Headline;
        body!.Value = creative.Body;
        kindLabel!.Value = what.Kind;
        progress!.FillAmount = what.IsVideo ? 0 : 1;
        progress.SceneObject.Transform.Parent!.SceneObject.SetActive(what.IsVideo);
        close!.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        Engine.Current.Ui.SetFocus(null, visible: false);
        Refresh();
    }

    protected override void Update()
    {
        if (!IsShowing || plan is null) return;
        Elapsed += Time.UnscaledDeltaTime;
        Refresh();
        KeepFocus();
        if (CloseAllowed && (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))) Close();
    }

    private void Refresh()
    {
        var p = plan!;
        if (p.IsVideo) progress!.FillAmount = (float)Math.Min(1, Elapsed / p.Seconds);
        if (!WatchedToEnd && Elapsed >= p.Seconds - 1e-6)
        {
            WatchedToEnd = true;
            shownSeconds = -1;
        }
        int left = (int)Math.Ceiling(Math.Max(0, p.Seconds - Elapsed) - 1e-6);
        if (left != shownSeconds)
        {
            shownSeconds = left;
            countdown!.Value = left > 0
                ? string.Format(CultureInfo.InvariantCulture, p.CountdownFormat, left)
                : p.IsVideo ? "Video complete" : "Thanks for watching";
            closeLabel!.Value = WatchedToEnd ? p.CloseDoneLabel : p.CloseEarlyLabel;
            // A video watched to the end is collected with a green control, not a red one.
            if (close!.TargetGraphic is { } face) face.Color = WatchedToEnd && p.IsVideo ? CollectColor : CloseColor;
        }
        if (!close!.SceneObject.ActiveSelf && Elapsed >= p.CloseAfter - 1e-6)
        {
            close.SceneObject.SetActive(true);
            Engine.Current.Ui.SetFocus(close, visible: true);
        }
    }

    /// <summary>
    /// The game's controls under the ad must not take the keyboard or the gamepad: the focus stays
    /// on the close control once it shows, and nowhere before.
    /// </summary>
    private void KeepFocus()
    {
        var ui = Engine.Current.Ui;
        Selectable? wanted = CloseAllowed ? close : null;
        if (ui.Focused != wanted) ui.SetFocus(wanted, visible: wanted is not null);
    }

    /// <summary>Closes the ad when closing is allowed; otherwise nothing happens.</summary>
    public void Close()
    {
        if (!CloseAllowed) return;
        IsShowing = false;
        SceneObject.SetActive(false);
        var closed = onClosed;
        onClosed = null;
        onClicked = null;
        closed?.Invoke(WatchedToEnd);
    }

    private void Click() => onClicked?.Invoke();
}
