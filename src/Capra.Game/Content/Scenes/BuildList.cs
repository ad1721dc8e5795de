using static Capra.Game.Core.SceneNames;
using Capra.Game.Core;

namespace Capra.Game.Content;

/// <summary>
/// Every scene of the game by build index. The start-up screen loads index 1; index 3 is the level
/// scene, where no app-open advertisement is ever shown.
/// </summary>
public static class BuildList
{
    public static SceneBuildList Create()
    {
        var list = new SceneBuildList();
        list.Add(StartUp, StartUpScene.Build);
        list.Add(Profile, ProfileScene.Build);
        list.Add(MainMenu, MainMenuScene.Build);
        list.Add(GamePlay, GamePlayScene.Build);
        list.Add(ModeSelection, Menus.ModeSelectionScene.Build);
        list.Add(LevelSelection, Menus.LevelSelectionScene.Build);
        list.Add(SceneNames.Garage, Menus.GarageScene.Build);
        list.Add(HardMode, HardModeScene.Build);
        list.Add(DemoScene.Name, DemoScene.Build);
        list.Add(Playground.PlaygroundScene.Name, Playground.PlaygroundScene.Build);
        list.Add(ModelLineup.Name, ModelLineup.Build);
        list.Add(RenderBenchScene.Name, RenderBenchScene.Build);
        list.Add(GalleryScene.Name, GalleryScene.Build);
        list.Add(AdShowcaseScene.Name, AdShowcaseScene.Build);
        return list;
    }
}
