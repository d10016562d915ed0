using System.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// Removes the game's own sound from one capture. The captured samples are cut into the
/// canceller's frames; for each frame the reference is the mixed output that was handed to the
/// device at the time those samples arrived, shifted back by the part of the output's latency
/// that is known for sure, so that the real echo always lies inside the canceller's filter.
/// The pairing of capture frames with output frames is set from the two running counts when
/// the capture starts and moved only when the two drift apart for good (a device that started
/// late, or two clocks): the adaptive filter needs a steady reference.
/// </summary>
internal sealed class EchoCancellingProcessor : ICaptureProcessor
{
    // A frame waits at most this many further frames for its reference to be mixed.
    private const int MaxWaitFrames = 2;
    // Offsets seen at the last chunks (about 1 s of a sound server's chunks).
    private const int Observations = 128;
    private const double ResyncSeconds = 0.012;
    private const float SilenceLevel = 1e-5f;
    // RMS above which the reference counts as sound the filter learns from.
    private const float SoundLevel = 0.003f;
    // A new filter knows nothing of the room: until it has heard this many seconds of the game it
    // lets echo through, so meanwhile the frames the echo explains are held down (the lead-in and
    // count-in of the first run; a raw capture's clicks teach it too, and later captures start learned).
    // A learned filter is not trusted blindly either: every capture pairs its reference with the
    // output a little differently, so the filter's echo may lie a few milliseconds off until it has
    // shown on this capture's first sounds that it still takes the echo out.
    private const double WarmUpSeconds = 2.5;
    private const float WarmUpGain = 0.01f;
    // A learned filter meets a new capture paired with the output a little differently (the
    // pairing is read from chunk counts, within a millisecond or so), which at a click's
    // frequencies is enough to let its first echoes through until the filter has followed. Once
    // an audible frame shows that (more than this share of it left) before the filter has shown
    // that it takes this capture's echo out (this many audible frames left at most this share),
    // frames the echo explains are held down as while it learns; for at most this much of the
    // game's sound, so a room that gives nothing back is not held for good.
    private const int ProvenFrames = 3;
    private const float ProvenShare = 0.3f;
    private const double ProvingSeconds = 1.5;
    // Per frame, at most.
    private const float GainRise = 1.05f;
    // A fitted direct path that leaves more of the echo than this is no help over holding down.
    private const float MostPathLeak = 0.5f;
    // Frames compared before the filter may take over from the fitted path, and the share of the
    // path's leak the filter must not exceed then: what the filter leaves at the time still comes
    // out as it is, which for one a few milliseconds off is not much less than the path leaves.
    private const int Comparisons = 64;
    private const float FilterShare = 0.5f;
    private const double PathSeconds = 4;
    // Nor longer than this from the game's first sound on: a sparse track gives little sound to
    // count, and a sound of it the path has not met may pass its gate.
    private const double LongestPathSeconds = 7;

    private readonly object _lock = new();
    private readonly CaptureSession _session;
    private readonly SpeexEchoCanceller _canceller;
    private readonly OutputTap _tap;
    private readonly int _frameSize;
    private readonly double _ratio;
    private readonly double _leadFrames;
    // Capture frames of silent reference after which no echo can be left.
    private readonly int _idleFrames;
    private readonly double _resyncFrames;
    private readonly float[] _pending;
    private readonly float[] _farRaw;
    private readonly float[] _far;
    private readonly float[] _out;
    private readonly double[] _observed = new double[Observations];
    private readonly double[] _sorted = new double[Observations];
    private readonly Queue<(long RawEnd, long Timestamp)> _arrivals = new();
    private int _observedCount;
    private int _pendingCount;
    private long _received;
    // Raw samples taken from the buffer, and samples written to the clip: the canceller gives
    // each frame back one frame later, so while it holds one the two differ by a frame.
    private long _consumed;
    private long _committed;
    private readonly float[] _held;
    private bool _holding;
    private double _offset;
    private double _median;
    private bool _settled;
    private int _farSilentRun;
    private int _sinceSound = int.MaxValue / 2;
    private float _gain = 1f;
    // The leak gain of the frame the canceller holds, and of the one before.
    private float _leakGain = 1f;
    private float _heldLeakGain = 1f;
    private readonly ResidualGate _gate;
    private readonly EchoEnvelopeModel _model;
    // Frames added to the model: the one the canceller holds is the one before the last.
    private long _modelFrames;
    private int _passedSamples;
    private bool _lookedBack;
    private float _previousFarRms;
    private int _provenFrames;
    private bool _doubted;
    // Seconds of the game's sound this capture has heard.
    private double _soundSeconds;
    // Samples consumed when the game first sounded on this capture; -1 before.
    private long _firstSoundAt = -1;
    private bool _disposed;
    // Until the filter has shown on this capture that it takes the echo out: the echo's direct path
    // fitted on the first sounds, and the gate that judges a frame by what it holds beyond that
    // path's echo. Null once the filter has taken over.
    private EchoPathEstimate? _path;
    private EchoExcessGate? _excess;
    private float[] _echoHeld;
    private float[] _echoNow;
    private readonly float[] _left;
    private bool _echoHeldKnown;
    private bool _handedOver;
    private int _resyncsSeen;
    private readonly float[] _pathRatios = new float[Comparisons];
    private readonly float[] _filterRatios = new float[Comparisons];
    private int _compared;

