using System.Diagnostics;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// One running capture: the mono clip a microphone writes into, its write position and the
/// times at which the samples arrived. One writer thread calls <see cref="Write"/>; everything
/// else may be read from any thread.
/// </summary>
public sealed class CaptureSession : ICaptureFeed
{
    private const int ArrivalRecords = 1024;
    // Arrivals must span this long before they tell the capture's clock (the earliest of that
    // many is close to prompt), and run within these bounds of real time: device bursts stay
    // well inside them, a test feeding by hand does not.
    private const double ClockSpanSeconds = 0.25;
    private const double ClockRateLow = 0.5;
    private const double ClockRateHigh = 2;

    private readonly object _arrivalGate = new();
    private readonly (long Total, long Timestamp)[] _arrivals = new (long, long)[ArrivalRecords];
    private int _arrivalCount;
    // The capture's clock is told only from arrivals after this frame (the return of a lost device).
    private long _clockFrom;
    private long _totalWritten;
    private long _totalArrived;
    private volatile bool _recording = true;
    private readonly object _commitGate = new();
    private volatile bool _deviceLost;
    private ICaptureProcessor? _processor;
    // The stage only listens: the clip takes the samples as they came.
    private bool _listening;
    // A long absence is written in few pieces.
    private static readonly float[] s_silence = new float[65536];

    internal CaptureSession(string device, AudioClip clip, bool loop)
    {
        Device = device;
        Clip = clip;
        Loop = loop;
    }

    public string Device { get; }

    /// <summary>False where the samples are fed in step with the output (a headless run), not as
    /// real time brings them: their arrival times then tell nothing of the capture's clock, however
    /// close to real time a busy machine makes the run.</summary>
    internal bool ArrivalsFollowRealTime { get; init; } = true;

    public AudioClip Clip { get; }

    public bool Loop { get; }

    public int SampleRate => Clip.SampleRate;

    public long TotalWritten => Interlocked.Read(ref _totalWritten);

    public long TotalArrived => Math.Max(Interlocked.Read(ref _totalArrived), TotalWritten);

    /// <summary>Still capturing: until ended, until the device failed, or (not looping) until the clip is full.</summary>
    public bool IsRecording => _recording;

    /// <summary>
    /// The device went away while the capture runs: nothing arrives until it is back. The
    /// capture itself goes on (and keeps its clip), so a device that returns writes on.
    /// </summary>
    public bool IsDeviceLost => _deviceLost;

    /// <summary>The frame of the clip that is written next (wraps when looping).</summary>
    public int WritePosition
    {
        get
        {
            long total = TotalWritten;
            int length = Clip.LengthSamples;
            if (length == 0) return 0;
            return Loop ? (int)(total % length) : (int)Math.Min(total, length);
        }
    }

    /// <summary>Whether the capture passes a processing stage (echo cancellation) before its clip.</summary>
    public bool IsProcessed => Volatile.Read(ref _processor) != null && !_listening;

    /// <summary>A stage listens to the raw capture without changing it (an echo canceller learning the room).</summary>
    public bool IsListened => Volatile.Read(ref _processor) != null && _listening;

