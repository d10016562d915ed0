using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The class for the players' report: each pupil of the teacher's table as a player's page, with the
/// best scores and the runs the class was told. Practice time is today's, the only time the class hears.
/// </summary>
public static class BBClassReport
{
    public static List<BBReportPlayer> Pupils(IEnumerable<BBClassRow> theRows, IEnumerable<BBStage> theStages, Func<string, string> theTranslate)
    {
        var aStages = theStages.ToList();
        return theRows.Select(theRow => new BBReportPlayer
        {
            itsName = theRow.itsName,
            itsAnimal = Math.Clamp(theRow.itsAnimal, 1, Core.BBPlayers.itsAnimalCount),
            itsStages = BBReportPlayer.StagesOf(aStages, theKey => theRow.itsBestScores.GetValueOrDefault(theKey), theTranslate),
            itsTotalSeconds = theRow.itsPracticeSecondsToday,
            itsRuns = theRow.itsRuns.Select(theRun => new BBPracticeRun(theRun.itsWhenUtc, 100, false, theRun.itsScore, theRun.itsMeanMs, theRun.itsSpreadMs)).ToList(),
        }).ToList();
    }
}
