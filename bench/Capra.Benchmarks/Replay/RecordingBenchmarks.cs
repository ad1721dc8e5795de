using BenchmarkDotNet.Attributes;
using Capra.Replay;

namespace Capra.Benchmarks.Replay;

/// <summary>
/// What recording adds to a frame: the frame's time and input written down (goal: under 1 us and
/// nothing allocated). The input changes every frame here, the worst case a player can give.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private Engine engine = null!;
    private RunRecorder recorder = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        recorder = new RunRecorder(Stream.Null, new ReplayHeader(1, "Bench", [], engine.Prefs.Snapshot()));
        engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder.Dispose();
        engine.Dispose();
    }

    [Benchmark]
    public void RecordFrame()
    {
        ChangeInput();
        recorder.BeginFrame(engine, 1.0 / 60.0 + (frame & 7) * 1e-4);
        recorder.EndFrame(engine);
    }

    [Benchmark(Baseline = true)]
    public void InputOnly() => ChangeInput();

    private void ChangeInput()
    {
        var state = engine.Input.Current;
        frame++;
        state.Keys[(int)Key.W] = (frame & 1) != 0;
        state.Keys[(int)Key.A] = (frame & 2) != 0;
        state.MouseButtons[0] = (frame & 4) != 0;
        state.GamepadAxes[0] = frame * 0.001f;
        state.MousePosition = new System.Numerics.Vector2(frame % 1280, frame % 720);
    }
}
