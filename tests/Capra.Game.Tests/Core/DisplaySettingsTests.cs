/*
 * Checks the display settings: defaults, storage across a restart, fallback from damaged values,
 * clamping, window placement and the F11 key. Each test has a TestWorld on its own temporary
 * folder, and Restart reopens that folder to prove that values were really saved. Most tests build
 * DisplaySettings from Store, which follows the current world. Damage is written to the store
 * before the settings are built, so that reading meets it.
 */
using Capra.Game.Core;
using Capra.Game.Ui;

namespace Capra.GameTests.Core;

public sealed class DisplaySettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capra-display-" + Guid.NewGuid().ToString("N"));
    private TestWorld world;

    public DisplaySettingsTests() => world = new TestWorld(dataDirectory: folder, keepData: true);

    /// <summary>
    /// Dispose the world before deleting its folder, since it may still write preferences or hold
    /// files there.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looked up on each use, because after Restart the earlier world's store is no longer the
    /// right one.
    /// </summary>
    private PreferenceStore Store => world.Engine.Prefs;

    private void Restart()
    {
        world.Dispose();
        world = new TestWorld(dataDirectory: folder, keepData: true);
    }

    [Fact]
    public void Defaults_are_the_game_as_it_always_ran()
    {
        var display = DisplaySettings.Of(Store);
        Assert.False(display.Fullscreen);
        Assert.True(display.VSync);
        Assert.Equal(0, display.FrameRateCap);
        Assert.Equal(1f, display.ResolutionScale);
        Assert.Equal(0f, display.FieldOfView);
        Assert.Null(display.WindowSize);
        // Null means that no window has been remembered, which is distinct from a stored position
        // of 0, 0.
        Assert.Null(display.WindowPosition);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Setting", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_are_kept_across_a_restart_in_keys_of_their_own()
    {
        var display = DisplaySettings.Of(Store);
        int changes = 0;
        display.Changed += () => changes++;
        display.Fullscreen = true;
        display.VSync = false;
        display.FrameRateCap = 144;
        display.ResolutionScale = 0.5f;
        display.FieldOfView = 90f;
        display.RememberWindow(40, 60, 1600, 900);
        // The five property changes account for the five events, so RememberWindow stores the
        // window without raising Changed.
        Assert.Equal(5, changes);
        Assert.All(new[] { SettingKeys.Fullscreen, SettingKeys.VSync, SettingKeys.FrameRateCap, SettingKeys.ResolutionScale, SettingKeys.FieldOfView, SettingKeys.WindowWidth },
            key => Assert.True(Store.HasKey(key)));

        Restart();
        // A new object is built from the reopened store; the old one would only repeat what it
        // holds in memory.
        var again = DisplaySettings.Of(Store);
        Assert.True(again.Fullscreen);
        Assert.False(again.VSync);
        Assert.Equal(144, again.FrameRateCap);
        Assert.Equal(0.5f, again.ResolutionScale);
        Assert.Equal(90f, again.FieldOfView);
        Assert.Equal((1600, 900), again.WindowSize);
        Assert.Equal((40, 60), again.WindowPosition);
    }

    /// <summary>
    /// Each row gives the key, the damage done to it and the exact warning expected. The damage is
    /// either text where a number belongs or a number outside the allowed range.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, string> Damaged => new()
    {
        { SettingKeys.Fullscreen, s => s.SetString(SettingKeys.Fullscreen, "yes"), "Setting 'Settings.Fullscreen' is not a whole number; using the default, 0." },
        { SettingKeys.VSync, s => s.SetInt(SettingKeys.VSync, 3), "Setting 'Settings.VSync' is 3, outside 0 to 1; using the default, 1." },
        { SettingKeys.FrameRateCap, s => s.SetInt(SettingKeys.FrameRateCap, -60), "Setting 'Settings.FrameRateCap' is -60, outside 0 to 1000; using the default, 0." },
        { SettingKeys.ResolutionScale, s => s.SetFloat(SettingKeys.ResolutionScale, 4f), "Setting 'Settings.ResolutionScale' is 4, outside 0.25 to 1; using the default, 1." },
        { SettingKeys.FieldOfView, s => s.SetString(SettingKeys.FieldOfView, "wide"), "Setting 'Settings.FieldOfView' is not a number; using the default, 0." },
        { SettingKeys.WindowWidth, s => s.SetInt(SettingKeys.WindowWidth, 100_000), "Setting 'Settings.WindowWidth' is 100000, outside 0 to 16384; using the default, 0." },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_value_falls_back_to_its_default_with_a_warning(string key, Action<PreferenceStore> damage, string warning)
    {
        damage(Store);
        // A valid height leaves the width as the only bad half in the WindowWidth row. The width
        // falls back to 0, and a size with one side missing must be reported as null.
        Store.SetInt(SettingKeys.WindowHeight, 700);
        var display = DisplaySettings.Of(Store);
        Assert.True(world.Logged(warning), string.Join("\n", world.Log.Entries.Select(e => e.Message)));
        Assert.False(display.Fullscreen);
        Assert.True(display.VSync);
        Assert.Equal(0, display.FrameRateCap);
        Assert.Equal(1f, display.ResolutionScale);
        Assert.Equal(0f, display.FieldOfView);
        Assert.Null(display.WindowSize);
        // The fallback applies to the value in use only; the damaged entry stays in the store.
        Assert.True(Store.HasKey(key));
    }

    [Fact]
    public void A_whole_number_in_a_fractional_setting_is_read_as_it_is()
    {
        // The value is stored as an integer and read as a float, so the reader must accept both
        // kinds instead of warning.
        Store.SetInt(SettingKeys.FieldOfView, 75);
        Assert.Equal(75f, DisplaySettings.Of(Store).FieldOfView);
    }

    [Fact]
    public void Setters_keep_values_in_range()
    {
        var display = DisplaySettings.Of(Store);
        // Out-of-range values move to the nearest limit: 3 becomes 1, 10 becomes MinFieldOfView
        // and 5 becomes 15. NaN has no nearest limit and resets the field of view to its default,
        // 0.
        display.ResolutionScale = 3f;
        display.FieldOfView = 10f;
        display.FrameRateCap = 5;
        Assert.Equal(1f, display.ResolutionScale);
        Assert.Equal(DisplaySettings.MinFieldOfView, display.FieldOfView);
        Assert.Equal(15, display.FrameRateCap);
        display.FieldOfView = float.NaN;
        Assert.Equal(0f, display.FieldOfView);
    }

    /// <summary>
    /// The size is limited to the screen first and the position afterwards. In the third row the
    /// largest x that fits is 1920 - 800 = 1120 and the largest y is 1080 - 600 = 480, so 1800, 900
    /// moves there. A negative position becomes 0.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 800, 600, 1920, 1080, 100, 100, 800, 600)]      // fits: unchanged
    [InlineData(900, -50, 4000, 3000, 1280, 720, 0, 0, 1280, 720)]        // larger than the screen: brought inside
    [InlineData(1800, 900, 800, 600, 1920, 1080, 1120, 480, 800, 600)]    // hanging off the corner: moved back
    [InlineData(-500, 20, 640, 480, 1024, 768, 0, 20, 640, 480)]
    public void A_remembered_window_is_brought_onto_the_screen(int x, int y, int w, int h, int sw, int sh, int ex, int ey, int ew, int eh) =>
        Assert.Equal((ex, ey, ew, eh), DisplaySettings.FitOnScreen(x, y, w, h, sw, sh));

    [Fact]
    public void F11_toggles_full_screen_on_any_screen()
    {
        // The key works only once installed on the engine, and no menu or level is opened here.
        FullscreenKey.Install(world.Engine);
        world.Frame();
        world.Input.Tap(Key.F11);
        world.Frame();
        Assert.True(DisplaySettings.Current.Fullscreen);
        // A frame without the key separates the two taps, so the second counts as a new press.
        world.Frame();
        world.Input.Tap(Key.F11);
        world.Frame();
        Assert.False(DisplaySettings.Current.Fullscreen);
    }
}
