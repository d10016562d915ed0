using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Window;
using Bumbalo.Tests.Support;
using Bumbalo.Tools.SoundGen;
using Xunit.Abstractions;

namespace Bumbalo.App.Tests;

/// <summary>
/// A first start as a user makes it, in the real window on the X display with the real sound
/// devices: the program is started with an empty profile, driven only by pointer clicks and keys
/// sent through the X server, calibrates itself through the sound server, and stage 1, task 1 is
/// drummed by a recording played into the sound server's sink, which the game's microphone (the
/// sink's monitor) hears. A picture of the window is taken at each step.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class RealWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-realwindow-").FullName;
    private Process? _game;
    private string? _shots;

    // Stage 1, task 1: 32 quarters at 70 BPM after two count-in measures; the piece's clock starts 1 s after Play.
    private const double Bpm = 70;
    private const int FirstKey = 2048;
    private const int Notes = 32;
    private static readonly int[] LeftOut = [13, 30];
    private const int AllowedAstray = 3;

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(0.7);

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        // The game's log goes with the pictures, to read beside them when a run went wrong.
        string log = Path.Combine(_dir, "profile", "data", "bumbalo.log");
        if (_shots != null && File.Exists(log)) File.Copy(log, Path.Combine(_shots, "bumbalo.log"), overwrite: true);
        try { Directory.Delete(Path.Combine(_dir, "profile"), recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void FirstStart_CalibratesAndPlaysTheFirstTask_DrivenThroughTheRealWindowAndSoundServer()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        string? missing = XDriver.Missing() ?? (XDriver.OnPath("paplay") ? null : "paplay is not installed (pulseaudio-utils)");
        Skip.If(missing != null, missing);
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);

        var watch = Stopwatch.StartNew();
        string shots = _shots = ShotFolder();
        string profile = Path.Combine(_dir, "profile");
        string settings = Path.Combine(profile, "config", "preferences.json");
        string log = Path.Combine(profile, "data", "bumbalo.log");
        var status = new ScreenStatusFile(Path.Combine(_dir, "status.json"));
        string performance = WritePerformance();

        _game = StartGame(profile, Path.Combine(_dir, "status.json"));
        WaitFor(status, "BBGuiLanguageSelection", 60);
        var window = XDriver.Find(_game, "Bumbalo", TimeSpan.FromSeconds(10));
        Assert.True(window != null, "the game's window was not found on the display");
        window.Focus();
        int step = 0;
        void Shot(string name) => window.Picture(Path.Combine(shots, $"{++step:00}-{name}.png"));

        Shot("language-choice");
        ClickTarget(window, status, "German");
        // Who is playing: the new player's card, a name typed on the keyboard, an animal, Done.
        WaitFor(status, "BBGuiPlayers");
        Shot("who-is-playing");
        ClickTarget(window, status, "Player Card");
        WaitFor(status, "BBGuiPlayerForm");
        TypeName(window, status, "Zoé");
        ClickTarget(window, status, "Animal 3");
        Shot("new-player");
        ClickTarget(window, status, "OK");
        WaitFor(status, "BBGuiMain");
        Assert.Contains("Zoé", status.Texts);
        Assert.Equal("de", Stored(settings).GetProperty("Language").GetProperty("string").GetString());
        Shot("main-menu");

        // A first start is sent to calibration: the notice, three pages, then the clicks through the sound server.
        ClickTarget(window, status, "Play");
        WaitFor(status, "BBGuiHelp");
        Assert.Contains("Kalibrierung erforderlich!", status.Texts);
        Shot("calibration-notice");
        ClickTarget(window, status, "Close");
        foreach (int page in new[] { 1, 2, 3 })
        {
            WaitFor(status, "BBGuiCalibrationText" + page);
            Shot($"calibration-page-{page}");
            ClickTarget(window, status, "Next");
        }
        WaitFor(status, "BBGuiCalibration");
        Shot("calibration");
        ClickTarget(window, status, "Calibrate");
        WaitUntil(status, s => s.Texts.Any(t => t.StartsWith("Erkannte Beats: 8/", StringComparison.Ordinal)), 40, "half the calibration clicks heard");
        Shot("calibration-running");
        WaitFor(status, "BBGuiMessage", 60);
        Assert.Equal("Kalibrierung erfolgreich", status.Texts[0]);
        Shot("calibration-done");
        var stored = Stored(settings);
        Assert.Equal(1, stored.GetProperty("Calibration").GetProperty("int").GetInt32());
        double inputOffset = stored.GetProperty("InputOffset").GetProperty("float").GetDouble();
        Assert.InRange(inputOffset, 0.001, 0.5);

        // From here on the keyboard: the first Enter shows the focus on the screen's main action,
        // and from then on each screen starts with it there.
        PressByKey(window, status, "OK");
        WaitFor(status, "BBGuiMain");
        PressByKey(window, status, "Play");
        WaitFor(status, "BBGuiMap");
        Shot("map");
        PressByKey(window, status, "Stage 1");
        WaitFor(status, "BBGuiStage");
        Assert.Contains("1 Viertelnoten", status.Texts);
        Shot("stage-1");
        Assert.Equal(status.Targets.First(t => t.Name == "Task Entry"), status.Targets.Single(t => t.Focused));
        window.Key("Return");
        WaitFor(status, "BBGuiHelp", 30);
        Assert.Equal("Viertelnoten", status.Texts[0]);
        Shot("first-help");
        window.Key("Escape");
        WaitUntil(status, s => s.Screen == "BBGuiTask" && s.ScoreReady && !s.Fading, 30, "the task screen with its score built");
        Thread.Sleep(Settle);
        status.Read();
        Shot("task");
        Assert.True(status.TargetNamed("Play").Focused, "the focus is not on Play: " + status.Raw);

        // The performance starts as Play goes down, as a child starts drumming when the count-in begins.
        Process? player = null;
        window.Hold("Return", () => player = Play(performance));
        using (player)
        {
            WaitUntil(status, s => s.Playing, 10, "the run to start");
            WaitUntil(status, s => s.Beats.Count >= Notes / 2, 40, "half the beats judged");
            Shot("task-running");
            WaitFor(status, "BBGuiReward", 60);
            Shot("reward");
            Assert.True(player!.WaitForExit(10000), "paplay did not end");
            Assert.True(player.ExitCode == 0, $"paplay failed: {player.StandardError.ReadToEnd()}");
        }

        // The drummed beats heard and judged in time, nothing heard on the left-out ones, and the
        // score the one those judgements give. On a heavily loaded machine a beat or two has been
        // seen to go astray (heard far off, not at all, or heard where none was drummed), so a few may.
        var beats = status.Beats;
        var drummed = Enumerable.Range(0, Notes).Where(n => !LeftOut.Contains(n)).Select(n => FirstKey + 256 * n).ToHashSet();
        int exact = beats.Count(b => b.Type == "eExact" && drummed.Contains(b.Key));
        var astray = Astray(beats, drummed);
        Assert.True(astray.Count <= AllowedAstray, $"{astray.Count} beats astray: {string.Join(", ", astray)}");
        // An exact beat counts whole, an early or late one half.
        double points = beats.Sum(b => b.Type == "eExact" ? 1 : b.Type is "eEarly" or "eLate" ? 0.5 : 0);
        int shown = ShownScore(status);
        Assert.InRange(shown, (int)Math.Floor(100 * points / Notes) - 1, (int)Math.Floor(100 * points / Notes));
        // Kept as soon as the reward screen shows it, before any button is pressed.
        Assert.Equal(shown, Stored(settings).GetProperty("Etappe 1_1").GetProperty("int").GetInt32());

        window.Key("Escape");
        WaitFor(status, "BBGuiTask");
        Shot("task-after-reward");
        Assert.Equal(shown, Stored(settings).GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        window.Key("Escape");
        WaitFor(status, "BBGuiStage");
        Assert.Contains($"{shown} / 100", status.Texts);
        Shot("stage-1-after-run");

        window.Close();
        Assert.True(_game.WaitForExit(20000), "the game did not end after its window was asked to close");
        Assert.Equal(0, _game.ExitCode);
        Assert.Equal(shown, Stored(settings).GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        string written = File.ReadAllText(log);
        Assert.EndsWith("Bumbalo stopped", written.TrimEnd());
        var errors = written.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the log has errors:\n" + string.Join('\n', errors));

        double medianError = beats.Select(b => b.ErrorMs).Order().ElementAt(beats.Count / 2);
        Report($"real window: first start to stage 1 task 1 by clicks and keys through the X server, calibrated through the sound server "
            + $"(input offset {inputOffset * 1000:0} ms); {drummed.Count} of {Notes} quarters drummed by paplay, {beats.Count} beats judged, {exact} exact, "
            + $"median error {medianError:+0.0;-0.0} ms{(astray.Count == 0 ? "" : " (astray: " + string.Join(", ", astray) + ")")}; stored best {shown} / 100; "
            + $"{step} pictures in {shots}; {watch.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>The judgements that differ from the performance: a drummed beat not judged exact or not heard, a beat heard on a left-out note.</summary>
    private static List<string> Astray(IReadOnlyList<ScreenStatusFile.Beat> beats, HashSet<int> drummed) =>
        beats.Where(b => b.Type != "eExact" || !drummed.Contains(b.Key))
            .Select(b => $"{b.Key} {b.Type} {b.ErrorMs:+0;-0} ms{(drummed.Contains(b.Key) ? "" : " where none was drummed")}")
            .Concat(drummed.Where(k => beats.All(b => b.Key != k)).Select(k => $"{k} not heard"))
            .ToList();

    private Process StartGame(string profile, string statusFile)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"), "--profile", profile, "--status", statusFile })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Drained so that a chatty run never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) output.WriteLine("game: " + line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static Process Play(string wav)
    {
        var start = new ProcessStartInfo("paplay") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(wav);
        return Process.Start(start)!;
    }

    /// <summary>Enter on the named target: a first Enter where the focus is not shown yet, then the one that presses.</summary>
    private void PressByKey(XDriver window, ScreenStatusFile status, string name)
    {
        if (!status.TargetNamed(name).Focused)
        {
            window.Key("Return");
            WaitUntil(status, s => s.Targets.Any(t => t.Name == name && t.Focused), 5, $"the focus on {name}");
        }
        window.Key("Return");
    }

    private void ClickTarget(XDriver window, ScreenStatusFile status, string name)
    {
        var target = status.TargetNamed(name);
        window.Click(target.X, target.Y);
    }

    /// <summary>Waits until the screen is on top and shown, then lets it fade in, as a child's eye would.</summary>
    private void WaitFor(ScreenStatusFile status, string screen, double seconds = 15)
    {
        WaitUntil(status, s => s.Screen == screen && !s.Fading, seconds, screen);
        Thread.Sleep(Settle);
        status.Read();
        Assert.True(status.Screen == screen, $"{screen} went away again: {status.Raw}");
    }

    // xdotool types a letter the keyboard map lacks (é) by mapping a spare key to it for the
    // moment of the stroke; on a busy machine the game can read the stroke after the map is
    // restored, and the letter is lost. That is the driver's doing, not the game's: the name is
    // typed again, at most three times, each attempt reported.
    private void TypeName(XDriver window, ScreenStatusFile status, string name)
    {
        for (int attempt = 1; ; attempt++)
        {
            window.Type(name);
            var until = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < until && !(status.Read() && Shows(status, name))) Thread.Sleep(50);
            if (Shows(status, name) || attempt == 3) return;
            output.WriteLine($"typing '{name}', attempt {attempt}: the form shows {string.Join(" | ", status.Texts)}");
            for (int i = 0; i < name.Length + 2; i++) window.Key("BackSpace");
        }
    }

    // The field being typed in shows its caret after the text.
    private static bool Shows(ScreenStatusFile status, string text) => status.Texts.Any(t => t.TrimEnd('|') == text);

    private void WaitUntil(ScreenStatusFile status, Func<ScreenStatusFile, bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (_game!.HasExited) Assert.Fail($"the game ended (exit code {_game.ExitCode}) while waiting for {what}");
            if (status.Read() && condition(status)) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"{what} did not come within {seconds} s; the status: {status.Raw}");
    }

    private static int ShownScore(ScreenStatusFile status)
    {
        var score = status.Texts.Select(t => Regex.Match(t, @"^(\d+) / 100$")).FirstOrDefault(m => m.Success);
        Assert.True(score != null, "the reward screen shows no score: " + status.Raw);
        return int.Parse(score.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private string WritePerformance()
    {
        double unit = 60.0 / (Bpm * 256);
        var mix = new Mix(40);
        for (int note = 0; note < Notes; note++)
            if (!LeftOut.Contains(note)) mix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + (FirstKey + 256 * note) * unit, 0.7f);
        string path = Path.Combine(_dir, "performance.wav");
        File.WriteAllBytes(path, WavWriter.Encode(mix));
        return path;
    }

    private static JsonElement Stored(string settings) => JsonDocument.Parse(File.ReadAllText(settings)).RootElement;

    // Under scripts/test the pictures go with the reports; otherwise they stay in this test's folder.
    private string ShotFolder()
    {
        string? reports = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        string folder = !string.IsNullOrEmpty(reports) && Directory.Exists(reports) ? Path.Combine(reports, "real-window") : Path.Combine(_dir, "pictures");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    // The runner keeps a passing test's output to itself; scripts/test prints these files.
    private void Report(string line)
    {
        output.WriteLine(line);
        string? folder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder)) File.WriteAllText(Path.Combine(folder, "real-window.txt"), line + Environment.NewLine);
    }
}
