using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// One physics step of the peer scene, single thread, sleeping off (every body is solved every
/// step), after the same 120 warm-up steps as the peers. Compare with `node physics-peers.mjs`.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 60)]
public class PhysicsStepBenchmarks
{
    private Engine engine = null!;

    [Params(100, 1000, 5000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.Physics.SleepingEnabled = false;
        PeerScene.Build(engine.Scenes.ActiveScene, Bodies);
        for (int i = 0; i < 120; i++) engine.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Step() => engine.Physics.Step(0.02f);
}

/// <summary>The same level once everything has settled, with sleeping on: what a quiet level costs.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 200)]
public class PhysicsSettledBenchmarks
{
    private Engine engine = null!;

    [Params(1000, 5000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        PeerScene.Build(engine.Scenes.ActiveScene, Bodies);
        for (int i = 0; i < 1500; i++) engine.Physics.Step(0.02f);
        Console.WriteLine($"// {engine.Physics.SleepingBodyCount} of {Bodies} bodies asleep after 30 s");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void SettledStep() => engine.Physics.Step(0.02f);
}
