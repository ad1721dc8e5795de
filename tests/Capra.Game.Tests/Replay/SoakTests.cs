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
/// steering, strikes, jumps, pauses, clicks anywhere, restarts, leaving and entering levels, and
/// the reward prompt answered on purpose both ways (the video watched to its end, or declined). The
/// engine starts as the program's does, online against a local probe. Nothing may be logged as an error, and the memory and the
/// live objects, bodies and shapes must come back to within 5% each time a level starts again.
/// The whole run is recorded; a failing soak keeps its replay file.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Fps = 60;
    // The short soak that is played back through the command line; CAPRA_SOAK_REPLAY_FRAMES makes it longer.
    private static readonly long SoakReplayFrames = long.TryParse(Environment.GetEnvironmentVariable("CAPRA_SOAK_REPLAY_FRAMES"), out long f) ? f : 90 * Fps;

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
        var first = new Dictionary<int, Sample>();
        var last = new Dictionary<int, Sample>();
        var seen = new Dictionary<int, int>();
        bool passed = false;
        using var probe = new LoopbackServer();
        using var world = ProgramWorld(probe);
        var errors = new ErrorCount();
        world.Engine.Log.AddSink(errors);
        var recorder = Record(world, replayPath);
        try
        {
            var rewards = Soak(world, recorder, new Random(2026), (long)minutes * 60 * Fps, (level, sample) =>
            {
                seen[level] = seen.GetValueOrDefault(level) + 1;
                // The first visit fills the caches: the second is the start to compare with.
                if (seen[level] == 2) first[level] = sample;
                if (seen[level] >= 2) last[level] = sample;
            });

            output.WriteLine($"{minutes} simulated minutes, {world.Engine.Clock.FrameCount} frames, {errors.Errors} errors, replay {recorder.BytesWritten / 1024} KB; {rewards}");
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
            else output.WriteLine($"The soak's replay file (play it with --replay): {replayPath}");
        }
    }

    [Fact]
    public void A_short_soaks_replay_file_plays_back_headless_through_the_command_line_to_the_same_state()
    {
        string replayPath = Path.Combine(Path.GetTempPath(), $"capra-soak-test-{Guid.NewGuid():N}.cre");
        string dataDirectory = Path.Combine(Path.GetTempPath(), $"capra-soak-replay-{Guid.NewGuid():N}");
        int frames;
        using (var probe = new LoopbackServer())
        using (var world = ProgramWorld(probe))
        {
            var recorder = Record(world, replayPath);
            output.WriteLine(Soak(world, recorder, new Random(12), endFrame: SoakReplayFrames, (_, _) => { }).ToString());
            frames = recorder.Frames;
            recorder.Finish(world.Engine);
            recorder.Dispose();
        }

        var (code, log) = CommandLineReplay.Run(replayPath);
        File.Delete(replayPath);
        Assert.True(code == 0, log[Math.Max(0, log.Length - 2000)..]);
        Assert.Contains($"Replay of {frames} frames reached the recorded final state", log);
    }

    /// <summary>The consent form would wait on top of every screen for a choice random input rarely makes: the soak runs where none is asked for.</summary>
    private static readonly KeyValuePair<string, string>[] AdFlags = [new("consentRequired", "false")];

    /// <summary>An engine started as the program starts one (its settings read, the capture tool and the advertising in place), so that the command line can play its recording.</summary>
    private static TestWorld ProgramWorld(LoopbackServer probe)
    {
        // Online, so that ads load and the reward prompt's video can play; the connection probe asks a local server, and the tape keeps its answers.
        var world = new TestWorld(BuildList.Create(), offline: false);
        world.Engine.App.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        ConnectionProbe.Address = probe.Ok;
        DisplaySettings.Of(world.Engine.Prefs);
        ControlSettings.Of(world.Engine.Prefs, world.Engine.Input);
        AccessibilitySettings.Of(world.Engine.Prefs, world.Engine.Ui);
        CaptureTool.Install(world.Engine, null);
        var settings = new Capra.Services.AdSettings { Seed = world.Engine.Options.Seed, Offline = false };
        foreach (var (key, value) in AdFlags) Assert.True(settings.TrySet(key, value, out string error), error);
        Capra.Game.Ads.AdServices.Settings = settings;
        AdBootstrap.Install(world.Engine);
        return world;
    }

    private static RunRecorder Record(TestWorld world, string path)
    {
        var recorder = new RunRecorder(new FileStream(path, FileMode.Create), new ReplayHeader(world.Engine.Options.Seed, world.Engine.Scenes.BuildList.NameOf(0), [new("offline", "false"), new("mode", "headless"), new("probeUrl", ConnectionProbe.Address), .. AdFlags.Select(f => new KeyValuePair<string, string>("ad", $"{f.Key}={f.Value}"))], world.Engine.Prefs.Snapshot()));
        world.Engine.Tape = recorder;
        recorder.LoadScene(world.Engine, world.Engine.Scenes.BuildList.NameOf(0));
        return recorder;
    }

    /// <summary>
    /// Screens and levels in a seeded random order until <paramref name="endFrame"/>. The scene
    /// changes and the level chosen go on the tape, so that a replay makes them at the same points.
    /// </summary>
    private static RewardTally Soak(TestWorld world, RunRecorder recorder, Random random, long endFrame, Action<int, Sample> levelStarted)
    {
        var rewards = new RewardTally();
        var engine = world.Engine;
        string[] screens = [.. Enumerable.Range(0, engine.Scenes.BuildList.Count).Select(engine.Scenes.BuildList.NameOf).Where(n => n != GamePlayScene.Name)];
        while (engine.Clock.FrameCount < endFrame)
        {
            if (random.NextDouble() < 0.35)
            {
                recorder.LoadScene(engine, screens[random.Next(screens.Length)]);
                Play(world, random, seconds: 5 + random.Next(25));
                continue;
            }
            int level = random.Next(5);
            recorder.SetInt(engine, PrefKeys.CurrentLevel, level);
            recorder.LoadScene(engine, GamePlayScene.Name);
            world.Frame(2);
            if (world.Scene.FindPath(LevelScene.StartButton)?.GetComponent<Selectable>() is { } start) ClickWhenReachable(world, start, seconds: 30);
            levelStarted(level, Measure(world));
            PlayLevel(world, random, seconds: 30 + random.Next(150), rewards);
        }
        return rewards;
    }

    /// <summary>
    /// Clicks the control with the mouse once nothing covers it, closing any ad on top with Escape
    /// as soon as it may be closed (ads come up online between screens). False if it never came free.
    /// </summary>
    private static bool ClickWhenReachable(TestWorld world, Selectable control, int seconds)
    {
        var center = control.RectTransform.ScreenRect.Center;
        for (int frame = 0; frame < seconds * Fps; frame++)
        {
            if (Capra.Game.Ads.AdServices.Stage.Presenter is { CloseAllowed: true }) world.Input.Tap(Key.Escape);
            else if (control.IsAlive && world.Engine.Ui.ControlAt(center) == control)
            {
                world.Input.Click(center);
                world.Frame();
                return true;
            }
            world.Frame();
        }
        return false;
    }

    /// <summary>How the reward prompt was answered: the video watched to the end, declined, or watched when no video came.</summary>
    private sealed class RewardTally
    {
        public int Watched, Declined, NoVideo;

        public override string ToString() => $"reward prompt: {Watched} videos watched to the end, {Declined} declined, {NoVideo} with no video";
    }

    /// <summary>Random play in a level; a reward prompt that comes up is answered on purpose.</summary>
    private static void PlayLevel(TestWorld world, Random random, int seconds, RewardTally rewards)
    {
        for (int frame = 0; frame < seconds * Fps; frame++)
        {
            if (GamePlay.Active is { rewardPromptPanel.ActiveSelf: true } level) AnswerRewardPrompt(world, level, rewards);
            else RandomPlay.Frame(world, random, frame);
        }
        world.Input.ReleaseAll();
        // Half the visits then stand still until the time is up, so that the prompt comes often enough to be answered both ways.
        if (random.NextDouble() < 0.5) RunOutTheClock(world, rewards);
    }

    /// <summary>Lets the level's time run out (resuming a paused level, closing ads when they may be closed) and answers the prompt.</summary>
    private static void RunOutTheClock(TestWorld world, RewardTally rewards)
    {
        for (int frame = 0; frame < 600 * Fps; frame++)
        {
            if (GamePlay.Active is not { } level || level.completepanel is { ActiveSelf: true } || level.FailPanel is { ActiveSelf: true }) return;
            if (level.rewardPromptPanel is { ActiveSelf: true })
            {
                AnswerRewardPrompt(world, level, rewards);
                return;
            }
            bool closable = Capra.Game.Ads.AdServices.Stage.Presenter is { CloseAllowed: true };
            if (frame % 30 == 0 && (closable || (level.PausePanelbar is { ActiveSelf: true } && !level.IsPauseChanging))) world.Input.Tap(Key.Escape);
            world.Frame();
        }
    }

    /// <summary>Both answers in turn, through the mouse and the keys as a player gives them: watch the video to its end and close it, or decline.</summary>
    private static void AnswerRewardPrompt(TestWorld world, GamePlay level, RewardTally rewards)
    {
        world.Input.ReleaseAll();
        bool watch = rewards.Watched + rewards.NoVideo <= rewards.Declined;
        string button = watch ? "WatchVideo" : "Skip";
        var control = level.rewardPromptPanel!.Transform.Find("Card/" + button)?.SceneObject.GetComponent<Selectable>()
            ?? throw new InvalidOperationException($"The reward prompt has no {button} button.");
        if (!ClickWhenReachable(world, control, seconds: 20)) return;
        if (!watch)
        {
            rewards.Declined++;
            world.Frame(2 * Fps);
            return;
        }
        for (int frame = 0; frame < 40 * Fps; frame++)
        {
            if (Capra.Game.Ads.AdServices.Stage.Presenter is { IsShowing: true, WatchedToEnd: true })
            {
                world.Input.Tap(Key.Escape);
                world.Frame(2 * Fps);
                rewards.Watched++;
                return;
            }
            if (level.NoInternetPanel is { ActiveSelf: true }) break;
            world.Frame();
        }
        rewards.NoVideo++;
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

/// <summary>Plays a replay file headless as the command line does, in a data folder of its own: the exit code and what it printed.</summary>
internal static class CommandLineReplay
{
    public static (int Code, string Log) Run(string replayPath)
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), $"capra-replay-test-{Guid.NewGuid():N}");
        var console = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            int code = Capra.Desktop.GameHost.Run(new Capra.Desktop.DesktopOptions { Replay = replayPath, Headless = true, ReplaySpeed = 0, DataDirectory = dataDirectory });
            return (code, console.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
