namespace Capra.Game.Content;

/// <summary>
/// Where the work made once a process (sounds, pictures) runs ahead of need: on worker threads,
/// but never on all the machine's cores, so that the main thread and the graphics driver keep two
/// for the screen being opened and built meanwhile. Work runs in the order it was queued.
/// </summary>
internal static class Prewarming
{
    private static readonly TaskScheduler Scheduler =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount - 2)).ConcurrentScheduler;

    public static Task<T> Run<T>(Func<T> work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);

    /// <summary>Runs <paramref name="work"/> once <paramref name="before"/> is over, however it ended.</summary>
    public static Task<T> After<T>(Task before, Func<T> work) =>
        before.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, Scheduler);
}
