using BenchmarkDotNet.Attributes;
using Capra.Game.Content;
using Capra.Game.Core;

namespace Capra.Benchmarks.FrontEnd;

/// <summary>
/// Changing between the screens that lead to play, headless: from one menu to <see cref="To"/>,
/// up to the end of the new scene's first frame (goal: under 100 ms), and one frame of the
/// garage's turntable and the level row once settled.
/// </summary>
[MemoryDiagnoser]
public class MenuSceneBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private Engine engine = null!;

    [Params(SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.Garage, SceneNames.MainMenu)]
    public string To { get; set; } = SceneNames.ModeSelection;

    [GlobalSetup(Target = nameof(ChangeScene))]
    public void SetupChange()
    {
        engine = NewEngine();
        // Once each, so that the sprites, meshes and sounds that later loads share are made.
        foreach (var name in new[] { SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.Garage, SceneNames.MainMenu })
        {
            engine.Scenes.Load(name);
            engine.RunFrames(2);
        }
    }

    [IterationSetup(Target = nameof(ChangeScene))]
    public void LeaveForAnotherScreen()
    {
        engine.Scenes.Load(To == SceneNames.ModeSelection ? SceneNames.Garage : SceneNames.ModeSelection);
        engine.RunFrames(2);
    }

    [Benchmark]
    public void ChangeScene()
    {
        engine.Scenes.Load(To);
        engine.Tick(Frame);
    }

    [GlobalSetup(Target = nameof(ScreenFrame))]
    public void SetupFrame()
    {
        engine = NewEngine();
        engine.Prefs.SetInt(PrefKeys.LevelComplete, 2);
        engine.Scenes.Load(To);
        engine.Advance(2);
    }

    [Benchmark]
    public void ScreenFrame() => engine.Tick(Frame);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    private static Engine NewEngine() => new(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
}
