using Bumbalo.Engine.Window;

namespace Bumbalo.Bench.screens;

/// <summary>
/// The frames of one screen as it opens: wall time, the processor time of the main thread and of the
/// whole process (the software renderer's threads too), and the parts of its slowest frame.
/// </summary>
internal sealed class ScreenFrames(string theName)
{
    private readonly List<double> _wall = new();
    private readonly List<double> _thread = new();
    private readonly List<double> _process = new();
    private double _slowest = -1;
    private FrameParts _slowestParts;

    public string Name { get; } = theName;

    /// <summary>How many of the frames were drawn by painting only their changed part.</summary>
    public int InPart { get; set; }

    /// <summary>The work of the same frames drawn whole every time, for comparison.</summary>
    public List<double>? WholeWork { get; set; }

    /// <summary>The share of the window those frames painted, on average.</summary>
    public double PartShare { get; set; }

    public void Add(double wallMs, double threadCpuMs, double processCpuMs, FrameParts parts)
    {
        _wall.Add(wallMs);
        _thread.Add(threadCpuMs);
        _process.Add(processCpuMs);
        if (wallMs <= _slowest) return;
        _slowest = wallMs;
        _slowestParts = parts;
    }

    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Max(0, (int)Math.Ceiling(sorted.Count * fraction) - 1)];
    }

    public double P99 => Percentile(_wall, 0.99);

    /// <summary>The work of a frame: processor time of every thread of the process, so waiting for a core does not count.</summary>
    public double WorkP99 => Percentile(_process, 0.99);

    /// <summary>The work of the frame that showed the screen first.</summary>
    public double FirstWork => _process[0];

    public static void PrintTable(IReadOnlyList<ScreenFrames> screens, double goalMs)
    {
        Console.WriteLine($"  {"",-22} {"work (CPU of all threads)",-33}| {"main thread",-12}| {"wall",-20}| {"slowest wall frame:",-44}| painted in part | drawn whole: work");
        Console.WriteLine($"  {"screen",-22} {"first",6} {"p50",6} {"p99",6} {"max",6}      | {"p99",5} {"max",5} | {"p50",6} {"p99",6} {"max",6} |" +
            $" {"update",6} {"prepare",7} {"build",6} {"submit",6} {"present",7} | frames  share | {"first",6} {"p50",6} {"p99",6}");
        foreach (var s in screens)
        {
            var p = s._slowestParts;
            double update = s._slowest - p.PrepareMs - p.BuildMs - p.SubmitMs - p.PresentMs;
            string flag = Math.Max(s.WorkP99, s.FirstWork) > goalMs ? $"  over {goalMs:0} ms" : "";
            Console.WriteLine($"  {s.Name,-22} {s.FirstWork,6:0.00} {Percentile(s._process, 0.5),6:0.00} {s.WorkP99,6:0.00} {s._process.Max(),6:0.00}      |" +
                $" {Percentile(s._thread, 0.99),5:0.00} {s._thread.Max(),5:0.00} |" +
                $" {Percentile(s._wall, 0.5),6:0.00} {s.P99,6:0.00} {s._slowest,6:0.00} |" +
                $" {update,6:0.00} {p.PrepareMs,7:0.00} {p.BuildMs,6:0.00} {p.SubmitMs,6:0.00} {p.PresentMs,7:0.00} | {s.InPart,6} {s.PartShare,6:P0} | {s.WholeWork?[0] ?? 0,6:0.00} {(s.WholeWork == null ? 0 : Percentile(s.WholeWork, 0.5)),6:0.00} {(s.WholeWork == null ? 0 : Percentile(s.WholeWork, 0.99)),6:0.00}{flag}");
        }
    }
}
