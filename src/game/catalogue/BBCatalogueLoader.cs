using Bumbalo.Engine.Platform;
using ORC;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// Reads the index "data/data" and the stage files into stages and tasks. Malformed content is a
/// build error of the content: it is reported with the file's path and skipped, and the rest of
/// the catalogue still loads.
/// </summary>
internal sealed class BBCatalogueLoader
{
    // Far beyond any real task, and small enough that a mistyped value cannot stall the task screen
    // (100,000 slots in a row) or a piece (a tempo of millions plays no note long enough to hit).
    public const int itsMaxMeasuresPerLine = 16;
    public const int itsMaxCountInMeasures = 8;
    public const int itsMinBeatsPerMinute = 10;
    public const int itsMaxBeatsPerMinute = 400;

    public const string itsIndexPath = BBData.itsDataPath + "/data";

    private const int itsStageHeaderFields = 3;
    private const int itsTaskFields = 14;

    private readonly BBData itsData;

    public BBCatalogueLoader(BBData theData) => itsData = theData;

    public static string GetStagePath(int theStageID) => BBData.itsDataPath + "/stage" + theStageID + "/stage";

    /// <summary>The number of stages named by the index; 0 when it cannot be read.</summary>
    public int ReadStageCount()
    {
        var aFields = BBCatalogueFields.Split(itsIndexPath, itsData.LoadTextAsset(itsIndexPath), '=');
        int aCount = aFields.GetInt(0, "number of stages");
        if (!aFields.HasProblems && aCount >= 0) return aCount;
        string aProblem = aFields.HasProblems ? aFields.DescribeProblems() : "the number of stages is negative";
        LogError(itsIndexPath + ": " + aProblem + "; no stage is loaded");
        return 0;
    }

    public bool StageFileExists(int theStageID) => itsData.HasTextAsset(GetStagePath(theStageID));

    public void ReportMissingStageFile(int theStageID, int theStageCount) =>
        LogError(itsIndexPath + " names " + theStageCount + " stages, but " + GetStagePath(theStageID)
            + " is missing; stage " + theStageID + (theStageID < theStageCount ? " and the stages after it are" : " is") + " not loaded");

    /// <summary>The stage of file n with its tasks, or null when the file has no usable stage.</summary>
    public BBStage? LoadStageFromFile(int theStageID)
    {
        string aPath = GetStagePath(theStageID);
        string aText = itsData.LoadTextAsset(aPath);
        if (aText.Length == 0)
        {
            LogError(itsIndexPath + " names stage " + theStageID + ", but " + aPath + " is empty; the stage is skipped");
            return null;
        }
        var aFields = BBCatalogueFields.Split(aPath, aText, '$');
        var aStage = CreateStage(aFields, theStageID);
        if (aStage == null) return null;
        LoadTasks(aFields, aStage);
        return aStage;
    }

    /// <summary>One task from a record of 14 fields, or null when the record cannot be read whole.</summary>
    public BBTask? LoadTaskFromFile(BBCatalogueFields theRecord, BBStage theStage)
    {
        string aTaskNumber = theRecord.GetOptionalText(1) ?? "";
        if (theRecord.Count != itsTaskFields)
        {
            Log.Error("LoadTaskFromFile: " + aTaskNumber + " not enough lines in file! " + theRecord.Count);
            LogError(theRecord.Path + ": the task record at field " + theRecord.Offset + " has " + theRecord.Count
                + " of " + itsTaskFields + " fields; the task is skipped");
            return null;
        }
        var aTask = new BBTask(theStage,
            theName: theRecord.GetText(2, "name"),
            theImageName: theRecord.GetText(3, "picture"),
            theHelp: theRecord.GetText(4, "help"),
            theMP3FileName: theRecord.GetText(5, "backing track"),
            theXMLFileName: theRecord.GetText(6, "task file"),
            theText1: theRecord.GetText(7, "text 1"),
            theTaskNumber: theRecord.GetText(1, "task number"),
            theMeasuresPerLine: theRecord.GetInt(8, "measures per line", 1, itsMaxMeasuresPerLine),
            theMeasuresCountdown: theRecord.GetInt(9, "count-in measures", 0, itsMaxCountInMeasures),
            theBPM: theRecord.GetInt(10, "tempo", itsMinBeatsPerMinute, itsMaxBeatsPerMinute),
            theText2: theRecord.GetText(11, "text 2"),
            theAchievementID: theRecord.GetText(12, "achievement"),
            theFlag: theRecord.GetText(13, "flag").Contains("yes", StringComparison.Ordinal));
        if (theRecord.HasProblems)
        {
            LogError(theRecord.Path + ": the task record at field " + theRecord.Offset + " (task '" + aTaskNumber
                + "') is skipped: " + theRecord.DescribeProblems());
            return null;
        }
        itsData.LoadImageFromFile(aTask.GetImageName());
        return aTask;
    }

    private BBStage? CreateStage(BBCatalogueFields theFields, int theStageID)
    {
        string aName = theFields.GetText(0, "stage name");
        string aImageName = theFields.GetText(1, "stage picture");
        if (aName.Length == 0)
        {
            string aProblem = theFields.HasProblems ? theFields.DescribeProblems() : "the stage name is empty";
            LogError(theFields.Path + ": " + aProblem + "; the stage is skipped");
            return null;
        }
        if (theFields.HasProblems) LogError(theFields.Path + ": " + theFields.DescribeProblems());
        // The map finds a stage's progress by this name alone.
        string aExpectedName = "Etappe " + theStageID;
        if (aName != aExpectedName)
            ORCDebug.LogWarning(theFields.Path + ": the stage is named '" + aName + "', but the map looks for its progress under '"
                + aExpectedName + "'", BBData.itsCategory);
        if (theFields.Count < itsStageHeaderFields)
            LogError(theFields.Path + ": has " + theFields.Count + " fields, fewer than name, picture and one more; the stage has no tasks");
        if (aImageName.Length > 0) itsData.LoadImageFromFile(aImageName);
        return new BBStage(theStageID, aName, aImageName);
    }

    private void LoadTasks(BBCatalogueFields theFields, BBStage theStage)
    {
        for (int aStart = itsStageHeaderFields; aStart < theFields.Count; aStart += itsTaskFields)
        {
            // An empty first field skips the record; so a file may end in ";" (and a line break).
            if (theFields.IsBlank(aStart)) continue;
            var aTask = LoadTaskFromFile(theFields.GetRecord(aStart, itsTaskFields), theStage);
            if (aTask != null) theStage.AddTask(aTask);
        }
    }

    private static void LogError(string theMessage) => ORCDebug.LogError(theMessage, BBData.itsCategory);
}