    /// <summary>
    /// Takes captured mono samples that just arrived: through the processing stage, if there is
    /// one, otherwise straight to the write position (and then to a stage that only listens).
    /// Writer thread only.
    /// </summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (!_recording || samples.IsEmpty) return;
        long now = Stopwatch.GetTimestamp();
        Interlocked.Add(ref _totalArrived, samples.Length);
        var processor = Volatile.Read(ref _processor);
        if (processor == null || _listening) Commit(samples, now);
        processor?.Accept(samples, now);
    }

    /// <summary>
    /// Appends mono samples at the write position; the newest of them arrived at the timestamp.
    /// The processing stage calls this; writer thread only.
    /// </summary>
    public void Commit(ReadOnlySpan<float> samples, long arrivalTimestamp)
    {
        // The clip goes on to the device's next capture: once End has returned, nothing of this one is written into it.
        lock (_commitGate) CommitLocked(samples, arrivalTimestamp);
    }

    private void CommitLocked(ReadOnlySpan<float> samples, long arrivalTimestamp)
    {
        if (!_recording || samples.IsEmpty) return;
        int length = Clip.LengthSamples;
        if (length == 0) return;
        long total = TotalWritten;
        bool fills = false;
        if (!Loop && total + samples.Length >= length)
        {
            samples = samples[..(int)(length - total)];
            fills = true;
        }
        if (Loop && samples.Length > length) samples = samples[^length..];
        Clip.SetData(samples, (int)(total % length));
        Interlocked.Add(ref _totalWritten, samples.Length);
        RecordArrival(total + samples.Length, arrivalTimestamp);
        if (fills) End();
    }

    /// <summary>The device has gone away; said once, however often the device is tried meanwhile.</summary>
    public void MarkDeviceLost()
    {
        if (_deviceLost || !_recording) return;
        _deviceLost = true;
        Log.Warning($"the microphone ({Device}) was lost; beats are not heard until it returns");
    }

    /// <summary>The device delivers again.</summary>
    private void MarkDeviceReturned()
    {
        if (!_deviceLost) return;
        _deviceLost = false;
        if (_recording) Log.Info($"the microphone ({Device}) is back; beats are heard again");
    }

    /// <summary>
    /// The device is back: the frames it did not deliver meanwhile are written as silence, so the
    /// capture's frames stay in step with time, and the capture's clock is told afresh from the
    /// device's arrivals from here on, as at a start: a device opened again runs late by its own
    /// amount. Writer thread only, before the returned device's first samples.
    /// </summary>
    public void Rejoin(long missedFrames)
    {
        for (long left = missedFrames; left > 0 && _recording;)
        {
            int count = (int)Math.Min(left, Math.Min(s_silence.Length, Math.Max(1, Clip.LengthSamples)));
            Write(s_silence.AsSpan(0, count));
            left -= count;
        }
        // Silence a processing stage still holds is committed later, within this count.
        lock (_arrivalGate) _clockFrom = Math.Max(Interlocked.Read(ref _totalArrived), TotalWritten);
        MarkDeviceReturned();
    }

    /// <summary>Ends the capture; the clip keeps what was written.</summary>
    public void End()
    {
        lock (_commitGate) _recording = false;
        Interlocked.Exchange(ref _processor, null)?.Dispose();
    }

    /// <summary>
    /// Puts a processing stage before the clip, or beside it when it only listens; done once,
    /// before the writer starts.
    /// </summary>
    internal void SetProcessor(ICaptureProcessor? processor, bool listening = false)
    {
        _listening = listening;
        _processor = processor;
    }

    /// <summary>
    /// When a frame (counted from the capture's start) reached the program, estimated from the
    /// write that brought it: that write's newest frame arrived at its timestamp, older ones
    /// one sample period earlier each. False when the frame is not written yet or too old.
    /// </summary>
    public bool TryGetArrivalTimestamp(long frame, out long timestamp)
    {
        lock (_arrivalGate)
        {
            int count = Math.Min(_arrivalCount, ArrivalRecords);
            for (int i = 0; i < count; i++)
            {
                var record = _arrivals[(_arrivalCount - count + i) % ArrivalRecords];
                if (record.Total <= frame) continue;
                bool olderKnown = i > 0 || _arrivalCount <= ArrivalRecords;
                if (!olderKnown) break;
                double behind = (record.Total - 1 - frame) / (double)SampleRate;
                timestamp = record.Timestamp - (long)(behind * Stopwatch.Frequency);
                return true;
            }
        }
        timestamp = 0;
        return false;
    }

    public bool TryGetCapturedAt(long timestamp, out double frames)
    {
        frames = 0;
        if (!ArrivalsFollowRealTime) return false;
        lock (_arrivalGate)
        {
            int count = Math.Min(_arrivalCount, ArrivalRecords);
            int oldest = _arrivalCount - count;
            while (count > 0 && _arrivals[oldest % ArrivalRecords].Total <= _clockFrom)
            {
                oldest++;
                count--;
            }
            if (count < 2) return false;
            var first = _arrivals[oldest % ArrivalRecords];
            var last = _arrivals[(_arrivalCount - 1) % ArrivalRecords];
            double spanFrames = last.Total - first.Total;
            double spanSeconds = (last.Timestamp - first.Timestamp) / (double)Stopwatch.Frequency;
            if (spanFrames < ClockSpanSeconds * SampleRate || spanSeconds <= 0) return false;
            double rate = spanFrames / spanSeconds / SampleRate;
            if (rate < ClockRateLow || rate > ClockRateHigh) return false;
            // Samples reach the program late, never early: the earliest arrival of all bounds
            // when the capture's first sample was taken.
            double start = double.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var record = _arrivals[(oldest + i) % ArrivalRecords];
                start = Math.Min(start, record.Timestamp - record.Total / (double)SampleRate * Stopwatch.Frequency);
            }
            frames = (timestamp - start) / Stopwatch.Frequency * SampleRate;
            return true;
        }
    }

    private void RecordArrival(long total, long timestamp)
    {
        lock (_arrivalGate)
        {
            _arrivals[_arrivalCount % ArrivalRecords] = (total, timestamp);
            _arrivalCount++;
        }
    }
}
