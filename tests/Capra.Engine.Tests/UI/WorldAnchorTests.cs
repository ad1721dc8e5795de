/*
 * Checks that a label with a WorldAnchor is placed where the camera sees its target, and is hidden
 * when the target is behind. The target is moved and a world frame run before each check, as the
 * anchor updates with the frame.
 */
using Capra.Rendering;
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class WorldAnchorTests : UiFixture
{
    [Fact]
    public void ALabelFollowsItsTargetOnTheScreenAndHidesBehindTheCamera()
    {
        var eye = world.Create("Camera");
        eye.AddComponent<Camera>().FieldOfView = 90;
        var target = world.Create("Target");
        target.Transform.Position = new Vector3(0, 0, -10);
        var label = UiFactory.Label(canvas, "Name", "Billy", 24).Place(Anchor.Center, Vector2.Zero, new Vector2(200, 40));
        var anchor = label.AddComponent<WorldAnchor>();
        anchor.Target = target.Transform;
        world.Frame();
        // A target straight ahead lands in the middle of the 1920 by 1080 screen that the fixture
        // sets.
        Assert.Equal(960, label.RectTransform.ScreenPosition.X, 0.5);
        Assert.Equal(540, label.RectTransform.ScreenPosition.Y, 0.5);

        // 90 degrees up and down: a point as far up as it is ahead sits on the top edge.
        target.Transform.Position = new Vector3(0, 10, -10);
        world.Frame();
        Assert.Equal(0, label.RectTransform.ScreenPosition.Y, 0.5);
        Assert.True(anchor.IsVisible);

        target.Transform.Position = new Vector3(0, 0, 10);
        world.Frame();
        Assert.False(anchor.IsVisible);
        // The test adds no CanvasGroup itself; hiding works through its alpha, and the label stays
        // in place.
        Assert.Equal(0f, label.GetComponent<CanvasGroup>()!.Alpha);
    }
}
