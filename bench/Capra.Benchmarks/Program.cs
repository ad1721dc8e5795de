using BenchmarkDotNet.Running;
using Capra.Benchmarks.Physics;

namespace Capra.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // `peer-steps [N ...]`: the peer scene timed the way the peers' script times its engines.
        if (args.Length > 0 && args[0] == "peer-steps")
        {
            var counts = args.Skip(1).Select(int.Parse).ToList();
            PeerSteps.Print(counts.Count > 0 ? counts : [100, 1000, 5000]);
            return;
        }
        // `first-load [LEVEL] [--phases]`: the level scene's first load in this fresh process.
        if (args.Length > 0 && args[0] == "first-load")
        {
            var level = args.Skip(1).Where(a => a != "--phases").Select(int.Parse).DefaultIfEmpty(4).First();
            Startup.FirstLoad.Run(level, args.Contains("--phases"));
            return;
        }
        // `path-query`: the path query's median and 99th percentile on the peer level, as the peer script reports them.
        if (args.Length > 0 && args[0] == "path-query")
        {
            var paths = new Navigation.PathQueryBenchmarks();
            paths.Setup();
            paths.Cleanup();
            return;
        }
        // `crowd-frames COPIES [FRAMES]`: the crowd benchmark's frame in a plain loop, for a profiler.
        if (args.Length > 1 && args[0] == "crowd-frames")
        {
            Level.CrowdFrames.Run(int.Parse(args[1]), args.Length > 2 ? int.Parse(args[2]) : 30000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
