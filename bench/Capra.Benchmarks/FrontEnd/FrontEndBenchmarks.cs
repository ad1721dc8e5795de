using BenchmarkDotNet.Attributes;
using Capra.Game.Content;
using Capra.Game.Core;

namespace Capra.Benchmarks.FrontEnd;

/// <summary>
/// The screens before play, headless. <see cref="ChangeScene"/>: from one screen to the next, up to
/// the end of the new screen's first frame (goal: under 100 ms; the window adds the drawing).
/// <see cref="ScreenFrame"/>: one frame of the screen (goal: well under 1 ms, so that the
/// window's 120 frames a second are the drawing's alone).
/// </summary>
[MemoryDiagnoser]
public class FrontEndBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private Engine engine = null!;

    [Params(SceneNames.StartUp, SceneNames.Profile, SceneNames.MainMenu)]
    public string Screen = SceneNames.MainMenu;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
        // Once, so that the sprites, sounds and fonts that every later load shares are made.
        engine.Scenes.Load(Screen);
        engine.RunFrames(2);
    }

    [IterationSetup(Target = nameof(ChangeScene))]
    public void LeaveTheScreen()
    {
        engine.Scenes.Load(SceneNames.ModeSelection);
        engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void ChangeScene()
    {
        engine.Scenes.Load(Screen);
        engine.Tick(Frame);
    }

    [Benchmark]
    public void ScreenFrame() => engine.Tick(Frame);
}
