using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Capra.Benchmarks.Physics;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.Benchmarks.Navigation;

/// <summary>
/// Path queries on the peer level (200 x 200 ground, 300 boxes), between the same random points as
/// `node navigation-peer.mjs`, and the bake of that level. The setup also prints the median and
/// 99th percentile of one query, timed one by one over 2,000 queries (after 200 to warm up), which
/// is what the peer script reports.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private const int Queries = 2000, WarmUp = 200;

    private Engine engine = null!;
    private NavMesh mesh = null!;
    private Vector3[] from = null!, to = null!;
    private readonly List<Vector3> path = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        PeerScene.BuildLevel(engine.Scenes.ActiveScene);
        mesh = Bake();

        var random = new PeerRandom(7);
        Vector3 Pick() => new((float)(random.Next() - 0.5) * 190, 0, (float)(random.Next() - 0.5) * 190);
        from = new Vector3[Queries + WarmUp];
        to = new Vector3[Queries + WarmUp];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = Pick();
            to[i] = Pick();
        }
        ReportPercentiles();
    }

    private NavMesh Bake() => engine.Navigation.Bake(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(200, 3, 200)));

    private void ReportPercentiles()
    {
        var times = new double[Queries];
        int found = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < from.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok = mesh.FindPath(from[i], to[i], path);
                long end = Stopwatch.GetTimestamp();
                if (i < WarmUp) continue;
                times[i - WarmUp] = (end - start) * 1e6 / Stopwatch.Frequency;
                if (round == 2 && ok) found++;
            }
        }
        Array.Sort(times);
        Console.WriteLine($"// path query median {times[Queries / 2]:F1} us, p99 {times[(int)(Queries * 0.99)]:F1} us; {found}/{Queries} found; {mesh.RegionCount} regions");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One query, cycling through the 2,000 point pairs.</summary>
    [Benchmark]
    public bool PathQuery()
    {
        int i = WarmUp + next;
        next = (next + 1) % Queries;
        return mesh.FindPath(from[i], to[i], path);
    }

    [Benchmark]
    public NavMesh BakeLevel() => Bake();
}
