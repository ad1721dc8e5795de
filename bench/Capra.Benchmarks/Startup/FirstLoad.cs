using System.Diagnostics;
using Capra.Game.Content;

namespace Capra.Benchmarks.Startup;

/// <summary>
/// `first-load [LEVEL] [--phases]`: the first load of the level scene in this fresh process, timed
/// from a new engine to the end of the scene's first frame, as a player choosing a level first
/// meets it. It cannot be a BenchmarkDotNet benchmark: only the first time in a process is the one
/// measured. With --phases the scene is loaded as the loading screen loads it, a step a frame, and
/// each step's time is printed (the last one is the scene waking and its first frame).
/// </summary>
public static class FirstLoad
{
    public static double Run(int level, bool phases = false)
    {
        long t0 = Stopwatch.GetTimestamp();
        // As the game does as it starts.
        var sounds = GameSounds.Prewarm(levelFirst: true);
        GameSprites.Prewarm();
        using var engine = new Engine(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
        engine.Prefs.SetInt("CurrentLevel", level);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        long t1 = Stopwatch.GetTimestamp();
        var steps = new List<(float Progress, double Ms)>();
        if (phases)
        {
            var load = engine.Scenes.LoadAsync(GamePlayScene.Name)!;
            while (!load.IsDone)
            {
                long before = Stopwatch.GetTimestamp();
                engine.Tick(1.0 / 60.0);
                steps.Add((load.Progress, Stopwatch.GetElapsedTime(before).TotalMilliseconds));
            }
        }
        else
        {
            engine.Scenes.Load(GamePlayScene.Name);
            engine.Tick(1.0 / 60.0);
        }
        long t2 = Stopwatch.GetTimestamp();
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitted;
        jitTime = System.Runtime.JitInfo.GetCompilationTime() - jitTime;
        engine.Tick(1.0 / 60.0);
        long t3 = Stopwatch.GetTimestamp();
        double loadMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        bool soundsDone = sounds.IsCompleted;
        sounds.Wait();
        Console.WriteLine($"first level load {loadMs:F0} ms (engine {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:F0} ms, second frame {Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds:F1} ms; "
            + $"every sound made {(soundsDone ? "before the first frame" : $"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms after the start")})");
        Console.WriteLine($"methods compiled while loading: {jitted} in {jitTime.TotalMilliseconds:F0} ms (all threads)");
        if (phases) Console.WriteLine("steps (progress after, ms): " + string.Join(", ", steps.Select(s => $"{s.Progress:0.00} {s.Ms:F1}")));
        return loadMs;
    }
}
