/*
 * Checks Time.DelayAsync and the synchronization context that brings continuations and calls from
 * other threads back to the main thread. The test's own thread plays the main thread, so queued
 * work waits until the test calls world.Frame or world.Advance, and thread ids recorded in the
 * callbacks show where they ran. The cross-thread Send tests start a worker, wait with WhenQueued
 * until its call is pending, and only then run a frame or dispose the world to release it.
 */
namespace Capra.EngineTests.Core;

public sealed class AsyncTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void DelayAsyncCompletesOnTheMainThreadAfterRealTimeEvenWhenTheWorldStands()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int continuedOn = -1;
        double at = -1;
        async Task Run()
        {
            await Time.DelayAsync(1000);
            continuedOn = Environment.CurrentManagedThreadId;
            at = Time.RealNow;
        }
        // With scaled time frozen, the delay can complete only if it counts real time.
        Time.Scale = 0;
        var task = Run();
        // 0.9 s falls short of the 1000 ms delay; the next 0.2 s brings the total to 1.1 s, hence
        // the accepted range of 1.0 to 1.1.
        world.Advance(0.9);
        Assert.False(task.IsCompleted);
        world.Advance(0.2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, continuedOn);
        Assert.InRange(at, 1.0, 1.1);
    }

    [Fact]
    public void CancellingMidWaitThrowsInTheAwaiterOnTheMainThread()
    {
        using var cancel = new CancellationTokenSource();
        string? outcome = null;
        int mainThread = Environment.CurrentManagedThreadId;
        async void Run()
        {
            try
            {
                await Time.DelayAsync(5000, cancel.Token);
                outcome = "finished";
            }
            catch (OperationCanceledException)
            {
                outcome = Environment.CurrentManagedThreadId == mainThread ? "cancelled on main" : "cancelled elsewhere";
            }
        }
        Run();
        world.Advance(1);
        cancel.Cancel();
        // The frame gives a queued continuation its chance to run, so the awaiter need not resume
        // inside Cancel itself.
        world.Frame();
        Assert.Equal("cancelled on main", outcome);
        // This passes the original five-second deadline: the cancelled delay must not resume the
        // method a second time.
        world.Advance(5);
        Assert.Equal("cancelled on main", outcome);
    }

    [Fact]
    public void AnExceptionEscapingAnAsyncVoidHandlerIsLoggedNotThrownOutOfTheLoop()
    {
        async void Explode()
        {
            await Time.DelayAsync(10);
            throw new InvalidOperationException("kaboom");
        }
        world.Frame(); // inside the game every handler starts within a frame, on the engine's context
        // An async void method has no task to hold its exception; it goes to the synchronization
        // context that was current when the method started.
        Explode();
        world.Advance(0.1);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("kaboom"));
    }

    [Fact]
    public void SendOnTheMainThreadRunsAtOnceAndLetsTheExceptionThrough()
    {
        SynchronizationContext context = world.Engine.Async.Context;
        int ranOn = -1;
        // No frame is run before the check, so a call that was merely queued would fail it.
        context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        var thrown = Assert.Throws<InvalidOperationException>(() => context.Send(_ => throw new InvalidOperationException("sent"), null));
        Assert.Equal("sent", thrown.Message);
    }

    [Fact]
    public void SendFromAnotherThreadWaitsUntilTheMainThreadHasRunIt()
    {
        SynchronizationContext context = world.Engine.Async.Context;
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        bool ranBeforeReturn = false;
        Exception? error = null;
        var worker = new Thread(() =>
        {
            context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            // Read on the worker straight after Send: a value still at -1 would mean that Send
            // returned too early.
            ranBeforeReturn = ranOn != -1;
            try
            {
                context.Send(_ => throw new InvalidOperationException("from main"), null);
            }
            catch (InvalidOperationException e)
            {
                error = e;
            }
        });
        worker.Start();

        // Each Send blocks the worker until a frame runs it, so the two calls need two rounds. A
        // frame run before the call is queued would miss it, and Join would then hang.
        Assert.True(WhenQueued(), "The worker's call never reached the main thread's queue.");
        world.Frame();
        Assert.True(WhenQueued(), "The worker's second call never reached the main thread's queue.");
        world.Frame();
        // Join comes before the asserts so that the worker's writes to the captured locals are
        // complete and visible.
        worker.Join();

        Assert.True(ranBeforeReturn, "Send returned before the main thread ran the call.");
        Assert.Equal(mainThread, ranOn);
        Assert.Equal("from main", error?.Message);
    }

    [Fact]
    public void ASendStillWaitingWhenTheEngineStopsFailsInsteadOfHanging()
    {
        SynchronizationContext context = world.Engine.Async.Context;
        Exception? error = null;
        bool ran = false;
        var worker = new Thread(() =>
        {
            try
            {
                context.Send(_ => ran = true, null);
            }
            catch (ObjectDisposedException e)
            {
                error = e;
            }
        });
        worker.Start();
        // The call must be pending before the engine stops, or this would test only a Send made
        // after the stop.
        Assert.True(WhenQueued());
        // The test class disposes the world again afterwards, so a second Dispose has to be
        // harmless.
        world.Dispose();
        worker.Join();

        Assert.False(ran);
        Assert.NotNull(error);
        // And a call sent after the stop fails at once.
        Assert.Throws<ObjectDisposedException>(() => RunElsewhere(() => context.Send(_ => { }, null)));
    }

    // Waits (spinning, without the clock of the game) for a call from another thread to be queued.
    private bool WhenQueued() => SpinWait.SpinUntil(() => world.Engine.Async.Context.Pending > 0, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Runs the action on a new thread and rethrows its exception on the caller after Join. Left
    /// uncaught on that thread, it would end the process instead of reaching Assert.Throws.
    /// </summary>
    private static void RunElsewhere(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        thread.Join();
        if (error is not null) throw error;
    }
}
