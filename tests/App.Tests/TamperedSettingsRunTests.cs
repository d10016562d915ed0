/*
 * Writes a settings file with three sound entries and one bad one, plays a task headless from a
 * drummed take, and checks the score printed, the sound entries and the log. Each case gets a
 * fresh profile, so a failure points to a single key and value.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bumbalo.App.Tests;

/// <summary>
/// A settings file with one damaged or absurd value: the game plays the task as it would without
/// it, judges the drummed beats, and keeps every other value, progress above all.
/// </summary>
public sealed class TamperedSettingsRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-tampered-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cases cover different kinds of damage: text where a number belongs, finite numbers far
    /// out of proportion, a fraction under "int", and 4294967296, which is 2 to the 32nd and would
    /// become 0 if cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("InputOffset", "{\"float\": \"Infinity\"}")]
    [InlineData("InputOffset", "{\"float\": \"NaN\"}")]
    [InlineData("InputOffset", "{\"float\": 5.2}")]
    [InlineData("OutputOffset", "{\"float\": -1e30}")]
    [InlineData("Difficulty", "{\"int\": 99}")]
    [InlineData("Difficulty", "{\"int\": 1.5}")]
    [InlineData("Difficulty", "{\"int\": 4294967296}")]
    public void ARunOnATamperedProfile_IsJudged_AndKeepsTheOtherProgress(string key, string value)
    {
        string profile = Path.Combine(_dir, "profile");
        Directory.CreateDirectory(Path.Combine(profile, "config"));
        // The value is inserted as raw JSON, so each case decides whether it is quoted; doubled
        // braces stand for single ones.
        File.WriteAllText(Path.Combine(profile, "config", "preferences.json"),
            $"{{\"Language\": {{\"string\": \"en\"}}, \"Etappe 2_1\": {{\"int\": 70}}, \"Calibration\": {{\"int\": 1}}, \"{key}\": {value}}}");

        var run = ProgramRun.Start(["play-task", "1", "1", "--headless", "--profile", profile, "--mic-file", StageOneQuarters.Write(_dir, 24)], _dir,
            TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        var printed = Regex.Match(run.Output, @"progress (\d+) / 100");
        // 24 of 32 quarters are drummed, 75 percent; a score under 50 would mean the bad value had
        // disturbed the judging.
        Assert.True(printed.Success && int.Parse(printed.Groups[1].Value) >= 50, run.Output);
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "config", "preferences.json")));
        // Read after the run, so a save that dropped or reset the other entries would show.
        Assert.Equal(70, stored.RootElement.GetProperty("Etappe 2_1").GetProperty("int").GetInt32());
        Assert.Equal("en", stored.RootElement.GetProperty("Language").GetProperty("string").GetString());
        // The log must name the damaged key.
        Assert.Contains(key, File.ReadAllText(Path.Combine(profile, "data", "bumbalo.log")));
    }
}
