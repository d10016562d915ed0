using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// Builds the catalogue with the game's own loader, turns what it reports into problems, and checks
/// every stage and task it built.
/// </summary>
internal sealed class BBCatalogueCheck
{
    // The loader reports a missing picture without naming the stage file; the stage check does.
    private const string itsPictureError = "cannot load image: ";

    private readonly BBCheckSession itsSession;
    private readonly BBTaskCheck itsTaskCheck;

    // The first-help flag is stored under the bare task number, so tasks of different stages that
    // share a number share it: task number → the stage of the first such task with a help text.
    private readonly Dictionary<string, string> itsHelpNumbers = new(StringComparer.Ordinal);

    public BBCatalogueCheck(BBCheckSession theSession, BBAchievementCheck theAchievements)
    {
        itsSession = theSession;
        itsTaskCheck = new BBTaskCheck(theSession, theAchievements);
    }

    public void Run()
    {
        foreach (var (aLevel, aMessage) in itsSession.Capture(itsSession.itsData.LoadDataFromFile))
        {
            if (aLevel == LogLevel.Error && !aMessage.StartsWith(itsPictureError, StringComparison.Ordinal))
                itsSession.AddProblem(itsSession.FileNamedIn(aMessage), aMessage);
        }
        var aStages = BBData.GetStages();
        if (aStages.Count == 0)
            itsSession.AddProblem(itsSession.FileOf(BBCatalogueLoader.itsIndexPath, ResourceKind.Text), "the catalogue has no stage");
        foreach (var aStage in aStages) CheckStage(aStage);
    }

    private void CheckStage(BBStage theStage)
    {
        string aFile = itsSession.FileOf(BBCatalogueLoader.GetStagePath(theStage.GetID()), ResourceKind.Text);
        itsSession.itsReport.itsStages++;
        // The map finds a stage's progress through this name.
        string aExpectedName = "Etappe " + theStage.GetID();
        if (theStage.GetName() != aExpectedName)
            itsSession.AddProblem(aFile, "the stage is named '" + theStage.GetName() + "'; stage " + theStage.GetID() + " must be named '" + aExpectedName + "'");
        if (theStage.GetImageName().Length == 0) itsSession.AddProblem(aFile, "the stage has no picture");
        else itsSession.CheckPicture(aFile, "", BBData.itsDataPath + "/" + theStage.GetImageName());
        if (theStage.GetTasks().Count == 0) itsSession.AddProblem(aFile, "the stage has no task");
        foreach (var aNumber in theStage.GetTasks().GroupBy(aTask => aTask.GetTaskNumber()).Where(aGroup => aGroup.Count() > 1))
            itsSession.AddProblem(aFile, "the task number " + aNumber.Key + " is used " + aNumber.Count() + " times; those tasks would share one stored score");
        foreach (var aTask in theStage.GetTasks())
        {
            itsTaskCheck.Run(aTask, aFile);
            CheckHelpNumber(aTask, aFile);
        }
    }

    private void CheckHelpNumber(BBTask theTask, string theStageFile)
    {
        if (theTask.GetHelp().Length == 0) return;
        string aStage = theTask.GetStage().GetName();
        if (!itsHelpNumbers.TryAdd(theTask.GetTaskNumber(), aStage) && itsHelpNumbers[theTask.GetTaskNumber()] != aStage)
            itsSession.AddProblem(theStageFile, "task " + theTask.GetTaskNumber() + ": " + itsHelpNumbers[theTask.GetTaskNumber()]
                + " has a task with help under the same number; the help page opens by itself only for the one played first");
    }
}
