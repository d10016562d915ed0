/*
 * Starts the headless game, sends it SIGTERM or SIGINT from a callback while it runs, and checks
 * that it exits with code 0 and logs both the signal and its normal last line. The callback polls
 * the game's log to learn when signals are being caught, since one sent earlier could end the
 * process by the system's default action.
 */
using Mono.Unix.Native;

namespace Bumbalo.App.Tests;

/// <summary>A game run in the background and told to stop ends as if its window were closed.</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(Signum.SIGTERM, "SIGTERM")]
    [InlineData(Signum.SIGINT, "SIGINT")]
    public void A_signal_stops_the_game_cleanly(Signum signal, string name)
    {
        string profile = Path.Combine(_dir, "profile");
        string log = Path.Combine(profile, "data", "bumbalo.log");
        // Set in the callback and asserted first, so a signal that was never delivered is not
        // reported as a bad shutdown.
        bool signalled = false;

        var run = ProgramRun.Start(["--headless", "--profile", profile], _dir, TimeSpan.FromSeconds(60), whileRunning: process =>
        {
            // Signalled only once the game says it catches signals, however long a busy machine takes to get there.
            var until = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < until && !process.HasExited && !LogSays(log, StopOnSignals.ListeningLine)) Thread.Sleep(100);
            // Checked again because the wait can also end by its 40 s deadline or by the game
            // exiting.
            if (!process.HasExited && LogSays(log, StopOnSignals.ListeningLine)) signalled = Syscall.kill(process.Id, signal) == 0;
        }, defaultSignals: name);

        string said = run.Output + run.Errors;
        Assert.True(signalled, $"the game was not running to be signalled: {said}");
        Assert.False(run.TimedOut, $"still running 60 s after {name}");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode} after {name}: {said}");
        string written = File.ReadAllText(log);
        Assert.Contains($"{name} received", written);
        // Trimming drops the final newline; nothing may be logged after this line.
        Assert.EndsWith("Bumbalo stopped", written.TrimEnd());
    }

    private static bool LogSays(string path, string text)
    {
        try
        {
            // The sharing flags let the log be read while the game holds it open for writing.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // Until the game creates the folder and the log, opening fails with an IOException;
            // that counts as not said yet, and the caller polls again.
            return false;
        }
    }
}
