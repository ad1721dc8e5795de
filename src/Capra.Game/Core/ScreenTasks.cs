namespace Capra.Game.Core;

/// <summary>
/// The real-time waits of one screen, all ended when the screen ends: a wait that was still
/// running when its screen went must not go on to touch the next one.
/// </summary>
public sealed class ScreenTasks
{
    private readonly CancellationTokenSource cancellation = new();

    public bool Cancelled => cancellation.IsCancellationRequested;

    /// <summary>Waits <paramref name="milliseconds"/> of real time; false when the screen ended first.</summary>
    public async Task<bool> Delay(int milliseconds)
    {
        if (Cancelled) return false;
        try
        {
            await Time.DelayAsync(milliseconds, cancellation.Token);
            return !Cancelled;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Ends every wait; call it when the screen is destroyed.</summary>
    public void Cancel() => cancellation.Cancel();
}
