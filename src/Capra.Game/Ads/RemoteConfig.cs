using Capra.Game.Core;
using Capra.Services.RemoteConfig;

namespace Capra.Game.Ads;

/// <summary>The user attributes sent with a fetch: none.</summary>
public sealed record userAttributes;

/// <summary>The app attributes sent with a fetch: none.</summary>
public sealed record appAttributes;

/// <summary>
/// Signs in to the remote configuration and fetches it in the background; its only effect is the
/// switch "RemoveAds". The game starts on the stored switch and never waits for the fetch.
/// </summary>
public sealed class RemoteConfig : Behaviour
{
    protected override async void Start()
    {
        var service = AdServices.RemoteConfig;
        try
        {
            if (service.CheckForInternetConnection()) await InitializeRemoteConfigAsync(service);
            service.FetchCompleted += ChangeIDs;
            service.FetchConfigs(new userAttributes(), new appAttributes());
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException or TimeoutException)
        {
            // The service failed at a step: the rest is skipped and the stored switch stands.
        }
    }

    private static async Task InitializeRemoteConfigAsync(IRemoteConfigService service)
    {
        await service.InitializeAsync();
        if (!service.IsSignedIn) await service.SignInAnonymouslyAsync();
    }

    /// <summary>
    /// Stores the fetched switch. Only a fetch that succeeded is believed: a failed one leaves the
    /// stored value alone (a "RemoveAds" of 1 is never cleared by a missing network), and the new
    /// value is saved at once.
    /// </summary>
    public void ChangeIDs(ConfigResponse response)
    {
        if (response.RequestStatus != ConfigRequestStatus.Success) return;
        bool removeAds = AdServices.RemoteConfig.AppConfig.GetBool(PrefKeys.RemoveAds, false);
        Prefs.SetInt(PrefKeys.RemoveAds, removeAds ? 1 : 0);
        Prefs.Save();
    }
}
