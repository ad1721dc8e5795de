using Capra.Game.Content;
using Capra.Rendering;
using Capra.Services;
using Capra.Services.Ads;
using Capra.Services.Consent;
using Capra.Services.RemoteConfig;
using Capra.Services.Secondary;

namespace Capra.Game.Ads;

/// <summary>
/// The outside services the advertising code talks to. Each is made on first use from
/// <see cref="Settings"/> (the sample networks drawn in the window, the HTTP configuration
/// client); the program sets the settings and tests replace any service. A new engine starts afresh.
/// </summary>
public static class AdServices
{
    private static AdSettings? settings;
    private static AdStage? stage;
    private static IAdNetwork? network;
    private static IConsentService? consent;
    private static ISecondaryAdNetwork? secondary;
    private static IRemoteConfigService? remoteConfig;

    static AdServices() => Engine.RegisterStaticReset(Reset);

    private static void Reset()
    {
        settings = null;
        stage = null;
        network = null;
        consent = null;
        secondary = null;
        remoteConfig = null;
    }

    public static AdSettings Settings
    {
        get => settings ??= new AdSettings { Seed = Engine.Current.Options.Seed };
        set
        {
            stage?.Dispose();
            Reset();
            settings = value;
        }
    }

    public static AdStage Stage => stage ??= new AdStage(Engine.Current, Creatives());

    /// <summary>
    /// True while a full-screen ad or the consent form covers the game, and in the frame that one
    /// closes: the keys are theirs then, so the Escape that closes an ad does not also step back or pause.
    /// </summary>
    public static bool CoverHasTheKeys => Time.Held || Stage.CoversGame;

    public static IAdNetwork Network
    {
        get => network ??= new SampleAdNetwork(Settings, Stage);
        set => network = value;
    }

    public static IConsentService Consent
    {
        get => consent ??= new SampleConsentService(Settings, Stage, Engine.Current.Options.DataDirectory);
        set => consent = value;
    }

    public static ISecondaryAdNetwork Secondary
    {
        get => secondary ??= new SampleSecondaryNetwork(Settings, Stage);
        set => secondary = value;
    }

    public static IRemoteConfigService RemoteConfig
    {
        get => remoteConfig ??= new HttpRemoteConfig(Settings.RemoteConfigUrl, Settings.RemoteConfigTimeout, Engine.Current.Options.DataDirectory);
        set => remoteConfig = value;
    }

    /// <summary>Our own art for the sample ads: the game's other goats, the garage and a thank-you card.</summary>
    private static List<AdCreative> Creatives() =>
    [
        new("Meet the other goats", "Six more goats are waiting for you in the garage.", GameSprites.Goat, Color.FromBytes(64, 132, 246), "PLAY NOW"),
        new("Visit the garage", "Unlock a new goat with coins, or watch a video.", GameSprites.Car, Color.FromBytes(232, 118, 40), "OPEN GARAGE"),
        new("Thanks for playing!", "Capra: knock over the whole town.", GameSprites.Star, Color.FromBytes(46, 160, 92), "KEEP PLAYING"),
    ];
}
