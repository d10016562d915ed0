namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// The sounds of a simulated room: a backing track in the style of the game's (a loud snare on
/// every beat over a bass line and hi-hats), a child's drum hits at known times, and the path
/// from the speakers to the microphone (delay, attenuation, a short tail of reflections).
/// </summary>
internal static class RoomSounds
{
    /// <summary>The track's snare times, seconds: every beat from 1 s on.</summary>
    public static double[] TrackBeats(double bpm, double seconds)
    {
        var beats = new List<double>();
        for (double t = 1; t < seconds - 0.5; t += 60 / bpm) beats.Add(t);
        return beats.ToArray();
    }

    public static float[] BackingTrack(int rate, double bpm, double seconds)
    {
        var track = new float[(int)(seconds * rate)];
        var random = new Random(7);
        double beat = 60 / bpm;
        foreach (double t in TrackBeats(bpm, seconds))
        {
            AddHit(track, rate, t, 0.7f, 0.08, 190, random);
            AddHit(track, rate, t + beat / 2, 0.15f, 0.03, 0, random); // hi-hat
        }
        // A bass line that changes note every beat.
        double[] notes = { 55, 65.4, 73.4, 82.4 };
        for (int i = 0; i < track.Length; i++)
        {
            double t = i / (double)rate;
            if (t < 1) continue;
            int step = (int)((t - 1) / beat);
            double inNote = t - 1 - step * beat;
            track[i] += (float)(0.25 * Math.Exp(-inNote * 3) * Math.Sin(2 * Math.PI * notes[step % 4] * t));
        }
        return track;
    }

    /// <summary>A child's drum hits: a thump with a noisy attack.</summary>
    public static float[] Performance(int rate, double seconds, IEnumerable<double> hits, float amplitude = 0.6f)
    {
        var samples = new float[(int)(seconds * rate)];
        var random = new Random(11);
        foreach (double t in hits) AddHit(samples, rate, t, amplitude, 0.06, 120, random);
        return samples;
    }

    /// <summary>A count-in click: a short high tick.</summary>
    public static void AddClick(float[] samples, int rate, double at) => AddHit(samples, rate, at, 0.6f, 0.01, 1500, new Random(13));

    /// <summary>
    /// What the microphone hears of the speakers: the signal delayed, attenuated and followed by
    /// a dozen weaker reflections over the next 60 ms.
    /// </summary>
    public static float[] Echo(float[] played, int rate, double delaySeconds, double attenuationDb, bool reflections = true)
    {
        var taps = new List<(int Delay, float Gain)> { ((int)(delaySeconds * rate), (float)Math.Pow(10, -attenuationDb / 20)) };
        var random = new Random(3);
        for (int i = 1; reflections && i <= 12; i++)
        {
            double after = i * 0.005 + random.NextDouble() * 0.004;
            float gain = taps[0].Gain * (float)(0.35 * Math.Exp(-after / 0.025) * (random.Next(2) == 0 ? 1 : -1));
            taps.Add(((int)((delaySeconds + after) * rate), gain));
        }
        var heard = new float[played.Length];
        foreach (var (delay, gain) in taps)
            for (int i = delay; i < heard.Length; i++) heard[i] += played[i - delay] * gain;
        return heard;
    }

    public static float[] Sum(float[] a, float[] b) => a.Zip(b, (x, y) => x + y).ToArray();

    // A decaying noise burst over a decaying tone (tone 0: noise only).
    private static void AddHit(float[] samples, int rate, double at, float amplitude, double decaySeconds, double tone, Random random)
    {
        int start = (int)Math.Round(at * rate);
        int length = Math.Min(samples.Length - start, (int)(decaySeconds * 5 * rate));
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)rate;
            double envelope = Math.Exp(-t / decaySeconds);
            double noise = random.NextDouble() * 2 - 1;
            double body = tone > 0 ? Math.Sin(2 * Math.PI * tone * t) : noise;
            samples[start + i] += amplitude * (float)(envelope * (0.5 * noise + 0.5 * body));
        }
    }
}
