/*
 * Checks how stored practice runs turn into the columns of the history chart. One class builds the
 * chart straight from hand-made runs and compares heights on a 0 to 1 scale. The other stores runs
 * for a task in the headless game, presses that task's history button and reads the chart from the
 * panel that opens.
 */
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Tests.Results;

public sealed class HistoryChartTests
{
    private static BBPracticeRun Run(int theDay, int theScore, float theMean, float theSpread, bool theLoop = false) =>
        new(new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(theDay), 80, theLoop, theScore, theMean, theSpread);

    [Fact]
    public void TheChart_ShowsEachRunsScoreAndTiming_OnItsScales()
    {
        var runs = new List<BBPracticeRun> { Run(0, 40, 75, 30), Run(1, 100, -15, 10, true), Run(2, 0, -400, 500) };

        var chart = BBHistoryChart.From(runs);

        Assert.Equal(runs, chart.itsColumns.Select(c => c.itsRun));
        // A score is a fraction of 100, so 40 gives 0.4.
        Assert.Equal([0.4f, 1f, 0f], chart.itsColumns.Select(c => c.itsScoreHeight));
        // ±150 ms fill the timing chart: late above the middle, early below, beyond the scale at its edge.
        Assert.Equal([0.75f, 0.45f, 0f], chart.itsColumns.Select(c => c.itsMeanHeight));
        // The band is the mean plus and minus the spread on the same scale: 75 ± 30 is 45 to 105
        // ms, and 0.5 + 45/300 = 0.65, 0.5 + 105/300 = 0.85.
        Assert.Equal((0.65f, 0.85f), (chart.itsColumns[0].itsSpreadLow, chart.itsColumns[0].itsSpreadHigh));
        Assert.Equal(0f, chart.itsColumns[2].itsSpreadLow);
        // The band starts from the unclipped mean: -400 + 500 = 100 ms, or 0.5 + 100/300. Clipping
        // the mean to -150 first would push this edge to the top.
        Assert.Equal(0.8333333f, chart.itsColumns[2].itsSpreadHigh, 0.00001f);
        Assert.Equal([BBTimingSummary.eTendency.eLate, BBTimingSummary.eTendency.eOnTime, BBTimingSummary.eTendency.eEarly],
            chart.itsColumns.Select(c => c.itsTendency));
        Assert.Equal(0, chart.itsOlderRuns);
    }

    [Fact]
    public void ALongHistory_ShowsItsNewestRuns_AndCountsTheRest()
    {
        // Seven runs more than fit; day and score both equal the index, so the runs differ and the
        // oldest seven are the ones to drop out.
        var runs = Enumerable.Range(0, BBHistoryChart.itsShownRuns + 7).Select(d => Run(d, d, 0, 0)).ToList();

        var chart = BBHistoryChart.From(runs);

        Assert.Equal(7, chart.itsOlderRuns);
        Assert.Equal(runs.Skip(7), chart.itsColumns.Select(c => c.itsRun));
        Assert.Empty(BBHistoryChart.From([]).itsColumns);
    }
}

/// <summary>The history screen opened from a stage's task row, over the whole headless game.</summary>
public sealed class HistoryScreenTests
{
    [Fact]
    public void TheTaskRowsHistoryButton_OpensTheChartOfThatTasksRuns_AndEscapeClosesIt()
    {
        using var aRig = new Support.PlayAlongRig(1, "5");
        aRig.StepUntilScreen();
        var aGui = ORC.ORCAccessor.GetObject<Game.Widgets.BBGui>()!;
        var aStage = Game.Catalogue.BBData.GetStages().First(s => s.GetID() == 1);
        var aTask = aStage.GetTasks().First(t => t.GetTaskNumber() == "5");
        var aHistory = new BBPracticeHistory();
        aHistory.Add(aTask.GetPreferencesKey(), new BBPracticeRun(DateTime.UtcNow.AddDays(-1), 70, true, 55, 30, 12));
        aHistory.Add(aTask.GetPreferencesKey(), new BBPracticeRun(DateTime.UtcNow, 100, false, 90, -5, 8));
        // The runs are stored before the stage opens, so its rows are built with the history in
        // place.
        aGui.OpenPanelStage(aStage, true);
        aRig.Loop.RunFrames(30);

        var aStageScreen = (Game.Ui.BBGuiStage)aGui.itsPanelTasks!;
        var aEntry = aStageScreen.GetEntries().First(e => e.GetTask() == aTask);
        Assert.True(aEntry.itsButtonHistory!.GameObject.ActiveSelf);
        // An entry without a task yields null here, which is not false, so the search passes over
        // it.
        Assert.False(aStageScreen.GetEntries().First(e => e.GetTask()?.IsPlayAlong() == false).itsButtonHistory!.GameObject.ActiveSelf);
        aEntry.itsButtonHistory.Press();
        aRig.Loop.RunFrames(2);

        var aPanel = Assert.IsType<BBGuiHistory>(aGui.GetTopPanel());
        Assert.Equal([55, 90], aPanel.itsChart.itsColumns.Select(c => c.itsRun.itsScore));
        Assert.EndsWith(aTask.GetTitle(), aPanel.itsTitle!.Content);
        Assert.False(aPanel.itsTextNothing!.GameObject.ActiveSelf);
        Assert.True(aGui.HandleBackKey());
        Assert.False(aPanel.IsShown());
    }
}
