using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.FrontEnd;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>The first screen: the game's name over the evening town and a bar that fills in two seconds, then the profile screen.</summary>
public static class StartUpScene
{
    /// <summary>Percentage points a second: the bar is full after two seconds.</summary>
    public const float FillSpeed = 50f;

    public static void Build(Scene scene)
    {
        // The first scene of every run holds the process-wide sound manager.
        GamePlayScene.BuildSoundManager(scene);
        FrontEndKit.SkyCamera(scene);
        var canvas = UiFactory.Canvas(scene);
        FrontEndKit.Backdrop(canvas);
        FrontEndKit.Logo(canvas, 250, 200);
        var bar = FrontEndKit.ProgressBar(canvas, "LoadingBar", Anchor.Bottom, new Vector2(0, -300), new Vector2(900, 44));
        var text = FrontEndKit.PercentText(canvas, "LoadingText", new Vector2(0, 810));
        var hint = UiFactory.Label(canvas, "Hint", "Mouse, keyboard or gamepad: all welcome", 32, Capra.Game.Content.Hud.HudStyle.Soft, TextAlignment.Center);
        hint.Wrap = false;
        hint.RectTransform.StretchHorizontally(1, -FrontEndKit.BannerRoom - 20, 50);

        var loading = scene.Create("MyLoading").AddComponent<MyLoading>();
        loading.loading_bar = bar;
        loading.loading_text = text;
        loading.speed = FillSpeed;

        // The profile screen and the menu show avatars, flags and icons that are painted on first
        // use (some 150 ms of work); painting them while the bar fills keeps those screens' first
        // frames short. A failure here costs nothing: whatever is missing is painted when shown.
        _ = Task.Run(() =>
        {
            try
            {
                foreach (var sprite in GameSprites.All) _ = sprite.Width;
            }
            catch (Exception e)
            {
                DebugLog.Warning("The menu pictures could not be prepared in advance: " + e.Message);
            }
        });
    }
}
