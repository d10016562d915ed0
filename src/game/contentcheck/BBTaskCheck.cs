/*
 * Runs the checks that all tasks share, then hands the task to one specialised check chosen by its
 * kind. The play-along and question checks are built on the same session as this class, so
 * problems and translation keys from every step collect in one place. Only a missing score or
 * question file name stops the run early; other problems are recorded and checking goes on.
 */
using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// One task of the catalogue: its name and help text, picture, numbers and achievement, and then
/// its own data by kind (score and backing track, or the question file).
/// </summary>
internal sealed class BBTaskCheck
{
    private readonly BBCheckSession itsSession;
    private readonly BBAchievementCheck itsAchievements;
    private readonly BBPlayAlongCheck itsPlayAlong;
    private readonly BBQuestionCheck itsQuestions;

    public BBTaskCheck(BBCheckSession theSession, BBAchievementCheck theAchievements)
    {
        itsSession = theSession;
        itsAchievements = theAchievements;
        itsPlayAlong = new BBPlayAlongCheck(theSession);
        itsQuestions = new BBQuestionCheck(theSession);
    }

    public void Run(BBTask theTask, string theStageFile)
    {
        string aWhere = "task " + theTask.GetTaskNumber() + ": ";
        itsSession.itsReport.itsTasks++;
        // An unnamed task registers the fallback name instead, so that text needs a translation as
        // well.
        itsSession.UseKey(theTask.GetName().Length > 0 ? theTask.GetName() : BBTask.itsUnnamedTask, theStageFile);
        if (theTask.GetTaskNumber().Length == 0) itsSession.AddProblem(theStageFile, aWhere + "has no task number");
        if (theTask.GetImageName().Length == 0) itsSession.AddProblem(theStageFile, aWhere + "has no picture (which is also its kind)");
        else itsSession.CheckPicture(theStageFile, aWhere, BBData.itsDataPath + "/" + theTask.GetImageName());
        BBHelpCheck.Check(itsSession, theTask.GetHelp(), theStageFile, aWhere);
        itsAchievements.Use(theTask.GetAchievementID(), theStageFile, aWhere);
        // The checks below start from this name, so without it there is nothing to open.
        if (theTask.GetXMLName().Length == 0)
        {
            itsSession.AddProblem(theStageFile, aWhere + "names no score or question file");
            return;
        }
        // Whatever is neither quiz nor rhythm detective is treated as a play-along.
        if (theTask.IsQuiz()) itsQuestions.CheckQuiz(theTask, theStageFile);
        else if (theTask.IsRhythmusdetektiv()) itsQuestions.CheckRhythmusdetektiv(theTask, theStageFile);
        else itsPlayAlong.Check(theTask, theStageFile, aWhere);
    }
}
