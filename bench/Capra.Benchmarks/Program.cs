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
        // `first-load [LEVEL]`: the level scene's first load in this fresh process.
        if (args.Length > 0 && args[0] == "first-load")
        {
            Startup.FirstLoad.Run(args.Length > 1 ? int.Parse(args[1]) : 4);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
