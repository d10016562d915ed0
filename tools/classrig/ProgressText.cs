using System.Globalization;
using Bumbalo.Game.Classroom;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A pupil's progress and a row of the teacher's table in one text, so the two compare as strings:
/// name, animal, task open now, practice time, every best score and every run.
/// </summary>
public static class ProgressText
{
    public static string Of(BBPupilProgress theProgress) => Of(theProgress.itsName, theProgress.itsAnimal, theProgress.itsCurrentTask,
        theProgress.itsPracticeSecondsToday, theProgress.itsBestScores, theProgress.itsRuns);

    public static string Of(BBClassRow theRow) =>
        Of(theRow.itsName, theRow.itsAnimal, theRow.itsCurrentTask, theRow.itsPracticeSecondsToday, theRow.itsBestScores, theRow.itsRuns);

    private static string Of(string theName, int theAnimal, string theTask, int theSeconds, IReadOnlyDictionary<string, int> theBest,
        IEnumerable<BBClassRun> theRuns) =>
        $"{theName}|{theAnimal}|{theTask}|{theSeconds}s|"
        + string.Join(",", theBest.OrderBy(thePair => thePair.Key, StringComparer.Ordinal).Select(thePair => $"{thePair.Key}={thePair.Value}"))
        + "|" + string.Join(",", theRuns.OrderBy(theRun => theRun.itsWhenUtc).Select(theRun =>
            $"{theRun.itsTaskId}@{theRun.itsWhenUtc.Ticks}={theRun.itsScore}/{theRun.itsMeanMs.ToString("0.0", CultureInfo.InvariantCulture)}"));

    /// <summary>The key a run is known by on both sides: task and end time.</summary>
    public static string RunKey(string thePupilId, BBClassRun theRun) => $"{thePupilId}/{theRun.itsTaskId}@{theRun.itsWhenUtc.Ticks}";
}
