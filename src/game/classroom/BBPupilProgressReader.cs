using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// A player's progress as the class sees it, read from where the store keeps it: the best score of
/// every task that has one and the newest runs. Nothing is written.
/// </summary>
public static class BBPupilProgressReader
{
    /// <summary>Runs a whole progress carries at most, the newest; the table keeps every run told after it too.</summary>
    public const int itsMaxRuns = 200;

    public static BBPupilProgress Read(BBPlayer thePlayer, IPreferences theStore, IEnumerable<BBStage> theStages, string thePupilId,
        string theCurrentTask, string thePracticeDay, int thePracticeSecondsToday)
    {
        var aHistory = new BBPracticeHistory(theStore);
        var aBest = new Dictionary<string, int>();
        var aRuns = new List<BBClassRun>();
        foreach (BBTask aTask in theStages.SelectMany(theStage => theStage.GetTasks()))
        {
            string aKey = aTask.GetPreferencesKey();
            int aScore = Math.Clamp(theStore.GetInt(aKey, 0), 0, 100);
            if (aScore > 0) aBest[aKey] = aScore;
            aRuns.AddRange(aHistory.GetRuns(aKey).Select(theRun => ToClass(aKey, theRun)));
        }
        return new BBPupilProgress
        {
            itsPupilId = thePupilId,
            itsName = thePlayer.itsName,
            itsAnimal = thePlayer.itsAnimal,
            itsCurrentTask = theCurrentTask,
            itsPracticeDay = thePracticeDay,
            itsPracticeSecondsToday = thePracticeSecondsToday,
            itsBestScores = aBest,
            itsRuns = aRuns.OrderBy(theRun => theRun.itsWhenUtc).TakeLast(itsMaxRuns).ToList(),
        };
    }

    public static BBClassRun ToClass(string theTaskKey, BBPracticeRun theRun) =>
        new(theTaskKey, theRun.itsWhenUtc, theRun.itsScore, theRun.itsMeanMs, theRun.itsSpreadMs);
}
