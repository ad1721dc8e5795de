using Capra.Game.Content;
using Capra.Game.Level;

namespace Capra.Benchmarks.Level;

/// <summary>The level scene on level 4, in play with the police car chasing the goat: the set-up the level benchmarks share.</summary>
internal static class LevelInPlay
{
    public static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
        engine.Prefs.SetInt("CurrentLevel", 4);
        engine.Scenes.Load(GamePlayScene.Name);
        engine.RunFrames(2);
        return engine;
    }

    /// <summary>
    /// Starts the level, knocks two marked people down (the police are called and come five seconds
    /// later) and runs until the car hunts, with a countdown that does not run out over a
    /// benchmark's many frames: an expired level stops the world.
    /// </summary>
    public static void StartChase(Engine engine)
    {
        var level = GamePlay.Active!;
        level.LevelStart();
        engine.Advance(1.5);
        foreach (var target in level.currentlevel[4]!.GetComponentsInChildren<TargetMarker>().Take(2)) level.RegisterObjectiveHit(target.SceneObject);
        level.Level5InstructionOK();
        engine.Advance(20);
        level.currentLevelTime = 1e9f;
        if (SceneObject.FindWithTag("PoliceCar").Count != 1) throw new InvalidOperationException("The police car never came.");
    }
}
