namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// What a capture learns of the echo within its first sounds, where the adaptive filter needs
/// seconds: keeps the last stretch of what was played and heard, fits the echo's direct path on
/// it once the echo of new sound has had every lag to arrive (the lead-in's and count-in's
/// clicks are enough), and predicts the echo of each frame from it. Frames judged to hold a
/// stroke stay out of the next fits.
/// </summary>
internal sealed class EchoPathEstimate
{
    private const int RingBits = 16;
    private const int Ring = 1 << RingBits;
    private const int Mask = Ring - 1;
    private const double WindowSeconds = 0.7;
    private const int Taps = 96;
    private const int TapsBefore = 24;
    // Played energy (sum of squared samples) whose echo a fit needs: a click.
    private const double LeastEnergy = 2;
    private const double FirstIntervalSeconds = 0.25;
    private const double LongestIntervalSeconds = 4;

    private readonly float[] _played = new float[Ring];
    private readonly float[] _heard = new float[Ring];
    private readonly bool[] _skip = new bool[Ring];
    private readonly int _maxLag;
    private readonly int _window;
    private readonly int _frameSize;
    private readonly float _soundLevel;
    private readonly int _firstInterval;
    private long _samples;
    private long _nextFit;
    private int _interval;
    private float _fitLeak = float.MaxValue;
    private float[] _scratch = [];

    /// <param name="sampleRate">Of the capture.</param>
    /// <param name="maxLagSeconds">Latest the echo comes after what was played.</param>
    /// <param name="frameSize">Samples of one frame, the unit the leak is measured in.</param>
    /// <param name="soundLevel">RMS of predicted echo from which a frame tells the leak.</param>
    public EchoPathEstimate(int sampleRate, double maxLagSeconds, int frameSize, float soundLevel)
    {
        _maxLag = (int)Math.Ceiling(maxLagSeconds * sampleRate);
        _window = Math.Min((int)(WindowSeconds * sampleRate), Ring - _maxLag - 2 * Taps - frameSize);
        _frameSize = frameSize;
        _soundLevel = soundLevel;
        _firstInterval = (int)(FirstIntervalSeconds * sampleRate);
        _interval = _firstInterval;
        _nextFit = _maxLag;
        // The capture's first samples may hold the echo of what was played before it began.
        for (int i = 0; i < Math.Min(Ring, _maxLag + Taps); i++) _skip[i] = true;
    }

    /// <summary>The fitted path, null until the first sound's echo was heard in full.</summary>
    public EchoPath? Path { get; private set; }

    /// <summary>Per frame of the last fit's window (strokes left out): the RMS of the echo predicted and of what the path left.</summary>
    public IReadOnlyList<(float Predicted, float Left)> FitFrames { get; private set; } = [];

    /// <summary>Samples added so far.</summary>
    public long Samples => _samples;

    /// <summary>Adds the next samples of what was played (as paired with the capture) and what was heard; true when a new fit was made.</summary>
    public bool Add(ReadOnlySpan<float> played, ReadOnlySpan<float> heard)
    {
        for (int i = 0; i < heard.Length; i++)
        {
            int at = (int)(_samples & Mask);
            _played[at] = played[i];
            _heard[at] = heard[i];
            _skip[at] = _samples < _maxLag + Taps;
            _samples++;
        }
        if (_samples < _nextFit) return false;
        _nextFit = _samples + _interval;
        return TryFit();
    }

    /// <summary>Leaves samples (counted as added, 0 the first) out of later fits: a stroke is not the echo.</summary>
    public void Skip(long start, int count)
    {
        for (long s = Math.Max(start, _samples - Ring + 1); s < start + count && s < _samples; s++) _skip[s & Mask] = true;
    }

    /// <summary>The echo the path predicts for samples already added (from <paramref name="start"/> on); false without a path.</summary>
    public bool Predict(long start, Span<float> echo)
    {
        if (Path == null) return false;
        int before = Path.Delay + Path.Taps.Length - 1;
        var played = Scratch(echo.Length + before);
        Copy(_played, start - before, played);
        Path.Predict(played, echo);
        return true;
    }

    private bool TryFit()
    {
        long end = _samples;
        long start = Math.Max(0, end - _window);
        int history = _maxLag + Taps;
        // Only sound whose echo had every lag to arrive inside the window counts.
        double settled = 0;
        for (long s = start - history; s < end - _maxLag; s++)
        {
            if (s < 0) continue;
            float x = _played[s & Mask];
            settled += x * x;
        }
        if (settled < LeastEnergy) return false;
        int length = (int)(end - start);
        var played = new float[length + history];
        var heard = new float[length];
        var skip = new bool[length];
        Copy(_played, start - history, played);
        Copy(_heard, start, heard);
        for (int i = 0; i < length; i++) skip[i] = _skip[(start + i) & Mask];
        var path = EchoPathFit.Fit(played, heard, skip, _maxLag, Taps, TapsBefore);
        if (path == null) return false;
        var frames = Frames(path, played, heard, skip, history);
        var ratios = frames.Where(f => f.Predicted > _soundLevel).Select(f => f.Left / f.Predicted).Order().ToList();
        if (ratios.Count == 0) return false;
        float leak = ratios[ratios.Count * 9 / 10];
        // A fit that is no better than the last makes the next come later: the path is known.
        _interval = leak < 0.9f * _fitLeak ? _firstInterval : Math.Min(2 * _interval, (int)(LongestIntervalSeconds * _firstInterval / FirstIntervalSeconds));
        if (Path != null && leak > 1.1f * _fitLeak) return false;
        Path = path;
        FitFrames = frames;
        _fitLeak = leak;
        return true;
    }

    // Per frame of the window: the RMS of the predicted echo, and of what is left once it is taken out.
    private List<(float Predicted, float Left)> Frames(EchoPath path, float[] played, float[] heard, bool[] skip, int history)
    {
        var echo = new float[heard.Length];
        int before = path.Delay + path.Taps.Length - 1;
        path.Predict(played.AsSpan(history - before, heard.Length + path.Taps.Length - 1), echo);
        var frames = new List<(float, float)>();
        for (int f = 0; f + _frameSize <= heard.Length; f += _frameSize)
        {
            double predicted = 0, left = 0;
            bool skipped = false;
            for (int i = f; i < f + _frameSize; i++)
            {
                predicted += echo[i] * (double)echo[i];
                left += (heard[i] - echo[i]) * (double)(heard[i] - echo[i]);
                skipped |= skip[i];
            }
            if (!skipped) frames.Add(((float)Math.Sqrt(predicted / _frameSize), (float)Math.Sqrt(left / _frameSize)));
        }
        return frames;
    }

    private Span<float> Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new float[length];
        return _scratch.AsSpan(0, length);
    }

    // Samples before the first one added are silence.
    private void Copy(float[] ring, long start, Span<float> destination)
    {
        for (int i = 0; i < destination.Length; i++)
        {
            long s = start + i;
            destination[i] = s < 0 || s >= _samples || _samples - s > Ring ? 0 : ring[s & Mask];
        }
    }
}
