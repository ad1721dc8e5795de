using Capra.Game.Content;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>Opens one of the game's real screens on the virtual clock, offline or online.</summary>
internal static class Screens
{
    public static TestWorld Open(string scene, bool online = false, Action? before = null)
    {
        var world = new TestWorld(BuildList.Create());
        SetOnline(world, online);
        before?.Invoke();
        Scenes.Load(scene);
        world.Frame(2);
        return world;
    }

    /// <summary>Makes the device report a network (a local one) or none, from the next frame on.</summary>
    public static void SetOnline(TestWorld world, bool online)
    {
        world.Engine.App.Offline = false;
        world.Engine.App.ReachabilityOverride = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>An overlay over the screen takes the focus, as the consent form or an ad does, and goes again.</summary>
    public static void FocusAnOverlayThenRemoveIt(TestWorld world)
    {
        var overlay = UiFactory.Canvas(world.Scene, "Overlay", sortOrder: 50);
        var button = UiFactory.Button(overlay, "Agree", "Agree");
        button.Focus();
        world.Frame();
        Assert.Same(button, world.Engine.Ui.Focused);
        SceneObject.Destroy(overlay.SceneObject);
        world.Frame(2);
    }

    public static void NoErrors(TestWorld world) =>
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
}
