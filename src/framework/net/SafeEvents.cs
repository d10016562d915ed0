namespace ORC.Network;

/// <summary>
/// Raises notifications on network threads. A handler that throws is logged, so
/// that a fault in user code never ends a receive, send or timer thread.
/// </summary>
internal static class SafeEvents
{
    public static void Raise<TArgs>(EventHandler<TArgs>? theHandler, object theSender, TArgs theArgs, IPlatformLog theLog)
    {
        Run(() => theHandler?.Invoke(theSender, theArgs), theLog);
    }

    public static void Raise(EventHandler? theHandler, object theSender, IPlatformLog theLog)
    {
        Run(() => theHandler?.Invoke(theSender, EventArgs.Empty), theLog);
    }

    public static void Run(Action theAction, IPlatformLog theLog)
    {
        try
        {
            theAction();
        }
        catch (Exception aException)
        {
            theLog.Error("event handler failed: " + aException);
        }
    }
}
