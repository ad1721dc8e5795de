/*
 * Checks how buttons turn mouse, keyboard and gamepad input into focus, looks and clicks.
 * CountingButton hands back a button with a function that reads its click count. Tests then feed
 * world.Input and run frames so that the input is processed. ClickAt and Tap simulate a user's
 * input, while world.Click and TryClick address a control by its path and explain a refusal.
 */
using Capra.Rendering;
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class ButtonTests : UiFixture
{
    [Fact]
    public void AClickIsAPressAndAReleaseOverTheSameButton()
    {
        var (_, clicks) = CountingButton(canvas, "Play", 100, 100);
        ClickAt(new Vector2(150, 150));
        Assert.Equal(1, clicks());

        // Pressed on it, released elsewhere: no click.
        world.Input.MousePosition = new Vector2(150, 150);
        world.Input.Hold(MouseButton.Left);
        world.Frame(3);
        world.Input.MousePosition = new Vector2(900, 900);
        world.Frame();
        world.Input.Release(MouseButton.Left);
        world.Frame();
        // Pressed elsewhere, released on it: no click either.
        world.Input.Hold(MouseButton.Left);
        // The pointer is still at (900, 900) from the first half, so this press begins off the
        // button.
        world.Frame();
        world.Input.MousePosition = new Vector2(150, 150);
        world.Frame();
        world.Input.Release(MouseButton.Left);
        world.Frame();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var (button, clicks) = CountingButton(canvas, "Play", 0, 0);
        // The throwing listener sits between two counting ones, so the pair (1, 1) proves that the
        // one before it and the one after it both ran.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        button.OnClick.AddListener(() => after++);
        world.Click("Canvas/Play");
        Assert.Equal((1, 1), (clicks(), after));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void TheTestClickRespectsActivityInteractabilityAndCovers()
    {
        // The button hangs under a bare stretched element, so switching the panel off makes the
        // button inactive without touching the button itself.
        var panel = UiFactory.Element(canvas, "PausePanel").Stretch();
        var (resume, clicks) = CountingButton(panel, "Resume", 100, 100);
        world.Click("Canvas/PausePanel/Resume");
        Assert.Equal(1, clicks());

        resume.Interactable = false;
        // TryClick returns false and gives the reason as text, whereas Click throws and carries
        // the reason in the exception message.
        Assert.False(world.TryClick("Canvas/PausePanel/Resume", out var reason));
        Assert.Contains("not interactable", reason);
        resume.Interactable = true;

        panel.SceneObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => world.Click("Canvas/PausePanel/Resume"));
        Assert.Contains("not active", error.Message);
        panel.SceneObject.SetActive(true);

        // The curtain is created after PausePanel and so is the later sibling, which puts it on
        // top of the button.
        UiFactory.Panel(canvas, "Curtain", Color.Black).Stretch();
        error = Assert.Throws<InvalidOperationException>(() => world.Click("Canvas/PausePanel/Resume"));
        Assert.Contains("Canvas/Curtain covers it", error.Message);
        // Still the one click from the start: none of the refused attempts reached the listener.
        Assert.Equal(1, clicks());
        Assert.Throws<InvalidOperationException>(() => world.Click("Canvas/Nothing"));
    }

    [Fact]
    public void TabMovesTheFocusInDrawingOrderAndEnterOrSpaceOrTheGamepadPress()
    {
        var (a, aClicks) = CountingButton(canvas, "A", 0, 0);
        var (b, bClicks) = CountingButton(canvas, "B", 300, 0);
        var (c, _) = CountingButton(canvas, "C", 600, 0);
        c.Interactable = false;
        Tap(Key.Tab);
        Assert.Equal(a, Ui.Focused);
        Tap(Key.Tab);
        Assert.Equal(b, Ui.Focused);
        Tap(Key.Tab);
        Assert.Equal(a, Ui.Focused); // C is skipped, and the order wraps
        // Shift reverses the order: going back from A wraps to the end, passes over the disabled C
        // and lands on B.
        Tap(Key.Tab, Key.LeftShift);
        Assert.Equal(b, Ui.Focused);

        Tap(Key.Enter);
        Tap(Key.Space);
        world.Input.Hold(GamepadButton.South);
        world.Frame();
        world.Input.Release(GamepadButton.South);
        world.Frame();
        // B holds the focus throughout, so Enter, Space and the gamepad's South button add one
        // click each, three in all, and A gets none.
        Assert.Equal((0, 3), (aClicks(), bClicks()));
    }

    [Fact]
    public void ArrowsAndThePadMoveTheFocusToTheNearestControlThatWay()
    {
        var (topLeft, _) = CountingButton(canvas, "TopLeft", 0, 0);
        var (topRight, _) = CountingButton(canvas, "TopRight", 400, 0);
        var (bottomLeft, _) = CountingButton(canvas, "BottomLeft", 0, 300);
        // Placed 20 units lower than BottomLeft, so the later move to the left must find a
        // neighbour that is not exactly level.
        var (bottomRight, _) = CountingButton(canvas, "BottomRight", 400, 320);
        Tap(Key.Down);
        Assert.Equal(topLeft, Ui.Focused); // nothing focused yet: the first control
        Tap(Key.Right);
        Assert.Equal(topRight, Ui.Focused);
        Tap(Key.Down);
        Assert.Equal(bottomRight, Ui.Focused);
        Tap(Key.Left);
        Assert.Equal(bottomLeft, Ui.Focused);
        Tap(Key.Left);
        Assert.Equal(bottomLeft, Ui.Focused); // nothing further left
        // From BottomLeft at (0, 300), TopLeft lies straight above while TopRight is 400 units to
        // the side, so the nearest one upward is TopLeft.
        world.Input.Hold(GamepadButton.DPadUp);
        world.Frame();
        world.Input.Release(GamepadButton.DPadUp);
        world.Frame();
        Assert.Equal(topLeft, Ui.Focused);
    }

    [Fact]
    public void HoldingAnArrowRepeats()
    {
        for (int i = 0; i < 5; i++) CountingButton(canvas, $"B{i}", i * 250, 0);
        Tap(Key.Tab);
        Assert.Equal("B0", Ui.Focused!.Name);
        world.Input.Hold(Key.Right);
        // After 0.3 seconds only the initial press has moved the focus, from B0 to B1. In the next
        // 0.3 seconds at least three repeats carry it to B4, the last button, where there is
        // nothing further right to move to.
        world.Advance(0.3);
        Assert.Equal("B1", Ui.Focused!.Name);
        world.Advance(0.3);
        world.Input.Release(Key.Right);
        Assert.Equal("B4", Ui.Focused!.Name);
    }

    [Fact]
    public void AButtonClickedWithTheMouseDoesNotFireAgainWhenThePlayerPressesSpace()
    {
        var (button, clicks) = CountingButton(canvas, "Start", 0, 0);
        ClickAt(new Vector2(50, 50));
        // The mouse click does give the button the focus, yet the Space and Enter that follow must
        // not press it.
        Assert.Equal(button, Ui.Focused);
        Tap(Key.Space);
        Tap(Key.Enter);
        Assert.Equal(1, clicks());
        // Asking for the focus in code makes the keyboard press the button again, even though it
        // already held the focus.
        button.Focus();
        Tap(Key.Space);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void SpaceHeldByAToolDoesNotPressTheFocusedButtonButEnterStillDoes()
    {
        var (button, clicks) = CountingButton(canvas, "Start", 0, 0);
        button.Focus();
        // The reservation covers Space alone, which is why Enter still presses the button below.
        Input.Reserve(Key.Space, true);
        Tap(Key.Space);
        Assert.Equal(0, clicks());
        Tap(Key.Enter);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void ACanvasWithoutNavigationKeepsItsButtonsOutOfTheFocusOrder()
    {
        var hud = UiFactory.Canvas(world.Scene, "Hud");
        // With navigation off, neither an arrow nor Tab may find the Pause button, so the focus
        // stays null until another canvas offers a control.
        hud.Navigation = false;
        CountingButton(hud, "Pause", 0, 0);
        Tap(Key.Right);
        Tap(Key.Tab);
        Assert.Null(Ui.Focused);
        var (menu, _) = CountingButton(canvas, "Menu", 500, 500);
        Tap(Key.Tab);
        Assert.Equal(menu, Ui.Focused);
    }

    [Fact]
    public void TheLooksFollowHoverPressAndDisabledStates()
    {
        var (button, _) = CountingButton(canvas, "Play", 100, 100);
        var face = button.TargetGraphic!;
        // Tint and scale move over several frames, so the test runs ten of them before reading
        // values after each change of state.
        world.Frame(10);
        Assert.Equal(1f, face.tint.R, 2);

        world.Input.MousePosition = new Vector2(150, 150);
        world.Frame(10);
        Assert.True(button.IsHovered);
        // A tint above 1 brightens the face for hover. Pressing and disabling both darken it, but
        // only pressing also shrinks the button.
        Assert.True(face.tint.R > 1.1f);
        Assert.True(button.RectTransform.transitionScale > 1.02f);

        world.Input.Hold(MouseButton.Left);
        world.Frame(10);
        Assert.True(button.IsPressed);
        Assert.True(face.tint.R < 0.8f);
        Assert.True(button.RectTransform.transitionScale < 0.97f);
        world.Input.Release(MouseButton.Left);

        // The pointer has not moved off the button, so IsHovered turning false below comes from
        // the disabled state alone.
        button.Interactable = false;
        world.Frame(10);
        Assert.False(button.IsHovered);
        Assert.True(face.tint.R < 0.85f);
        Assert.Equal(1f, button.RectTransform.transitionScale, 2);
    }

    [Fact]
    public void UiRunsWhileTheGameIsPaused()
    {
        var (_, clicks) = CountingButton(canvas, "Resume", 0, 0);
        Time.Scale = 0;
        ClickAt(new Vector2(50, 50));
        Assert.Equal(1, clicks());
    }
}
