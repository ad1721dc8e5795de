using Capra.Game.Ads;

namespace Capra.Game.Content;

/// <summary>
/// The advertising start-up of the program: remote configuration, the ad bootstrap with the
/// deployment's settings, the consent request and the app-open request, on one object that
/// lives for the whole process, so that ads start once wherever the game starts.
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
        host.AddComponent<MyAppOpen>();
        return host;
    }
}
