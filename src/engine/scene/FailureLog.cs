using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Scene;

/// <summary>
/// Logs the failures of frame steps without flooding the log: a step that fails every frame would
/// write its trace sixty times a second. A failure (the same step, exception type and message) is
/// logged once with its trace; its repeats are counted and reported at most once a second.
/// </summary>
public sealed class FailureLog
{
    /// <summary>Seconds between two lines about the repeats of one failure.</summary>
    public const double RepeatInterval = 1.0;

    private readonly Func<double> _now;
    private readonly Dictionary<(string Where, string Type, string Message), Repeats> _seen = new();
    private int _pending;

    /// <param name="now">Real time in seconds, so the interval holds however long the frames take.</param>
    public FailureLog(Func<double> now) => _now = now;

    public void Report(string where, Exception failure)
    {
        var key = (where, failure.GetType().FullName ?? "", failure.Message);
        if (!_seen.TryGetValue(key, out var repeats))
        {
            _seen[key] = new Repeats { LastLine = _now() };
            Log.Error($"{where} failed: {failure}");
            return;
        }
        if (repeats.Count == 0) _pending++;
        repeats.Count++;
        WriteIfDue(key, repeats, _now());
    }

    /// <summary>Reports the repeats whose second is up, even when the failure has stopped; called once a frame.</summary>
    public void Flush()
    {
        if (_pending == 0) return;
        double now = _now();
        foreach (var (key, repeats) in _seen)
            if (repeats.Count > 0) WriteIfDue(key, repeats, now);
    }

    private void WriteIfDue((string Where, string Type, string Message) key, Repeats repeats, double now)
    {
        if (now - repeats.LastLine < RepeatInterval) return;
        Log.Error($"{key.Where} failed: {key.Type}: {key.Message} … repeated {repeats.Count} times");
        repeats.Count = 0;
        repeats.LastLine = now;
        _pending--;
    }

    private sealed class Repeats
    {
        public double LastLine;
        public int Count;
    }
}
