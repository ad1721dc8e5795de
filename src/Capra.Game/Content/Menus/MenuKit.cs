using System.Globalization;
using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Hud;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Menus;

/// <summary>The pieces every menu screen shares: the sky backdrop, the header with its back button and coin total, loading screens and message panels.</summary>
public static class MenuKit
{
    /// <summary>A menu screen's canvas over the front end's painted backdrop.</summary>
    public static Canvas Screen(Scene scene, string canvasName = "Canvas")
    {
        var canvas = UiFactory.Canvas(scene, canvasName);
        FrontEndKit.Backdrop(canvas);
        return canvas;
    }

    /// <summary>The screen's title, kept clear of the back button and of the settings button and coin total at the top right; on a narrow window it gets smaller rather than running under them.</summary>
    public static Text Heading(Component parent, string text)
    {
        var title = Title(parent, "Title", text, 40, Ink, 96);
        title.RectTransform.StretchHorizontally(0, 40, 96 * 1.3f, HeadingMargin, HeadingMargin);
        title.AddComponent<ShrinkToFit>().MinSize = 40;
        return title;
    }

    /// <summary>Room on either side of the heading: the coin total and the settings button take this much of the top right.</summary>
    private const float HeadingMargin = 560;

    /// <summary>The coin total at the top right: a chip with the coin and the number, which the screen's controller keeps up to date.</summary>
    public static Text CoinTotal(Component parent) =>
        FrontEndKit.CoinChip(parent, "Coins", Anchor.TopRight, new Vector2(-40, 40), new Vector2(330, 100), 56, TextAlignment.Right, pivot: new Vector2(1, 0));

    /// <summary>The round back button at the top left; Escape and the gamepad's B press it too, unless one of <paramref name="blockers"/> is up.</summary>
    public static Button BackButton(Component parent, Action onClick, params SceneObject[] blockers)
    {
        var back = IconButton(parent, "Back", GameSprites.ArrowLeft, Slate, Anchor.TopLeft, new Vector2(40, 40), 110);
        back.RectTransform.Pivot = Vector2.Zero;
        back.OnClick.AddListener(onClick);
        var key = back.AddComponent<BackKey>();
        key.Target = back;
        key.Blockers = blockers;
        return back;
    }

    public static Button SettingsButton(Component parent, Action onClick, Vector2 position)
    {
        var button = IconButton(parent, "Settings", GameSprites.Settings, Slate, Anchor.TopRight, position, 100);
        button.RectTransform.Pivot = new Vector2(1, 0);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The screen that covers a wait with no load of its own to report (the mode selection loads
    /// its scene itself): the loading screen's look, its bar filling over the wait. Hidden.
    /// </summary>
    public static SceneObject CoverScreen(Canvas canvas, string name, float seconds)
    {
        var screen = HudStyle.Screen(canvas, name, FrontEndKit.Night);
        FrontEndKit.Backdrop(screen);
        var card = Card(screen, "Card", new Vector2(1100, 420));
        Title(card, "Title", "LOADING", 50, Ink, 88);
        var bar = FrontEndKit.ProgressBar(card, "Bar", Anchor.Top, new Vector2(0, 260), new Vector2(900, 44));
        var fill = bar.SceneObject.AddComponent<FillOverTime>();
        fill.Slider = bar;
        fill.Seconds = seconds;
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }

    /// <summary>
    /// A message panel: a dim layer whose first child is the card; the card's second child is the
    /// message label that screens write into. The OK button closes it through <paramref name="onOk"/>.
    /// </summary>
    public static (SceneObject Panel, Text Message, Button Ok) MessagePanel(Canvas canvas, string name, string title, Color titleColor, string message, string ok, Action onOk)
    {
        var panel = HudStyle.Screen(canvas, name);
        var card = Card(panel, "Card", new Vector2(1000, 620));
        Title(card, "Title", title, 50, titleColor, 88);
        var body = Body(card, "Message", message, 200, 200, 50);
        var button = Button(card, "OK", ok, Blue, Anchor.Bottom, new Vector2(0, -100), new Vector2(340, 120));
        button.OnClick.AddListener(onOk);
        var key = panel.AddComponent<BackKey>();
        key.Target = button;
        panel.AddComponent<DefaultFocus>().Target = button;
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, body, button);
    }

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills its slider over a couple of seconds: the look of a wait that has no progress to report.</summary>
    public sealed class FillOverTime : Behaviour
    {
        public Slider? Slider;
        public float Seconds = 2f;
        private float elapsed;

        protected override void OnEnable() => elapsed = 0f;

        protected override void Update()
        {
            elapsed += Time.UnscaledDeltaTime;
            if (Slider is not null) Slider.Value = Math.Clamp(elapsed / Seconds, 0f, 1f);
        }
    }
}
