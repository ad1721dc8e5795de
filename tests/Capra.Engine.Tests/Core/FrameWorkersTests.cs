namespace Capra.EngineTests.Core;

/// <summary>The frame helpers share a job's items with the main thread: each item once, every job finished before Run returns.</summary>
public sealed class FrameWorkersTests
{
    /// <summary>Counts the runs of each item, from whatever thread takes it.</summary>
    private sealed class Tally(int size) : IFrameWork
    {
        public readonly int[] Runs = new int[size];
        public readonly HashSet<int> Threads = new();

        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++) Interlocked.Increment(ref Runs[i]);
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Dealt out in places or taken as they come, and with shares that do not divide evenly.</summary>
    [Theory]
    [InlineData(0, 500, 7, false)]
    [InlineData(2, 500, 7, false)]
    [InlineData(2, 5, 24, false)]
    [InlineData(2, 1000, 1, false)]
    [InlineData(3, 97, 24, false)]
    [InlineData(0, 500, 7, true)]
    [InlineData(2, 500, 7, true)]
    [InlineData(2, 1000, 1, true)]
    [InlineData(2, 929, 24, true)]
    [InlineData(3, 97, 24, true)]
    public void EveryItemRunsExactlyOnceInEveryJob(int helpers, int items, int range, bool inPlaces)
    {
        using var workers = new FrameWorkers(helpers);
        for (int job = 0; job < 200; job++)
        {
            // Woken ahead on some frames, not on others, as a frame does.
            if (job % 3 == 0) workers.Prepare();
            var tally = new Tally(items);
            if (inPlaces) workers.RunInPlaces(tally, items, range);
            else workers.Run(tally, items, range);
            Assert.All(tally.Runs, runs => Assert.Equal(1, runs));
        }
    }

    [Fact]
    public void WithoutHelpersOrWithOneRangeTheMainThreadDoesItAll()
    {
        int main = Environment.CurrentManagedThreadId;
        using var none = new FrameWorkers(0);
        var alone = new Tally(100);
        none.Run(alone, 100, 10);
        Assert.Equal([main], alone.Threads);

        using var two = new FrameWorkers(2);
        var small = new Tally(10);
        two.Run(small, 10, 24);
        Assert.Equal([main], small.Threads);
    }

    [Fact]
    public void AfterDisposeJobsStillRunOnTheMainThread()
    {
        var workers = new FrameWorkers(2);
        workers.Run(new Tally(100), 100, 4);
        workers.Dispose();
        var tally = new Tally(100);
        workers.Run(tally, 100, 4);
        Assert.All(tally.Runs, runs => Assert.Equal(1, runs));
        Assert.Equal([Environment.CurrentManagedThreadId], tally.Threads);
    }
}
