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
    private static ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h = (h ^ BitConverter.SingleToUInt32Bits(f + 0f)) * 1099511628211UL; }
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            scene.Visit(o =>
            {
                var t = o.Transform;
                Mix(t.LocalPosition.X); Mix(t.LocalPosition.Y); Mix(t.LocalPosition.Z);
                Mix(t.LocalRotation.X); Mix(t.LocalRotation.Y); Mix(t.LocalRotation.Z); Mix(t.LocalRotation.W);
                var p = t.Position; Mix(p.X); Mix(p.Y); Mix(p.Z);
            });
        return h;
    }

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
        if (Environment.GetEnvironmentVariable("CROWD_HASH") is not null) Console.WriteLine($"poses {PoseHash():X16}");
        crowd.Cleanup();
    }
}
