using System.Diagnostics;
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.GameTests.Content;
using Capra.Replay;
using Capra.UI;
using Xunit.Abstractions;

namespace Capra.GameTests.Replay;

/// <summary>Runs only when CAPRA_SOAK is set: the soak takes minutes of real time, far more than the default run may.</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CAPRA_SOAK") is not { Length: > 0 }) Skip = "the soak runs with CAPRA_SOAK=1 (CAPRA_SOAK_MINUTES sets the simulated minutes, 60 by default)";
    }
}

/// <summary>
/// An hour of simulated play over every screen and all five levels with seeded random input:
/// steering, strikes, jumps, pauses, clicks anywhere (the reward prompt both ways among them),
/// restarts, leaving and entering levels. Nothing may be logged as an error, and the memory and the
/// live objects, bodies and shapes must come back to within 5% each time a level starts again.
/// The whole run is recorded; a failing soak keeps its replay file.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Fps = 60;

    private sealed class ErrorCount : ILogSink
    {
        public int Errors;
        public string? First;

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error) return;
            Errors++;
            First ??= $"frame {entry.Frame}: {entry.Message}";
        }
    }

    private readonly record struct Sample(long Bytes, int Objects, int Bodies, int Shapes, double FrameMs);

    [SoakFact]
    public void An_hour_of_play_leaves_no_errors_and_nothing_growing()
    {
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("CAPRA_SOAK_MINUTES"), out int m) && m > 0 ? m : 60;
        string replayPath = Path.Combine(Environment.GetEnvironmentVariable("CAPRA_SOAK_DIR") ?? Path.GetTempPath(), $"capra-soak-{DateTime.UtcNow:yyyyMMdd-HHmmss}.cre");
        using var world = new TestWorld(BuildList.Create());
        var errors = new ErrorCount();
        world.Engine.Log.AddSink(errors);
        var file = new FileStream(replayPath, FileMode.Create);
        var recorder = new RunRecorder(file, new ReplayHeader(1, world.Engine.Scenes.BuildList.NameOf(0), [new("offline", "true"), new("mode", "headless")], world.Engine.Prefs.Snapshot()));
        world.Engine.Tape = recorder;

        var random = new Random(2026);
        string[] screens = [.. Enumerable.Range(0, world.Engine.Scenes.BuildList.Count).Select(world.Engine.Scenes.BuildList.NameOf).Where(n => n != GamePlayScene.Name)];
        var first = new Dictionary<int, Sample>();
        var last = new Dictionary<int, Sample>();
        var seen = new Dictionary<int, int>();
        long endFrame = (long)minutes * 60 * Fps;
        bool passed = false;
        try
        {
            while (world.Engine.Clock.FrameCount < endFrame)
            {
                if (random.NextDouble() < 0.35)
                {
                    Scenes.Load(screens[random.Next(screens.Length)]);
                    Play(world, random, seconds: 5 + random.Next(25));
                    continue;
                }
                int level = random.Next(5);
                Prefs.SetInt(PrefKeys.CurrentLevel, level);
                Scenes.Load(GamePlayScene.Name);
                world.Frame(2);
                if (world.Scene.FindPath(LevelScene.StartButton)?.GetComponent<Selectable>() is { } start)
                    world.Input.Click(start.RectTransform.ScreenRect.Center);
                var sample = Measure(world);
                seen[level] = seen.GetValueOrDefault(level) + 1;
                // The first visit fills the caches: the second is the start to compare with.
                if (seen[level] == 2) first[level] = sample;
                if (seen[level] >= 2) last[level] = sample;
                Play(world, random, seconds: 30 + random.Next(150));
            }

            output.WriteLine($"{minutes} simulated minutes, {world.Engine.Clock.FrameCount} frames, {errors.Errors} errors, replay {recorder.BytesWritten / 1024} KB");
            foreach (int level in first.Keys.Order())
                output.WriteLine($"level {level}: start {Describe(first[level])}; end {Describe(last[level])}");
            Assert.True(errors.Errors == 0, $"{errors.Errors} errors; the first at {errors.First}");
            foreach (int level in first.Keys)
            {
                var (a, b) = (first[level], last[level]);
                Assert.True(b.Bytes <= a.Bytes * 1.05, $"Level {level}: managed memory grew from {a.Bytes} to {b.Bytes} bytes.");
                Assert.True(b.Objects <= a.Objects * 1.05, $"Level {level}: live objects grew from {a.Objects} to {b.Objects}.");
                Assert.True(b.Bodies <= a.Bodies * 1.05 && b.Shapes <= a.Shapes * 1.05, $"Level {level}: bodies/shapes grew from {a.Bodies}/{a.Shapes} to {b.Bodies}/{b.Shapes}.");
            }
            passed = true;
        }
        finally
        {
            recorder.Finish(world.Engine);
            recorder.Dispose();
            if (passed) File.Delete(replayPath);
            else output.WriteLine($"The soak's replay file: {replayPath}");
        }
    }

    private static string Describe(Sample s) => $"{s.Bytes / 1024} KB managed, {s.Objects} objects, {s.Bodies} bodies, {s.Shapes} shapes, {s.FrameMs:0.000} ms a frame";

    /// <summary>Seeded random play for a while, then every key let go.</summary>
    private static void Play(TestWorld world, Random random, int seconds)
    {
        for (int frame = 0; frame < seconds * Fps; frame++) RandomPlay.Frame(world, random, frame);
        world.Input.ReleaseAll();
    }

    /// <summary>Memory after a full collection, what is alive, and the cost of the next 3 s of frames.</summary>
    private static Sample Measure(TestWorld world)
    {
        var clock = Stopwatch.StartNew();
        world.Frame(3 * Fps);
        double frameMs = clock.Elapsed.TotalMilliseconds / (3 * Fps);
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        int objects = 0;
        foreach (var scene in world.Engine.Scenes.LoadedScenes) scene.Visit(_ => objects++);
        return new Sample(bytes, objects, world.Engine.Physics.BodyCount, world.Engine.Physics.ColliderCount, frameMs);
    }
}
