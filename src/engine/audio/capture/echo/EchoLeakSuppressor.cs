namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// What the adaptive filter leaves of the echo it predicts: for short clicks it takes out some
/// 25 dB, which at loud speakers still leaves a beat. The suppressor learns that leak (the share
/// of the predicted echo left in the output, a low share of the ratios, since mostly nobody
/// drums) and pushes down frames whose output is no more than that leak of the echo the filter
/// predicted. A child's stroke adds to the output what the filter never predicted, and passes.
/// It belongs to the filter, so it goes with it from one capture to the next.
/// </summary>
internal sealed class EchoLeakSuppressor
{
    // RMS of predicted echo from which a frame tells the leak.
    private const float EchoLevel = 0.002f;
    // Output up to this many times the expected leak is taken for leak.
    private const float Margin = 3f;
    private const float FloorGain = 0.01f;
    private const float LeastLeak = 0.003f;
    private const int Ratios = 128;
    // The filter leaves most at a click's onset, a few frames of each: a high share of the ratios,
    // and never more than this, so a frame with more than that share of its echo left always passes.
    private const int Share = Ratios * 8 / 10;
    private const float MostLeak = 0.2f;

    private readonly float[] _ratios = new float[Ratios];
    private readonly float[] _sorted = new float[Ratios];
    private int _count;

    /// <summary>Frames of predicted echo the leak was measured on.</summary>
    public int Observations => _count;

    /// <summary>
    /// The gain for the output of a frame, from the echo the filter predicted for it and what it
    /// left (both RMS).
    /// </summary>
    public float Gain(float predictedEcho, float residual)
    {
        if (predictedEcho < EchoLevel) return 1f;
        _ratios[_count % Ratios] = residual / predictedEcho;
        _count++;
        int count = Math.Min(_count, Ratios);
        Array.Copy(_ratios, _sorted, count);
        Array.Sort(_sorted, 0, count);
        float leak = Math.Clamp(_sorted[count * Share / Ratios], LeastLeak, MostLeak);
        float excess = residual / (Margin * leak * predictedEcho);
        return excess >= 1f ? 1f : Math.Max(FloorGain, excess * excess);
    }
}
