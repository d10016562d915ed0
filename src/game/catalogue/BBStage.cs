using Bumbalo.Game.Core;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// One stage of the map ("Etappe " and its number) with its tasks in file order. Its name is the
/// prefix of every progress key of the stage.
/// </summary>
public sealed class BBStage
{
    private readonly List<BBTask> itsTasks = new();
    private int itsID;
    private string itsName;
    private string itsImageName;

    public BBStage(int theID, string theName, string theImageName)
    {
        itsID = theID;
        itsName = theName;
        itsImageName = theImageName;
    }

    public int GetID() => itsID;
    public void SetID(int theID) => itsID = theID;
    public string GetName() => itsName;
    public void SetName(string theName) => itsName = theName;
    public string GetImageName() => itsImageName;
    public void SetImageName(string theImageName) => itsImageName = theImageName;
    public IReadOnlyList<BBTask> GetTasks() => itsTasks;
    public void AddTask(BBTask theTask) => itsTasks.Add(theTask);

    /// <summary>Recomputes the stored sums: the tasks' stored scores, and 100 per task.</summary>
    public void SetProgress()
    {
        int aProgress = 0;
        int aRequired = 0;
        foreach (var aTask in itsTasks)
        {
            // An own-rhythm file that cannot be played is listed, but is no task to score.
            if (aTask.GetRhythm() is { } aRhythm && !aRhythm.IsPlayable()) continue;
            aProgress += aTask.GetProgress();
            aRequired += 100;
        }
        BBGlobals.Preferences.SetInt(ProgressKey(itsName), aProgress);
        BBGlobals.Preferences.SetInt(RequiredProgressKey(itsName), aRequired);
    }

    /// <summary>The stored sum of the stage's task scores; 0 while none was ever scored.</summary>
    public static int GetProgress(string theStageName) => BBGlobals.Preferences.GetInt(ProgressKey(theStageName), 0);

    /// <summary>The stored maximum (100 per task); 0 while no task was ever scored.</summary>
    public static int GetRequiredProgress(string theStageName) => BBGlobals.Preferences.GetInt(RequiredProgressKey(theStageName), 0);

    private static string ProgressKey(string theStageName) => theStageName + "_progress";
    private static string RequiredProgressKey(string theStageName) => theStageName + "_requiredprogress";
}
