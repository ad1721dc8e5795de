namespace Capra.Game.Core;

/// <summary>
/// The preference keys of the player's display, control and accessibility choices. They carry a
/// "Settings." prefix so they can never meet one of the game's progress keys in <see cref="PrefKeys"/>.
/// </summary>
public static class SettingKeys
{
    public const string Fullscreen = "Settings.Fullscreen";
    public const string WindowWidth = "Settings.WindowWidth";
    public const string WindowHeight = "Settings.WindowHeight";
    public const string WindowX = "Settings.WindowX";
    public const string WindowY = "Settings.WindowY";
    public const string VSync = "Settings.VSync";
    public const string FrameRateCap = "Settings.FrameRateCap";
    public const string ResolutionScale = "Settings.ResolutionScale";
    public const string FieldOfView = "Settings.FieldOfView";
    public const string TextSize = "Settings.TextSize";
    public const string HighContrast = "Settings.HighContrast";
    public const string ReducedMotion = "Settings.ReducedMotion";
    public const string MouseSensitivity = "Settings.MouseSensitivity";
    public const string InvertX = "Settings.InvertX";
    public const string InvertY = "Settings.InvertY";

    /// <summary>The player's key for an action, by the key's name ("W", "LeftShift").</summary>
    public static string KeyFor(PlayerAction action) => "Settings.Key." + action;
}