    private readonly Action<SpeexEchoCanceller> _release;

    private readonly bool _listenOnly;

    /// <param name="release">Takes the canceller back when the capture ends (what it learned serves the next).</param>
    /// <param name="listenOnly">The capture is written raw by the session; this only learns from it.</param>
    /// <param name="fitsPath">While the filter is fresh, the echo's direct path is fitted and stands in for it.</param>
    public EchoCancellingProcessor(CaptureSession session, SpeexEchoCanceller canceller, Action<SpeexEchoCanceller> release, OutputTap tap, double leadSeconds, double tailSeconds,
        bool listenOnly = false, bool fitsPath = true)
    {
        _listenOnly = listenOnly;
        _release = release;
        _session = session;
        _canceller = canceller;
        _tap = tap;
        _frameSize = canceller.FrameSize;
        _ratio = tap.SampleRate / (double)session.SampleRate;
        _leadFrames = leadSeconds * tap.SampleRate;
        _idleFrames = (int)(tailSeconds * session.SampleRate) + _frameSize;
        _resyncFrames = ResyncSeconds * tap.SampleRate;
        _pending = new float[_frameSize * (MaxWaitFrames + 2) + session.SampleRate];
        _farRaw = new float[(int)Math.Ceiling(_frameSize * _ratio) + 2];
        _far = new float[_frameSize];
        _out = new float[_frameSize];
        _held = new float[_frameSize];
        _gate = new ResidualGate(_frameSize / (double)session.SampleRate, tailSeconds);
        _model = new EchoEnvelopeModel((int)Math.Ceiling(tailSeconds * session.SampleRate / _frameSize) + 1, SoundLevel);
        _farSilentRun = int.MaxValue / 2;
        _echoHeld = new float[_frameSize];
        _echoNow = new float[_frameSize];
        _left = new float[_frameSize];
        _tailSeconds = tailSeconds;
        // A learned filter proves itself on the first sounds instead (see TrackProof).
        if (!listenOnly && fitsPath && canceller.LearnedSeconds < WarmUpSeconds) StartPath();
    }

    private readonly double _tailSeconds;

    /// <summary>Times the pairing of capture and output was moved after the start.</summary>
    public int Resyncs { get; private set; }

    /// <summary>Stopwatch ticks spent in the canceller so far.</summary>
    public long ProcessingTicks { get; private set; }

