using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Bumbalo.Bench.figures;

/// <summary>
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- figures`: the
/// figures of the lean-and-fast goals in one run, each bench in a process of its own one after the
/// other (a window bench must not share the machine with another): memory per screen opening in the
/// window, the Play press and collections per run, the audio thread's render time with the main
/// thread busy, frame work per screen (first show, p50, p99, max) and on the task screen in play,
/// detect-beats against aubio. Each bench's wall and processor time and the machine's load come
/// with them, since other work on the machine slows every wall-clock figure.
/// </summary>
public static class FiguresBench
{
    public const string Command = "figures";

    private sealed record Part(string Title, string[] Args, string[] Keep);

    private static readonly Part[] Parts =
    [
        new("memory per screen opening in the window", ["session", "--window"], [@"openings: resident", @"methods compiled", @"^all screens:", @"^memory:", @"^closing the window"]),
        new("Play press, collections per run, audio thread with the main thread busy", ["audio"], [@"^Play press", @"^render time of the audio thread"]),
        new("frame work per screen as it opens", ["screens"], [@"^start to first", @"^work is", @"^wall is", @"^update \(", @"^ {20,}work \(", @"^  \S.*\|", @"^worst frame work", @"hidden drawing"]),
        new("frame work on the task screen in play", ["playalong"], [@"^longest shipped", @"^headless:", @"^window:"]),
        new("detect-beats against aubio", ["detect-beats"], [@"."]),
    ];

    public static int Run()
    {
        Console.WriteLine($"figures of {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores; load average (1, 5, 15 min) {Load()}");
        int worst = 0;
        foreach (var part in Parts)
        {
            Console.WriteLine();
            Console.WriteLine($"== {part.Title} (bench -- {string.Join(' ', part.Args)})");
            worst = Math.Max(worst, RunPart(part));
        }
        Console.WriteLine();
        Console.WriteLine($"load average at the end {Load()}");
        Console.WriteLine("suite time: scripts/test prints it (\"tests side by side: N s\", \"real-time tests apart: N s\")");
        return worst;
    }

    private static int RunPart(Part part)
    {
        string host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(FiguresBench).Assembly.Location);
        foreach (string arg in part.Args) start.ArgumentList.Add(arg);
        string loadBefore = Load();
        double cpuBefore = ChildrenCpuSeconds();
        var wall = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        errors.Wait();
        wall.Stop();
        var keep = part.Keep.Select(k => new Regex(k)).ToArray();
        foreach (string line in output.Split('\n'))
            if (line.Length > 0 && keep.Any(k => k.IsMatch(line))) Console.WriteLine("  " + line.TrimEnd());
        Console.WriteLine($"  ({wall.Elapsed.TotalSeconds:0} s wall, {ChildrenCpuSeconds() - cpuBefore:0} s processor time; load before {loadBefore}; exit code {child.ExitCode})");
        return child.ExitCode;
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetResourceUsage(int who, out Usage usage);

    // Processor time of the children waited for so far, user and system.
    private static double ChildrenCpuSeconds()
    {
        const int children = -1;  // RUSAGE_CHILDREN
        if (GetResourceUsage(children, out var u) != 0) return double.NaN;
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }
}
