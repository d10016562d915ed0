/*
 * Collects one player's scores, runs and practice times from a preferences store into a plain
 * object for rendering. Read calls StagesOf first, because the task keys it yields are then used
 * to fetch the runs. StagesOf takes a score function instead of a store, so it also works for
 * scores kept elsewhere.
 */
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Results;

/// <summary>What the report shows of one player, read from where the store keeps their values.</summary>
public sealed class BBReportPlayer
{
    public sealed record Task(string itsKey, string itsNumber, string itsName, int itsScore);

    public sealed record Stage(int itsID, string itsName, IReadOnlyList<Task> itsTasks, int itsProgress, int itsRequired);

    public string itsName = "";
    public int itsAnimal = 1;
    public List<Stage> itsStages = new();
    public double itsTotalSeconds;

    /// <summary>Seconds practised by ISO week ("2027-W01").</summary>
    public SortedDictionary<string, double> itsPracticeWeeks = new(StringComparer.Ordinal);

    /// <summary>Every run of every task, from the practice history.</summary>
    public List<BBPracticeRun> itsRuns = new();

    /// <summary>
    /// Name and animal come from thePlayer and the rest from theStore, so the store must be that
    /// player's own view.
    /// </summary>
    public static BBReportPlayer Read(BBPlayer thePlayer, IPreferences theStore, IEnumerable<BBStage> theStages, Func<string, string> theTranslate)
    {
        var aHistory = new BBPracticeHistory(theStore);
        var aPlayer = new BBReportPlayer { itsName = thePlayer.itsName, itsAnimal = thePlayer.itsAnimal };
        aPlayer.itsStages = StagesOf(theStages, theKey => theStore.GetInt(theKey, 0), theTranslate);
        // Runs follow the order of stages and tasks, not of time across tasks.
        foreach (var aTask in aPlayer.itsStages.SelectMany(s => s.itsTasks)) aPlayer.itsRuns.AddRange(aHistory.GetRuns(aTask.itsKey));
        float aTotal = theStore.GetFloat("exercisetime", 0f);
        // NaN, infinite and negative totals become 0.
        aPlayer.itsTotalSeconds = float.IsFinite(aTotal) && aTotal > 0 ? aTotal : 0;
        aPlayer.itsPracticeWeeks = BBPracticeWeeks.Read(theStore);
        return aPlayer;
    }

    /// <summary>The stages in order with every task's best score (0…100) as theScoreOf gives it by the task's key.</summary>
    public static List<Stage> StagesOf(IEnumerable<BBStage> theStages, Func<string, int> theScoreOf, Func<string, string> theTranslate)
    {
        var aStages = new List<Stage>();
        foreach (var aStage in theStages.OrderBy(s => s.GetID()))
        {
            var aTasks = new List<Task>();
            foreach (var aTask in aStage.GetTasks())
            {
                string aKey = aTask.GetPreferencesKey();
                // The fallback name is a translation key too, so it is chosen before translating.
                string aName = theTranslate(aTask.GetName().Length > 0 ? aTask.GetName() : BBTask.itsUnnamedTask);
                // Clamping keeps a stage's progress within what it requires: a stored 130 counts
                // as 100.
                aTasks.Add(new Task(aKey, aTask.GetTaskNumber(), aName, Math.Clamp(theScoreOf(aKey), 0, 100)));
            }
            // Scores of 100, 60 and 0 make 160 of 300, which the report shows as 53.
            aStages.Add(new Stage(aStage.GetID(), aStage.GetName(), aTasks, aTasks.Sum(t => t.itsScore), 100 * aTasks.Count));
        }
        return aStages;
    }
}
