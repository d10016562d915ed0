namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// Checks a whole content folder the way the game reads it: the catalogue with every task's score,
/// backing track, questions, pictures and sounds, the achievements, the program's own sounds and
/// help texts, the fonts, and that all three translation files translate every text in use. Nothing is thrown:
/// every fault is a problem of the report, named by its file.
/// </summary>
public static class BBContentChecker
{
    public static BBContentReport Check(string theContentRoot, BBContentRules? theRules = null)
    {
        var aRules = theRules ?? BBContentRules.CreateGameRules();
        if (!Directory.Exists(theContentRoot))
        {
            var aReport = new BBContentReport();
            aReport.itsProblems.Add(new BBContentProblem(theContentRoot, "no such content folder"));
            return aReport;
        }
        using var aSession = new BBCheckSession(theContentRoot);
        var aAchievements = new BBAchievementCheck(aSession);
        aAchievements.ReadList();
        new BBCatalogueCheck(aSession, aAchievements).Run();
        aAchievements.CheckAllUsed();
        new BBProgramContentCheck(aSession, aRules).Run();
        new BBFontCheck(aSession, aRules).Run();
        if (aRules.itsCheckPages) new BBPagesCheck(aSession).Run();
        new BBTranslationCheck(aSession).Run();
        aSession.itsReport.itsPictures = aSession.GetCheckedPictureCount();
        aSession.itsReport.itsSounds = aSession.GetCheckedSoundCount();
        aSession.itsReport.itsTranslationKeys = aSession.itsKeys.Count;
        return aSession.itsReport;
    }
}
