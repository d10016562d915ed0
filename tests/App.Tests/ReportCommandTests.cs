/*
 * Runs the report command as a separate process on a profile holding one settings file and no list
 * of players, then checks exit codes, messages, the page written and the untouched input. Three
 * runs share one output path: all players, one named player, and a name the profile does not have.
 * The page is read only after the third run, so it also shows that the refused run left a good
 * report in place.
 */
namespace Bumbalo.App.Tests;

/// <summary>The report from the command line, as a teacher's script runs it on a profile.</summary>
public sealed class ReportCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-report-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AnOldProfile_IsReportedAsItsFirstPlayer_OneOrAll_AndIsLeftAsItWas()
    {
        string settings = Path.Combine(_dir, "profile", "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, """
            { "Language": { "string": "fr" }, "Etappe 1_1": { "int": 87 }, "Etappe 2_10": { "int": 100 },
              "exercisetime": { "float": 3725 } }
            """);
        // Taken before the first run, so the comparison at the end covers all three.
        byte[] before = File.ReadAllBytes(settings);
        string output = Path.Combine(_dir, "out", "report.html");

        var all = ProgramRun.Start(["report", output, "--profile", Path.Combine(_dir, "profile")], _dir, TimeSpan.FromSeconds(60));
        // The lower-case name must still find the player the third run's error lists as Joueur 1.
        var one = ProgramRun.Start(["report", output, "--profile", Path.Combine(_dir, "profile"), "--player", "joueur 1"], _dir, TimeSpan.FromSeconds(60));
        var nobody = ProgramRun.Start(["report", output, "--profile", Path.Combine(_dir, "profile"), "--player", "Zoé"], _dir, TimeSpan.FromSeconds(60));

        Assert.True(all.ExitCode == 0, all.Output + all.Errors);
        Assert.Matches(@"report: 1 players × 37 tasks written to .* in \d+\.\d{3} s", all.Output);
        Assert.True(one.ExitCode == 0, one.Output + one.Errors);
        Assert.Equal(2, nobody.ExitCode);
        Assert.Contains("the players are: Joueur 1", nobody.Errors);
        string html = File.ReadAllText(output);
        Assert.Contains("<html lang=\"fr\">", html);
        Assert.Contains("data-task=\"Etappe 1_1\" data-score=\"87\"", html);
        Assert.Contains("data-task=\"Etappe 2_10\" data-score=\"100\"", html);
        Assert.Contains("data-seconds=\"3725\"", html);
        // The apostrophe is expected in its HTML-escaped form.
        Assert.Contains("Temps d&#39;entraînement total", html);
        Assert.Equal(before, File.ReadAllBytes(settings));
        // No temporary file may stay beside the report.
        Assert.False(File.Exists(output + ".tmp"));
    }
}
