/*
 * Drives the display panel through the main menu's settings panel and compares three things: the
 * text shown in a row, DisplaySettings.Current and the stored preference. OpenDisplay performs the
 * clicks that lead there, and the path constants lead to the panel's card and rows. The last test
 * checks that Escape closes one panel at a time.
 */
using Capra.Game.Content.FrontEnd;
using Capra.Game.Core;

namespace Capra.GameTests.FrontEnd;

/// <summary>The display panel, opened from the real main menu's settings panel.</summary>
public sealed class DisplayPanelTests : IDisposable
{
    private const string Settings = "Canvas/SettingPanel/";
    private const string Display = Settings + DisplayPanel.DefaultName + "/Card/";
    private readonly TestWorld world = Screens.Open(SceneNames.MainMenu);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The wait of 1.1 seconds lets the settings panel come up before its Display button is
    /// clicked.
    /// </summary>
    private void OpenDisplay()
    {
        world.Click("Canvas/MainMenu/Settings");
        world.Advance(1.1);
        world.Click(Settings + "Card/Display");
        world.Frame();
    }

    [Fact]
    public void The_settings_panel_opens_it_and_every_row_shows_the_stored_choice()
    {
        // Set before the panel opens, so the row must read the stored choice and not merely show a
        // default.
        DisplaySettings.Current.ResolutionScale = 0.5f;
        OpenDisplay();
        Assert.True(world.Find(Settings + DisplayPanel.DefaultName).ActiveSelf);
        Assert.Equal("Window", world.Text(Display + "Window/Value"));
        Assert.Equal("On", world.Text(Display + "VSync/Value"));
        Assert.Equal("None", world.Text(Display + "FrameCap/Value"));
        Assert.Equal("50 %", world.Text(Display + "Resolution/Value"));
        Assert.Equal("Game's own", world.Text(Display + "FieldOfView/Value"));
    }

    /// <summary>
    /// Each case starts from the defaults. The frame cap starts at None, so Next gives 30 while
    /// Previous wraps round to the far end, 240.
    /// </summary>
    [Theory]
    [InlineData("Window/Next", "Full screen (F11)")]
    [InlineData("VSync/Next", "Off")]
    [InlineData("FrameCap/Next", "30 fps")]
    [InlineData("FrameCap/Previous", "240 fps")]
    [InlineData("Resolution/Next", "85 %")]
    [InlineData("FieldOfView/Next", "50°")]
    public void A_step_applies_at_once_and_is_stored(string button, string shown)
    {
        OpenDisplay();
        world.Click(Display + button);
        // The part before the slash names the row: FrameCap/Previous gives FrameCap, whose value
        // label is then read.
        string row = button[..button.IndexOf('/')];
        Assert.Equal(shown, world.Text(Display + row + "/Value"));
        var stored = DisplaySettings.Current;
        // A row added to the cases above needs its own branch here for its stored value to be
        // checked.
        switch (row)
        {
            case "Window": Assert.True(stored.Fullscreen); Assert.Equal(1, Prefs.GetInt(SettingKeys.Fullscreen)); break;
            case "VSync": Assert.False(stored.VSync); Assert.Equal(0, Prefs.GetInt(SettingKeys.VSync)); break;
            // Two cases share this row, so the expected number follows from the text shown.
            case "FrameCap": Assert.Equal(shown == "30 fps" ? 30 : 240, Prefs.GetInt(SettingKeys.FrameRateCap)); break;
            case "Resolution": Assert.Equal(0.85f, Prefs.GetFloat(SettingKeys.ResolutionScale)); break;
            case "FieldOfView": Assert.Equal(50f, Prefs.GetFloat(SettingKeys.FieldOfView)); break;
        }
    }

    [Fact]
    public void Escape_closes_the_display_panel_first_and_then_the_settings()
    {
        OpenDisplay();
        // The display panel lies on top and takes this Escape, so the settings panel must still be
        // open afterwards.
        world.Input.Tap(Key.Escape);
        world.Frame(2);
        Assert.False(world.Find(Settings + DisplayPanel.DefaultName).ActiveSelf);
        Assert.True(world.Find("Canvas/SettingPanel").ActiveSelf);
        world.Input.Tap(Key.Escape);
        // Closing the settings panel takes time, unlike the display panel, which was gone after
        // two frames.
        world.Advance(1.2);
        Assert.False(world.Find("Canvas/SettingPanel").ActiveSelf);
        Screens.NoErrors(world);
    }
}
