using System.Diagnostics;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// The peer scene stepped exactly as the peers' script steps its engines, in this process: 120
/// steps to warm up, then five slices of 60 steps, the median slice; then the share still moving.
/// Its output line reads like the script's, so the two can be set side by side.
/// </summary>
public static class PeerSteps
{
    private const int Warm = 120, Slices = 5, Steps = 60;
    private const float Dt = 0.02f;

    public readonly record struct Result(int Bodies, double MsPerStep, double Moving, long BytesPerStep);

    public static Result Run(int bodies, float tilt = PeerScene.Tilt)
    {
        using var engine = new Engine();
        engine.Physics.SleepingEnabled = false;
        var made = PeerScene.Build(engine.Scenes.ActiveScene, bodies, tilt);
        for (int i = 0; i < Warm; i++) engine.Physics.Step(Dt);
        var slices = new double[Slices];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < Slices; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Steps; i++) engine.Physics.Step(Dt);
            slices[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Steps;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (Slices * Steps);
        Array.Sort(slices);
        return new Result(bodies, slices[Slices / 2], PeerScene.MovingShare(made), bytes);
    }

    /// <summary>`peer-steps [N ...]`: one line per body count, in the peers' script's words.</summary>
    public static void Print(IEnumerable<int> counts)
    {
        float tilt = float.TryParse(Environment.GetEnvironmentVariable("TILT"), out var t) ? t : PeerScene.Tilt;
        foreach (int n in counts)
        {
            var r = Run(n, tilt);
            Console.WriteLine($"bodies {n} | capra {r.MsPerStep:F3} ms/step ({Math.Round(r.Moving * 100)}% moving, {r.BytesPerStep} B/step)");
        }
    }
}
