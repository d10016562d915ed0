using System.Diagnostics;

namespace Bumbalo.Framework.Tests.net;

/// <summary>Bounded polling for what other threads bring about.</summary>
internal static class Eventually
{
    /// <summary>
    /// Polls until the condition holds or the time is up; returns the last answer.
    /// False thus also means "did not happen within the time". The default is generous, since a
    /// loaded build machine can hold a thread back for seconds; only a failing check waits that long.
    /// </summary>
    public static bool True(Func<bool> theCondition, int theTimeoutMs = 15000)
    {
        var aWatch = Stopwatch.StartNew();
        while (aWatch.ElapsedMilliseconds < theTimeoutMs)
        {
            if (theCondition())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return theCondition();
    }
}
