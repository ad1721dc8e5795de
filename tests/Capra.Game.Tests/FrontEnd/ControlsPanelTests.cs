/*
 * Drives the controls panel as a player would, clicking through the main menu and its settings
 * panel and pressing keys. Open brings the panel up, and Press sends a key and runs the frames
 * that handle it. Results are read from the labels on screen and from the stored preferences.
 */
using Capra.Game.Content.FrontEnd;
using Capra.Game.Core;

namespace Capra.GameTests.FrontEnd;

/// <summary>The controls panel, opened from the real main menu's settings panel.</summary>
public sealed class ControlsPanelTests : IDisposable
{
    private const string Panel = "Canvas/SettingPanel/" + ControlsPanel.DefaultName + "/";
    private readonly TestWorld world = Screens.Open(SceneNames.MainMenu);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The steps must run in this order: the settings panel gets 1.1 seconds to come up before the
    /// button on its card is clicked.
    /// </summary>
    private void Open()
    {
        world.Click("Canvas/MainMenu/Settings");
        world.Advance(1.1);
        world.Click("Canvas/SettingPanel/Card/" + ControlsPanel.OpenButtonName);
        world.Frame();
    }

    private void Press(Key key)
    {
        world.Input.Tap(key);
        world.Frame(2);
    }

    [Fact]
    public void A_row_takes_the_next_key_and_refuses_a_clash_on_screen()
    {
        Open();
        world.Click(Panel + "Card/Keys/Jump/Key");
        world.Frame();
        // The dots show that the row is waiting; the next key pressed is taken as its binding
        // rather than as a command.
        Assert.Equal("...", world.Text(Panel + "Card/Keys/Jump/Key/Label"));
        Press(Key.F);
        Assert.Equal("Not changed: F already does headbutt.", world.Text(Panel + "Card/Message"));
        Assert.Equal("Space", world.Text(Panel + "Card/Keys/Jump/Key/Label"));

        // The refused key ended the wait, so the row has to be clicked again before it takes
        // another.
        world.Click(Panel + "Card/Keys/Jump/Key");
        world.Frame();
        Press(Key.K);
        Assert.Equal("K now does jump.", world.Text(Panel + "Card/Message"));
        Assert.Equal("K", world.Text(Panel + "Card/Keys/Jump/Key/Label"));
        Assert.Equal("K", Prefs.GetString(SettingKeys.KeyFor(PlayerAction.Jump)));
    }

    [Fact]
    public void Escape_gives_up_the_wait_without_closing_the_panel()
    {
        Open();
        world.Click(Panel + "Card/Keys/Run/Key");
        world.Frame();
        // The waiting row uses up the first Escape and keeps Shift. Only the second one, with
        // nothing waiting, reaches the panel and closes it.
        Press(Key.Escape);
        Assert.True(world.Find("Canvas/SettingPanel/" + ControlsPanel.DefaultName).ActiveSelf);
        Assert.Equal("Shift", world.Text(Panel + "Card/Keys/Run/Key/Label"));
        Press(Key.Escape);
        Assert.False(world.Find("Canvas/SettingPanel/" + ControlsPanel.DefaultName).ActiveSelf);
    }

    [Fact]
    public void Mouse_rows_store_at_once()
    {
        Open();
        world.Click(Panel + "Card/Sensitivity/Next");
        world.Click(Panel + "Card/InvertX/Next");
        // One step up from the default sensitivity gives 1.5, and it is stored without any
        // confirming click.
        Assert.Equal(1.5f, Prefs.GetFloat(SettingKeys.MouseSensitivity));
        Assert.Equal(1, Prefs.GetInt(SettingKeys.InvertX));
        Assert.Equal("On", world.Text(Panel + "Card/InvertX/Value"));
    }
}
