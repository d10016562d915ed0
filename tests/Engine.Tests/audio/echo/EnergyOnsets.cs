namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// The game's energy beat detector run over a whole capture: at every physics step (20 ms) the
/// latest 1024 samples, a beat when their energy jumps above the recent ones' by a
/// variance-scaled factor and is loud enough, then 0.1 s of dead time.
/// </summary>
internal static class EnergyOnsets
{
    public static List<double> Detect(ReadOnlySpan<float> capture, int rate, double stepSeconds = 0.02, int window = 1024, int history = 2)
    {
        var beats = new List<double>();
        var energies = new Queue<double>();
        var excesses = new Queue<double>();
        double lastBeat = double.NegativeInfinity;
        for (double t = stepSeconds; t * rate <= capture.Length; t += stepSeconds)
        {
            if (t - lastBeat < 0.1) continue;
            int end = (int)(t * rate);
            var block = capture[Math.Max(0, end - window)..end];
            double sum = 0;
            foreach (float s in block) sum += s * s;
            double energy = 100 * Math.Sqrt(sum / window);
            double excess, pastExcess = 0;
            if (energies.Count == 0)
            {
                excess = energy;
            }
            else
            {
                double mean = energies.Average();
                double variance = energies.Sum(e => (e - mean) * (e - mean)) / energies.Count;
                double c = -0.0025714 * variance + 1.5142857;
                excess = Math.Max(energy - c * mean, 0);
                var positive = excesses.Where(m => m > 0).ToArray();
                pastExcess = positive.Length > 0 ? positive.Average() : 0;
            }
            if (excess - pastExcess > 0 && energy > 2)
            {
                beats.Add(t);
                lastBeat = t;
            }
            energies.Enqueue(energy);
            excesses.Enqueue(excess);
            if (energies.Count > history)
            {
                energies.Dequeue();
                excesses.Dequeue();
            }
        }
        return beats;
    }

    /// <summary>F-measure of detected beats against true hits, each hit matched at most once within the tolerance.</summary>
    public static double FMeasure(IReadOnlyList<double> detected, IReadOnlyList<double> truth, double tolerance = 0.05)
    {
        var used = new bool[detected.Count];
        int matched = 0;
        foreach (double hit in truth)
        {
            int best = -1;
            for (int i = 0; i < detected.Count; i++)
                if (!used[i] && Math.Abs(detected[i] - hit) <= tolerance && (best < 0 || Math.Abs(detected[i] - hit) < Math.Abs(detected[best] - hit)))
                    best = i;
            if (best < 0) continue;
            used[best] = true;
            matched++;
        }
        if (matched == 0) return 0;
        double precision = matched / (double)detected.Count;
        double recall = matched / (double)truth.Count;
        return 2 * precision * recall / (precision + recall);
    }
}
