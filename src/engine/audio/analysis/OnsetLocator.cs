namespace Bumbalo.Engine.Audio.Analysis;

/// <summary>
/// Finds the sample at which a sound began in a short stretch of output: the place where a
/// short-time level envelope jumps most above what came just before it, refined to the first
/// sample of the attack that stands out of that background. A beat detector only knows that
/// the energy of a whole window rose; this tells when, to a fraction of a millisecond for a
/// sharp attack. Allocates nothing.
/// </summary>
public static class OnsetLocator
{
    /// <summary>Frames per envelope step: 0.7 ms at 48 kHz.</summary>
    public const int BlockFrames = 32;

    // Envelope steps before a candidate that form its background (about 5 ms).
    private const int BackgroundBlocks = 8;
    // A slow attack rises over a few steps; the first sample is looked for this far before the steepest one.
    private const int AttackBlocks = 3;
    private const int MaxBlocks = 1024;

    /// <summary>Index (into <paramref name="samples"/>) of the onset; the last index when nothing rises.</summary>
    public static int Locate(ReadOnlySpan<float> samples)
    {
        int blocks = Math.Min(MaxBlocks, samples.Length / BlockFrames);
        if (blocks < 2) return Math.Max(0, samples.Length - 1);
        int skip = samples.Length - blocks * BlockFrames;
        samples = samples[skip..];
        Span<float> level = stackalloc float[blocks];
        for (int b = 0; b < blocks; b++) level[b] = Rms(samples.Slice(b * BlockFrames, BlockFrames));

        int best = -1;
        float bestRise = 0;
        for (int b = 1; b < blocks; b++)
        {
            float rise = level[b] - Max(level, b - BackgroundBlocks, b);
            if (rise > bestRise)
            {
                bestRise = rise;
                best = b;
            }
        }
        if (best < 0) return skip + samples.Length - 1;

        int searchFrom = Math.Max(0, best - AttackBlocks);
        float background = Max(level, searchFrom - BackgroundBlocks, searchFrom);
        float peak = 0;
        foreach (float x in samples.Slice(best * BlockFrames, BlockFrames)) peak = Math.Max(peak, Math.Abs(x));
        // Noise peaks reach about three times its RMS; an attack is taken where it passes both that and a part of its own peak.
        float threshold = Math.Max(3 * background, 0.15f * peak);
        if (threshold >= peak) threshold = 0.5f * peak;
        int end = (best + 1) * BlockFrames;
        for (int i = searchFrom * BlockFrames; i < end; i++)
            if (Math.Abs(samples[i]) >= threshold) return skip + i;
        return skip + best * BlockFrames;
    }

    private static float Rms(ReadOnlySpan<float> block)
    {
        float sum = 0;
        foreach (float x in block) sum += x * x;
        return MathF.Sqrt(sum / block.Length);
    }

    private static float Max(ReadOnlySpan<float> level, int from, int to)
    {
        float max = 0;
        for (int b = Math.Max(0, from); b < to; b++) max = Math.Max(max, level[b]);
        return max;
    }
}
