using System.Numerics;
using BenchmarkDotNet.Attributes;
using Capra.Physics;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// What a follow camera asks of the world in a frame, in the peer scene after a few steps: four
/// swept balls of 6 m, two overlaps and a ray to the ground, at spots among the bodies. With the
/// query grids, or walking every collider (to compare). Goal: nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private Engine engine = null!;
    private readonly Collider[] touching = new Collider[16];
    private Vector3[] spots = [];

    [Params(1000, 5000)]
    public int Bodies;

    [Params(true, false)]
    public bool Grids;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.Physics.UseQueryGrids = Grids;
        PeerScene.Build(engine.Scenes.ActiveScene, Bodies);
        for (int i = 0; i < 60; i++) engine.Physics.Step(0.02f);
        var random = new Random(7);
        spots = [.. Enumerable.Range(0, 16).Select(_ => new Vector3(random.NextSingle() * 160 - 80, 1.5f, random.NextSingle() * 160 - 80))];
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int CameraQueries()
    {
        var physics = engine.Physics;
        int seen = 0;
        foreach (var spot in spots)
        {
            for (int i = 0; i < 4; i++)
                if (physics.SphereCast(spot, 0.3f, new Vector3(i - 1.5f, 0.5f, 1f), out _, 6f)) seen++;
            seen += physics.OverlapSphere(spot, 0.3f, touching);
            seen += physics.OverlapSphere(spot + Vector3.UnitY, 0.3f, touching);
            if (physics.Raycast(spot, -Vector3.UnitY, out _, 10f)) seen++;
        }
        return seen;
    }
}
