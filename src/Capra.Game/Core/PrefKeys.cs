namespace Capra.Game.Core;

/// <summary>
/// Every key the game keeps in the preference store, spelled as the store has always held them
/// (misspellings included: changing one would lose players' saved progress).
/// </summary>
public static class PrefKeys
{
    public const string PlayerName = "PlayerName";
    public const string PlayerAge = "PlayerAge";
    public const string PlayerGender = "PlayerGender";
    public const string AvatarSelect = "AvatarSelect";
    public const string FlagSelect = "FlagSelect";

    /// <summary>The player's coin total.</summary>
    public const string LevelScore = "levelscore";

    /// <summary>Index of the highest unlocked level; never above <see cref="LastLevel"/>.</summary>
    public const string LevelComplete = "levelComplete";

    public const string CurrentLevel = "CurrentLevel";
    public const string CurrentMode = "CurrentMode";
    public const string VehicleSelected = "VehicleSlected";
    public const string Garage = "Garage";
    public const string NextLevel = "NextLevel";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string SfxPitch = "SFXPitch";
    public const string RemoveAds = "RemoveAds";
    public const string ScreenshotId = "screenshotID";

    /// <summary>The unlock flag of garage item <paramref name="index"/>: "VehicalUnlock" and the plain decimal index.</summary>
    public static string VehicleUnlock(int index) => "VehicalUnlock" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The highest level number.</summary>
    public const int LastLevel = 4;
}
