using System.Numerics;
using Capra.Game.FrontEnd;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The pieces that the screens before play share, in the level panels' look: the painted
/// backdrop, the game's name, progress bars and the loading screen.
/// </summary>
public static class FrontEndKit
{
    public static readonly Color Night = Color.FromBytes(22, 34, 62);
    public static readonly Color Hill = Color.FromBytes(40, 120, 88);
    public static readonly Color FarHill = Color.FromBytes(34, 86, 90);
    public static readonly Color Field = Color.FromBytes(26, 40, 72);

    /// <summary>Canvas units kept free at the bottom of every screen for the advertising banner there.</summary>
    public const float BannerRoom = 150;

    /// <summary>A chip with a coin at its left and an amount beside it: a coin total, or a price. Returns the amount's label.</summary>
    public static Text CoinChip(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment, string amountName = "Amount", Vector2? pivot = null)
    {
        var chip = ChipPanel(parent, name, anchor, position, size, pivot);
        var icon = UiFactory.Image(chip, "Icon", GameSprites.Coin);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Anchor.Left, new Vector2(20, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var amount = Readout(chip, amountName, "0", fontSize, Gold, alignment);
        amount.RectTransform.Stretch(96, 0, 24, 0);
        return amount;
    }

    /// <summary>A screen's page: the whole canvas but the room kept for the banner at the bottom.</summary>
    public static RectTransform Page(Component canvas, string name) => UiFactory.Element(canvas, name).Stretch(0, 0, 0, BannerRoom);

    /// <summary>A screen's main card, centred in the room above the banner.</summary>
    public static Image ScreenCard(Component parent, Vector2 size)
    {
        var card = Card(parent, "Card", size);
        card.RectTransform.AnchoredPosition = new Vector2(0, -BannerRoom / 2);
        return card;
    }

    /// <summary>
    /// The screen's camera: it sees nothing but clears the frame to the evening sky, so the sky
    /// costs no drawing of its own (the backdrop's panels go over it).
    /// </summary>
    public static void SkyCamera(Scene scene)
    {
        var host = scene.Create("Main Camera");
        host.Tag = Camera.MainCameraTag;
        // Looking straight down shows no horizon, so nothing but the clear colour is drawn.
        host.Transform.LookAt(new Vector3(0, -1, 0), Vector3.UnitZ);
        host.AddComponent<Camera>().Background = Night;
    }

    /// <summary>
    /// A low sun and two rows of hills over the sky: a handful of rounded panels, so menus cost next
    /// to nothing to draw. The hills rise above the banner's room, so the landscape shows over the
    /// banner; the sun sets behind the far hill at the left edge, clear of a screen's card on a wide window.
    /// </summary>
    public static RectTransform Backdrop(Component canvas)
    {
        var root = UiFactory.Element(canvas, "Backdrop").Stretch();
        Decor(root, "Sun", Color.FromBytes(255, 190, 90), 80).RectTransform.Place(Anchor.BottomLeft, new Vector2(100, -BannerRoom - 160), new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        Decor(root, "FarHill", FarHill, 700).RectTransform.Place(Anchor.Bottom, new Vector2(-520, 420 - BannerRoom), new Vector2(1700, 1100), new Vector2(0.5f, 0.5f));
        Decor(root, "FarHill2", FarHill, 700).RectTransform.Place(Anchor.Bottom, new Vector2(900, 470 - BannerRoom), new Vector2(1500, 1100), new Vector2(0.5f, 0.5f));
        Decor(root, "Hill", Hill, 900).RectTransform.Place(Anchor.Bottom, new Vector2(200, 760 - BannerRoom), new Vector2(3000, 1700), new Vector2(0.5f, 0.5f));
        return root;
    }

    private static Image Decor(Component parent, string name, Color color, float radius)
    {
        var image = UiFactory.Panel(parent, name, color, radius);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The game's name in big gold letters with its tagline below.</summary>
    public static void Logo(Component parent, float y, float size = 150)
    {
        Title(parent, "Logo", "CAPRA", y, Gold, size);
        var tagline = UiFactory.Label(parent, "Tagline", "One goat. One town. No rules.", 40, Soft, TextAlignment.Center);
        tagline.Wrap = false;
        tagline.ShadowColor = Shadow;
        tagline.RectTransform.StretchHorizontally(0, y + size * 1.25f, 56, 40, 40);
    }

    /// <summary>A bar that only shows a value: a slider that the pointer, the keyboard and the gamepad leave alone.</summary>
    public static Slider ProgressBar(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var slider = UiFactory.Slider(parent, name, 0, 1, 0);
        slider.RectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        slider.Navigable = false;
        slider.Transition = SelectionTransition.None;
        slider.HandleRect?.SceneObject.SetActive(false);
        foreach (var image in slider.SceneObject.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        if (slider.Transform.Find("Background")?.SceneObject.GetComponent<Image>() is { } track)
        {
            track.Color = Color.FromBytes(12, 18, 34, 220);
            track.RectTransform.StretchHorizontally(0.5f, 0, size.Y);
            track.CornerRadius = size.Y / 2;
        }
        if (slider.FillRect?.GetComponent<Image>() is { } fill)
        {
            fill.Color = Gold;
            fill.CornerRadius = size.Y / 2;
            // Without a handle the fill runs from the very start of the track to the value.
            fill.RectTransform.Parent!.StretchHorizontally(0.5f, 0, size.Y);
            fill.RectTransform.SizeDelta = Vector2.Zero;
            fill.RectTransform.AnchoredPosition = Vector2.Zero;
        }
        return slider;
    }

    /// <summary>A percentage label under a bar; it starts at "0 %".</summary>
    public static Text PercentText(Component parent, string name, Vector2 position)
    {
        var text = Readout(parent, name, "0 %", 46, Ink, TextAlignment.Center);
        text.RectTransform.Place(Anchor.Top, position, new Vector2(400, 64), new Vector2(0.5f, 0));
        return text;
    }

    /// <summary>
    /// A loading screen, hidden: switched on, it loads <paramref name="sceneName"/> behind a bar and
    /// a percentage after <paramref name="delay"/> seconds. It covers everything beneath it.
    /// </summary>
    public static SceneObject LoadingScreen(Component parent, string name, string sceneName, float delay = 0.25f)
    {
        var screen = Screen(parent, name, Night);
        Backdrop(screen);
        var card = Card(screen, "Card", new Vector2(1100, 420));
        Title(card, "Title", "LOADING", 50, Ink, 88);
        var bar = ProgressBar(card, "Bar", Anchor.Top, new Vector2(0, 230), new Vector2(900, 44));
        var percent = PercentText(card, "Percent", new Vector2(0, 290));
        var loading = screen.AddComponent<Loading>();
        loading.m_Text = percent;
        loading.bar = bar;
        loading.sceneName = sceneName;
        loading.delay = delay;
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }

    /// <summary>A small rounded note that sits on a panel (the online-only notes of the profile screen).</summary>
    public static SceneObject Note(Component parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var chip = ChipPanel(parent, name, anchor, position, size, new Vector2(0.5f, 0.5f));
        var dot = UiFactory.Panel(chip, "Dot", Green, 9);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(Anchor.Left, new Vector2(22, 0), new Vector2(18, 18), new Vector2(0, 0.5f));
        var label = UiFactory.Label(chip, "Label", text, 32, Soft, TextAlignment.Left);
        label.Wrap = false;
        label.RectTransform.Stretch(54, 0, 16, 0);
        return chip.SceneObject;
    }

    /// <summary>A hidden message strip at the bottom of the screen, over everything built before it.</summary>
    public static Notice Notice(Component canvas)
    {
        var strip = UiFactory.Panel(canvas, "Notice", Color.FromBytes(150, 40, 40, 235), 30);
        strip.RaycastTarget = false;
        strip.RectTransform.Place(Anchor.Bottom, new Vector2(0, -150), new Vector2(900, 80), new Vector2(0.5f, 0.5f));
        var text = UiFactory.Label(strip, "Message", "", 40, Ink, TextAlignment.Center);
        text.Wrap = false;
        text.Bold = true;
        text.RectTransform.Stretch(20, 0, 20, 0);
        var notice = strip.AddComponent<Capra.Game.FrontEnd.Notice>();
        notice.message = text;
        strip.SceneObject.SetActive(false);
        return notice;
    }
}
