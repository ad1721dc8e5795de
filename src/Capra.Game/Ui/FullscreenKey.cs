using Capra.Game.Core;

namespace Capra.Game.Ui;

/// <summary>F11 switches between the window and full screen, on every screen; the choice is kept like any display setting.</summary>
public sealed class FullscreenKey : Behaviour
{
    public static FullscreenKey Install(Engine engine)
    {
        var key = new SceneObject("FullscreenKey").AddComponent<FullscreenKey>();
        engine.Scenes.KeepAcrossLoads(key.SceneObject);
        return key;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F11)) return;
        var display = DisplaySettings.Current;
        display.Fullscreen = !display.Fullscreen;
    }
}
