using BenchmarkDotNet.Attributes;
using Capra.Game.Content;
using Capra.Game.Level;

namespace Capra.Benchmarks.Level;

/// <summary>
/// One physics step and one frame of level 4 in play with the police car out, fresh and after the level scene was
/// reloaded 50 times (each run started and a few struck things put away, as in play). A level
/// that leaves shapes behind shows here as a step that grows with the reloads; the goal is the
/// same cost either way. The setup prints the live shape and body counts and the heap.
/// </summary>
[MemoryDiagnoser]
public class LevelReloadBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private Engine engine = null!;

    [Params(0, 50)]
    public int Reloads;

    [GlobalSetup]
    public void Setup()
    {
        engine = LevelInPlay.NewEngine();
        for (int run = 0; run < Reloads; run++)
        {
            GamePlay.Active!.LevelStart();
            engine.Advance(0.2);
            foreach (var struck in GamePlay.Active!.currentlevel[4]!.GetComponentsInChildren<Capra.Game.Actors.HitReaction>().Take(3))
                struck.SceneObject.SetActive(false);
            engine.Advance(0.2);
            engine.Scenes.Load(GamePlayScene.Name);
            engine.RunFrames(2);
        }
        LevelInPlay.StartChase(engine);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// After {Reloads} reloads: {engine.Physics.ColliderCount} shapes, {engine.Physics.BodyCount} bodies, heap {heap / 1048576.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void PhysicsStep() => engine.Physics.Step(0.02f);

    [Benchmark]
    public void LevelFrame() => engine.Tick(Frame);
}
