/*
 * Plays stage 1, task 1 from a drummed microphone file and checks that the score announced is the
 * one in the profile's settings file after the process has ended. The headless case takes the
 * announced score from the console; the windowed case polls a status file until the reward screen
 * opens, reads the score there, then ends the game by signal or by a close request. xUnit builds a
 * new instance for each case, so the folder and the process are never shared between cases.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Window;
using Mono.Unix.Native;

namespace Bumbalo.App.Tests;

/// <summary>
/// A run's best is kept the moment the reward screen shows it: the game ended there, by the end
/// of a headless run, by a polite kill or by closing its window, has it in the settings file.
/// </summary>
[Collection(DisplayCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class RewardKeptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-reward-kept-").FullName;
    /// <summary>
    /// Stays null in the headless case, which starts its process through ProgramRun.
    /// </summary>
    private Process? _game;

    private const int Notes = StageOneQuarters.Notes;

    public void Dispose()
    {
        // A failed assertion can leave the game running; it is killed before its working folder is
        // deleted.
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AHeadlessRun_EndedOnTheRewardScreen_KeepsItsBest()
    {
        string profile = Path.Combine(_dir, "profile");
        var run = ProgramRun.Start(["play-task", "1", "1", "--headless", "--profile", profile, "--mic-file", StageOneQuarters.Write(_dir, 24)], _dir,
            TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        var printed = Regex.Match(run.Output, @"progress (\d+) / 100");
        Assert.True(printed.Success, run.Output);
        int score = int.Parse(printed.Groups[1].Value);
        // The take drums 24 of the 32 quarters, 75 percent, so the score should be neither full
        // nor near zero.
        Assert.InRange(score, 50, 80);
        Assert.Equal(score, StoredBest(profile));
    }

    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("window close")]
    public void TheWindowedGame_StoppedOnTheRewardScreen_KeepsItsBest(string how)
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        // Only the close request needs the X tools; the signal case runs without them.
        Skip.If(how == "window close" && XDriver.Missing() != null, XDriver.Missing());
        string profile = Path.Combine(_dir, "profile");
        var status = new ScreenStatusFile(Path.Combine(_dir, "status.json"));
        _game = Start(["play-task", "1", "1", "--profile", profile, "--mic-file", StageOneQuarters.Write(_dir, Notes), "--status", Path.Combine(_dir, "status.json")]);

        // Read comes first in the condition so that Screen is looked at only after a successful
        // read. The loop also ends on the deadline or an early exit, which the next assertion
        // turns into a failure.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until && !_game.HasExited && !(status.Read() && status.Screen == "BBGuiReward")) Thread.Sleep(100);
        Assert.True(status.Screen == "BBGuiReward", $"the reward screen did not open: {status.Raw}");
        // A text such as "87 / 100" gives 87; First throws if no text on the screen has that form.
        int shown = int.Parse(status.Texts.Select(t => Regex.Match(t, @"^(\d+) / 100$")).First(m => m.Success).Groups[1].Value);
        Assert.True(shown > 0, status.Raw);

        if (how == "SIGTERM") Assert.Equal(0, Syscall.kill(_game.Id, Signum.SIGTERM));
        else XDriver.Find(_game, "Bumbalo", TimeSpan.FromSeconds(10))!.Close();
        // The settings are read only once the process is gone, so a save made during shutdown
        // counts too.
        Assert.True(_game.WaitForExit(20000), $"the game did not end after {how}");
        Assert.Equal(shown, StoredBest(profile));
    }

    private Process Start(string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // The output is thrown away but must be read: a full pipe would block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int StoredBest(string profile)
    {
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "config", "preferences.json")));
        // A missing entry gives -1, which no announced score can equal, so the comparison fails
        // and shows it.
        return stored.RootElement.TryGetProperty("Etappe 1_1", out var best) ? best.GetProperty("int").GetInt32() : -1;
    }
}
