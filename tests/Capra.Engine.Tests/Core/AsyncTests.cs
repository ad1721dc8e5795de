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
        Time.Scale = 0;
        var task = Run();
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
        world.Frame();
        Assert.Equal("cancelled on main", outcome);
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
        Explode();
        world.Advance(0.1);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("kaboom"));
    }
}
