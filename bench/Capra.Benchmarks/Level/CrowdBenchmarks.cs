using System.Numerics;
using BenchmarkDotNet.Attributes;
using Capra.Game.Content.Levels;
using Capra.Game.Level;

namespace Capra.Benchmarks.Level;

/// <summary>
/// One headless frame of level 4 in play (as <see cref="LevelBenchmarks.LastLevelFrame"/>, the
/// police car chasing), with <see cref="Crowd"/> copies of the level's crowd: every person of
/// the level again, walking their routes, a little aside of the first copy. Goal: under 0.5 ms at
/// 16 copies and nothing allocated per frame at every size.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private Engine engine = null!;

    [Params(1, 4, 16)]
    public int Crowd;

    [GlobalSetup]
    public void Setup()
    {
        engine = LevelInPlay.NewEngine();
        AddCrowds(GamePlay.Active!.currentlevel[4]!, LevelPlans.All[4], Crowd - 1);
        LevelInPlay.StartChase(engine);
    }

    /// <summary>Copies of the level's people (none a target), each copy shifted on a small grid, routes and all.</summary>
    private static void AddCrowds(SceneObject root, LevelPlan plan, int copies)
    {
        var people = root.Transform.Find("People")!.SceneObject;
        var routes = root.Transform.Find("Routes")!.SceneObject;
        int index = plan.People.Count;
        for (int copy = 1; copy <= copies; copy++)
        {
            var shift = new Vector3((copy % 4 - 1.5f) * 1.1f, 0, (copy / 4 % 4 - 1.5f) * 1.1f);
            foreach (var spot in plan.People)
            {
                var walk = spot.Walk is { } w ? w with { Waypoints = [.. w.Waypoints.Select(p => p + shift)] } : null;
                ActorKit.Person(people, spot with { Position = spot.Position + shift, Target = false, Walk = walk }, routes, index++);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void CrowdFrame() => engine.Tick(Frame);
}
