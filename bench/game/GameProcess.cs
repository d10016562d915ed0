using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Bumbalo.Bench.game;

/// <summary>
/// One run of the game in a process of its own, with a throw-away profile, watched through
/// its log on standard error: when its first frame was shown, what CPU it used while watched,
/// how long it took to stop, and the frame figures it logs when its loop ends.
/// </summary>
internal sealed class GameProcess
{
    private const double TimeoutSeconds = 90;

    public required string Log { get; init; }

    /// <summary>From starting the process to its "first frame shown" line.</summary>
    public double FirstFrameSeconds { get; init; }

    /// <summary>The game's own start-up line, when it wrote one.</summary>
    public string? Interactive { get; init; }

    /// <summary>Cores busy on average while watched (1 = one core all the time).</summary>
    public double IdleCores { get; init; }

    /// <summary>From "screenshot written" to "Bumbalo stopped", by the log's own times.</summary>
    public double ExitSeconds { get; init; }

    /// <summary>From the "screenshot written" line to the end of the process.</summary>
    public double ProcessEndSeconds { get; init; }

    /// <summary>The loop's figures as it logged them at the end.</summary>
    public string Frames { get; init; } = "no figures logged";

    /// <param name="arguments">The game's options; a screenshot path is made relative to the profile.</param>
    /// <param name="watchSeconds">CPU is read over this long after <paramref name="settleSeconds"/> past the first frame; 0 reads none.</param>
    public static GameProcess? Start(string[] arguments, bool languageChosen, double watchSeconds, double settleSeconds = 0)
    {
        string profile = Directory.CreateTempSubdirectory("bumbalo-bench-").FullName;
        try
        {
            if (languageChosen)
            {
                Directory.CreateDirectory(Path.Combine(profile, "config"));
                File.WriteAllText(Path.Combine(profile, "config", "preferences.json"), "{\"Language\":{\"string\":\"de\"}}");
            }
            return Run(arguments, profile, watchSeconds, settleSeconds);
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    private static GameProcess? Run(string[] arguments, string profile, double watchSeconds, double settleSeconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"));
        info.ArgumentList.Add("--profile");
        info.ArgumentList.Add(profile);
        for (int i = 0; i < arguments.Length; i++)
            info.ArgumentList.Add(i > 0 && arguments[i - 1] == "--screenshot" ? Path.Combine(profile, arguments[i]) : arguments[i]);

        var log = new StringBuilder();
        var firstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        double screenshotAt = double.NaN;
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double now = watch.Elapsed.TotalSeconds;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("first frame shown", StringComparison.Ordinal)) firstFrame.TrySetResult(now);
            if (e.Data.Contains("screenshot written", StringComparison.Ordinal)) Volatile.Write(ref screenshotAt, now);
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        double idle = 0;
        if (firstFrame.Task.Wait(TimeSpan.FromSeconds(TimeoutSeconds)) && watchSeconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            var before = CpuTime(process);
            var from = watch.Elapsed;
            Thread.Sleep(TimeSpan.FromSeconds(watchSeconds));
            var after = CpuTime(process);
            if (before != null && after != null) idle = (after.Value - before.Value).TotalSeconds / (watch.Elapsed - from).TotalSeconds;
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(TimeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"the game did not end within {TimeoutSeconds:0} s: {string.Join(' ', arguments)}");
            return null;
        }
        process.WaitForExit();
        double ended = watch.Elapsed.TotalSeconds;
        string text;
        lock (log) text = log.ToString();
        if (!firstFrame.Task.IsCompleted)
        {
            Console.WriteLine($"the game showed no frame: {string.Join(' ', arguments)}\n{text}");
            return null;
        }
        return new GameProcess
        {
            Log = text,
            FirstFrameSeconds = firstFrame.Task.Result,
            Interactive = Match(text, "first interactive frame after (.+)"),
            IdleCores = idle,
            ExitSeconds = Between(text, "screenshot written", "Bumbalo stopped"),
            ProcessEndSeconds = ended - Volatile.Read(ref screenshotAt),
            Frames = Match(text, "\\[info\\] frames: (.+)") ?? "no figures logged",
        };
    }

    // What the kernel counts for the process (user and system time, all threads); null once it has ended.
    private static TimeSpan? CpuTime(Process process)
    {
        try
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Match(string text, string pattern)
    {
        var match = Regex.Match(text, pattern);
        return match.Success ? match.Groups[1].Value.Trim() : null;
    }

    private static double Between(string text, string first, string last)
    {
        DateTime? a = null, b = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length < 23 || !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) continue;
            if (a == null && line.Contains(first, StringComparison.Ordinal)) a = at;
            if (line.Contains(last, StringComparison.Ordinal)) b = at;
        }
        return a != null && b != null ? (b.Value - a.Value).TotalSeconds : double.NaN;
    }
}
