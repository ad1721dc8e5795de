/*
 * Drives one slider by assignment, mouse and keyboard, and checks both its value and what its
 * listener heard. xUnit builds a new instance for each test, so each starts at 0.5 on a range of 0
 * to 1 with an empty change list. Simulated input is seen when a world frame runs; direct
 * assignments are checked at once.
 */
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class SliderTests : UiFixture
{
    private readonly Slider slider;
    private readonly List<float> changes = new();

    public SliderTests()
    {
        // The track runs from x 120 to 520: the slider is 440 wide with a 40-unit handle.
        slider = UiFactory.Slider(canvas, "Volume", 0, 1, 0.5f).Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(440, 40));
        slider.OnValueChanged.AddListener(changes.Add);
    }

    /// <summary>
    /// The assignment of 7 clamps to 1 and is reported; 1.5 clamps to the same 1 and NaN is
    /// ignored, so neither is. The silent set to 0.2 makes the last assignment no change.
    /// </summary>
    [Fact]
    public void TheListenerRunsOnlyOnARealChange()
    {
        slider.Value = 0.5f;
        slider.Value = 0.8f;
        slider.Value = 0.8f;
        slider.Value = 7f;
        slider.Value = 1.5f;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(0.2f);
        slider.Value = 0.2f;
        Assert.Equal([0.8f, 1f], changes);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void WholeNumbersRoundAndOnlyARoundedChangeCounts()
    {
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // Drops whatever the new range and rounding reported, so that only the three assignments
        // below are counted: 1, 1 again, and 7.
        changes.Clear();
        slider.Value = 1.2f;
        slider.Value = 0.8f;
        slider.Value = 6.6f;
        Assert.Equal([1f, 7f], changes);
        Assert.Equal(7f, slider.Value);
    }

    [Fact]
    public void DraggingAlongTheTrackSetsTheValue()
    {
        // The track is 400 long, so (220 - 120) / 400 = 0.25; x 420 below gives 0.75.
        world.Input.MousePosition = new Vector2(220, 120);
        world.Input.Hold(MouseButton.Left);
        world.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        world.Input.MousePosition = new Vector2(420, 300); // the pointer may leave the slider while dragging
        world.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        world.Input.MousePosition = new Vector2(2000, 120);
        world.Frame();
        // A second frame with the pointer held past the end must not report 1 again.
        world.Frame();
        world.Input.Release(MouseButton.Left);
        world.Frame();
        world.Input.MousePosition = new Vector2(120, 300);
        world.Frame();
        Assert.Equal([0.25f, 0.75f, 1f], changes);
    }

    [Fact]
    public void TheFillAndTheHandleShowTheValue()
    {
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X);
        var handle = slider.HandleRect.ScreenRect;
        // The handle's centre is 120 + 0.25 * 400; the fill reaches from the slider's own left
        // edge, 100, to that centre.
        Assert.Equal(220, handle.Center.X, 2);
        Assert.Equal(100, slider.FillRect.ScreenRect.X, 2);
        Assert.Equal(220, slider.FillRect.ScreenRect.Right, 2);
    }

    [Fact]
    public void ArrowsChangeAFocusedSliderByATenthAndUpAndDownLeaveIt()
    {
        var below = UiFactory.Button(canvas, "Below", "Below").Place(Anchor.TopLeft, new Vector2(100, 300), new Vector2(200, 80));
        Tap(Key.Tab);
        Assert.Equal(slider, Ui.Focused);
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Left);
        Assert.Equal(0.6f, slider.Value, 4);
        Tap(Key.Down);
        Assert.Equal(below, Ui.Focused);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void ChangingTheRangeKeepsTheValueInsideIt()
    {
        slider.MinValue = 0.7f;
        Assert.Equal(0.7f, slider.Value);
        // The value 0.7 already lies under the new maximum, so this step reports nothing.
        slider.MaxValue = 0.9f;
        slider.Value = 2;
        Assert.Equal(0.9f, slider.Value);
        Assert.Equal([0.7f, 0.9f], changes);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        slider.Interactable = false;
        // On an interactable slider x 500 would mean (500 - 120) / 400 = 0.95.
        ClickAt(new Vector2(500, 120));
        Assert.Equal(0.5f, slider.Value);
        Assert.Empty(changes);
    }
}
