namespace Capra;

/// <summary>
/// The synchronization context of the engine's thread: every <c>await</c> in game code continues
/// here, inside frame step 7. A pump runs only what was queued before it started, so a
/// continuation that queues more runs next frame.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    public void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0) return;
            (queue, running) = (running, queue);
        }
        while (running.Count > 0)
        {
            var (callback, state) = running.Dequeue();
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                // An async void handler that throws ends here; the loop goes on.
                DebugLog.Error($"Unhandled exception in an async continuation: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
