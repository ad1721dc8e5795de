using System.Diagnostics;
using Capra.Game.Content;

namespace Capra.Benchmarks.Startup;

/// <summary>
/// `first-load [LEVEL]`: the first load of the level scene in this fresh process, timed from a new
/// engine to the end of the scene's first frame, as a player choosing a level first meets it. It
/// cannot be a BenchmarkDotNet benchmark: only the first time in a process is the one measured.
/// </summary>
public static class FirstLoad
{
    public static double Run(int level)
    {
        long t0 = Stopwatch.GetTimestamp();
        // As the game does as it starts.
        double soundsMs = 0;
        GameSprites.Prewarm();
        GameSounds.Prewarm().ContinueWith(_ => soundsMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        using var engine = new Engine(new EngineOptions { BuildList = BuildList.Create(), Seed = 7, Offline = true });
        engine.Prefs.SetInt("CurrentLevel", level);
        long t1 = Stopwatch.GetTimestamp();
        engine.Scenes.Load(GamePlayScene.Name);
        engine.Tick(1.0 / 60.0);
        long t2 = Stopwatch.GetTimestamp();
        engine.Tick(1.0 / 60.0);
        long t3 = Stopwatch.GetTimestamp();
        double load = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        Console.WriteLine($"first level load {load:F0} ms (engine {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:F0} ms, second frame {Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds:F1} ms; every sound made {soundsMs:F0} ms after the start)");
        return load;
    }
}
