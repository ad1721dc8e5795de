/*
 * Proves that seeded random play, once recorded, takes a fresh engine through the same states, and
 * that unusable files are refused with a reason. Record plays a level with a RunRecorder as the
 * engine's tape and hashes the state every 60 frames. Replay opens the bytes with RunPlayer, which
 * supplies both input and frame times, and hashes at the same frame counts. Preferences and tape
 * must be in place before the scene loads, in recording and playback alike.
 */
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.GameTests.Content;
using Capra.Replay;
using Capra.UI;

namespace Capra.GameTests.Replay;

/// <summary>A recorded run of a level, played back into a fresh engine, passes through the same states.</summary>
public sealed class ReplayTests
{
    private const int FramesPerSecond = 60;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_recorded_level_replays_to_the_same_state_every_second(int level)
    {
        var (file, recorded, finalPrefs) = Record(level, seconds: 45, seed: 100 + level);
        var (replayed, replayedPrefs, player) = Replay(file, [.. recorded.Select(r => r.Frame)]);

        Assert.Equal(recorded.Count, replayed.Count);
        for (int second = 0; second < recorded.Count; second++)
            Assert.True(recorded[second].Hash == replayed[second], $"Level {level}: the replay left the recording at second {second + 1}.");
        // The last sample falls on the last recorded frame (45 * 60 is a multiple of 60) and
        // Finish follows with no frame between, so it can be held against the recording's own
        // final hash.
        Assert.Equal(player.RecordedHash, replayed[^1]);
        Assert.Equal(finalPrefs, replayedPrefs);
    }

    [Fact]
    public void A_five_minute_level_fits_in_well_under_a_megabyte()
    {
        // 300 seconds are 18,000 frames, so the limit allows about 58 bytes a frame.
        var (file, _, _) = Record(level: 4, seconds: 300, seed: 7);
        Assert.True(file.Length < 1024 * 1024, $"{file.Length} bytes");
    }

    /// <summary>
    /// A row holds a label, a way to spoil a good file and a piece of the expected message. The
    /// version row changes the byte right after Magic, which leaves Magic intact; the message must
    /// then name the version, not damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut short", f => f[..(f.Length / 2)], "damaged" },
        { "a byte changed", f => Flip(f, f.Length / 2), "damaged" },
        { "another version", f => Flip(f, RunTape.Magic.Length), "version" },
        { "not a replay", f => "{ \"level\": 1 }"u8.ToArray(), "not a Capra replay file" },
        { "empty", _ => [], "not a Capra replay file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_played_is_refused_with_the_reason(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        // Record fails by itself unless the goat gets more than 1 unit from its spawn, so this
        // seed must manage that within 120 frames, the first steering coming at frame 20.
        var (file, _, _) = Record(level: 0, seconds: 2, seed: 1);
        var refused = Assert.Throws<ReplayFormatException>(() => RunPlayer.Open(spoil(file)));
        Assert.True(refused.Message.Contains(reason), $"{damage}: {refused.Message}");
    }

    [Fact]
    public void A_file_that_goes_wrong_part_way_stops_the_command_line_replay_with_the_reason()
    {
        string path = Path.Combine(Path.GetTempPath(), $"capra-replay-bad-{Guid.NewGuid():N}.cre");
        // "Nowhere" is added to this world's build list, so the recording can load it while the
        // command-line build cannot.
        using (var world = new TestWorld(BuildList.Create().Add("Nowhere", _ => { })))
        {
            var recorder = new RunRecorder(new FileStream(path, FileMode.Create), new ReplayHeader(1, world.Engine.Scenes.BuildList.NameOf(0), [new("mode", "headless")], world.Engine.Prefs.Snapshot()));
            world.Engine.Tape = recorder;
            // These five frames before the load are the count the error message must give.
            world.Frame(5);
            // A scene this build does not have: a file from another build, or one made by hand.
            recorder.LoadScene(world.Engine, "Nowhere");
            world.Frame(5);
            recorder.Finish(world.Engine);
            recorder.Dispose();
        }

        var (code, log) = CommandLineReplay.Run(path);
        File.Delete(path);

        Assert.Equal(2, code);
        Assert.Contains("cannot go on after 5 frames: it loads a scene this build does not have ('Nowhere')", log);
    }

