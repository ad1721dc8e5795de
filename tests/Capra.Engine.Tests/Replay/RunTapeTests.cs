using Capra.Replay;

namespace Capra.EngineTests.Replay;

/// <summary>Outside events in a recording: a replay gets them back at the frames they came in, without going out.</summary>
public sealed class RunTapeTests : IDisposable
{
    private readonly LoopbackServer server = new("hello");

    [Fact]
    public void Web_answers_and_reachability_changes_come_back_at_their_frames()
    {
        byte[] file;
        (int Frame, WebResult Result) recordedAnswer;
        List<(int, NetworkReachability)> recordedReachability;
        using (var world = new TestWorld(offline: false))
        {
            var online = NetworkReachability.ReachableViaLocalAreaNetwork;
            world.Engine.App.ReachabilityOverride = () => online;
            var output = new MemoryStream();
            var recorder = new RunRecorder(output, new ReplayHeader(1, "Test", [], world.Engine.Prefs.Snapshot()));
            world.Engine.Tape = recorder;
            recordedReachability = Watch(world, frame => online = frame >= 20 ? NetworkReachability.NotReachable : online);
            world.Frame(3);
            var request = Web.Get(server.Ok, 5);
            // Each frame waits a frame's length of real time, so the virtual clock never outruns the
            // real answer and lets the request's time-out end it first on a busy machine.
            while (!request.IsCompleted && world.Engine.Clock.FrameCount < 5000)
            {
                Thread.Sleep(TimeSpan.FromSeconds(TestWorld.FrameTime));
                world.Frame();
            }
            recordedAnswer = (world.Engine.Clock.FrameCount, request.Result);
            world.Frame(30);
            recorder.Finish(world.Engine);
            file = output.ToArray();
        }
        Assert.Equal("hello", recordedAnswer.Result.Text);

        using (var world = new TestWorld(offline: false))
        {
            var player = RunPlayer.Open(file);
            world.Engine.Input.Source = player;
            world.Engine.Tape = player;
            var replayedReachability = Watch(world, _ => { });
            Task<WebResult>? request = null;
            int answeredAt = -1;
            while (player.TryNextFrame(out double step))
            {
                world.Engine.Tick(step);
                // Nobody listens at this address: only the recording can answer.
                if (world.Engine.Clock.FrameCount == 3) request = Web.Get(LoopbackServer.Refused, 5);
                if (request is { IsCompleted: true } && answeredAt < 0) answeredAt = world.Engine.Clock.FrameCount;
            }
            Assert.Equal(recordedAnswer.Frame, answeredAt);
            Assert.Equal(recordedAnswer.Result, request!.Result);
            Assert.Equal(recordedReachability, replayedReachability);
            Assert.Equal(player.RecordedHash, StateHash.Of(world.Engine));
        }
    }

    /// <summary>The reachability the game saw each time it changed, with the frame.</summary>
    private static List<(int, NetworkReachability)> Watch(TestWorld world, Action<int> everyFrame)
    {
        var seen = new List<(int, NetworkReachability)>();
        // The callback runs before reachability is read, so a change it makes is listed under the
        // same frame. The first reading is added in any case, later ones only when they differ
        // from the last entry.
        world.Create<Watcher>().OnFrame = () =>
        {
            everyFrame(world.Engine.Clock.FrameCount);
            var now = App.InternetReachability;
            if (seen.Count == 0 || seen[^1].Item2 != now) seen.Add((world.Engine.Clock.FrameCount, now));
        };
        return seen;
    }

    private sealed class Watcher : Behaviour
    {
        public Action? OnFrame;

        protected internal override void Update() => OnFrame?.Invoke();
    }

    public void Dispose() => server.Dispose();
}
