/*
 * Runs three independent checks on the content folder copied beside the test assembly. The first
 * hands the folder to the content checker, the second runs the external msgfmt program on one
 * translation file at a time, and the third loads the catalogue through the game's own loader in a
 * test scene and compares each stage with fixed limits. The checker and catalogue tests gather
 * their problems before asserting, so one run names many faults.
 */
using System.Diagnostics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.ContentCheck;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Content;

/// <summary>The content the game ships: it passes the content check, GNU gettext accepts its
/// translations, and its catalogue follows the planned course of stages.</summary>
public sealed class ShippedContentTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void ShippedContent_PassesTheContentCheck()
    {
        var report = BBContentChecker.Check(ContentRoot);

        // The message is capped at 40 problems, while the count in front of it is the full number.
        Assert.True(report.IsClean(), report.itsProblems.Count + " problems:\n" + string.Join("\n", report.itsProblems.Take(40)));
        // A clean report alone could also come from a folder with little in it, so minimum counts
        // are required as well.
        Assert.True(report.itsScores >= 25 && report.itsTranslationKeys >= 300, report.DescribeCounts());
    }

    [SkippableTheory]
    [InlineData("de.po")]
    [InlineData("en.po")]
    [InlineData("fr.po")]
    public void Translations_AreAcceptedByMsgfmtCheck(string theFile)
    {
        string? msgfmt = FindOnPath("msgfmt");
        Skip.If(msgfmt == null, "GNU gettext (msgfmt) is not installed");
        // With -c msgfmt validates the file; the compiled catalogue goes to /dev/null because only
        // the exit code and the messages matter.
        var start = new ProcessStartInfo(msgfmt!, ["-c", "-o", "/dev/null", Path.Combine(ContentRoot, "translations", theFile)])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Drain the stream before waiting: a child that fills the error pipe would block on
        // writing and never exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, errors);
    }

    [Fact]
    public void Catalogue_FollowsTheCourse()
    {
        using var game = new GameTestScene(ContentRoot);
        // Loading fills what the static BBData.GetStages returns, so it must come before the first
        // query.
        game.Add<BBData>("Data").LoadDataFromFile();

        var stages = BBData.GetStages().ToList();
        Assert.True(stages.Count >= 5, $"{stages.Count} stages");
        var faults = new List<string>();
        foreach (var stage in stages)
        {
            var tasks = stage.GetTasks();
            string where = stage.GetName() + ": ";
            // Both bounds are inclusive: 5 and 8 tasks pass, 4 and 9 are faults. The limits below
            // work the same way.
            if (tasks.Count is < 5 or > 8) faults.Add(where + tasks.Count + " tasks");
            if (!tasks.Any(t => t.IsQuiz())) faults.Add(where + "no quiz");
            if (!tasks.Any(t => t.IsRhythmusdetektiv())) faults.Add(where + "no rhythm detective");
            foreach (var task in tasks.Where(t => t.IsPlayAlong()))
            {
                string at = where + "task " + task.GetTaskNumber() + ": ";
                if (task.GetBPM() is < 60 or > 120) faults.Add(at + "tempo " + task.GetBPM());
                if (task.GetMeasuresPerLine() is < 2 or > 4) faults.Add(at + task.GetMeasuresPerLine() + " measures per line");
                if (task.GetMeasuresCountdown() is < 1 or > 2) faults.Add(at + task.GetMeasuresCountdown() + " count-in measures");
                if (task.GetMP3Name().Length == 0) faults.Add(at + "no backing track");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains(stages.SelectMany(s => s.GetTasks()), t => t.IsExercise());
        // Counting syllables help the first steps.
        Assert.True(stages[0].GetTasks().Count(t => t.GetText1().Length > 0 && t.GetText2().Length > 0) >= 2);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null, which makes the caller skip. The name is
    /// tried exactly as given, with no extension added.
    /// </summary>
    private static string? FindOnPath(string theProgram) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, theProgram))
            .FirstOrDefault(File.Exists);
}
