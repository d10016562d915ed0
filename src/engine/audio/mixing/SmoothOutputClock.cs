using System.Diagnostics;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The mixer's output position (in frames) read at any moment. A device takes its sound in
/// blocks of about 10 ms, so the raw frame count stands still and then jumps; this clock runs on
/// the monotonic stopwatch between blocks and is pulled towards the device position a little at
/// every read. It never runs backwards and never runs more than <see cref="MaxAheadSeconds"/>
/// past what was really mixed (a stalled device stops it); only a gap larger than
/// <see cref="SnapSeconds"/> (the output was replaced, the game stood still) is taken at once.
/// Without interpolation (the headless output, which moves with the frame time) it is exactly
/// the raw count. Read from the main thread.
/// </summary>
public sealed class SmoothOutputClock
{
    public const double MaxAheadSeconds = 0.04;
    public const double SnapSeconds = 0.1;
    // Seconds over which a difference to the device position is worked off.
    private const double PullSeconds = 0.1;

    private readonly Func<(long Frames, long Timestamp)> _snapshot;
    private readonly Func<bool> _interpolate;
    private readonly Func<long> _now;
    private readonly int _sampleRate;
    private double _frames = -1;
    private long _readAt;

    public SmoothOutputClock(AudioMixer mixer, Func<bool> interpolate)
        : this(() => mixer.RenderSnapshot, mixer.SampleRate, interpolate, Stopwatch.GetTimestamp)
    {
    }

    /// <param name="snapshot">Frames mixed so far and the stopwatch timestamp of the block that ended there.</param>
    /// <param name="now">The stopwatch (tests pass their own).</param>
    public SmoothOutputClock(Func<(long Frames, long Timestamp)> snapshot, int sampleRate, Func<bool> interpolate, Func<long> now)
    {
        _snapshot = snapshot;
        _sampleRate = sampleRate;
        _interpolate = interpolate;
        _now = now;
    }

    /// <summary>Output frames (fractional) at this moment.</summary>
    public double Frames()
    {
        var (raw, rawAt) = _snapshot();
        long now = _now();
        double result;
        if (!_interpolate() || rawAt == 0)
        {
            result = raw;
        }
        else
        {
            double maxAhead = MaxAheadSeconds * _sampleRate;
            double target = raw + Math.Min(maxAhead, Seconds(now - rawAt) * _sampleRate);
            double predicted = _frames < 0 ? target : _frames + Seconds(now - _readAt) * _sampleRate;
            double error = target - predicted;
            result = Math.Abs(error) > SnapSeconds * _sampleRate
                ? target
                : predicted + error * Math.Min(1, Seconds(now - _readAt) / PullSeconds);
            result = Math.Min(result, raw + maxAhead);
        }
        // A jump back (never a real one: positions only grow) is held until the device catches up.
        if (result < _frames) result = _frames;
        _frames = result;
        _readAt = now;
        return result;
    }

    /// <summary>Seconds of output at this moment.</summary>
    public double Seconds() => Frames() / _sampleRate;

    private static double Seconds(long ticks) => Math.Max(0, ticks) / (double)Stopwatch.Frequency;
}
