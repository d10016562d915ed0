/*
 * Replaces one score in a copy of the content, runs play-task headless on it and expects exit code
 * 1 with the reason on standard output.
 */
namespace Bumbalo.App.Tests;

/// <summary>play-task ends with 1 when the task cannot be played, whatever the reason, and says why.</summary>
public sealed class PlayTaskExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-playtask-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rows fail at successive stages: a task number that stage 1 lacks, XML cut off before its
    /// closing tags, and well-formed XML whose part holds no measures.
    /// </summary>
    [Theory]
    [InlineData("no such task", "<score-partwise/>", "9", "has no play-along task 9")]
    [InlineData("unreadable score", "<score-partwise><part id=\"P1\">", "1", "cannot be loaded")]
    [InlineData("score that cannot be laid out", "<score-partwise version=\"3.1\"><part id=\"P1\"></part></score-partwise>", "1", "cannot be laid out")]
    public void ATaskThatCannotBePlayed_EndsWithOne(string kind, string score, string task, string message)
    {
        string content = ContentCopy.Make(_dir);
        File.WriteAllText(Path.Combine(content, "data", "stage1", "viertelnoten.musicxml"), score);

        var run = ProgramRun.Start(["play-task", "1", task, "--headless", "--content", content, "--profile", Path.Combine(_dir, "profile")], _dir,
            TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 1, $"{kind}: exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains(message, run.Output);
    }
}
