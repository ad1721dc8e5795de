using System.Diagnostics;
using System.Numerics;

namespace Capra.Benchmarks.Level;

/// <summary>
/// `crowd-frames COPIES [FRAMES]`: the crowd benchmark's frame run in a plain loop, for a profiler
/// (perf, callgrind) to watch. Prints the mean frame of every thousand frames, then what the
/// physics holds at the end. The first ten thousand frames or so run slower while the JIT's
/// tiers settle, so profile the later part of a long run. With CROWD_POSES set it also prints a
/// checksum of every object's pose at the end: a change meant to leave the game as it was must
/// leave it the same, before and after, at any number of copies.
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
        if (Environment.GetEnvironmentVariable("CROWD_POSES") is not null) Console.WriteLine($"poses {PoseChecksum():X16}");
        crowd.Cleanup();
    }

    /// <summary>FNV-1a over the bits of every object's local pose and world position (negative zeros counted as zeros).</summary>
    private static ulong PoseChecksum()
    {
        ulong hash = 14695981039346656037UL;
        void Mix(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        void Add(float f) => hash = (hash ^ BitConverter.SingleToUInt32Bits(f + 0f)) * 1099511628211UL;
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            scene.Visit(o =>
            {
                var t = o.Transform;
                Mix(t.LocalPosition);
                Add(t.LocalRotation.X); Add(t.LocalRotation.Y); Add(t.LocalRotation.Z); Add(t.LocalRotation.W);
                Mix(t.Position);
            });
        return hash;
    }
}
