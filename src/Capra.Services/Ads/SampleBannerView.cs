/*
 * Draws one sample banner as a panel on the ad stage and tracks whether it is loaded, asked for
 * and destroyed. The constructor builds the whole object tree and leaves it inactive; LoadAd hands
 * the view to the network, and OnLoaded marks it loaded. The panel comes up once there has been
 * both a load and a Show, in either order, and Destroy ends it for good. An adaptive banner also
 * carries a behaviour that refits it to the canvas, finding the children by the names Fill gives
 * them.
 */
using System.Numerics;
using Capra.UI;

namespace Capra.Services.Ads;

/// <summary>
/// A banner of the sample network: drawn at its position and size once loaded and asked to
/// show. Showing and hiding only switch its object, so a banner that stays up costs no
/// allocation from frame to frame.
/// </summary>
public sealed class SampleBannerView : IBannerView
{
    private readonly SampleAdNetwork network;
    private readonly SceneObject root;
    /// <summary>
    /// The last wish from Show or Hide, kept apart from the object's state so that a Show made
    /// before the load ends is honoured by OnLoaded.
    /// </summary>
    private bool showRequested;

    internal SampleBannerView(SampleAdNetwork network, AdStage stage, string unitId, AdSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        var creative = stage.NextCreative();
        var face = UiFactory.Panel(stage.Banners, "Banner " + unitId, creative.Background, 0);
        root = face.SceneObject;
        var rect = face.RectTransform;
        if (size.Adaptive)
        {
            // An adaptive banner spans the full width, so only top or not top matters: a left,
            // right or centre position that is not a top one goes to the bottom edge. The height
            // set here holds until AdaptiveBannerFit first runs.
            bool top = position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
            rect.StretchHorizontally(top ? 0 : 1, 0, AdSize.Banner.Height);
        }
        else
        {
            var anchor = AdStage.AnchorOf(position);
            rect.Place(anchor, Vector2.Zero, new Vector2(size.Width, size.Height), anchor);
        }
        var button = face.AddComponent<Button>();
        button.Navigable = false;
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(() => Clicks++);
        Fill(face, creative, size);
        // Added after Fill, because its Awake looks up the children that Fill creates.
        if (size.Adaptive) face.AddComponent<AdaptiveBannerFit>();
        root.SetActive(false);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    /// <summary>
    /// IsDestroyed is tested first, so the object is not asked for its state once it has been
    /// destroyed.
    /// </summary>
    public bool IsVisible => !IsDestroyed && root.ActiveSelf;
    public bool IsDestroyed { get; private set; }

    /// <summary>The banner's rectangle on the screen, in pixels.</summary>
    public Rect ScreenRect => root.GetComponent<RectTransform>()!.ScreenRect;

    public int Clicks { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        network.LoadBanner(this);
    }

    /// <summary>
    /// A load that ends after Destroy is dropped. Otherwise the object takes the last wish: up if
    /// Show was called meanwhile, still hidden if not, or if Hide came later.
    /// </summary>
    internal void OnLoaded()
    {
        if (IsDestroyed) return;
        IsLoaded = true;
        root.SetActive(showRequested);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        showRequested = true;
        if (IsLoaded && !root.ActiveSelf) root.SetActive(true);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        showRequested = false;
        if (root.ActiveSelf) root.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // The object can already be gone by another route, so it is destroyed only while alive.
        if (root.IsAlive) SceneObject.Destroy(root);
    }

    /// <summary>
    /// Lays out one of two designs by height. From 200 up it stacks picture, headline, body and
    /// action: at 300 by 250 the picture fills 18 to 138 from the top, the headline 146 to 178, the
    /// body 180 to 204 and the action 206 to 240.
    /// </summary>
    private static void Fill(Image face, AdCreative creative, AdSize size)
    {
        bool tall = size.Height >= 200;
        if (tall)
        {
            var picture = UiFactory.Image(face, "Picture", creative.Picture);
            // The children let the pointer through, so that a click anywhere on the banner reaches
            // the button on its face.
            picture.RaycastTarget = false;
            picture.RectTransform.Place(Anchor.Top, new Vector2(0, 18), new Vector2(size.Width - 60, 120), new Vector2(0.5f, 0));
            var headline = UiFactory.Label(face, "Headline", creative.Headline, 24, AdStage.Ink, TextAlignment.Center);
            headline.Bold = true;
            headline.RaycastTarget = false;
            headline.RectTransform.StretchHorizontally(0, 146, 32, 10, 10);
            var body = UiFactory.Label(face, "Body", creative.Body, 16, AdStage.Ink, TextAlignment.Center);
            body.RaycastTarget = false;
            body.RectTransform.StretchHorizontally(0, 180, 24, 10, 10);
            var action = UiFactory.Panel(face, "Action", AdStage.Ink, 14);
            action.RaycastTarget = false;
            action.RectTransform.Place(Anchor.Bottom, new Vector2(0, -10), new Vector2(170, 34), new Vector2(0.5f, 1));
            var label = UiFactory.Label(action, "Label", creative.Action, 16, creative.Background, TextAlignment.Center);
            label.Bold = true;
            label.RaycastTarget = false;
            label.Stretch();
            AdStage.Badge(face, 18, Anchor.TopLeft, new Vector2(6, 6));
            return;
        }
        // The strip design derives its widths from the height: at 50 the icon is 40 wide and ends
        // at 48, the headline starts at 54, and 64 on the right stays free for the badge.
        float h = size.Height;
        var icon = UiFactory.Image(face, "Picture", creative.Picture);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Anchor.Left, new Vector2(8, 0), new Vector2(h - 10, h - 10), new Vector2(0, 0.5f));
        var text = UiFactory.Label(face, "Headline", creative.Headline, 17, AdStage.Ink, TextAlignment.Left);
        text.Bold = true;
        text.Wrap = false;
        text.RaycastTarget = false;
        text.Stretch(h + 4, 4, 64, 4);
        AdStage.Badge(face, 14, Anchor.Right, new Vector2(-6, 0));
    }
}

/// <summary>
/// Keeps an adaptive banner's height right for the window, with its picture and headline grown
/// to match: worked out again only when the window's size changes, so nothing is done per frame.
/// </summary>
internal sealed class AdaptiveBannerFit : Behaviour
{
    /// <summary>
    /// Starts at zero, so the first canvas with a real size is fitted.
    /// </summary>
    private Vector2 fittedFor;
    private RectTransform? rect, picture;
    private Text? headline;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        picture = Transform.Find("Picture")?.SceneObject.GetComponent<RectTransform>();
        headline = Transform.Find("Headline")?.SceneObject.GetComponent<Text>();
    }

    protected override void Update()
    {
        // Without a canvas nothing is recorded, so the fit is tried again on the next frame.
        if (rect?.Canvas is not { } canvas) return;
        var size = canvas.Size;
        if (size == fittedFor) return;
        fittedFor = size;
        float height = AdSize.AdaptiveHeight(size.X, size.Y);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        if (picture is not null) picture.SizeDelta = new Vector2(height - 12, height - 12);
        if (headline is null) return;
        // At a height of 90 the picture is 78 square, the font size is 32.4 rounded to 32, and the
        // headline starts at 94, clear of the picture.
        headline.FontSize = MathF.Round(height * 0.36f);
        headline.RectTransform.Stretch(height + 4, 4, 64, 4);
    }
}
