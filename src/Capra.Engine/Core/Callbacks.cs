namespace Capra;

/// <summary>
/// Every call from the engine into game code goes through here: an exception is logged with the
/// object and component that threw it, and the frame goes on.
/// </summary>
internal static class Callbacks
{
    public static void Safe<T>(T component, string callback, Action<T> call) where T : Component
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Report(component, callback, e);
        }
    }

    /// <summary>The same with an argument, so that a static lambda can pass it without a closure.</summary>
    public static void Safe<T, TArg>(T component, string callback, TArg argument, Action<T, TArg> call) where T : Component
    {
        try
        {
            call(component, argument);
        }
        catch (Exception e)
        {
            Report(component, callback, e);
        }
    }

    public static void Report(Component component, string callback, Exception e) =>
        DebugLog.Error($"{component.Name}.{component.GetType().Name}.{callback}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
