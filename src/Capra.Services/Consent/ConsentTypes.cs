namespace Capra.Services.Consent;

/// <summary>The consent service's status values; 2 means the player must be asked.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum DebugGeography
{
    Disabled = 0,
    Eea = 1,
    NotEea = 2,
}

/// <summary>Settings that only apply on the test devices they list.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => $"Consent error {ErrorCode}: {Message}";
}

/// <summary>A loaded consent form; shown once, then a fresh one is loaded for the next request.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> hears an error, or none once the player closed it.</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>The consent service: what the player has agreed to, and the form that asks.</summary>
public interface IConsentService
{
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);
    bool IsConsentFormAvailable();
    void LoadForm(Action<IConsentForm?, FormError?> onLoaded);
    ConsentStatus ConsentStatus { get; }

    /// <summary>Whether ads may be personalised: the player agreed, or need not be asked.</summary>
    bool CanPersonalize { get; }
}
