namespace Capra;

public enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Until,
    Task,
}

/// <summary>What a routine waits for before it goes on. Each wait names its clock.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds = 0, object? target = null)
    {
        Kind = kind;
        Duration = seconds;
        Target = target;
    }

    public WaitKind Kind { get; }
    public double Duration { get; }
    internal object? Target { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Seconds of scaled time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Seconds of real time: goes on while the world is stopped.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Checked once a frame until it is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, target: condition);

    public static Wait For(Task task) => new(WaitKind.Task, target: task);

    /// <summary>Until another routine has ended.</summary>
    public static Wait For(Routine routine) => Until(() => routine.IsDone);
}
