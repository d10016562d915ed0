namespace Bumbalo.Engine.Audio.Stretch;

/// <summary>Drum-like strokes in silence, and where loud sound starts in a signal: the yardstick of stretching.</summary>
public static class AttackProbe
{
    /// <summary>Level above which a sample counts as sound.</summary>
    public const float Threshold = 0.05f;

    /// <summary>Decaying noise bursts (about 70 ms) starting at these seconds, mono.</summary>
    public static float[] Strokes(IReadOnlyList<double> seconds, double length, int sampleRate)
    {
        var samples = new float[(int)(length * sampleRate)];
        var random = new Random(7);
        foreach (double at in seconds)
        {
            int start = (int)Math.Round(at * sampleRate);
            int decay = sampleRate / 110;
            for (int i = 0; i < 8 * decay && start + i < samples.Length; i++)
                samples[start + i] = (float)((random.NextDouble() * 2 - 1) * Math.Exp(-(double)i / decay));
        }
        return samples;
    }

    /// <summary>Frames (of channel 0) where sound starts after at least a fifth of a second below the threshold.</summary>
    public static List<double> Onsets(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var onsets = new List<double>();
        long last = -sampleRate;
        for (int i = 0; i < interleaved.Length / channels; i++)
        {
            if (Math.Abs(interleaved[i * channels]) < Threshold) continue;
            if (i - last > sampleRate / 5) onsets.Add(i);
            last = i;
        }
        return onsets;
    }
}
