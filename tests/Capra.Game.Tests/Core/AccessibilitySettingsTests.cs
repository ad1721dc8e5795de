/*
 * Checks that the accessibility choices are stored and take effect on text, police lamps and
 * markers. Each test gets a fresh TestWorld, and AccessibilitySettings.Current is read after that
 * world exists, so the settings act on its preferences and engine. A test changes a setting, runs
 * frames where a component has to react, and then looks at the visible result.
 */
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Rendering;
using Capra.UI;

namespace Capra.GameTests.Core;

public sealed class AccessibilitySettingsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Defaults_change_nothing_and_choices_are_stored()
    {
        var access = AccessibilitySettings.Current;
        Assert.Equal(0, access.TextSize);
        Assert.False(access.HighContrast);
        Assert.False(access.ReducedMotion);
        Assert.Equal(1f, world.Engine.Ui.TextScale);

        access.TextSize = 2;
        access.HighContrast = true;
        access.ReducedMotion = true;
        // Text size is a step from 0 to 2, not a factor: step 0 gives a scale of 1 and step 2
        // gives 1.4.
        Assert.Equal(1.4f, world.Engine.Ui.TextScale);
        Assert.Equal(2, Prefs.GetInt(SettingKeys.TextSize));
        Assert.Equal(1, Prefs.GetInt(SettingKeys.HighContrast));
        Assert.Equal(1, Prefs.GetInt(SettingKeys.ReducedMotion));
    }

    [Fact]
    public void An_unknown_text_size_falls_back_with_a_warning()
    {
        // Writing straight to the store bypasses the TextSize setter, as a hand-edited preference
        // would, so the check on reading has to catch the 9.
        world.Engine.Prefs.SetInt(SettingKeys.TextSize, 9);
        Assert.Equal(0, AccessibilitySettings.Current.TextSize);
        Assert.True(world.Logged("Setting 'Settings.TextSize' is 9, outside 0 to 2; using the default, 0."));
    }

    [Fact]
    public void Larger_text_grows_where_it_fits_and_keeps_its_designed_size_where_it_would_not()
    {
        var canvas = UiFactory.Canvas(world.Scene);
        var roomy = UiFactory.Label(canvas, "Roomy", "Jump", 40);
        roomy.RectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(800, 200));
        var tight = UiFactory.Label(canvas, "Tight", "A line that only just fits", 40);
        tight.Wrap = false;
        // The box is only 4 units wider than the text at its designed size. Growth by 1.4 cannot
        // fit, and with wrapping off the text cannot move to a second line instead.
        tight.RectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(tight.PreferredWidth + 4, 60));
        float roomyBefore = roomy.Layout.Height, tightBefore = tight.Layout.Width;

        AccessibilitySettings.Current.TextSize = 2;
        // The bound is 1.3 rather than the exact 1.4, which leaves room for rounding in the
        // layout.
        Assert.True(roomy.Layout.Height > roomyBefore * 1.3f);
        Assert.Equal(tightBefore, tight.Layout.Width, 3);
    }

    [Fact]
    public void With_reduced_motion_the_police_lamps_glow_steadily()
    {
        AccessibilitySettings.Current.ReducedMotion = true;
        var police = world.Scene.Instantiate(Models.PoliceCar, Vector3.Zero, Quaternion.Identity);
        var bar = police.GetComponentInChildren<PoliceLightBar>()!;
        var colours = new List<(Color Red, Color Blue)>();
        // Eight samples 0.1 seconds apart cover 0.8 seconds, and one changed colour in either lamp
        // makes a second distinct pair.
        for (int i = 0; i < 8; i++)
        {
            world.Advance(0.1);
            colours.Add((bar.Red!.Color, bar.Blue!.Color));
        }
        Assert.Single(colours.Distinct());
        Assert.True(colours[0].Red.R > 0.9f && colours[0].Blue.B > 0.9f);
    }

    [Fact]
    public void High_contrast_gives_the_markers_their_own_shape_and_takes_it_back()
    {
        var marker = world.Create("Marker");
        var look = marker.AddComponent<MarkerContrast>();
        // The inner assignment stores the usual mesh in the component and hands the same object to
        // the renderer, which the reference checks below depend on.
        look.Renderer = ModelParts.Draw(marker, look.Usual = PickupModels.TargetMarkerMesh(), unlit: true);
        look.HighContrast = PickupModels.HighContrastMarkerMesh();
        Assert.NotSame(look.Usual, look.HighContrast);

        AccessibilitySettings.Current.HighContrast = true;
        // The component gets a frame to see the new setting before the renderer's mesh is
        // compared.
        world.Frame();
        Assert.Same(look.HighContrast, look.Renderer.Mesh);
        AccessibilitySettings.Current.HighContrast = false;
        world.Frame();
        Assert.Same(look.Usual, look.Renderer.Mesh);
    }
}
