namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Clips made from formulas: clicks and click tracks for tests, demos and latency probes.</summary>
public static class ClipSynth
{
    /// <summary>A short decaying tone burst, mono.</summary>
    public static AudioClip Click(int sampleRate, double frequency = 1500, double seconds = 0.02, float amplitude = 0.8f)
    {
        var samples = new float[Math.Max(1, (int)(seconds * sampleRate))];
        WriteClick(samples, 0, samples.Length, sampleRate, frequency, amplitude);
        return AudioClip.Adopt($"click {frequency:0} Hz", samples, 1, sampleRate);
    }

    /// <summary>
    /// Clicks at every beat of a tempo, mono; every <paramref name="beatsPerBar"/>-th click is higher.
    /// The first click sits at <paramref name="firstClickSeconds"/>.
    /// </summary>
    public static AudioClip ClickTrack(int sampleRate, double beatsPerMinute, double seconds,
        int beatsPerBar = 4, double firstClickSeconds = 0)
    {
        var samples = new float[Math.Max(1, (int)(seconds * sampleRate))];
        double beat = 60.0 / beatsPerMinute;
        int index = 0;
        for (double t = firstClickSeconds; t < seconds; t = firstClickSeconds + ++index * beat)
        {
            bool accent = beatsPerBar > 0 && index % beatsPerBar == 0;
            WriteClick(samples, (int)Math.Round(t * sampleRate), (int)(0.02 * sampleRate), sampleRate,
                accent ? 2000 : 1200, accent ? 0.8f : 0.5f);
        }
        return AudioClip.Adopt($"click track {beatsPerMinute:0} bpm", samples, 1, sampleRate);
    }

    /// <summary>A steady sine tone, mono.</summary>
    public static AudioClip Sine(int sampleRate, double frequency, double seconds, float amplitude = 0.5f)
    {
        var samples = new float[Math.Max(1, (int)(seconds * sampleRate))];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / sampleRate);
        return AudioClip.Adopt($"sine {frequency:0} Hz", samples, 1, sampleRate);
    }

    private static void WriteClick(float[] samples, int start, int length, int sampleRate, double frequency, float amplitude)
    {
        length = Math.Min(samples.Length - start, length);
        double decay = 5.0 / Math.Max(1, length);
        for (int i = 0; i < length; i++)
            samples[start + i] += amplitude * (float)(Math.Exp(-i * decay) * Math.Sin(2 * Math.PI * frequency * i / sampleRate));
    }
}
