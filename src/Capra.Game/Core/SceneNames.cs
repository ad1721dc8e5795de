namespace Capra.Game.Core;

/// <summary>The names of the scenes that game code loads by name.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenue";
    public const string GamePlay = "GamePlay";
    public const string LevelSelection = "LevelSelection";
    public const string ModeSelection = "ModeSelection";
    public const string Garage = "Garage";
    public const string HardMode = "HardModeScene";
}
