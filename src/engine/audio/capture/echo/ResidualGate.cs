namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// What the adaptive filter leaves of a loud echo can still be loud enough for a beat. The gate
/// learns how loud the echo reaches the microphone compared with what was played (the coupling:
/// a low share of the ratios, since mostly nobody drums) and pushes down output that stays well
/// below that expected echo level while the game sounds. A child's stroke is louder than that and
/// passes untouched.
/// </summary>
internal sealed class ResidualGate
{
    // Output below this share of the echo the microphone would hear is taken for residue.
    private const float Share = 0.6f;
    private const float FloorGain = 0.02f;
    private const int Ratios = 200;

    private readonly float[] _ratios = new float[Ratios];
    private readonly float[] _sorted = new float[Ratios];
    private readonly float _decay;
    private int _ratioCount;
    private float _envelope;
    private float _gain = 1f;

    /// <param name="frameSeconds">Seconds of one frame.</param>
    /// <param name="tailSeconds">How long an echo rings after what was played.</param>
    public ResidualGate(double frameSeconds, double tailSeconds)
    {
        _decay = (float)Math.Exp(-frameSeconds / Math.Max(frameSeconds, tailSeconds / 3));
    }

    /// <summary>
    /// Applies to one frame of cancelled output, with the level of what was played alongside it
    /// and of what the microphone heard.
    /// </summary>
    public void Apply(Span<float> output, float playedRms, float heardRms, float soundLevel)
    {
        _envelope = Math.Max(playedRms, _envelope * _decay);
        float target = 1f;
        if (_envelope > soundLevel)
        {
            Learn(heardRms / _envelope);
            float expected = Share * Coupling() * _envelope;
            float outRms = Rms(output);
            if (outRms < expected) target = Math.Max(FloorGain, outRms / expected * (outRms / expected));
        }
        // Opening at once lets a stroke through from its start; closing is smoothed across the frame.
        float from = target > _gain ? target : _gain;
        for (int i = 0; i < output.Length; i++) output[i] *= from + (target - from) * i / output.Length;
        _gain = target;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float sample in samples) sum += sample * sample;
        return samples.IsEmpty ? 0 : (float)Math.Sqrt(sum / samples.Length);
    }

    private void Learn(float ratio)
    {
        _ratios[_ratioCount % Ratios] = ratio;
        _ratioCount++;
    }

    private float Coupling()
    {
        int count = Math.Min(_ratioCount, Ratios);
        Array.Copy(_ratios, _sorted, count);
        Array.Sort(_sorted, 0, count);
        return _sorted[count / 5];
    }
}
