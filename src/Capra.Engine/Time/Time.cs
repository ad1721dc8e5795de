namespace Capra;

/// <summary>The current engine's clocks.</summary>
public static class Time
{
    private static Clock Clock => Engine.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }

    /// <summary>The global time scale; 0 stops scaled time, the fixed steps and everything that waits on them.</summary>
    public static float Scale { get => Clock.Scale; set => Clock.Scale = value; }

    /// <summary>True while something covers the game and holds scaled time (<see cref="Clock.AddHold"/>).</summary>
    public static bool Held => Clock.Held;

    public static double Now => Clock.Now;
    public static double RealNow => Clock.RealNow;
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Completes on the main thread once the unscaled clock has advanced that far.</summary>
    public static Task DelayAsync(int milliseconds, CancellationToken cancellation = default)
    {
        var engine = Engine.Current;
        engine.EnsureMainContext();
        return engine.Async.Delay(milliseconds / 1000.0, cancellation);
    }
}
