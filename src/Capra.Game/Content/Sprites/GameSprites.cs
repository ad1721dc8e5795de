using System.Numerics;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// Every picture of the game, painted by code the first time it is asked for and kept: the
/// objective icons, six avatars, eight flags, overlays, arrows and control glyphs.
/// </summary>
public static class GameSprites
{
    private static readonly Lazy<Sprite> person = new(IconArt.Person);
    private static readonly Lazy<Sprite> car = new(IconArt.Car);
    private static readonly Lazy<Sprite> goat = new(IconArt.Goat);
    private static readonly Lazy<Sprite> coin = new(IconArt.Coin);
    private static readonly Lazy<Sprite> lockOverlay = new(IconArt.Lock);
    private static readonly Lazy<Sprite> marker = new(IconArt.Marker);
    private static readonly Lazy<Sprite> check = new(IconArt.Check);
    private static readonly Lazy<Sprite> star = new(IconArt.Star);
    private static readonly Lazy<Sprite> glow = new(IconArt.Glow);
    private static readonly Lazy<Sprite> left = new(() => IconArt.Arrow("Arrow Left", -Vector2.UnitX));
    private static readonly Lazy<Sprite> right = new(() => IconArt.Arrow("Arrow Right", Vector2.UnitX));
    private static readonly Lazy<Sprite> up = new(() => IconArt.Arrow("Arrow Up", -Vector2.UnitY));
    private static readonly Lazy<Sprite> down = new(() => IconArt.Arrow("Arrow Down", Vector2.UnitY));
    private static readonly Lazy<Sprite> pause = new(IconArt.Pause);
    private static readonly Lazy<Sprite> play = new(IconArt.Play);
    private static readonly Lazy<Sprite> home = new(IconArt.Home);
    private static readonly Lazy<Sprite> restart = new(IconArt.Restart);
    private static readonly Lazy<Sprite> settings = new(IconArt.Settings);
    private static readonly Lazy<Sprite> close = new(IconArt.Close);
    private static readonly Lazy<Sprite[]> avatars = new(() => Enumerable.Range(0, AvatarArt.Count).Select(AvatarArt.Make).ToArray());
    private static readonly Lazy<Sprite[]> flags = new(() => Enumerable.Range(0, FlagArt.Count).Select(FlagArt.Make).ToArray());

    public static Sprite Person => person.Value;
    public static Sprite Car => car.Value;
    public static Sprite Goat => goat.Value;
    public static Sprite Coin => coin.Value;

    /// <summary>Laid over a level that is not unlocked yet.</summary>
    public static Sprite Lock => lockOverlay.Value;

    /// <summary>Points at the next level to play.</summary>
    public static Sprite Marker => marker.Value;

    public static Sprite Check => check.Value;
    public static Sprite Star => star.Value;

    /// <summary>A soft white dot, to be tinted: the light that runs around a border.</summary>
    public static Sprite Glow => glow.Value;

    // White glyphs, to be tinted.
    public static Sprite ArrowLeft => left.Value;
    public static Sprite ArrowRight => right.Value;
    public static Sprite ArrowUp => up.Value;
    public static Sprite ArrowDown => down.Value;
    public static Sprite Pause => pause.Value;
    public static Sprite Play => play.Value;
    public static Sprite Home => home.Value;
    public static Sprite Restart => restart.Value;
    public static Sprite Settings => settings.Value;
    public static Sprite Close => close.Value;

    /// <summary>The six avatars, indexed as the profile screen stores them.</summary>
    public static IReadOnlyList<Sprite> Avatars => avatars.Value;

    /// <summary>The eight flags, indexed as the profile screen stores them.</summary>
    public static IReadOnlyList<Sprite> Flags => flags.Value;

    /// <summary>The icon of an objective key ("Person", "Car", "Goat", "Coin"), or null for any other.</summary>
    public static Sprite? ObjectiveIcon(string objective) => objective switch
    {
        "Person" => Person,
        "Car" => Car,
        "Goat" => Goat,
        "Coin" => Coin,
        _ => null,
    };

    public static IReadOnlyList<Sprite> Icons => [Person, Car, Goat, Coin];
    public static IReadOnlyList<Sprite> Overlays => [Lock, Marker, Check, Star, Glow];
    public static IReadOnlyList<Sprite> Glyphs => [ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Pause, Play, Home, Restart, Settings, Close];

    public static IEnumerable<Sprite> All => Icons.Concat(Overlays).Concat(Glyphs).Concat(Avatars).Concat(Flags);

    private static readonly Lock PrewarmLock = new();
    private static Task? prewarm;

    /// <summary>Paints every picture now, off the main thread, one task a picture; once a process.</summary>
    public static Task Prewarm()
    {
        Func<object>[] each = [.. new Lazy<Sprite>[] { person, car, goat, coin, lockOverlay, marker, check, star, glow, left, right, up, down, pause, play, home, restart, settings, close }
            .Select(sprite => (Func<object>)(() => sprite.Value)), () => avatars.Value, () => flags.Value];
        lock (PrewarmLock)
            return prewarm ??= Task.WhenAll(each.Select(paint => Prewarming.Run(paint)));
    }
}
