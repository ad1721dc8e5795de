namespace Capra;

/// <summary>Delays on the unscaled clock and the main-thread pump for async continuations.</summary>
internal sealed class AsyncScheduler
{
    private readonly Clock clock;
    private readonly List<PendingDelay> delays = new();
    private readonly List<PendingDelay> due = new();

    public AsyncScheduler(Clock clock) => this.clock = clock;

    public MainThreadContext Context { get; } = new();

    public int PendingDelays => delays.Count;

    public Task Delay(double seconds, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var delay = new PendingDelay(clock.RealNow + Math.Max(0, seconds));
        if (cancellation.CanBeCanceled)
            delay.Registration = cancellation.Register(static d => ((PendingDelay)d!).Cancel(), delay);
        delay.Token = cancellation;
        delays.Add(delay);
        return delay.Completion.Task;
    }

    /// <summary>
    /// Frame step 7, after routines: delays that are due complete, then queued continuations run.
    /// Completions run their continuations here, on the main thread; a delay started by one of
    /// them waits for the next frame.
    /// </summary>
    public void Pump()
    {
        for (int i = delays.Count - 1; i >= 0; i--)
        {
            var delay = delays[i];
            if (!delay.Completion.Task.IsCompleted && delay.Due > clock.RealNow + Clock.Epsilon) continue;
            delays.RemoveAt(i);
            if (!delay.Completion.Task.IsCompleted) due.Add(delay);
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            due[i].Registration.Dispose();
            due[i].Completion.TrySetResult();
        }
        due.Clear();
        Context.Pump();
    }

    private sealed class PendingDelay(double due)
    {
        public readonly double Due = due;
        public readonly TaskCompletionSource Completion = new();
        public CancellationTokenRegistration Registration;
        public CancellationToken Token;

        public void Cancel() => Completion.TrySetCanceled(Token);
    }
}
