namespace Capra;

/// <summary>
/// The engine's clocks. Real time comes from whoever ticks the engine (the window's frame timer, or
/// a test's virtual clock); scaled time follows it, capped per frame and multiplied by the scale.
/// </summary>
public sealed class Clock
{
    /// <summary>Waits count as over this close to their deadline, so that summed float steps land on time.</summary>
    internal const double Epsilon = 1e-6;

    private float scale = 1f;
    private double accumulator;

    public double Now { get; private set; }
    public double RealNow { get; private set; }
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 10;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>Fraction of a fixed step left over after this frame's steps, for interpolation.</summary>
    public float FixedAlpha => FixedDeltaTime > 0 ? (float)(accumulator / FixedDeltaTime) : 0f;

    /// <summary>The frame's scaled delta; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    private readonly List<Func<bool>> holds = [];

    /// <summary>
    /// True for a frame that began while something covered the game (see <see cref="AddHold"/>):
    /// scaled time stood still and the player's controls are not the game's. Taken once per frame,
    /// so the key press that closes a cover does not also reach the game behind it.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>
    /// Stops scaled time for every frame that begins while <paramref name="holding"/> is true, without
    /// touching <see cref="Scale"/>: whatever set the scale finds it as it left it. Unscaled time runs on.
    /// Disposing the result removes the hold.
    /// </summary>
    public IDisposable AddHold(Func<bool> holding)
    {
        holds.Add(holding);
        return new HoldRemoval(() => holds.Remove(holding));
    }

    private sealed class HoldRemoval(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }

    private bool AnyHold()
    {
        foreach (var holding in holds)
            if (holding()) return true;
        return false;
    }

    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realSeconds;
        RealNow += realSeconds;
        Held = AnyHold();
        FrameDeltaTime = Held ? 0f : (float)Math.Min(realSeconds, MaximumDeltaTime) * scale;
        Now += FrameDeltaTime;
        accumulator += FrameDeltaTime;
    }

    /// <summary>True while the accumulator holds another whole step this frame.</summary>
    internal bool BeginFixedStep(int stepsTaken)
    {
        if (FixedDeltaTime <= 0 || accumulator + Epsilon < FixedDeltaTime) return false;
        if (stepsTaken >= MaxFixedStepsPerFrame)
        {
            accumulator %= FixedDeltaTime; // too far behind: drop the backlog rather than spiral
            return false;
        }
        accumulator -= FixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
