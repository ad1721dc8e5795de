using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Services.Ads;

/// <summary>
/// Where the sample networks draw: a canvas over everything, kept across scene loads, measured
/// in points (one point is a pixel of a 1280x720 window, and it grows and shrinks with the window
/// as the game's interface does). Banners sit in one layer; full-screen ads, the consent form and
/// the second network's ads in the layer above.
/// </summary>
public sealed class AdStage : IDisposable
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    public static readonly Color SampleMark = Color.FromBytes(255, 204, 64);
    public static readonly Color Ink = Color.FromBytes(245, 247, 252);
    public static readonly Color Card = Color.FromBytes(27, 38, 66, 250);

    private readonly Engine engine;
    private readonly IDisposable hold;
    private Canvas? canvas;
    private RectTransform? banners, fullScreen;

    public AdStage(Engine engine, IReadOnlyList<AdCreative> creatives)
    {
        this.engine = engine;
        Creatives = creatives.Count > 0 ? creatives : [new AdCreative("Thanks for playing!", "A sample ad of the game.", null, Color.FromBytes(64, 132, 246))];
        // As on a phone, the game stands still behind a full-screen ad or the consent form.
        hold = engine.Clock.AddHold(() => CoversGame);
    }

    /// <summary>Lets go of the game's clock and takes this stage's ads off the screen, for a stage that is replaced.</summary>
    public void Dispose()
    {
        hold.Dispose();
        if (canvas is { IsAlive: true } && !engine.IsDisposed) SceneObject.Destroy(canvas.SceneObject);
        canvas = null;
    }

    public IReadOnlyList<AdCreative> Creatives { get; }

    private int next;

    /// <summary>The creatives in turn, so that each ad shows the next picture.</summary>
    public AdCreative NextCreative() => Creatives[next++ % Creatives.Count];

    /// <summary>True while a full-screen ad or the consent form covers the game.</summary>
    public bool CoversGame => presenter is { IsShowing: true } || ConsentUp;

    internal bool ConsentUp;

    public Canvas Canvas
    {
        get
        {
            if (canvas is { IsAlive: true } && !engine.IsDisposed) return canvas;
            var root = new SceneObject("SampleAds");
            engine.Scenes.KeepAcrossLoads(root);
            root.AddComponent<RectTransform>();
            canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 10_000;
            canvas.ReferenceResolution = ReferenceSize;
            banners = UiFactory.Element(canvas, "Banners").Stretch();
            fullScreen = UiFactory.Element(canvas, "FullScreen").Stretch();
            presenter = null;
            return canvas;
        }
    }

    public RectTransform Banners
    {
        get
        {
            _ = Canvas;
            return banners!;
        }
    }

    public RectTransform FullScreen
    {
        get
        {
            _ = Canvas;
            return fullScreen!;
        }
    }

    private FullScreenPresenter? presenter;

    /// <summary>The one full-screen presenter: only one full-screen ad shows at a time.</summary>
    public FullScreenPresenter Presenter
    {
        get
        {
            if (presenter is { IsAlive: true }) return presenter;
            presenter = FullScreenPresenter.Build(FullScreen);
            return presenter;
        }
    }

    private Text? notice;

    /// <summary>A short message over the game, such as "no video available", gone after a few seconds of real time.</summary>
    public void ShowNotice(string text, float seconds = 3.5f)
    {
        if (notice is not { IsAlive: true })
        {
            var chip = UiFactory.Panel(FullScreen, "Notice", Color.FromBytes(12, 18, 34, 235), 20).Place(Anchor.Center, new Vector2(0, 180), new Vector2(860, 60));
            chip.RaycastTarget = false;
            notice = UiFactory.Label(chip, "Label", "", 26, Ink, TextAlignment.Center);
            notice.Bold = true;
            notice.RaycastTarget = false;
            notice.Stretch(12, 4, 12, 4);
            chip.AddComponent<NoticeTimer>();
        }
        notice.Value = text;
        var holder = notice.SceneObject.Transform.Parent!.SceneObject;
        holder.GetComponent<NoticeTimer>()!.Remaining = seconds;
        holder.SetActive(true);
    }

    public string? Notice => notice is { IsAlive: true } n && n.SceneObject.ActiveInHierarchy ? n.Value : null;

    private sealed class NoticeTimer : Behaviour
    {
        public float Remaining;

        protected override void Update()
        {
            Remaining -= Time.UnscaledDeltaTime;
            if (Remaining <= 0) SceneObject.SetActive(false);
        }
    }

    /// <summary>The anchor and pivot of a position (y down).</summary>
    public static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => Anchor.Top,
        AdPosition.Bottom => Anchor.Bottom,
        AdPosition.TopLeft => Anchor.TopLeft,
        AdPosition.TopRight => Anchor.TopRight,
        AdPosition.BottomLeft => Anchor.BottomLeft,
        AdPosition.BottomRight => Anchor.BottomRight,
        _ => Anchor.Center,
    };

    /// <summary>A small "SAMPLE AD" badge, so nobody takes our own art for a real advertiser's.</summary>
    public static void Badge(Component parent, float height, Vector2 anchor, Vector2 position)
    {
        var chip = UiFactory.Panel(parent, "SampleBadge", SampleMark, height / 4);
        chip.RaycastTarget = false;
        chip.RectTransform.Place(anchor, position, new Vector2(height * 3.6f, height), anchor);
        var text = UiFactory.Label(chip, "Label", "SAMPLE AD", height * 0.62f, Color.FromBytes(30, 30, 30), TextAlignment.Center);
        text.Bold = true;
        text.Wrap = false;
        text.RaycastTarget = false;
        text.Stretch();
    }
}
