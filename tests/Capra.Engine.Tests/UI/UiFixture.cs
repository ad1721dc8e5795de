using Capra.UI;

namespace Capra.EngineTests.UI;

/// <summary>A world whose screen is the canvas's reference size, so that one canvas unit is one pixel.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly TestWorld world = new();
    protected readonly Canvas canvas;

    protected UiFixture()
    {
        SetScreen(1920, 1080);
        canvas = UiFactory.Canvas(world.Scene);
    }

    protected void SetScreen(int width, int height)
    {
        world.Input.ScreenWidth = width;
        world.Input.ScreenHeight = height;
        world.Engine.Ui.ScreenSize = new Vector2(width, height);
    }

    protected UiSystem Ui => world.Engine.Ui;

    /// <summary>A button placed by its top-left corner, counting its clicks.</summary>
    protected (Button Button, Func<int> Clicks) CountingButton(Component parent, string name, float x, float y, float width = 200, float height = 80)
    {
        var button = UiFactory.Button(parent, name, name).Place(Anchor.TopLeft, new Vector2(x, y), new Vector2(width, height));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>Moves the mouse there, holds the left button for a frame and releases it the next.</summary>
    protected void ClickAt(Vector2 point)
    {
        world.Input.MousePosition = point;
        world.Input.Hold(MouseButton.Left);
        world.Frame();
        world.Input.Release(MouseButton.Left);
        world.Frame();
    }

    /// <summary>Presses a key (with modifiers held) for one frame and lets go of everything the next, as a quick keystroke does.</summary>
    protected void Tap(Key key, params Key[] held)
    {
        foreach (var k in held) world.Input.Hold(k);
        world.Input.Tap(key);
        world.Frame();
        foreach (var k in held) world.Input.Release(k);
        world.Frame();
    }

    public void Dispose() => world.Dispose();
}
