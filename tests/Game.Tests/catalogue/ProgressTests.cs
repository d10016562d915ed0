/*
 * Checks how task scores are saved in the preferences, how they add up to the sums of a stage, and
 * when the events fire. The stages are built in code, without a catalogue, inside a scene that
 * supplies the preferences. SetProgress stores a percentage at once, while SetProgressRuntime only
 * holds the fraction of the current play until StoreProgressRuntimeIfBetter decides whether it
 * replaces the stored score.
 */
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Catalogue;

public sealed class ProgressTests : IDisposable
{
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void StageSums_AreWrittenWhenATaskIsScored()
    {
        var stage = StageWithTasks("Etappe 1", 4);
        // Reading the sums gives 0 for a stage that was never scored, and must not create the key.
        Assert.Equal((0, 0), (BBStage.GetProgress("Etappe 1"), BBStage.GetRequiredProgress("Etappe 1")));
        Assert.False(_game.Preferences.HasKey("Etappe 1_progress"));

        stage.GetTasks()[0].SetProgress(100);
        stage.GetTasks()[1].SetProgress(50);

        // The default of -1 tells a missing key from a stored 0. Unplayed tasks add nothing to the
        // progress but 100 each to the required sum, hence 150 of 400.
        Assert.Equal(150, _game.Preferences.GetInt("Etappe 1_progress", -1));
        Assert.Equal(400, _game.Preferences.GetInt("Etappe 1_requiredprogress", -1));
        Assert.Equal((150, 400), (BBStage.GetProgress("Etappe 1"), BBStage.GetRequiredProgress("Etappe 1")));
    }

    [Fact]
    public void TaskScore_IsKeptUnderStageNameAndTaskNumber()
    {
        var task = Task(new BBStage(2, "Etappe " + 2, "x"), "5");

        task.SetProgress(70);

        Assert.Equal(70, _game.Preferences.GetInt("Etappe 2_5", -1));
        Assert.Equal(70, task.GetProgress());
    }

    [Fact]
    public void SetProgress_MarksProgressAndNotifies_ClearProgressDoesNeither()
    {
        var stage = StageWithTasks("Etappe 1", 2);
        var task = stage.GetTasks()[0];
        int notified = 0;
        task.EventProgressChanged += () => notified++;

        task.SetProgress(80);
        Assert.Equal(1, notified);
        Assert.True(BBPreferences.GetProgressed());

        // The mark left by SetProgress is removed first, so that a mark set by ClearProgress would
        // show.
        BBPreferences.ClearProgressed();
        task.ClearProgress();
        Assert.Equal((0, 1, false), (task.GetProgress(), notified, BBPreferences.GetProgressed()));
        // Clearing also rewrites the sums of the stage: nothing reached, 2 * 100 required.
        Assert.Equal((0, 200), (BBStage.GetProgress("Etappe 1"), BBStage.GetRequiredProgress("Etappe 1")));
    }

    /// <summary>
    /// 0.995 is raised to 1, while 0.99 itself is left alone.
    /// </summary>
    [Theory]
    [InlineData(0.995f, 1f)]
    [InlineData(0.99f, 0.99f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void NearlyCompletePlays_CountAsComplete(float fraction, float expected) =>
        Assert.Equal(expected, BBTask.RaiseNearlyComplete(fraction));

    /// <summary>
    /// Only a higher whole percentage is stored: 0.6 equals the stored 60 and changes nothing, 0.61
    /// gives 61. Percentages are cut, so 0.995 without raising becomes 99. The runtime value
    /// returns to 0 after storing and is kept otherwise.
    /// </summary>
    [Theory]
    [InlineData(0, 0.995f, true, 100, 0f)]
    [InlineData(60, 0.456f, true, 60, 0.456f)]
    [InlineData(60, 0.6f, true, 60, 0.6f)]
    [InlineData(60, 0.61f, true, 61, 0f)]
    [InlineData(0, 0.995f, false, 99, 0f)]
    public void ClosingTheResult_StoresOnlyABetterScore(int stored, float fraction, bool raised, int expectedStored, float expectedFraction)
    {
        var task = StageWithTasks("Etappe 1", 1).GetTasks()[0];
        // Done before the handler is attached, so that only the call under test is counted.
        if (stored > 0) task.SetProgress(stored);
        int notified = 0;
        task.EventProgressChanged += () => notified++;
        task.SetProgressRuntime(raised ? BBTask.RaiseNearlyComplete(fraction) : fraction);

        bool changed = task.StoreProgressRuntimeIfBetter();

        Assert.Equal(expectedStored, task.GetProgress());
        Assert.Equal(expectedStored != stored, changed);
        Assert.Equal(changed ? 1 : 0, notified);
        Assert.Equal(expectedFraction, task.GetProgressRuntime());
    }

    [Fact]
    public void RuntimeProgress_Notifies()
    {
        var task = StageWithTasks("Etappe 1", 1).GetTasks()[0];
        var seen = new List<float>();
        task.EventProgressRuntimeChanged += () => seen.Add(task.GetProgressRuntime());

        task.SetProgressRuntime(0.25f);
        task.SetProgressRuntime(0f);

        Assert.Equal([0.25f, 0f], seen);
    }

    private static BBStage StageWithTasks(string name, int count)
    {
        var stage = new BBStage(1, name, "stage");
        // Task numbers start at 1 and form part of the preferences key, so they must differ within
        // a stage.
        for (int i = 1; i <= count; i++) stage.AddTask(Task(stage, i.ToString()));
        return stage;
    }

    private static BBTask Task(BBStage stage, string number) =>
        new(stage, "Aufgabe", "exercise", "", "", "score", "", number, 2, 2, 90, "", "", false);
}
