/*
 * Drives Pulse and Bob frame by frame and reads the element's screen rectangle after each frame,
 * so the assertions bear on the resulting layout and not on component fields. Both tests sample
 * many frames and check the extremes, then disable the component and expect the laid-out size or
 * position back.
 */
using Capra.Rendering;
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class AttentionTests : UiFixture
{
    [Fact]
    public void APulseBreathesOnRealTimeAndRestsWhenSwitchedOff()
    {
        var button = UiFactory.Button(canvas, "Play", "Play").Place(Anchor.TopLeft, new Vector2(500, 500), new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var pulse = button.AddComponent<Pulse>();
        // At time scale zero the width can only keep changing if the pulse runs on unscaled time.
        Time.Scale = 0;
        var sizes = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            world.Frame();
            sizes.Add(button.RectTransform.ScreenRect.Width);
        }
        Assert.True(sizes.Max() > 200 * 1.06f);
        Assert.True(sizes.Min() < 200 * 0.94f);
        Assert.Equal(500, button.RectTransform.ScreenRect.Center.X, 3);
        Assert.Equal(500, button.RectTransform.ScreenRect.Center.Y, 3);

        pulse.Enabled = false;
        world.Frame(20);
        Assert.Equal(200, button.RectTransform.ScreenRect.Width, 2);
    }

    [Fact]
    public void ABobRisesAndComesBackToItsPlace()
    {
        var arrow = UiFactory.Panel(canvas, "Arrow", Color.White).Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(50, 50));
        var bob = arrow.AddComponent<Bob>();
        bob.Height = 20;
        var tops = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            world.Frame();
            tops.Add(arrow.RectTransform.ScreenRect.Y);
        }
        // The top rests at y 100 and y grows downward, so a rise of 20 peaks near 80.
        Assert.InRange(tops.Min(), 79.5f, 81f);
        Assert.InRange(tops.Max(), 99f, 100.01f);
        arrow.SceneObject.SetActive(false);
        arrow.SceneObject.SetActive(true);
        bob.Enabled = false;
        Assert.Equal(100, arrow.RectTransform.ScreenRect.Y, 3);
    }
}
