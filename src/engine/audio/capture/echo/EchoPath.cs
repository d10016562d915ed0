using System.Numerics;
using System.Runtime.InteropServices;

namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// The direct path of the echo as a short filter: the microphone hears Σ Taps[i] · played(t − Delay − i).
/// </summary>
internal sealed class EchoPath
{
    public EchoPath(int delay, float[] taps)
    {
        Delay = delay;
        Taps = taps;
    }

    /// <summary>Samples from what was played to the filter's first tap.</summary>
    public int Delay { get; }

    public float[] Taps { get; }

    /// <summary>
    /// The echo of <paramref name="played"/> in the samples that follow it: played[j] is the
    /// sample Delay + Taps.Length − 1 − j before the first one predicted, so it holds
    /// echo.Length + Taps.Length − 1 samples.
    /// </summary>
    public void Predict(ReadOnlySpan<float> played, Span<float> echo)
    {
        var reversed = Reversed();
        for (int t = 0; t < echo.Length; t++) echo[t] = Dot(played.Slice(t, reversed.Length), reversed);
    }

    public static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int length = Math.Min(a.Length, b.Length);
        int vectors = Vector.IsHardwareAccelerated ? length / Vector<float>.Count : 0;
        var sum = Vector<float>.Zero;
        var va = MemoryMarshal.Cast<float, Vector<float>>(a[..(vectors * Vector<float>.Count)]);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b[..(vectors * Vector<float>.Count)]);
        for (int i = 0; i < vectors; i++) sum += va[i] * vb[i];
        float total = Vector.Dot(sum, Vector<float>.One);
        for (int i = vectors * Vector<float>.Count; i < length; i++) total += a[i] * b[i];
        return total;
    }

    private float[]? _reversed;

    private float[] Reversed()
    {
        if (_reversed != null) return _reversed;
        _reversed = (float[])Taps.Clone();
        Array.Reverse(_reversed);
        return _reversed;
    }
}
