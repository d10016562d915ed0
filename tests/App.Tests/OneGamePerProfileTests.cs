/*
 * Starts a real game on a profile, then starts the program again on the same profile and checks
 * that the second start is refused with its own exit code. StartFirst seeds the settings and
 * returns once the first game is up, and its process stays in _first so that Dispose can kill it
 * before deleting the folder. One test compares the profile's files and then kills the first game
 * to show that a new start succeeds; the other needs an X display and checks the message window.
 */
using System.Diagnostics;
using Bumbalo.Engine.Window;

namespace Bumbalo.App.Tests;

/// <summary>
/// While a game runs on a profile a second start there says so and ends, leaving the profile
/// as the first game keeps it; a killed game leaves no lock behind.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class OneGamePerProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-oneprofile-").FullName;
    private Process? _first;

    private string Profile => Path.Combine(_dir, "profile");
    private string LogFile => Path.Combine(Profile, "data", "bumbalo.log");
    private string Settings => Path.Combine(Profile, "config", "preferences.json");

    public void Dispose()
    {
        if (_first is { HasExited: false }) _first.Kill(entireProcessTree: true);
        _first?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ASecondStart_IsTurnedAway_UntilTheFirstGameIsKilled()
    {
        _first = StartFirst();
        // Read after the first game has settled, so a later difference would come from the second
        // start.
        string settingsBefore = File.ReadAllText(Settings);

        var second = ProgramRun.Start(["--headless", "--frames", "30", "--profile", Profile], _dir, TimeSpan.FromSeconds(60));

        Assert.True(second.ExitCode == AlreadyRunning.ExitCode, $"exit code {second.ExitCode}: {second.Errors}");
        Assert.Contains("a game already runs on the profile", second.Errors);
        Assert.False(File.Exists(LogFile + ".1"), "the first game's log was moved aside");
        // Splitting into at most two parts leaves everything after the first start line in [1]; a
        // second start line there would mean the refused program wrote to this log.
        Assert.DoesNotContain("Bumbalo starting", File.ReadAllText(LogFile).Split("Bumbalo starting", 2)[1]);
        Assert.Equal(settingsBefore, File.ReadAllText(Settings));

        // A kill gives the game no chance to clean up, and waiting for its exit ensures the third
        // start does not meet a process still ending.
        _first.Kill();
        _first.WaitForExit();
        var third = ProgramRun.Start(["--headless", "--frames", "30", "--profile", Profile], _dir, TimeSpan.FromSeconds(60));
        Assert.True(third.ExitCode == 0, $"after the kill, exit code {third.ExitCode}: {third.Errors}");
    }

    [SkippableFact]
    public void ASecondStart_WithADisplay_ShowsItsMessageInThePlayersLanguage()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        _first = StartFirst();
        string shot = Path.Combine(_dir, "second.png");
        // ProgramRun.Start removes DISPLAY from the child's environment, so it has to be handed
        // back for the window to open.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };

        var second = ProgramRun.Start(["--profile", Profile, "--screenshot", shot, "--frames", "20"], _dir, TimeSpan.FromSeconds(60), environment);

        Assert.True(second.ExitCode == AlreadyRunning.ExitCode, $"exit code {second.ExitCode}: {second.Errors}");
        Assert.True(File.Exists(shot), "no picture of the message");
        // A text without its translation is logged as an error.
        Assert.DoesNotContain("[error]", second.Errors);
    }

    // A game running in real time on the profile, with French chosen, once it has written its settings.
    private Process StartFirst()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
        File.WriteAllText(Settings, "{\"Language\": {\"string\": \"fr\"}, \"Etappe 1_1\": {\"int\": 100}}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"), "--headless", "--profile", Profile }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Empty handlers still drain the pipes; a full pipe would block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < until && !process.HasExited && !(File.Exists(LogFile) && ReadShared(LogFile).Contains("Bumbalo starting"))) Thread.Sleep(100);
        // The start line alone does not show that the settings are written, so the game gets
        // another 1.5 s.
        Thread.Sleep(1500);
        Assert.False(process.HasExited, "the first game ended by itself");
        return process;
    }

    private static string ReadShared(string path)
    {
        // Sharing for write and delete lets the log be read while the game still holds it open.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
