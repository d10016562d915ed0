/*
 * Repeats the automatic calibration against a private sound server and prints a table row per run,
 * then a summary of how closely the runs agree. Run keeps each result, failed ones included, and
 * after the loop passes only the successful ones to Spread, which turns seconds into mean, min,
 * max and range in milliseconds. The server is held until Run returns. Apart from a skip, the exit
 * code tells whether any run succeeded, not whether the spread goal was met.
 */
using System.Globalization;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.DevTools;
using Bumbalo.Tests.Support;

namespace Bumbalo.Bench.audio;

/// <summary>
/// Ten automatic calibrations through a PulseAudio server of the bench's own (a null sink whose
/// monitor is the microphone, so no other program's sound leaks in), each between two loopback
/// meter measurements: every run's offsets, their spread, and their difference to the meter.
/// </summary>
public static class CalibrationBench
{
    public const string Command = "calibration";
    private const int Runs = 10;
    /// <summary>
    /// In seconds, like the values it is compared with; the verdict text in Spread repeats it as 2
    /// ms and must change along with it.
    /// </summary>
    private const double SpreadGoal = 0.002;

    public static int Run()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        if (server == null)
        {
            // Having no server counts as a skip with exit code 0, not as a failure.
            Console.WriteLine("calibration loopback: skipped, " + problem);
            return 0;
        }
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var results = new List<BBCalibrationLoopback.Result>();
        Console.WriteLine("run  updates  checks  input ms  phase2 ms  meter ms  input-meter ms  output-meter ms  capture lag ms  stored input ms  taps use ms");
        for (int i = 1; i <= Runs; i++)
        {
            var r = BBCalibrationLoopback.Run(content);
            results.Add(r);
            if (r.itsProblem != null)
            {
                Console.WriteLine($"{i,3}  {r.itsProblem}");
                continue;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,3}  {r.itsInputEvents,3}+{r.itsOutputEvents,-3} {(r.itsChecksHold ? "hold" : "FAIL"),6}  {r.itsInputOffset * 1000,8:F2}  {r.itsOutputOffset * 1000,9:F2}  {r.MeterSeconds * 1000,8:F2}  {(r.itsInputOffset - r.MeterSeconds) * 1000,14:F2}  {(r.itsOutputOffset - r.MeterSeconds) * 1000,15:F2}  {r.itsCaptureLag * 1000,14:F2}  {r.itsStored?.itsInputOffset * 1000,15:F2}  {r.itsStored?.itsTapLatency * 1000,11:F2}"));
        }
        var good = results.Where(r => r.IsSuccess).ToList();
        Console.WriteLine($"{good.Count} of {Runs} runs succeeded (16 updates, both checks).");
        // Max, Min and Average throw on an empty list, so zero successes must leave before Spread
        // is called.
        if (good.Count == 0) return 1;
        Spread("input offset", good.Select(r => (double)r.itsInputOffset));
        Spread("output phase", good.Select(r => (double)r.itsOutputOffset));
        Spread("meter", good.Select(r => r.MeterSeconds));
        Spread("input - meter", good.Select(r => r.itsInputOffset - r.MeterSeconds));
        Spread("output ph.-meter", good.Select(r => r.itsOutputOffset - r.MeterSeconds));
        Spread("capture lag", good.Select(r => r.itsCaptureLag));
        Spread("taps use", good.Select(r => (double)(r.itsStored?.itsTapLatency ?? 0)));
        return 0;
    }

    private static void Spread(string name, IEnumerable<double> values)
    {
        var list = values.ToList();
        double spread = list.Max() - list.Min();
        // The name decides whether a verdict is printed: "input offset" ends in "offset" and is
        // judged, "output phase" is not. Values from 0.0100 to 0.0115 give a spread of 1.50 ms,
        // which meets the goal.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-15} mean {list.Average() * 1000,8:F2} ms, min {list.Min() * 1000,8:F2}, max {list.Max() * 1000,8:F2}, spread {spread * 1000,6:F2} ms{(name.EndsWith("offset") ? (spread <= SpreadGoal ? " (goal 2 ms: met)" : " (goal 2 ms: missed)") : "")}"));
    }
}
