using System.Diagnostics;

namespace Bumbalo.App.Tests;

/// <summary>One run of the program as a child process, with what it printed and its exit code.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors, bool TimedOut)
{
    /// <summary>Runs the program beside the tests; a run that outlives the timeout is killed.</summary>
    /// <param name="whileRunning">Called once the process has started, e.g. to signal it.</param>
    /// <param name="defaultSignals">Signals the program starts with at their default handling, although the tests
    /// themselves may ignore them (a suite started in the background ignores SIGINT, and children inherit that).</param>
    public static ProgramRun Start(IEnumerable<string> args, string profile, TimeSpan timeout, IDictionary<string, string>? environment = null,
        Action<Process>? whileRunning = null, string? defaultSignals = null)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // env replaces itself with the program, so the process started is the program itself.
        var start = new ProcessStartInfo(defaultSignals == null ? host : "env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = profile,
        };
        if (defaultSignals != null)
        {
            start.ArgumentList.Add("--default-signal=" + defaultSignals);
            start.ArgumentList.Add(host);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Never the user's own settings: a run without --profile keeps its files here.
        start.Environment["BUMBALO_PROFILE"] = profile;
        start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = ReadBounded(process.StandardError);
        whileRunning?.Invoke(process);
        bool exited = process.WaitForExit(timeout);
        if (!exited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return new ProgramRun(exited ? process.ExitCode : -1, output.Result, errors.Result, !exited);
    }

    // A run gone wrong may write without end; keep the start of it.
    private static async Task<string> ReadBounded(StreamReader reader)
    {
        var kept = new System.Text.StringBuilder();
        var buffer = new char[8192];
        int read;
        while ((read = await reader.ReadAsync(buffer)) > 0)
            if (kept.Length < 1 << 20) kept.Append(buffer, 0, read);
        return kept.ToString();
    }
}
