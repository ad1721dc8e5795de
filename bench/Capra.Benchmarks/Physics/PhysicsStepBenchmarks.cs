using BenchmarkDotNet.Attributes;
using Capra.Physics;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// One physics step of the peer scene, single thread, sleeping off (every body is solved every
/// step), measured like the peers: 120 steps to warm up, then slices of 60 steps. Compare with
/// `node physics-peers.mjs 100 1000 5000`; the share of bodies still moving after the timed
/// steps is printed, to set beside the script's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PeerJobConfig))]
public class PhysicsStepBenchmarks
{
    private Engine engine = null!;
    private List<RigidBody> bodies = null!;

    [Params(100, 1000, 5000)]
    public int Bodies;

    /// <summary>Contacts against the ground eight at a time (the default), or one at a time.</summary>
    [Params(true, false)]
    public bool EightWide;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.Physics.SleepingEnabled = false;
        engine.Physics.WideSolver = EightWide;
        bodies = PeerScene.Build(engine.Scenes.ActiveScene, Bodies);
        for (int i = 0; i < 120; i++) engine.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Math.Round(PeerScene.MovingShare(bodies) * 100)}% of {Bodies} bodies moving");
        engine.Dispose();
    }

    [Benchmark]
    public void Step() => engine.Physics.Step(0.02f);
}

/// <summary>The same level once everything has settled, with sleeping on: what a quiet level costs.</summary>
[MemoryDiagnoser]
[Config(typeof(SettledJobConfig))]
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
        for (int i = 0; i < 3000 && engine.Physics.SleepingBodyCount < Bodies; i++) engine.Physics.Step(0.02f);
        Console.WriteLine($"// {engine.Physics.SleepingBodyCount} of {Bodies} bodies asleep");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void SettledStep() => engine.Physics.Step(0.02f);
}
