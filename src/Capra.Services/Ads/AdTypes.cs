using System.Globalization;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>The full-screen formats and the banner, as the network knows them.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>A banner's size in points (one point is one pixel of a 1280x720 window; larger windows scale it as the game's interface scales).</summary>
public readonly record struct AdSize(int Width, int Height, bool Adaptive = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive banner: the full width, its height decided by <see cref="AdaptiveHeight"/>.</summary>
    public static readonly AdSize FullWidthAdaptive = new(-1, 50, Adaptive: true);

    /// <summary>
    /// An anchored adaptive banner's height for a screen of this size (in points): in proportion
    /// to the width, but never under 50 nor over the smaller of 90 and 15% of the screen's height.
    /// </summary>
    public static float AdaptiveHeight(float screenWidth, float screenHeight)
    {
        float ceiling = MathF.Max(50, MathF.Min(90, 0.15f * screenHeight));
        return MathF.Round(Math.Clamp(screenWidth * 50f / 320f, 50, ceiling));
    }
}

/// <summary>What an ad request carries.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    /// <summary>False when the player has not agreed to personalised ads.</summary>
    public bool Personalized { get; set; } = true;
}

/// <summary>A failure of the network, with a text fit for the log.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>What an impression earned, in micro-units of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad grants.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>Where a loaded ad came from, for the log.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{{ ResponseId: {ResponseId}, Adapter: {AdapterName} }}");
}

public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>One mediation adapter's state after the network initialised.</summary>
public readonly record struct AdapterStatus(string Name, AdapterState State, string Description);

/// <summary>A sample ad's picture and words; the game supplies its own art.</summary>
public sealed record AdCreative(string Headline, string Body, Sprite? Picture, Color Background, string Action = "LEARN MORE");
