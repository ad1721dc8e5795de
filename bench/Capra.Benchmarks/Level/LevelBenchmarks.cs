using BenchmarkDotNet.Attributes;
using Capra.Game.Content;
using Capra.Game.Level;

namespace Capra.Benchmarks.Level;

/// <summary>
/// The real level scene, headless. <see cref="LastLevelFrame"/>: one frame of level 4 in play,
/// with every person, car, prop and coin of the level, the walkers and joggers, the police car
/// chasing the goat, physics and the display (goal: under 0.5 ms, nothing allocated in steady
/// state). <see cref="LoadGamePlay"/>: loading the level scene from the level selection, up to
/// the first frame of the new scene (goal: under 100 ms).
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private Engine engine = null!;

    [GlobalSetup(Target = nameof(LastLevelFrame))]
    public void SetupFrame()
    {
        engine = LevelInPlay.NewEngine();
        LevelInPlay.StartChase(engine);
    }

    [GlobalSetup(Target = nameof(LoadGamePlay))]
    public void SetupLoad()
    {
        engine = NewEngine();
        // Once, so that the sounds, meshes and sprites that every later load shares are made.
        engine.Scenes.Load(GamePlayScene.Name);
        engine.RunFrames(2);
    }

    [IterationSetup(Target = nameof(LoadGamePlay))]
    public void LeaveTheLevel()
    {
        engine.Scenes.Load(Capra.Game.Core.SceneNames.LevelSelection);
        engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void LastLevelFrame() => engine.Tick(Frame);

    [Benchmark]
    public void LoadGamePlay()
    {
        engine.Scenes.Load(GamePlayScene.Name);
        engine.Tick(Frame);
    }

    private static Engine NewEngine() => new(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
}
