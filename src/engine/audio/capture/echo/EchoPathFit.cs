namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// Fits the echo's direct path on a window of what was played and what the microphone heard:
/// the lag of the strongest correlation (searched coarse, then fine), then a short filter around it
/// by least squares. Where the game's sound comes back digitally (a loopback, a monitor of the
/// output) that is the whole echo, learned from a click or two; in a room it is its loudest part.
/// </summary>
internal static class EchoPathFit
{
    // Of the filter's strength, what is added to keep it from fitting sounds the game never played (tonal clicks).
    private const double Ridge = 1e-3;
    // Samples summed for the first, coarse search of the lag.
    private const int Decimation = 8;
    // Coarse lags either side of the best that the fine search covers.
    private const int FineSpan = 8;

    /// <param name="played">What was played: played[j] is the sample <c>maxLag + taps</c> − j before heard[0] (heard.Length + maxLag + taps samples).</param>
    /// <param name="heard">What the microphone heard.</param>
    /// <param name="skip">Samples of <paramref name="heard"/> that hold more than the echo (strokes), left out.</param>
    /// <param name="maxLag">Most samples the echo comes after what was played.</param>
    /// <param name="taps">Length of the filter.</param>
    /// <param name="before">Taps before the strongest lag (the spread of a resampler or a speaker).</param>
    /// <returns>Null when nothing was played or heard in the window.</returns>
    public static EchoPath? Fit(ReadOnlySpan<float> played, ReadOnlySpan<float> heard, ReadOnlySpan<bool> skip, int maxLag, int taps, int before)
    {
        int history = maxLag + taps;
        int window = heard.Length;
        var kept = new float[window];
        for (int t = 0; t < window; t++) kept[t] = skip[t] ? 0 : heard[t];
        int lag = StrongestLag(played, kept, maxLag, history);
        if (lag < 0) return null;
        int delay = Math.Max(0, lag - before);
        var auto = new double[taps];
        var cross = new double[taps];
        var aligned = played.Slice(history - delay, window);
        for (int i = 0; i < taps; i++)
        {
            var shifted = played.Slice(history - delay - i, window);
            auto[i] = EchoPath.Dot(aligned, shifted);
            cross[i] = EchoPath.Dot(kept, shifted);
        }
        if (auto[0] <= 0) return null;
        var solved = SolveToeplitz(auto, cross, Ridge * auto[0]);
        return solved == null ? null : new EchoPath(delay, solved.Select(x => (float)x).ToArray());
    }

    /// <summary>The lag (0 … maxLag) at which what was heard best matches what was played, or −1.</summary>
    private static int StrongestLag(ReadOnlySpan<float> played, ReadOnlySpan<float> heard, int maxLag, int history)
    {
        // First on sums of a few samples (a low-pass that keeps clicks and drums), then every lag near the best.
        var coarsePlayed = Sums(played);
        var coarseHeard = Sums(heard);
        int coarse = BestLag(coarsePlayed, coarseHeard, 0, maxLag / Decimation, history / Decimation);
        if (coarse < 0) return -1;
        // A tonal click correlates at every period of its tone, and the sums favour the tone: the fine
        // search goes a few periods of a click's tone either side.
        return BestLag(played, heard, Math.Max(0, (coarse - FineSpan) * Decimation), Math.Min(maxLag, (coarse + FineSpan) * Decimation), history);
    }

    // The lag in from … to whose correlation, over the played energy it lines up with, is highest.
    private static int BestLag(ReadOnlySpan<float> played, ReadOnlySpan<float> heard, int from, int to, int history)
    {
        double best = 0;
        int bestLag = -1;
        for (int lag = from; lag <= to; lag++)
        {
            var aligned = played.Slice(history - lag, heard.Length);
            double energy = EchoPath.Dot(aligned, aligned);
            if (energy <= 1e-9) continue;
            double c = EchoPath.Dot(aligned, heard);
            double score = c * c / energy;
            if (score <= best) continue;
            best = score;
            bestLag = lag;
        }
        return bestLag;
    }

    private static float[] Sums(ReadOnlySpan<float> samples)
    {
        var sums = new float[samples.Length / Decimation];
        for (int i = 0; i < sums.Length; i++)
        {
            float sum = 0;
            for (int j = 0; j < Decimation; j++) sum += samples[i * Decimation + j];
            sums[i] = sum;
        }
        return sums;
    }

    /// <summary>Solves (T + ridge·I)·x = y for the symmetric Toeplitz T with first row <paramref name="row"/> (Cholesky).</summary>
    private static double[]? SolveToeplitz(double[] row, double[] y, double ridge)
    {
        int n = row.Length;
        var l = new double[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j <= i; j++)
            {
                double sum = row[i - j] + (i == j ? ridge : 0);
                for (int k = 0; k < j; k++) sum -= l[i, k] * l[j, k];
                if (i == j)
                {
                    if (sum <= 0) return null;
                    l[i, i] = Math.Sqrt(sum);
                }
                else l[i, j] = sum / l[j, j];
            }
        }
        var z = new double[n];
        for (int i = 0; i < n; i++)
        {
            double sum = y[i];
            for (int k = 0; k < i; k++) sum -= l[i, k] * z[k];
            z[i] = sum / l[i, i];
        }
        var x = new double[n];
        for (int i = n - 1; i >= 0; i--)
        {
            double sum = z[i];
            for (int k = i + 1; k < n; k++) sum -= l[k, i] * x[k];
            x[i] = sum / l[i, i];
        }
        return x;
    }
}
