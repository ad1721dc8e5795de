using Capra.Game.Ads;

namespace Capra.Game.Content;

/// <summary>
/// The advertising start-up of the program: remote configuration, the ad bootstrap with the
/// deployment's settings and the consent request, on one object that lives for the whole process,
/// so that ads start once wherever the game starts. The app-open request is each menu scene's own
/// (<see cref="AppOpenRequest"/>): it comes seven seconds after that scene starts, and leaving the
/// scene earlier takes it away.
/// </summary>
public static class AdBootstrap
{
    public const string ObjectName = "Advertising";

    public static SceneObject Install(Engine engine)
    {
        var host = new SceneObject(ObjectName);
        engine.Scenes.KeepAcrossLoads(host);
        host.AddComponent<GDPRScript>();
        host.AddComponent<RemoteConfig>();
        host.AddComponent<InitializeAdsManager>().Apply(AdServices.Settings);
        return host;
    }

    /// <summary>The menu scenes' app-open request; the level scene and the screens before the menu have none.</summary>
    public static MyAppOpen AppOpenRequest(Scene scene) => scene.Create("AppOpen").AddComponent<MyAppOpen>();
}
