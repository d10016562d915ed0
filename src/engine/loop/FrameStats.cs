using System.Globalization;

namespace Bumbalo.Engine.Loop;

/// <summary>
/// Figures of the frames a real loop ran: the work of each frame (from its start to the end
/// of drawing; the wait for the next frame is not work), how far apart frames began, and what
/// each frame allocated on the main thread. The first frames load fonts and pictures and
/// compile code, so only the frames after <see cref="WarmUpFrames"/> are counted. Recording
/// allocates nothing: times go into fixed histograms.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 120;

    /// <summary>A frame within this of the target frame length is on time (seconds).</summary>
    public const double OnTimeTolerance = 0.001;

    private const double BinSeconds = 0.00002;
    private const int Bins = 5000;

    private readonly long[] _work = new long[Bins + 1];
    private readonly long[] _intervals = new long[Bins + 1];
    private long _seen;
    private long _intervalCount;
    private long _pacedIntervals;
    private long _onTime;
    private long _allocated;
    private double _deviationSum;

    /// <summary>Frames counted (after the warm-up).</summary>
    public long Frames { get; private set; }

    /// <summary>Main-thread bytes allocated per counted frame, on average.</summary>
    public double BytesPerFrame => Frames == 0 ? 0 : _allocated / (double)Frames;

    /// <summary>Share of paced frames that began within <see cref="OnTimeTolerance"/> of the target length after the one before.</summary>
    public double OnTimeShare => _pacedIntervals == 0 ? 0 : _onTime / (double)_pacedIntervals;

    /// <summary>Mean distance of a paced frame's length from the target length (seconds).</summary>
    public double MeanDeviation => _pacedIntervals == 0 ? 0 : _deviationSum / _pacedIntervals;

    /// <param name="workSeconds">From the frame's start to the end of its drawing.</param>
    /// <param name="intervalSeconds">Since the frame before began; NaN for the first frame.</param>
    /// <param name="allocatedBytes">Allocated by the main thread during the frame.</param>
    /// <param name="targetFrameRate">The rate the frame was paced to; 0 or less when unpaced.</param>
    public void Record(double workSeconds, double intervalSeconds, long allocatedBytes, int targetFrameRate)
    {
        if (++_seen <= WarmUpFrames) return;
        Frames++;
        _allocated += allocatedBytes;
        _work[Bin(workSeconds)]++;
        if (double.IsNaN(intervalSeconds)) return;
        _intervals[Bin(intervalSeconds)]++;
        _intervalCount++;
        if (targetFrameRate <= 0) return;
        double deviation = Math.Abs(intervalSeconds - 1.0 / targetFrameRate);
        _pacedIntervals++;
        _deviationSum += deviation;
        if (deviation <= OnTimeTolerance) _onTime++;
    }

    /// <summary>The work time (seconds) that this share of the counted frames stayed within, 0.5 for the median.</summary>
    public double WorkPercentile(double share) => Percentile(_work, Frames, share);

    /// <summary>The frame length (seconds) that this share of the counted frames stayed within.</summary>
    public double IntervalPercentile(double share) => Percentile(_intervals, _intervalCount, share);

    /// <summary>One line for the log: what a slow or restless game can be told by.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        if (Frames == 0) return string.Create(c, $"frames: {_seen}, too few to measure");
        string paced = _pacedIntervals == 0 ? "unpaced" : string.Create(c,
            $"frame length median {IntervalPercentile(0.5) * 1000:0.00} ms, {OnTimeShare:P1} within ±{OnTimeTolerance * 1000:0} ms of the target");
        return string.Create(c,
            $"frames: {_seen} ({Frames} after warm-up); work median {WorkPercentile(0.5) * 1000:0.00} ms, p99 {WorkPercentile(0.99) * 1000:0.00} ms; {paced}; {BytesPerFrame:0} bytes allocated per frame");
    }

    private static int Bin(double seconds) => seconds <= 0 ? 0 : (int)Math.Min(Bins, seconds / BinSeconds);

    private static double Percentile(long[] histogram, long count, double share)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(count * share));
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            // The bin's upper edge: a percentile is never reported better than it was.
            if (seen >= rank) return (i + 1) * BinSeconds;
        }
        return Bins * BinSeconds;
    }
}
