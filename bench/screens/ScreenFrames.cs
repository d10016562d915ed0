/*
 * Gathers the frame times of one opening screen through Add, which keeps the part times of the
 * slowest frame alone, and turns a list of such screens into a printed table.
 */
using Bumbalo.Engine.Window;

namespace Bumbalo.Bench.screens;

/// <summary>The frame times of one screen as it opens, with the parts of its slowest frame.</summary>
internal sealed class ScreenFrames(string theName)
{
    private readonly List<double> _times = new();
    private double _slowest = -1;
    private FrameParts _slowestParts;

    public string Name { get; } = theName;

    public void Add(double totalMs, FrameParts parts)
    {
        _times.Add(totalMs);
        // Starting from -1, the first frame is taken even at 0 ms; a tie keeps the earlier frame's
        // parts.
        if (totalMs <= _slowest) return;
        _slowest = totalMs;
        _slowestParts = parts;
    }

    public double Percentile(double fraction)
    {
        var sorted = _times.Order().ToList();
        // Nearest rank, so the list must not be empty: of 45 times, 0.5 gives index 22 and 0.99
        // gives index 44, the largest.
        return sorted[Math.Max(0, (int)Math.Ceiling(sorted.Count * fraction) - 1)];
    }

    public double P99 => Percentile(0.99);

    public static void PrintTable(IReadOnlyList<ScreenFrames> screens, double goalMs)
    {
        Console.WriteLine($"  {"screen",-22} {"p50",6} {"p99",6} {"max",6} | {"update",6} {"prepare",7} {"build",6} {"submit",6} {"present",7}");
        foreach (var s in screens)
        {
            var p = s._slowestParts;
            // Update isn't measured itself; it is what the four timed parts leave of the frame.
            double update = s._slowest - p.PrepareMs - p.BuildMs - p.SubmitMs - p.PresentMs;
            string flag = s.P99 > goalMs ? $"  over {goalMs:0} ms" : "";
            Console.WriteLine($"  {s.Name,-22} {s.Percentile(0.5),6:0.00} {s.P99,6:0.00} {s._slowest,6:0.00} | " +
                $"{update,6:0.00} {p.PrepareMs,7:0.00} {p.BuildMs,6:0.00} {p.SubmitMs,6:0.00} {p.PresentMs,7:0.00}{flag}");
        }
    }
}
