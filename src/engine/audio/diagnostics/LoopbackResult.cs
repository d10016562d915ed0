namespace Bumbalo.Engine.Audio.Diagnostics;

/// <summary>What a loopback measurement found: one latency per click that was heard, in seconds.</summary>
public sealed record LoopbackResult(bool Succeeded, string Problem, IReadOnlyList<double> LatenciesSeconds, int ClicksPlayed, string Microphone)
{
    /// <summary>The median latency in seconds (0 when no click was heard).</summary>
    public double MedianSeconds
    {
        get
        {
            if (LatenciesSeconds.Count == 0) return 0;
            var sorted = LatenciesSeconds.Order().ToArray();
            int mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    public static LoopbackResult Failed(string problem, string microphone = "") => new(false, problem, Array.Empty<double>(), 0, microphone);

    public override string ToString() => Succeeded
        ? $"round trip {MedianSeconds * 1000:0.0} ms (median of {LatenciesSeconds.Count}/{ClicksPlayed} clicks: {string.Join(", ", LatenciesSeconds.Select(l => (l * 1000).ToString("0.0")))} ms) through '{Microphone}'"
        : $"no measurement: {Problem}";
}
