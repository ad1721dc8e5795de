using System.Diagnostics;

namespace Capra.Benchmarks.Level;

/// <summary>
/// `crowd-frames COPIES [FRAMES]`: the crowd benchmark's frame run in a plain loop, for a profiler
/// (perf, callgrind) to watch. Prints the mean frame of every thousand frames, then what the
/// physics holds at the end. The first ten thousand frames or so run slower while the JIT's
/// tiers settle, so profile the later part of a long run.
/// </summary>
public static class CrowdFrames
{
    public static void Run(int copies, int frames)
    {
        var crowd = new CrowdBenchmarks { Crowd = copies };
        crowd.Setup();
        for (int done = 0; done < frames; done += 1000)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++) crowd.CrowdFrame();
            Console.Write($"{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ");
        }
        Console.WriteLine("us a frame, by thousands of frames");
        var physics = Engine.Current.Physics;
        Console.WriteLine($"bodies {physics.BodyCount}, asleep {physics.SleepingBodyCount}, colliders {physics.ColliderCount}, contact pairs {physics.ContactPairCount}, animators {Engine.Current.Animation.Count}");
        crowd.Cleanup();
    }
}
