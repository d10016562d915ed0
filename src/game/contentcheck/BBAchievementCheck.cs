/*
 * Cross-checks achievement ids in both directions: ids that tasks report against the list, and
 * listed ids against the tasks. ReadList has to run first, since Use looks ids up in what it
 * stored; Use is then called while the tasks are checked, and CheckAllUsed comes last. Faults go
 * to the session as problems, and the list's names and descriptions are recorded there as
 * translation keys.
 */
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The achievement list against the catalogue: every id a task reports is listed once, every listed
/// achievement is earned by some task, its name and description are translated and its picture is there.
/// </summary>
internal sealed class BBAchievementCheck
{
    private readonly BBCheckSession itsSession;
    private readonly Dictionary<string, BBAchievement> itsListed = new(StringComparer.Ordinal);
    private readonly HashSet<string> itsUsed = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the resource path until ReadList has found the list, then its file path relative to
    /// the content folder, so even a missing list has a name to report.
    /// </summary>
    private string itsFile = BBContentPaths.itsAchievements;

    public BBAchievementCheck(BBCheckSession theSession) => itsSession = theSession;

    public void ReadList()
    {
        // A path that does not resolve and a text that loads as null both end in the one "missing"
        // problem below.
        string? aText = itsSession.itsResources.Resolve(BBContentPaths.itsAchievements, ResourceKind.Text) != null
            ? itsSession.itsResources.LoadText(BBContentPaths.itsAchievements)
            : null;
        if (aText == null)
        {
            itsSession.AddProblem(itsFile, "the achievement list is missing");
            return;
        }
        itsFile = itsSession.FileOf(BBContentPaths.itsAchievements, ResourceKind.Text);
        var aProblems = new List<string>();
        foreach (var aAchievement in BBAchievementList.Parse(aText, aProblems))
        {
            // The first entry of an id wins; a repeat is reported and skipped, so its texts are
            // not recorded as keys in use.
            if (!itsListed.TryAdd(aAchievement.itsID, aAchievement))
            {
                itsSession.AddProblem(itsFile, "line " + aAchievement.itsLine + ": the id " + aAchievement.itsID + " is listed twice");
                continue;
            }
            itsSession.UseKey(aAchievement.itsName, itsFile);
            itsSession.UseKey(aAchievement.itsDescription, itsFile);
            if (aAchievement.itsPicture.Length > 0 && itsSession.itsResources.Resolve("data/" + aAchievement.itsPicture, ResourceKind.Picture) == null)
                itsSession.AddProblem(itsFile, "line " + aAchievement.itsLine + ": the picture " + aAchievement.itsPicture + " is missing");
        }
        // Read only after the loop, when the parser has certainly gone through the whole text.
        foreach (var aProblem in aProblems) itsSession.AddProblem(itsFile, aProblem);
    }

    /// <summary>Notes that a task reports <paramref name="theID"/>; a problem of the stage file when it is not listed.</summary>
    public void Use(string theID, string theStageFile, string theWhere)
    {
        if (theID.Length == 0)
        {
            itsSession.AddProblem(theStageFile, theWhere + "has no achievement id");
            return;
        }
        // Noted even when the id is not listed; that cannot disturb CheckAllUsed, which walks the
        // listed ids only.
        itsUsed.Add(theID);
        if (!itsListed.ContainsKey(theID))
            itsSession.AddProblem(theStageFile, theWhere + "reports the achievement " + theID + ", which " + itsFile + " does not list");
    }

    public void CheckAllUsed()
    {
        // Needs every Use call to be over: an achievement whose task is still to come would be
        // reported as unused.
        foreach (var aAchievement in itsListed.Values.Where(aAchievement => !itsUsed.Contains(aAchievement.itsID)))
            itsSession.AddProblem(itsFile, "line " + aAchievement.itsLine + ": no task reports the achievement " + aAchievement.itsID);
    }
}
