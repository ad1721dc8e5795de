namespace Capra.UI;

/// <summary>
/// A list of listeners that a control calls, in the order they were added. A listener that throws
/// is logged and the others still run; listeners may add or remove listeners while being called.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                UiEventErrors.Report(listener, e);
            }
        }
    }
}

/// <summary>A list of listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                UiEventErrors.Report(listener, e);
            }
        }
    }
}

internal static class UiEventErrors
{
    public static void Report(Delegate listener, Exception e)
    {
        string owner = listener.Target is Component c ? $"{c.Name}.{c.GetType().Name}" : listener.Method.DeclaringType?.Name ?? "?";
        DebugLog.Error($"UI listener {owner}.{listener.Method.Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
