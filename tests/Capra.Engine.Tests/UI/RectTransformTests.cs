/*
 * Checks the arithmetic that turns anchors, pivots, sizes and scale into screen rectangles.
 * Elements are laid out in canvas units against a reference of 1920 by 1080, and the canvas scale
 * turns those units into pixels. ScreenRect and ScreenPosition are in pixels, CanvasPosition in
 * units, and y grows downward. The last test compares the rectangles that UiTree.Walk passes to a
 * visitor with those the elements report themselves.
 */
using Capra.Rendering;
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class RectTransformTests : UiFixture
{
    /// <summary>
    /// Compares side by side with a small tolerance, because scaled float values are rarely exact.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        const double tolerance = 0.01;
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
        Assert.Equal(expected.Width, actual.Width, tolerance);
        Assert.Equal(expected.Height, actual.Height, tolerance);
    }

    /// <summary>
    /// The match value blends the width and height ratios by powers, not linearly. For 3840 by 1080
    /// the ratios are 2 and 1, and at 0.5 the scale is the square root of 2, 1.41421. For 1280 by
    /// 1024 they are 0.6667 and 0.9481, which gives 0.79505.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    [InlineData(1280, 1024, 0.5f, 0.79505f)]
    public void TheCanvasScalesWithTheScreenBlendingWidthAndHeight(int width, int height, float match, float scale)
    {
        SetScreen(width, height);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFor(new Vector2(width, height)), 1e-4);
        var corner = UiFactory.Element(canvas, "Corner").Place(Anchor.TopRight, new Vector2(-20, 20), new Vector2(200, 100));
        // The anchor corner is also the pivot, so the left edge lies 20 + 200 = 220 units from the
        // right side of the screen.
        Near(new Rect(width - 220 * scale, 20 * scale, 200 * scale, 100 * scale), corner.ScreenRect);
        var bottom = UiFactory.Element(canvas, "Bottom").Place(Anchor.Bottom, new Vector2(0, -10), new Vector2(400, 50));
        // Ten units of margin plus a height of 50 put the top 60 units above the bottom edge.
        Near(new Rect(width / 2f - 200 * scale, height - 60 * scale, 400 * scale, 50 * scale), bottom.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void TheCanvasPositionIsTheSameOnEveryScreenOfTheSameShape(int width, int height)
    {
        SetScreen(width, height);
        var marker = UiFactory.Element(canvas, "Marker").Place(Anchor.Top, new Vector2(150, 100), new Vector2(10, 10));
        // The top anchor is at the middle of the reference width, 960. The marker stays at 1110
        // units on each screen, which is 740 pixels when the screen is 1280 wide.
        Assert.Equal(960 + 150, marker.CanvasPosition.X, 0.01);
        Assert.Equal(100, marker.CanvasPosition.Y, 0.01);
        Assert.Equal((960 + 150) * width / 1920f, marker.ScreenPosition.X, 0.01);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheScreen()
    {
        SetScreen(1280, 720);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1.5f;
        var box = UiFactory.Element(canvas, "Box").Place(Anchor.TopLeft, new Vector2(10, 10), new Vector2(100, 40));
        Near(new Rect(15, 15, 150, 60), box.ScreenRect);
        // The canvas size in units is the screen divided by the scale, here about 853.3 by 480.
        Assert.Equal(new Vector2(1280 / 1.5f, 720 / 1.5f), canvas.Size);
    }

    [Fact]
    public void StretchedElementsFollowTheirParentsMarginsAndAnchors()
    {
        var panel = UiFactory.Element(canvas, "Panel").Place(Anchor.Center, new Vector2(100, 0), new Vector2(800, 600));
        // The margins are left, top, right and bottom: a parent of 800 by 600 leaves 800 - 40 =
        // 760 by 600 - 60 = 540.
        var inner = UiFactory.Element(panel, "Inner").Stretch(10, 20, 30, 40);
        var header = UiFactory.Element(inner, "Header");
        header.StretchHorizontally(0, 5, 50);
        var half = UiFactory.Element(inner, "Half");
        // The anchors span the right half of the parent. A zero SizeDelta adds nothing to that
        // span, so the width is 380 and the left edge 670 + 380 = 1050.
        half.AnchorMin = new Vector2(0.5f, 0);
        half.AnchorMax = new Vector2(1, 1);
        half.SizeDelta = Vector2.Zero;

        Near(new Rect(660, 240, 800, 600), panel.ScreenRect);
        Near(new Rect(670, 260, 760, 540), inner.ScreenRect);
        Near(new Rect(670, 265, 760, 50), header.ScreenRect);
        Near(new Rect(1050, 260, 380, 540), half.ScreenRect);
        Assert.Equal(new Vector2(760, 540), inner.Size);
        // Rect is relative to the element's own pivot, which is at its centre, hence the negative
        // half sizes.
        Near(new Rect(-380, -270, 760, 540), inner.Rect);
    }

    [Theory]
    [InlineData(0f, 0f, 500f, 300f)]
    [InlineData(0.5f, 0.5f, 400f, 250f)]
    [InlineData(1f, 1f, 300f, 200f)]
    public void ThePivotIsTheAnchoredPointOfTheElement(float px, float py, float x, float y)
    {
        var box = UiFactory.Element(canvas, "Box");
        // With both anchors on one point there is no stretch, so SizeDelta is the full size. A
        // pivot of 0.5 then puts the corner at 500 - 100 = 400 and 300 - 50 = 250.
        box.AnchorMin = box.AnchorMax = Anchor.TopLeft;
        box.Pivot = new Vector2(px, py);
        box.AnchoredPosition = new Vector2(500, 300);
        box.SizeDelta = new Vector2(200, 100);
        Near(new Rect(x, y, 200, 100), box.ScreenRect);
        Assert.Equal(new Vector2(500, 300), box.ScreenPosition);
    }

    [Fact]
    public void ScaleActsAboutThePivotAndCarriesToChildren()
    {
        var parent = UiFactory.Element(canvas, "Parent").Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var child = UiFactory.Element(parent, "Child").Place(Anchor.TopLeft, Vector2.Zero, new Vector2(50, 50));
        // The parent spans 0 to 200 around its pivot at (100, 100). Doubling pushes its edges to
        // -100 and 300, and the child keeps to the parent's corner while its 50 units become 100.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new Rect(-100, -100, 400, 400), parent.ScreenRect);
        Near(new Rect(-100, -100, 100, 100), child.ScreenRect);
        Assert.Equal(new Vector2(100, 100), parent.ScreenPosition);
    }

    [Fact]
    public void TheTreeWalkFindsTheSameFramesAsEachElementAlone()
    {
        // This screen gives an uneven scale, and the comparisons below pass no tolerance, so the
        // walk and the properties must arrive at identical values.
        SetScreen(1366, 768);
        var panel = UiFactory.Panel(canvas, "Panel", Color.Black).Place(Anchor.Right, new Vector2(-40, 0), new Vector2(500, 700), new Vector2(1, 0.5f));
        var button = UiFactory.Button(panel, "Go", "Go").Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(300, 80));
        var recorder = new FrameRecorder();
        UiTree.Walk(canvas, Ui.ScreenSize, recorder);
        Assert.Equal(panel.RectTransform.ScreenRect, recorder.Frames[panel.SceneObject]);
        Assert.Equal(button.RectTransform.ScreenRect, recorder.Frames[button.SceneObject]);
        // Zero in frame coordinates is the element's top left corner, not its pivot.
        Assert.Equal(button.RectTransform.Frame.ToScreen(Vector2.Zero), recorder.Frames[button.SceneObject].Min);
    }

    private sealed class FrameRecorder : IUiVisitor
    {
        public readonly Dictionary<SceneObject, Rect> Frames = new();

        /// <summary>
        /// Keeps the rectangle under its scene object, so the test can look up an element without
        /// depending on the order of the walk.
        /// </summary>
        public bool Enter(SceneObject element, in UiFrame frame, in UiContext context)
        {
            Frames[element] = frame.ScreenRect;
            return true;
        }

        public void Leave(SceneObject element, in UiFrame frame, in UiContext context)
        {
        }
    }
}
