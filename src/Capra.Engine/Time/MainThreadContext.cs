using System.Runtime.ExceptionServices;

namespace Capra;

/// <summary>
/// The synchronization context of the engine's thread: every <c>await</c> in game code continues
/// here, inside frame step 7. A pump runs only what was queued before it started, so a
/// continuation that queues more runs next frame. <see cref="Send"/> is synchronous, as the
/// contract asks: on the main thread it runs the call at once; from another thread it queues the
/// call and blocks until the main thread has run it, handing back its exception.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();
    private bool closed;

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mainThread)
        {
            d(state);
            return;
        }
        using var call = new SentCall(d, state);
        lock (gate)
        {
            if (closed) throw Stopped();
            queue.Enqueue((SentCall.Run, call));
        }
        call.Done.Wait();
        call.Error?.Throw();
    }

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

    /// <summary>
    /// The engine stops: nothing runs on its thread any more. A thread still waiting in
    /// <see cref="Send"/> gets an error instead of waiting for ever; later sends fail at once.
    /// </summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            foreach (var (_, state) in queue)
                if (state is SentCall call) call.Fail(Stopped());
            queue.Clear();
        }
    }

    private static ObjectDisposedException Stopped() =>
        new(nameof(Engine), "The engine has stopped; nothing runs on its main thread any more.");

    private sealed class SentCall(SendOrPostCallback callback, object? state) : IDisposable
    {
        private readonly SendOrPostCallback callback = callback;
        private readonly object? state = state;
        public readonly ManualResetEventSlim Done = new();
        public ExceptionDispatchInfo? Error;

        public static void Run(object? boxed)
        {
            var call = (SentCall)boxed!;
            try
            {
                call.callback(call.state);
            }
            catch (Exception e)
            {
                // The sender gets the exception, as if it had made the call itself.
                call.Error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                call.Done.Set();
            }
        }

        public void Fail(Exception error)
        {
            Error = ExceptionDispatchInfo.Capture(error);
            Done.Set();
        }

        public void Dispose() => Done.Dispose();
    }
}
