namespace Capra;

/// <summary>Work of a frame made of independent items, taken by index ranges from any thread.</summary>
internal interface IFrameWork
{
    void Run(int start, int end);
}

/// <summary>
/// A few threads that help the main thread through a frame's independent work (the crowd's
/// animators). The main thread works too, taking ranges of items as the helpers do, so that a
/// helper that wakes late costs nothing: it finds the work taken and goes back to sleep. Nothing is
/// allocated per job, and the threads start only when the first job comes.
/// </summary>
internal sealed class FrameWorkers : IDisposable
{
    private readonly int helperCount;
    private readonly SemaphoreSlim wake = new(0);
    private Thread[]? helpers;
    private volatile bool disposed;

    // The job in hand: its work, its ranges, the next range to take, and how many helpers are inside it.
    private IFrameWork? work;
    private int itemCount, rangeSize, rangeCount;
    private int nextRange;
    private int inside;
    private int closed = 1;
    private int awake;
    private bool prepared;

    public FrameWorkers(int helperCount) => this.helperCount = Math.Max(0, helperCount);

    /// <summary>Helpers for a machine of this many cores: one core is the main thread's, and two helpers are plenty for a frame's share.</summary>
    public static int HelpersFor(int cores) => Math.Clamp(cores - 1, 0, 2);

    public int HelperCount => helperCount;

    /// <summary>Runs <paramref name="job"/> over items 0 to <paramref name="count"/> in ranges of <paramref name="range"/>, and returns when every range is done.</summary>
    public void Run(IFrameWork job, int count, int range)
    {
        if (count <= 0) return;
        range = Math.Max(1, range);
        if (helperCount == 0 || count <= range || disposed)
        {
            job.Run(0, count);
            return;
        }
        StartHelpers();
        work = job;
        itemCount = count;
        rangeSize = range;
        rangeCount = (count + range - 1) / range;
        nextRange = 0;
        Volatile.Write(ref prepared, false);
        Interlocked.Exchange(ref closed, 0);
        WakeHelpers();

        TakeRanges();
        // Every range is taken: wait only for the helpers still finishing one.
        Interlocked.Exchange(ref closed, 1);
        var spin = new SpinWait();
        while (Volatile.Read(ref inside) != 0) spin.SpinOnce(sleep1Threshold: -1);
        work = null;
    }

    /// <summary>
    /// Wakes the helpers ahead of a job that is coming soon (a helper takes tens of microseconds to
    /// wake): they wait for it awake, a little while, then go back to sleep.
    /// </summary>
    public void Prepare()
    {
        if (helperCount == 0 || disposed) return;
        StartHelpers();
        Volatile.Write(ref prepared, true);
        WakeHelpers();
    }

    /// <summary>Wakes one sleeping helper, which wakes the next: the main thread pays for one wake-up only.</summary>
    private void WakeHelpers()
    {
        if (Volatile.Read(ref awake) + wake.CurrentCount < helperCount) wake.Release();
    }

    private void TakeRanges()
    {
        var job = work!;
        for (int r = Interlocked.Increment(ref nextRange) - 1; r < rangeCount; r = Interlocked.Increment(ref nextRange) - 1)
        {
            int start = r * rangeSize;
            job.Run(start, Math.Min(itemCount, start + rangeSize));
        }
    }

    private void StartHelpers()
    {
        if (helpers is not null) return;
        helpers = new Thread[helperCount];
        for (int i = 0; i < helperCount; i++)
        {
            helpers[i] = new Thread(HelperLoop) { IsBackground = true, Name = $"Capra frame helper {i + 1}" };
            helpers[i].Start();
        }
    }

    private void HelperLoop()
    {
        while (true)
        {
            wake.Wait();
            Interlocked.Increment(ref awake);
            WakeHelpers();
            WaitAwhileForJob();
            Interlocked.Decrement(ref awake);
            if (disposed) return;
            Interlocked.Increment(ref inside);
            // A helper that wakes after the job was closed (or between jobs) leaves it alone.
            if (Volatile.Read(ref closed) == 0) TakeRanges();
            Interlocked.Decrement(ref inside);
        }
    }

    /// <summary>Spins until a job is open, for at most <see cref="AwakeTicks"/>, when one was announced; a helper woken for a job that is over goes back to sleep at once.</summary>
    private void WaitAwhileForJob()
    {
        if (!Volatile.Read(ref prepared)) return;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + AwakeTicks;
        var spin = new SpinWait();
        while (Volatile.Read(ref closed) != 0 && !disposed && System.Diagnostics.Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
    }

    // A frame's stages before the job take well under this.
    private static readonly long AwakeTicks = System.Diagnostics.Stopwatch.Frequency / 2000;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (helpers is not null) wake.Release(helperCount);
    }
}
