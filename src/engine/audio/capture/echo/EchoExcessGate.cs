namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// Judges a frame by what it holds beyond the echo the fitted path predicts: the path leaves a
/// share of the echo (its leak, learned on the frames nobody drums in: a high share of their
/// ratios) and the frame passes when what is left is well above that; otherwise it is held down. Reflections the short path does not cover ring on after the
/// predicted echo, so the echo level decays rather than drops.
/// </summary>
internal sealed class EchoExcessGate
{
    // What is left must exceed the expected leak this many times to be a stroke.
    private const float Margin = 3f;
    private const float FloorGain = 0.01f;
    // Share of the limit a stroke's tail must keep above to hold the gate open.
    private const float Hold = 0.5f;
    // Never trusted to take out more than this of the echo: a sound of the game the path has not
    // met yet (another instrument) may leave far more than the last ones did.
    private const float LeastLeak = 0.05f;
    private const int Ratios = 128;
    private const int Share = Ratios * 9 / 10;

    private readonly float[] _ratios = new float[Ratios];
    private readonly float[] _sorted = new float[Ratios];
    private readonly float _decay;
    private readonly float _floor;
    private int _count;
    private float _leak = 1f;
    private float _envelope;
    // Starts closed: the gate takes over from a capture held down while the filter learns.
    private float _gain = FloorGain;
    private bool _open;

    /// <param name="frameSeconds">Seconds of one frame.</param>
    /// <param name="tailSeconds">How long an echo rings after what was played.</param>
    /// <param name="floor">RMS a stroke must add besides the margin over the leak.</param>
    public EchoExcessGate(double frameSeconds, double tailSeconds, float floor)
    {
        _decay = (float)Math.Exp(-frameSeconds / Math.Max(frameSeconds, tailSeconds / 3));
        _floor = floor;
    }

    /// <summary>The share of the predicted echo the path leaves.</summary>
    public float Leak => _leak;

    /// <summary>Starts the leak anew from a fit's own window: per frame, the RMS of the echo predicted and of what was left.</summary>
    public void Seed(IReadOnlyList<(float Predicted, float Left)> frames)
    {
        _count = 0;
        float envelope = 0;
        foreach (var (predicted, left) in frames)
        {
            envelope = Math.Max(predicted, envelope * _decay);
            if (envelope > _floor) Learn(left / envelope);
        }
        if (_count == 0) _leak = 1f;
    }

    /// <summary>
    /// Judges one frame from the RMS of the echo predicted in it (or in the next: an onset late in
    /// the frame leaves more than the frame's echo says) and of what is left when it is taken
    /// out, and applies the gain to what is left. True when the frame holds a stroke.
    /// </summary>
    public bool Apply(Span<float> left, float predictedRms, float nextPredictedRms)
    {
        _envelope = Math.Max(predictedRms, _envelope * _decay);
        float echo = Math.Max(_envelope, nextPredictedRms);
        float leftRms = ResidualGate.Rms(left);
        float limit = Margin * _leak * echo + _floor;
        // Once open, a stroke ringing out keeps it open a while: a gate that closes and opens again
        // on its tail makes a second onset of it.
        bool stroke = leftRms > (_open ? Hold * limit : limit);
        _open = stroke;
        if (!stroke && _envelope > _floor) Learn(leftRms / _envelope);
        // Held down all or nothing: what the path leaves of a new kind of sound may be more than it
        // left of the last, and a frame let half through can still be a beat. A stroke passes as
        // loud as its excess, so the leak of a note that comes while it rings out adds no onset.
        float leak = _leak * echo;
        float target = stroke ? MathF.Sqrt(Math.Max(FloorGain, 1 - leak * leak / (leftRms * leftRms))) : FloorGain;
        // Opening at once lets a stroke through from its start; closing is smoothed across the frame.
        float from = target > _gain ? target : _gain;
        for (int i = 0; i < left.Length; i++) left[i] *= from + (target - from) * i / left.Length;
        _gain = target;
        return stroke;
    }

    private void Learn(float ratio)
    {
        _ratios[_count % Ratios] = ratio;
        _count++;
        int count = Math.Min(_count, Ratios);
        Array.Copy(_ratios, _sorted, count);
        Array.Sort(_sorted, 0, count);
        _leak = Math.Clamp(_sorted[Math.Min(count - 1, count * Share / Ratios)], LeastLeak, 1f);
    }
}