    public void Accept(ReadOnlySpan<float> samples, long arrivalTimestamp)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                if (!_listenOnly) _session.Commit(samples, arrivalTimestamp);
                return;
            }
            Observe(_tap.FramesWritten - (_received + samples.Length) * _ratio);
            // A chunk longer than the buffer (the device stalled) goes in pieces.
            while (!samples.IsEmpty && !_disposed)
            {
                var piece = samples[..Math.Min(samples.Length, _pending.Length - _pendingCount)];
                samples = samples[piece.Length..];
                piece.CopyTo(_pending.AsSpan(_pendingCount));
                _pendingCount += piece.Length;
                _received += piece.Length;
                if (!_listenOnly) _arrivals.Enqueue((_received, arrivalTimestamp - (long)(samples.Length / (double)_session.SampleRate * Stopwatch.Frequency)));
                ProcessReady();
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _release(_canceller);
        }
    }

    private void Observe(double offset)
    {
        _observed[_observedCount % Observations] = offset;
        _observedCount++;
        if (_observedCount == 1) _offset = offset;
        int count = Math.Min(_observedCount, Observations);
        if (count < Observations / 8) return;
        Array.Copy(_observed, _sorted, count);
        Array.Sort(_sorted, 0, count);
        // A low share of the observations: the reference is then already mixed when its frame is due.
        double low = _sorted[count / 10];
        double median = _sorted[count / 2];
        if (!_settled)
        {
            _offset = low;
            _median = median;
            _settled = count == Observations;
            return;
        }
        // Device blocks come late now and then; only when the whole spread has moved did the
        // two streams really slip against each other.
        double lowMoved = low - _offset;
        double medianMoved = median - _median;
        if (Math.Abs(lowMoved) <= _resyncFrames || Math.Abs(medianMoved) <= _resyncFrames || Math.Sign(lowMoved) != Math.Sign(medianMoved)) return;
        _offset = low;
        _median = median;
        Resyncs++;
    }

    private void ProcessReady()
    {
        // A commit that fills a one-shot clip ends the session, and with it this stage.
        while (_pendingCount > 0 && !_disposed)
        {
            int count = Math.Min(_pendingCount, _frameSize);
            bool idle = _farSilentRun >= _idleFrames;
            if (!idle && count < _frameSize) return;
            if (!ReadReference(count)) return;
            if (!_lookedBack) LookBack(ref idle);
            if (idle && IsSilent(_far.AsSpan(0, count)))
            {
                // The game has been silent for longer than an echo lasts: nothing to remove,
                // and the samples pass at once, untouched.
                Pass(count);
                continue;
            }
            if (count < _frameSize) return;
            ProcessFrame();
        }
    }

    /// <summary>The reference for the next pending samples; false while it is still to be mixed and may wait.</summary>
    private bool ReadReference(int count)
    {
        double farStart = _consumed * _ratio + _offset - _leadFrames;
        long first = (long)Math.Floor(farStart);
        double fraction = farStart - first;
        var raw = _farRaw.AsSpan(0, (int)Math.Ceiling(fraction + (count - 1) * _ratio) + 1);
        if (!_tap.Read(first, raw))
        {
            if (_pendingCount < _frameSize * (MaxWaitFrames + 1)) return false;
            raw.Clear();
        }
        for (int i = 0; i < count; i++)
        {
            double at = fraction + i * _ratio;
            int index = (int)at;
            float t = (float)(at - index);
            _far[i] = t == 0 ? raw[index] : raw[index] + (raw[index + 1] - raw[index]) * t;
        }
        return true;
    }

    private static bool IsSilent(ReadOnlySpan<float> samples)
    {
        foreach (float sample in samples)
            if (Math.Abs(sample) > SilenceLevel) return false;
        return true;
    }

    /// <summary>
    /// What the game played just before the capture began still echoes into its first frames:
    /// the reference before the start counts as if it had been processed.
    /// </summary>
    private void LookBack(ref bool idle)
    {
        _lookedBack = true;
        int frames = (_idleFrames + _frameSize - 1) / _frameSize;
        var before = new float[(int)Math.Ceiling(frames * _frameSize * _ratio)];
        long first = (long)Math.Floor(_consumed * _ratio + _offset - _leadFrames) - before.Length;
        if (!_tap.Read(first, before)) return;
        int step = before.Length / frames;
        for (int f = 0; f < frames; f++)
        {
            var frame = before.AsSpan(f * step, step);
            float rms = ResidualGate.Rms(frame);
            _model.AddUnheard(rms);
            _modelFrames++;
            if (rms > SoundLevel) _sinceSound = (frames - 1 - f) * _frameSize;
            if (!IsSilent(frame)) _farSilentRun = (frames - 1 - f) * _frameSize;
        }
        idle = _farSilentRun >= _idleFrames;
    }

    private void Pass(int count)
    {
        // The model hears silence from the game meanwhile.
        _passedSamples += count;
        for (; _passedSamples >= _frameSize; _passedSamples -= _frameSize, _modelFrames++) _model.Add(0, 0);
        // The held frame is older than any echo by now, so it may go raw too.
        if (_holding) CommitInArrivalOrder(_held);
        _holding = false;
        _path?.Add(_far.AsSpan(0, count), _pending.AsSpan(0, count));
        _echoHeldKnown = false;
        _farSilentRun = Math.Min(_farSilentRun + count, int.MaxValue / 2);
        CommitInArrivalOrder(_pending.AsSpan(0, count));
        Consume(count);
    }

    private void ProcessFrame()
    {
        var near = _pending.AsSpan(0, _frameSize);
        long started = Stopwatch.GetTimestamp();
        _canceller.Process(near, _far, _out);
        ProcessingTicks += Stopwatch.GetTimestamp() - started;
        TrackFarSilence();
        _model.Add(ResidualGate.Rms(_far), ResidualGate.Rms(near));
        _modelFrames++;
        if (Resyncs != _resyncsSeen && _path != null) StartPath();
        _resyncsSeen = Resyncs;
        bool byPath = PathInUse();
        SuppressLeak();
        HoldDownWhileLearning(byPath);
        // What comes out belongs to the frame before; after a pause that frame went raw already.
        bool nowKnown = AddToPath(near);
        if (_holding && !_listenOnly)
        {
            _gate.Apply(_out, _previousFarRms, ResidualGate.Rms(_held), SoundLevel);
            if (byPath && _excess != null) TakeOutPathEcho(nowKnown ? ResidualGate.Rms(_echoNow) : 0);
            CommitInArrivalOrder(_out);
        }
        (_echoHeld, _echoNow) = (_echoNow, _echoHeld);
        _echoHeldKnown = nowKnown;
        _previousFarRms = ResidualGate.Rms(_far);
        near.CopyTo(_held);
        _holding = true;
        Consume(_frameSize);
    }

    private void Consume(int count)
    {
        _consumed += count;
        _pendingCount -= count;
        Array.Copy(_pending, count, _pending, 0, _pendingCount);
    }

    // The preprocessor gives each frame back with the next, so a frame's gain applies one frame on.
    private void SuppressLeak()
    {
        float gain = _canceller.Leak.Gain(_canceller.PredictedEchoRms, _canceller.ResidualRms);
        // Opening at once lets a stroke through from its start; closing is smoothed across the frame.
        float from = _leakGain < _heldLeakGain ? _heldLeakGain : _leakGain;
        if (from < 1f || _leakGain < 1f)
        {
            for (int i = 0; i < _frameSize; i++) _out[i] *= from + (_leakGain - from) * i / _frameSize;
        }
        _heldLeakGain = _leakGain;
        _leakGain = gain;
    }

    private void StartPath()
    {
        _path = new EchoPathEstimate(_session.SampleRate, _tailSeconds, _frameSize, SoundLevel);
        _excess = new EchoExcessGate(_frameSize / (double)_session.SampleRate, _tailSeconds, SoundLevel);
        _echoHeldKnown = false;
        _compared = 0;
    }

    private bool PathInUse() => _path?.Path != null && !_handedOver && _echoHeldKnown && _excess!.Leak <= MostPathLeak;

    /// <summary>The frame before, with the echo the fitted path predicts taken out and judged by what is left beyond it.</summary>
    private void TakeOutPathEcho(float nextEchoRms)
    {
        for (int i = 0; i < _frameSize; i++) _left[i] = _held[i] - _echoHeld[i];
        bool stroke = _excess!.Apply(_left, ResidualGate.Rms(_echoHeld), nextEchoRms);
        if (stroke) _path!.Skip(_consumed - _frameSize, _frameSize);
        _left.CopyTo(_out, 0);
    }

    /// <summary>
    /// The frame goes into the fitted path's history and gets its predicted echo; the filter takes
    /// over once it has learned and leaves no more of the echo than the path does.
    /// </summary>
    private bool AddToPath(ReadOnlySpan<float> near)
    {
        if (_path == null || _handedOver) return false;
        if (_path.Add(_far, near)) _excess!.Seed(_path.FitFrames);
        if (!_path.Predict(_consumed, _echoNow)) return false;
        float echo = ResidualGate.Rms(_echoNow);
        if (echo <= SoundLevel) return true;
        double left = 0;
        for (int i = 0; i < _frameSize; i++) left += (near[i] - _echoNow[i]) * (double)(near[i] - _echoNow[i]);
        _pathRatios[_compared % Comparisons] = (float)Math.Sqrt(left / _frameSize) / echo;
        _filterRatios[_compared % Comparisons] = _canceller.ResidualRms / echo;
        _compared++;
        if (_canceller.LearnedSeconds >= WarmUpSeconds && _compared >= Comparisons / 2 && Median(_filterRatios) <= FilterShare * Median(_pathRatios)) HandOver(proven: true);
        return !_handedOver;
    }

    // A learned filter that has shown it takes this capture's echo out needs no stand-in; the path
    // stands in only for a capture's first seconds of the game's sound (a sound of the game it has
    // not met may leave more than it can judge by); a path that never fits (the game too quiet for
    // it) does not hold a learned filter down for long, and one that leaves too much of the echo to
    // judge by gives way once the filter has learned.
    private void HandOverWithoutPath()
    {
        if (_provenFrames >= ProvenFrames && !_doubted) HandOver(proven: true);
        else if (_soundSeconds >= PathSeconds) HandOver(proven: false);
        else if (_path!.Path == null && _soundSeconds >= WarmUpSeconds) HandOver(proven: false);
        else if (_path.Path != null && _excess!.Leak > MostPathLeak) HandOver(proven: false);
    }

    /// <param name="proven">The filter has shown on this capture that it takes the echo out: its output need not be let in slowly.</param>
    private void HandOver(bool proven)
    {
        if (proven) _gain = 1f;
        _handedOver = true;
        _path = null;
        _excess = null;
        _echoHeldKnown = false;
    }

    private float Median(float[] ratios)
    {
        int count = Math.Min(_compared, ratios.Length);
        var sorted = ratios[..count];
        Array.Sort(sorted);
        return sorted[count / 2];
    }

    private void HoldDownWhileLearning(bool byPath)
    {
        double sum = 0;
        foreach (float sample in _far) sum += sample * sample;
        bool sounding = Math.Sqrt(sum / _frameSize) > SoundLevel;
        _sinceSound = sounding ? 0 : Math.Min(_sinceSound + _frameSize, int.MaxValue / 2);
        if (sounding)
        {
            _canceller.LearnedSeconds += _frameSize / (double)_session.SampleRate;
            _soundSeconds += _frameSize / (double)_session.SampleRate;
        }
        if (sounding && _firstSoundAt < 0) _firstSoundAt = _consumed;
        TrackProof();
        if (_path != null && _canceller.LearnedSeconds >= WarmUpSeconds) HandOverWithoutPath();
        // Ran out of time before the filter learned: held down as a fresh filter is instead.
        if (_path != null && _firstSoundAt >= 0 && _consumed - _firstSoundAt >= LongestPathSeconds * _session.SampleRate) HandOver(proven: false);
        if (byPath)
        {
            // The path's gate decides instead; should the filter take over, it starts open.
            _gain = 1f;
            return;
        }
        double learned = Math.Min(1, _canceller.LearnedSeconds / WarmUpSeconds);
        // Not yet proven here: held down as in the first half of learning.
        if (_doubted && _provenFrames < ProvenFrames && _soundSeconds < ProvingSeconds) learned = Math.Min(learned, 0.5);
        bool unproven = _path != null && !_handedOver;
        bool learning = (learned < 1 || unproven) && _sinceSound < _idleFrames;
        bool stroke = learning && _model.IsStroke(_modelFrames - 2);
        // A new filter: held down fully for the first half of the warm-up, then less and less as it
        // takes over; a learned one that has not shown it still fits: fully.
        float depth = learned < 1 ? (float)Math.Min(1, 2 * (1 - learned)) : 1f;
        float target = learning && !stroke ? MathF.Pow(WarmUpGain, depth) : 1f;
        // Rising slowly: a sudden step in loudness would itself sound like a beat; a stroke opens at once.
        float gain = target <= _gain || stroke ? target : Math.Min(target, _gain * GainRise);
        if (gain < 1f || _gain < 1f)
        {
            float from = stroke ? gain : _gain;
            for (int i = 0; i < _frameSize; i++) _out[i] *= from + (gain - from) * i / _frameSize;
        }
        _gain = gain;
    }

    // An audible frame while the game sounds that the filter took down to a small share is proof
    // that it cancels this capture's echo; one it left standing, a doubt.
    private void TrackProof()
    {
        if (_provenFrames >= ProvenFrames || _sinceSound >= _idleFrames) return;
        float near = ResidualGate.Rms(_pending.AsSpan(0, _frameSize));
        if (near <= SoundLevel) return;
        if (_canceller.ResidualRms < ProvenShare * near) _provenFrames++;
        else _doubted = true;
    }

    private void TrackFarSilence()
    {
        for (int i = 0; i < _frameSize; i++)
            _farSilentRun = Math.Abs(_far[i]) > SilenceLevel ? 0 : Math.Min(_farSilentRun + 1, int.MaxValue / 2);
    }

    /// <summary>
    /// Writes the next processed samples in pieces that end where the device's chunks ended, each
    /// with its chunk's arrival time, so the clip's times are those a raw capture would have.
    /// </summary>
    private void CommitInArrivalOrder(ReadOnlySpan<float> samples)
    {
        if (_listenOnly)
        {
            _committed += samples.Length;
            return;
        }
        long end = _committed + samples.Length;
        while (!samples.IsEmpty)
        {
            while (_arrivals.Count > 1 && _arrivals.Peek().RawEnd <= _committed) _arrivals.Dequeue();
            var (chunkEnd, stamp) = _arrivals.Peek();
            long pieceEnd = chunkEnd > _committed ? Math.Min(chunkEnd, end) : end;
            int length = (int)(pieceEnd - _committed);
            long arrived = stamp - (long)((chunkEnd - pieceEnd) / (double)_session.SampleRate * Stopwatch.Frequency);
            _session.Commit(samples[..length], arrived);
            samples = samples[length..];
            _committed = pieceEnd;
        }
    }
}
