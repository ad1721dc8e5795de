/*
 * Runs the same layout and focus checks over four menu scenes, each paired with the path of its
 * page, and one more on a message in the garage. A new menu screen joins the shared checks by a
 * row in Pages.
 */
using Capra.Game.Content.FrontEnd;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>What every menu screen shares: room for the banner at the bottom, and a focus that comes back.</summary>
public sealed class MenuScreenTests
{
    public static TheoryData<string, string> Pages => new()
    {
        { SceneNames.MainMenu, "Canvas/MainMenu" },
        { SceneNames.ModeSelection, "Canvas/Modes" },
        { SceneNames.LevelSelection, "Canvas/Levels" },
        { SceneNames.Garage, "Canvas/Garage" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void NoControlReachesIntoTheBannersRoomAtTheBottom(string scene, string page)
    {
        using var world = Screens.Open(scene);
        var screen = world.Find(page);
        // 150 of the 1080 reference units: 100 pixels of the test's 720.
        float floor = 720 - FrontEndKit.BannerRoom * 720f / 1080f;
        // Screen coordinates grow downwards, so Max.Y is a control's lower edge. With a floor of
        // 620 pixels it may end at 620.5 at most, which leaves room for rounding.
        var controls = screen.GetComponentsInChildren<Selectable>().Where(s => s.IsActiveAndEnabled).ToList();
        // Assert.All passes on an empty list, so a wrong page path or a hidden page must fail here
        // first.
        Assert.NotEmpty(controls);
        Assert.All(controls, c => Assert.True(c.RectTransform.ScreenRect.Max.Y <= floor + 0.5f, $"{c.SceneObject.Name} ends at {c.RectTransform.ScreenRect.Max.Y}"));
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void WhenAnOverlayThatTookTheFocusGoesTheScreenTakesItBack(string scene, string page)
    {
        using var world = Screens.Open(scene);
        world.Frame(30);
        var home = world.Engine.Ui.Focused;
        Assert.NotNull(home);
        // Where the page names a default target, the focus must be on it. Without one the fallback
        // compares home with itself, and the check passes.
        Assert.Same(world.Find(page).GetComponent<DefaultFocus>()?.Target ?? home, home);

        Screens.FocusAnOverlayThenRemoveIt(world);
        Assert.Same(home, world.Engine.Ui.Focused);
    }

    [Fact]
    public void AMessageOverItsPageGetsTheFocusBackAndThePageDoesNot()
    {
        using var world = Screens.Open(SceneNames.Garage);
        var message = world.Find("Canvas/InsufficientCoins");
        // The message is switched on directly, so no purchase is needed. Its OK button must take
        // the focus from the page beneath and get it back after the overlay.
        message.SetActive(true);
        world.Frame(2);
        var ok = world.Find("Canvas/InsufficientCoins/Card/OK").GetComponent<Button>();
        Assert.Same(ok, world.Engine.Ui.Focused);

        Screens.FocusAnOverlayThenRemoveIt(world);
        Assert.Same(ok, world.Engine.Ui.Focused);
    }
}
