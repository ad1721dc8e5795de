namespace Capra.Game.Core;

/// <summary>The names of the scenes, as the build list and the code that loads them by name spell them.</summary>
public static class SceneNames
{
    public const string StartUp = "StartUp";
    public const string Profile = "Profile";
    public const string MainMenu = "MainMenue";
    public const string GamePlay = "GamePlay";
    public const string LevelSelection = "LevelSelection";
    public const string ModeSelection = "ModeSelection";
    public const string Garage = "Garage";
    public const string HardMode = "HardModeScene";
}
