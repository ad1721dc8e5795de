using Capra.Services.Consent;

namespace Capra.Game.Ads;

/// <summary>
/// Asks the consent service whether the player must be asked about personalised ads, and shows
/// the consent form while the answer is "required". A player who keeps closing the form is asked
/// <see cref="MaxShows"/> times, then the game goes on without personalised ads.
/// </summary>
public sealed class GDPRScript : Behaviour
{
    public const string TestDeviceId = "Test-111111";
    public const int MaxShows = 3;

    private IConsentForm? _consentForm;
    private int shows;

    protected override void Start()
    {
        var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.Eea, TestDeviceHashedIds = [TestDeviceId] };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug };
        AdServices.Consent.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            DebugLog.Error(error.ToString());
            return;
        }
        FollowConsent();
        if (AdServices.Consent.IsConsentFormAvailable()) LoadConsentForm();
    }

    public void LoadConsentForm() => AdServices.Consent.LoadForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, FormError? error)
    {
        if (error is not null)
        {
            DebugLog.Error(error.ToString());
            return;
        }
        _consentForm = consentForm;
        if (AdServices.Consent.ConsentStatus != ConsentStatus.Required || _consentForm is null || !IsAlive) return;
        if (shows >= MaxShows)
        {
            DebugLog.Warning($"The consent form was closed {MaxShows} times without an answer; ads go on without personalisation.");
            AdServices.Network.Personalized = false;
            return;
        }
        shows++;
        _consentForm.Show(OnShowForm);
    }

    public void OnShowForm(FormError? error)
    {
        if (error is not null)
        {
            DebugLog.Error(error.ToString());
            return;
        }
        FollowConsent();
        LoadConsentForm();
    }

    private static void FollowConsent() => AdServices.Network.Personalized = AdServices.Consent.CanPersonalize;
}
