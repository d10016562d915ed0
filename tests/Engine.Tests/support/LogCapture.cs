/*
 * Records log lines by registering a listener on the static Log, and silences standard error until
 * Dispose removes the listener and turns that output on again.
 */
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Tests.Support;

/// <summary>Collects platform log lines for the lifetime of a test.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in a field because RemoveListener must get the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;

    public LogCapture()
    {
        _listener = (level, message) =>
        {
            lock (Lines) Lines.Add((level, message));
        };
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public bool Has(LogLevel level, string fragment)
    {
        // Takes the lock the listener holds while adding, so the list can't change during the
        // search.
        lock (Lines) return Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
    }
}
