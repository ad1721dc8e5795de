using BenchmarkDotNet.Attributes;

namespace Capra.Benchmarks.World;

/// <summary>
/// One headless frame of the last level in full chase (see <see cref="ChaseWorld"/>), once the
/// police car hunts the goat. Goal: under 0.5 ms and no allocation per frame in steady state.
/// </summary>
/// <remarks>
/// Offline, the device reports no internet: the level's once-a-second reachability check reads
/// the machine's network interfaces, which allocates on its own. <see cref="OnlineChaseFrame"/>
/// measures the same frame with that check live.
/// </remarks>
[MemoryDiagnoser]
public class ChaseFrameBenchmarks
{
    private Engine offline = null!;
    private Engine online = null!;

    [GlobalSetup(Target = nameof(ChaseFrame))]
    public void SetupOffline() => offline = Start(isOffline: true);

    [GlobalSetup(Target = nameof(OnlineChaseFrame))]
    public void SetupOnline() => online = Start(isOffline: false);

    private static Engine Start(bool isOffline)
    {
        var engine = new Engine(new EngineOptions { Seed = 7, Offline = isOffline });
        var level = ChaseWorld.Build(engine.Scenes.ActiveScene);
        ChaseWorld.StartChase(engine, level);
        // Past the first plays of the ambient sounds; the pursuers settle on their inner circles.
        engine.Advance(30);
        return engine;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        offline?.Dispose();
        online?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ChaseFrame() => offline.Tick(1.0 / 60.0);

    [Benchmark]
    public void OnlineChaseFrame() => online.Tick(1.0 / 60.0);
}
