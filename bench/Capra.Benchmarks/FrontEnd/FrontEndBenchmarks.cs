using BenchmarkDotNet.Attributes;
using Capra.Game.Content;
using Capra.Game.Core;

namespace Capra.Benchmarks.FrontEnd;

/// <summary>
/// The screens before play, headless, from the start-up screen to the garage.
/// <see cref="ChangeScene"/>: from another screen to <see cref="Screen"/>, up to the end of the new
/// screen's first frame (goal: under 100 ms; the window adds the drawing). <see cref="ScreenFrame"/>:
/// one frame of the screen once settled, the garage's turntable and the level row included (goal:
/// well under 1 ms, so that the window's 120 frames a second are the drawing's alone).
/// </summary>
[MemoryDiagnoser]
public class FrontEndBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private static readonly string[] Screens =
        [SceneNames.StartUp, SceneNames.Profile, SceneNames.MainMenu, SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.Garage];

    private Engine engine = null!;

    [Params(SceneNames.StartUp, SceneNames.Profile, SceneNames.MainMenu, SceneNames.ModeSelection, SceneNames.LevelSelection, SceneNames.Garage)]
    public string Screen { get; set; } = SceneNames.MainMenu;

    [GlobalSetup(Target = nameof(ChangeScene))]
    public void SetupChange()
    {
        engine = NewEngine();
        // Once each, so that the sprites, meshes, sounds and fonts that every later load shares are made.
        foreach (var name in Screens)
        {
            engine.Scenes.Load(name);
            engine.RunFrames(2);
        }
    }

    [IterationSetup(Target = nameof(ChangeScene))]
    public void LeaveTheScreen()
    {
        engine.Scenes.Load(Screen == SceneNames.ModeSelection ? SceneNames.Garage : SceneNames.ModeSelection);
        engine.RunFrames(2);
    }

    [Benchmark]
    public void ChangeScene()
    {
        engine.Scenes.Load(Screen);
        engine.Tick(Frame);
    }

    [GlobalSetup(Target = nameof(ScreenFrame))]
    public void SetupFrame()
    {
        engine = NewEngine();
        engine.Prefs.SetInt(PrefKeys.LevelComplete, 2);
        engine.Scenes.Load(Screen);
        // Settled, but short of the start-up screen's own move on to the profile at two seconds.
        engine.Advance(Screen == SceneNames.StartUp ? 1 : 2);
    }

    [Benchmark]
    public void ScreenFrame() => engine.Tick(Frame);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    private static Engine NewEngine() => new(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
}
