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

    // A job run in places: each thread's share of the ranges, and how far into each share the
    // threads have taken (one counter to a cache line, so that taking from one's own share
    // leaves the others' lines alone).
    private bool placed;
    private int shares;
    private int[] taken = [];
    private const int Stride = 16;

    public FrameWorkers(int helperCount) => this.helperCount = Math.Max(0, helperCount);

    /// <summary>Helpers for a machine of this many cores: one core is the main thread's, and two helpers are plenty for a frame's share.</summary>
    public static int HelpersFor(int cores) => Math.Clamp(cores - 1, 0, 2);

    public int HelperCount => helperCount;

    /// <summary>Runs <paramref name="job"/> over items 0 to <paramref name="count"/> in ranges of <paramref name="range"/>, and returns when every range is done.</summary>
    public void Run(IFrameWork job, int count, int range) => Run(job, count, range, inPlaces: false);

    /// <summary>
    /// The same, but the ranges are dealt out in shares, one per thread, each thread taking its own
    /// share first, in order, and only then helping with what is left of the others'. A job that
    /// is the same every frame (a crowd's poses) then finds the same items in the same thread's
    /// cache from one frame to the next; a helper that wakes late still costs nothing, as the
    /// others take its share.
    /// </summary>
    public void RunInPlaces(IFrameWork job, int count, int range) => Run(job, count, range, inPlaces: true);

    private void Run(IFrameWork job, int count, int range, bool inPlaces)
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
        placed = inPlaces;
        if (inPlaces) DealShares();
        Volatile.Write(ref prepared, false);
        Interlocked.Exchange(ref closed, 0);
        WakeHelpers();

        TakeRanges(0);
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

    /// <summary>The main thread's share and each helper's: nothing of any taken yet.</summary>
    private void DealShares()
    {
        shares = helperCount + 1;
        if (taken.Length < shares * Stride) taken = new int[shares * Stride];
        for (int p = 0; p < shares; p++) taken[p * Stride] = 0;
    }

    /// <summary>Takes ranges until none is left; <paramref name="self"/> is 0 for the main thread, 1 on for the helpers.</summary>
    private void TakeRanges(int self)
    {
        var job = work!;
        if (placed)
        {
            // One's own share first, then the others', each from where its taking has got to.
            for (int k = 0; k < shares; k++) TakeShare((self + k) % shares, job);
            return;
        }
        for (int r = Interlocked.Increment(ref nextRange) - 1; r < rangeCount; r = Interlocked.Increment(ref nextRange) - 1)
        {
            int start = r * rangeSize;
            job.Run(start, Math.Min(itemCount, start + rangeSize));
        }
    }

    private void TakeShare(int share, IFrameWork job)
    {
        int first = ShareStart(share), end = ShareStart(share + 1);
        for (int r = first + Interlocked.Increment(ref taken[share * Stride]) - 1; r < end; r = first + Interlocked.Increment(ref taken[share * Stride]) - 1)
        {
            int start = r * rangeSize;
            job.Run(start, Math.Min(itemCount, start + rangeSize));
        }
    }

    private int ShareStart(int share) => (int)((long)rangeCount * share / shares);

    private void StartHelpers()
    {
        if (helpers is not null) return;
        helpers = new Thread[helperCount];
        for (int i = 0; i < helperCount; i++)
        {
            int self = i + 1;
            helpers[i] = new Thread(() => HelperLoop(self)) { IsBackground = true, Name = $"Capra frame helper {i + 1}" };
            helpers[i].Start();
        }
    }

    private void HelperLoop(int self)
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
            if (Volatile.Read(ref closed) == 0) TakeRanges(self);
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