    private static byte[] Flip(byte[] file, int at)
    {
        // XOR with a non-zero value changes the byte whatever it was, and the copy leaves the
        // caller's array untouched.
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Plays the level with seeded random input (steering, sprints, strikes, jumps, pauses) and records it.</summary>
    private static (byte[] File, List<(int Frame, ulong Hash)> Hashes, string Prefs) Record(int level, int seconds, int seed)
    {
        using var world = new TestWorld(BuildList.Create());
        // Set before the header takes its snapshot of the preferences: that is how the replay
        // learns which level to start.
        Prefs.SetInt(PrefKeys.CurrentLevel, level);
        var output = new MemoryStream();
        var recorder = new RunRecorder(output, new ReplayHeader(seed, GamePlayScene.Name, [], world.Engine.Prefs.Snapshot()));
        world.Engine.Tape = recorder;
        Scenes.Load(GamePlayScene.Name);
        world.Frame(2);
        // Through the mouse, as a player would: a test's direct click would not be in the recording.
        var start = world.Find(LevelScene.StartButton).GetComponent<Selectable>()!;
        world.Input.Click(start.RectTransform.ScreenRect.Center);

        world.Frame(2);
        Assert.True(Time.Scale > 0, "The level did not start.");
        var spawn = LevelScene.Goat.Transform.Position;
        var random = new Random(seed);
        var hashes = new List<(int Frame, ulong Hash)>();
        float farthest = 0;
        for (int frame = 1; frame <= seconds * FramesPerSecond; frame++)
        {
            RandomPlay.Frame(world, random, frame);
            if (frame % FramesPerSecond == 0)
            {
                // The engine's own frame count is kept, not the loop's, because frames were
                // already run to load and start the level.
                hashes.Add((world.Engine.Clock.FrameCount, StateHash.Of(world.Engine)));
                if (GamePlay.Active?.currentGoat is { } goat) farthest = MathF.Max(farthest, Vector3.Distance(spawn, goat.Transform.Position));
            }
        }
        Assert.True(farthest > 1f, "The goat never left its spawn point: the run proves little.");
        string prefs = world.Engine.Prefs.Snapshot();
        recorder.Finish(world.Engine);
        return (output.ToArray(), hashes, prefs);
    }

    private static (List<ulong> Hashes, string Prefs, RunPlayer Player) Replay(byte[] file, HashSet<int> checkedFrames)
    {
        var player = RunPlayer.Open(file);
        using var world = new TestWorld(BuildList.Create());
        Assert.True(world.Engine.Prefs.Restore(player.Header.Preferences));
        world.Engine.Input.Source = player;
        world.Engine.Tape = player;
        Scenes.Load(player.Header.Scene);

        var hashes = new List<ulong>();
        while (player.TryNextFrame(out double step))
        {
            world.Engine.Tick(step);
            if (checkedFrames.Contains(world.Engine.Clock.FrameCount)) hashes.Add(StateHash.Of(world.Engine));
        }
        return (hashes, world.Engine.Prefs.Snapshot(), player);
    }
}

/// <summary>Seeded random play as a player's: steering held for a third of a second at a time, strikes, jumps, pauses, clicks anywhere, and frame times that vary as a window's do.</summary>
internal static class RandomPlay
{
    private static readonly Key[] Steering = [Key.W, Key.A, Key.S, Key.D, Key.LeftShift];
    private static readonly Key[] Taps = [Key.F, Key.Space, Key.E, Key.Escape, Key.P, Key.Enter];

    public static void Frame(TestWorld world, Random random, int frame)
    {
        // Every 20th frame all keys are let go and each steering key is held anew with a 35%
        // chance, so opposite keys can be down together. Other frames draw only the frame time.
        if (frame % 20 == 0)
        {
            world.Input.ReleaseAll();
            foreach (var key in Steering)
                if (random.NextDouble() < 0.35) world.Input.Hold(key);
            if (random.NextDouble() < 0.12) world.Input.Tap(Taps[random.Next(Taps.Length)]);
            if (random.NextDouble() < 0.06) world.Input.Click(new Vector2(random.Next(1280), random.Next(720)));
        }
        // Steps run from 0.8 to just under 1.2 of FrameTime, which is why the replay ticks with
        // the steps from TryNextFrame.
        world.Engine.Tick(TestWorld.FrameTime * (0.8 + 0.4 * random.NextDouble()));
    }
}
