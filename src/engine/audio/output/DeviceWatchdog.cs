namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// Tells from the heartbeat of a device's callback whether the device has gone away. A new
/// device is slow and irregular at first (a sound server fills a buffer or two, then may pause
/// for over a second before it calls steadily), so only a device that has called many times is
/// held to the short stall limit; until then the longer start-up limit applies. When the
/// checks themselves stood still for longer than the stall limit (a suspended machine, a
/// debugger), the whole program was held up, not the device: the device then gets a fresh
/// chance from that moment, so waking a laptop does not cost the game its sound.
/// Times are seconds on one monotonic clock. The callback's thread calls only <see cref="Beat"/>.
/// </summary>
public sealed class DeviceWatchdog
{
    // Longest pause between two calls of a device that calls steadily (they come every ~10 ms).
    private const double RunGapSeconds = 0.1;

    private readonly double _firstBeatTimeout;
    private readonly double _stallTimeout;
    private readonly int _steadyBeats;
    private double _lastBeat = double.NaN;
    private int _beats;
    // Calls in a row without a gap longer than RunGapSeconds; written by the callback's thread only.
    private int _run;
    // The start, or the end of the last stand-still of the whole program: silence counts from here at the earliest.
    private double _countFrom;
    private double _lastCheck;
    private bool _started;

    /// <param name="firstBeatTimeoutSeconds">How long a new device may stay silent (before its first call, or between its first few).</param>
    /// <param name="stallTimeoutSeconds">How long a steadily calling device may stay silent.</param>
    /// <param name="steadyBeats">Calls after which a device counts as steady.</param>
    public DeviceWatchdog(double firstBeatTimeoutSeconds, double stallTimeoutSeconds, int steadyBeats = 50)
    {
        _firstBeatTimeout = firstBeatTimeoutSeconds;
        _stallTimeout = stallTimeoutSeconds;
        _steadyBeats = steadyBeats;
    }

    /// <summary>The device has called at least once.</summary>
    public bool HasBeaten => !double.IsNaN(Volatile.Read(ref _lastBeat));

    /// <summary>The device has called often enough to be held to the stall limit.</summary>
    public bool IsSteady => Volatile.Read(ref _beats) >= _steadyBeats;

    public void Start(double now)
    {
        _started = true;
        _countFrom = now;
        _lastCheck = now;
    }

    /// <summary>The device asked for sound; called on its own thread.</summary>
    public void Beat(double now)
    {
        double previous = Volatile.Read(ref _lastBeat);
        Volatile.Write(ref _run, !double.IsNaN(previous) && now - previous <= RunGapSeconds ? _run + 1 : 1);
        Volatile.Write(ref _lastBeat, now);
        if (_beats < _steadyBeats) Interlocked.Increment(ref _beats);
    }

    /// <summary>The device calls as a healthy one does: twice the steady count in a row, the last just now.</summary>
    public bool IsCallingSteadily(double now) =>
        Volatile.Read(ref _run) >= 2 * _steadyBeats && now - Volatile.Read(ref _lastBeat) <= RunGapSeconds;

    /// <summary>Seconds the device has been silent, not counting a stand-still of the whole program; 0 before the start.</summary>
    public double SilentSeconds(double now)
    {
        if (!_started) return 0;
        double lastBeat = Volatile.Read(ref _lastBeat);
        double from = double.IsNaN(lastBeat) ? _countFrom : Math.Max(lastBeat, _countFrom);
        return Math.Max(0, now - from);
    }

    /// <summary>Whether the device is lost; asked by one thread, once a frame.</summary>
    public bool HasFailed(double now)
    {
        if (!_started) return false;
        if (now - _lastCheck > _stallTimeout) _countFrom = now;
        _lastCheck = now;
        return SilentSeconds(now) > (IsSteady ? _stallTimeout : _firstBeatTimeout);
    }
}
