namespace Capra.Desktop.Window;

/// <summary>Frame times of the run, for the --stats summary and the renderer's on-screen counter.</summary>
public sealed class FrameStats
{
    private readonly List<float> times = new(1 << 14);

    public float LastMilliseconds { get; private set; }
    public int Count => times.Count;

    public void Record(float seconds)
    {
        LastMilliseconds = seconds * 1000f;
        if (times.Count < 1 << 20) times.Add(LastMilliseconds);
    }

    public void Restart() => times.Clear();

    public string Summary()
    {
        if (times.Count < 2) return "Frame statistics: too few frames.";
        var sorted = times.Skip(1).Order().ToArray(); // the first frame includes the window's start-up
        float mean = sorted.Average();
        float p50 = sorted[sorted.Length / 2];
        float p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return $"Frame statistics: {sorted.Length} frames, mean {mean:0.00} ms ({1000f / mean:0} fps), median {p50:0.00} ms, p99 {p99:0.00} ms, worst {sorted[^1]:0.00} ms.";
    }
}
