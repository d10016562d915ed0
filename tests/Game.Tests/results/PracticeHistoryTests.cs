/*
 * Checks the practice history as a store: runs per task, thinning once the bound is reached,
 * reading back from a file, and the mean and spread computed from timing errors. The tests work on
 * preferences held in memory, except the one about a second process, which needs a real file in
 * the temporary folder. Runs are told apart by their minute or score.
 */
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Tests.Results;

public sealed class PracticeHistoryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-history-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Mean and spread are fixed; 30.25 has one decimal more than the history keeps, so rounding
    /// shows.
    /// </summary>
    private static BBPracticeRun Run(int theMinute, int theScore = 50, bool theLoop = false, int theTempo = 100) =>
        new(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc).AddMinutes(theMinute), theTempo, theLoop, theScore, -12.5f, 30.25f);

    [Fact]
    public void Runs_AreKeptPerTaskInOrder_WithEveryField()
    {
        var history = new BBPracticeHistory(new MemoryPreferences());
        history.Add("Elefant_1", Run(0, 40, theLoop: true, theTempo: 70));
        history.Add("Elefant_2", Run(1, 90));
        history.Add("Elefant_1", Run(2, 65));

        var runs = history.GetRuns("Elefant_1");
        // The comparison after this one borrows the spread that was read back, so that record
        // equality can test the remaining fields exactly.
        Assert.Equal([40, 65], runs.Select(r => r.itsScore));
        // Milliseconds are kept to a tenth: 30.25 comes back as 30.2 or 30.3.
        Assert.Equal(Run(0, 40, true, 70) with { itsSpreadMs = runs[0].itsSpreadMs }, runs[0]);
        Assert.InRange(runs[0].itsSpreadMs, 30.2f, 30.3f);
        // DateTime equality ignores the kind, so the comparison above would not notice a lost UTC
        // mark.
        Assert.Equal(DateTimeKind.Utc, runs[0].itsWhenUtc.Kind);
        Assert.Single(history.GetRuns("Elefant_2"));
        Assert.Empty(history.GetRuns("Giraffe_1"));
    }

    [Fact]
    public void AFullHistory_ThinsTheOlderHalf_AndKeepsRecentRunsAndTheFirst()
    {
        var history = new BBPracticeHistory(new MemoryPreferences());
        int total = BBPracticeHistory.itsMaxRuns * 3;
        // The minute doubles as the run's number, which lets the survivors be identified from
        // their times below.
        for (int minute = 0; minute < total; minute++) history.Add("t", Run(minute));

        var minutes = history.GetRuns("t").Select(r => (int)(r.itsWhenUtc - Run(0).itsWhenUtc).TotalMinutes).ToList();
        Assert.InRange(minutes.Count, BBPracticeHistory.itsMaxRuns / 2, BBPracticeHistory.itsMaxRuns);
        Assert.Equal(0, minutes[0]);
        Assert.Equal(minutes.Order(), minutes);
        // The last quarter of the bound is every run of the most recent practice.
        int recent = BBPracticeHistory.itsMaxRuns / 4;
        // If the bound were 200, 600 runs would be added and the last 50 read back would have to
        // be 550 to 599, without a gap.
        Assert.Equal(Enumerable.Range(total - recent, recent), minutes.TakeLast(recent));
    }

    [Fact]
    public void Runs_SurviveTheProcess_AndUnreadableEntriesAreSkipped()
    {
        string file = Path.Combine(_folder, "prefs.json");
        var history = new BBPracticeHistory(new FilePreferences(file));
        history.Add("t", Run(0, 10));
        history.Add("t", Run(1, 20));

        // A second process reads the file as it was left, without anything being closed or flushed.
        var reopened = new FilePreferences(file);
        string stored = reopened.GetString(BBPracticeHistory.itsKeyPrefix + "t");
        // The two good entries now sit between two broken ones, so reading must carry on after a
        // failure at the front and stop at none.
        reopened.SetString(BBPracticeHistory.itsKeyPrefix + "t", "garbage;" + stored + ";20260301T100000Z,70,X,1,0,0");
        var warnings = new List<string>();
        Action<LogLevel, string> listener = (level, message) =>
        {
            // The lock guards the list in case messages are logged from another thread.
            if (level == LogLevel.Warning) lock (warnings) warnings.Add(message);
        };
        Log.AddListener(listener);
        try
        {
            Assert.Equal([10, 20], new BBPracticeHistory(reopened).GetRuns("t").Select(r => r.itsScore));
        }
        finally
        {
            // The log is shared by the process, so a listener left behind would go on collecting
            // messages from later tests.
            Log.RemoveListener(listener);
        }
        lock (warnings) Assert.Equal(2, warnings.Count(w => w.Contains("unreadable entry")));
    }

    /// <summary>
    /// NaN is dropped before counting. The spread divides by the count, not by one less: in the
    /// last row the squared deviations from -20 add up to 200, and the root of 200/4 is 7.071.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 10f }, 10f, 0f)]
    [InlineData(new[] { -20f, 20f, float.NaN }, 0f, 20f)]
    [InlineData(new[] { -30f, -10f, -20f, -20f }, -20f, 7.0710678f)]
    public void Summary_IsTheMeanAndStandardDeviation_OfTheFiniteErrors(float[] theErrors, float theMean, float theSpread)
    {
        var (mean, spread) = BBPracticeRun.Summarize(theErrors);
        Assert.Equal(theMean, mean, 3);
        Assert.Equal(theSpread, spread, 3);
    }
}
