/*
 * Averages interleaved channels down to mono and changes the rate of mono samples; the two are
 * independent, and Resample expects input that is already mono.
 */
namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Whole-clip conversions done before playing, not in the mixer.</summary>
public static class ClipConversion
{
    /// <summary>The clip's channels averaged into one.</summary>
    public static float[] ToMono(AudioClip clip)
    {
        float[] data = clip.Data;
        int channels = clip.Channels;
        // Integer division drops a trailing partial frame, which keeps the reads below in range.
        var mono = new float[data.Length / channels];
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += data[f * channels + c];
            mono[f] = sum / channels;
        }
        return mono;
    }

    /// <summary>Mono samples at another rate, by linear interpolation.</summary>
    public static float[] Resample(float[] mono, int fromRate, int toRate)
    {
        // Hands back the caller's own array, not a copy.
        if (fromRate == toRate || mono.Length == 0) return mono;
        long length = Math.Max(1, (long)mono.Length * toRate / fromRate);
        var result = new float[length];
        for (long i = 0; i < length; i++)
        {
            // Whole-number positions do not drift: from 24000 to 48000, i = 3 gives 72000, so
            // index 1 and t = 0.5.
            long numerator = i * fromRate;
            long index = numerator / toRate;
            float t = (float)(numerator % toRate) / toRate;
            float a = mono[Math.Min(index, mono.Length - 1)];
            // Past the last sample b equals a, holding the final value.
            float b = mono[Math.Min(index + 1, mono.Length - 1)];
            result[i] = a + (b - a) * t;
        }
        return result;
    }
}
