/*
 * Checks which element catches the pointer when several overlap, and when a click passes through,
 * is swallowed or goes to a parent. Ui.Raycast answers with the graphic under a point and
 * Ui.ControlAt with the control. The tests compare those answers, the order from
 * Ui.CanvasesInDrawOrder and the click counts of stacked buttons. In that order the last canvas is
 * drawn on top and is the first to catch a click.
 */
using Capra.Rendering;
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class HitTestTests : UiFixture
{
    /// <summary>
    /// Lies inside both buttons of the first test, which span 0 to 200 and 100 to 300 on each axis,
    /// and inside the stacked elements of the other tests that use it.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void TheLaterSiblingIsOnTop()
    {
        var (first, firstClicks) = CountingButton(canvas, "First", 0, 0, 200, 200);
        var (second, secondClicks) = CountingButton(canvas, "Second", 100, 100, 200, 200);
        Assert.Equal(second, Ui.ControlAt(Overlap));
        ClickAt(Overlap);
        Assert.Equal((0, 1), (firstClicks(), secondClicks()));

        // Moving Second to index 0 puts it beneath First, so hits follow the current sibling order
        // and not the order of creation.
        second.Transform.SetSiblingIndex(0);
        Assert.Equal(first, Ui.ControlAt(Overlap));
    }

    [Fact]
    public void ALabelInsideAButtonPassesTheClickToTheButton()
    {
        var (button, clicks) = CountingButton(canvas, "Play", 100, 100);
        var label = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // Makes the label itself the graphic that is hit. As it is no control, the click has to
        // climb to the button that contains it.
        label.RaycastTarget = true;
        Assert.Equal(label, Ui.Raycast(new Vector2(200, 140)));
        ClickAt(new Vector2(200, 140));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AHigherSortOrderDrawsAndCatchesOnTopWhateverTheOrderOfCreation()
    {
        var front = UiFactory.Canvas(world.Scene, "Front", sortOrder: 5);
        var back = UiFactory.Canvas(world.Scene, "Back", sortOrder: -1);
        var (_, frontClicks) = CountingButton(front, "A", 100, 100, 200, 200);
        var (_, backClicks) = CountingButton(back, "B", 100, 100, 200, 200);
        var (_, middleClicks) = CountingButton(canvas, "C", 100, 100, 200, 200);
        // Listed from bottom to top: the canvas made second comes first because of its order of
        // -1, and the fixture's own canvas falls between the two.
        Assert.Equal(new[] { back, canvas, front }, Ui.CanvasesInDrawOrder());
        ClickAt(Overlap);
        Assert.Equal((1, 0, 0), (frontClicks(), backClicks(), middleClicks()));
    }

    [Fact]
    public void CameraCanvasesLieUnderOverlayCanvases()
    {
        var cameraObject = world.Create("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // A sort order of 100 would win among overlays, but a canvas drawn by a camera still comes
        // first in the list and so lies underneath.
        var world3D = UiFactory.Canvas(world.Scene, "World", sortOrder: 100);
        world3D.Mode = CanvasMode.Camera;
        world3D.WorldCamera = camera;
        Assert.Equal(new[] { world3D, canvas }, Ui.CanvasesInDrawOrder());
        // Without an active camera the canvas is ordered like an overlay, so its 100 now puts it
        // last, on top.
        cameraObject.SetActive(false);
        Assert.Equal(new[] { canvas, world3D }, Ui.CanvasesInDrawOrder());
    }

    [Fact]
    public void GraphicsThatAreNotTargetsInactiveOrDisabledLetClicksThrough()
    {
        var (_, clicks) = CountingButton(canvas, "Below", 0, 0, 300, 300);
        // Four panels cover the button completely, each passable for a different reason. The
        // single click arrives only if all four let it through.
        var glass = UiFactory.Panel(canvas, "Glass", Color.Black).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        glass.RaycastTarget = false;
        var hidden = UiFactory.Panel(canvas, "Hidden", Color.Black).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        hidden.SceneObject.SetActive(false);
        var off = UiFactory.Panel(canvas, "Off", Color.Black).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        off.Enabled = false;
        var group = UiFactory.Panel(canvas, "Group", Color.Black).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        group.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        ClickAt(Overlap);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AnOpaquePanelOrADisabledButtonOnTopSwallowsTheClick()
    {
        var (_, belowClicks) = CountingButton(canvas, "Below", 0, 0, 300, 300);
        var (top, topClicks) = CountingButton(canvas, "Top", 0, 0, 300, 300);
        // The disabled button still catches the pointer: it neither counts a click nor becomes
        // hovered, and the button below gets nothing.
        top.Interactable = false;
        ClickAt(Overlap);
        Assert.Equal((0, 0), (belowClicks(), topClicks()));
        Assert.Null(Ui.Hovered);

        top.Interactable = true;
        // A plain panel is no control, but its graphic stops the click before it reaches the
        // enabled buttons underneath.
        UiFactory.Panel(canvas, "Modal", Color.Black).Stretch();
        ClickAt(Overlap);
        Assert.Equal((0, 0), (belowClicks(), topClicks()));
        Assert.True(Ui.IsPointerOverUi);
    }

    [Fact]
    public void ACanvasGroupThatIsNotInteractableLocksItsButtons()
    {
        var panel = UiFactory.Element(canvas, "Panel").Stretch();
        var (button, clicks) = CountingButton(panel, "Button", 0, 0);
        var group = panel.AddComponent<CanvasGroup>();
        // The lock sits on the parent. The button's own Interactable is left alone, while
        // IsInteractable takes the group into account and follows it when it changes.
        group.Interactable = false;
        Assert.False(button.IsInteractable);
        ClickAt(new Vector2(50, 50));
        Assert.Equal(0, clicks());
        group.Interactable = true;
        ClickAt(new Vector2(50, 50));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AMaskHidesWhatLiesOutsideItFromClicks()
    {
        var viewport = UiFactory.Element(canvas, "Viewport").Place(Anchor.TopLeft, Vector2.Zero, new Vector2(400, 100));
        viewport.AddComponent<RectMask>();
        // The row is shifted by -380, so Inside spans x 20 to 320 and Outside 410 to 710. The
        // second click, at x 500, is over Outside but past the mask's right edge at 400.
        var row = UiFactory.Element(viewport, "Row").Place(Anchor.TopLeft, new Vector2(-380, 0), new Vector2(1200, 100));
        var (_, inside) = CountingButton(row, "Inside", 400, 0, 300, 100);
        var (_, outside) = CountingButton(row, "Outside", 790, 0, 300, 100);
        ClickAt(new Vector2(100, 50));
        ClickAt(new Vector2(500, 50));
        Assert.Equal((1, 0), (inside(), outside()));
    }

    [Fact]
    public void AButtonOutsideAnyCanvasIsNeverHit()
    {
        var loose = world.Create("Loose");
        // The rectangle covers the tested point and carries an image, so the missing canvas is
        // what keeps it from being hit.
        loose.AddComponent<RectTransform>().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(500, 500));
        loose.AddComponent<Image>();
        var button = loose.AddComponent<Button>();
        Assert.Null(Ui.Raycast(new Vector2(10, 10)));
        Assert.False(Ui.Click(button, out var reason));
        Assert.Contains("canvas", reason);
    }
}
