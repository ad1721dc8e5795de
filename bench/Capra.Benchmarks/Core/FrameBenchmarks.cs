/*
 * Times `Engine.Tick` over behaviours that do no work of their own, so the result is the engine's
 * overhead. Each class builds one engine in its setup and runs a few frames before timing starts.
 * All timed calls then share that engine until cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;

namespace Capra.Benchmarks.Core;

/// <summary>The bare cost of the frame loop: 1,000 objects, each with two behaviours that tick.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine engine = null!;

    private sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    private sealed class OtherEmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        // 1,000 objects with two behaviours each give 2,000 empty `Update` calls per tick.
        for (int i = 0; i < 1000; i++)
        {
            // The object is handed no engine, so the engine has to be made first.
            var obj = new SceneObject($"Object {i}");
            obj.AddComponent<EmptyUpdate>();
            obj.AddComponent<OtherEmptyUpdate>();
        }
        engine.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void HeadlessFrame() => engine.Tick(1.0 / 60.0);
}

/// <summary>What one routine costs from start to finish.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private Engine engine = null!;
    private Host host = null!;

    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator<Wait> TwoFrames()
    {
        yield return Wait.NextFrame;
        yield return Wait.Seconds(0);
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        host = new SceneObject("Host").AddComponent<Host>();
        engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void StartAndFinishARoutine()
    {
        // One tick follows for each of the two waits; unfinished routines would pile up on the
        // shared host and skew later calls.
        host.StartRoutine(TwoFrames());
        engine.Tick(1.0 / 60.0);
        engine.Tick(1.0 / 60.0);
    }
}
