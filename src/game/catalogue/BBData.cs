using System.Collections;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Routines;
using Bumbalo.Game.Core;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;
using ORC;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// The content catalogue: builds the stages and tasks when it starts, keeps every loaded picture
/// for the run, loads a task's own data on request and keeps the total practice time.
/// All content is packaged: resource paths below "data", without extension.
/// </summary>
public sealed class BBData : ORCObject
{
    /// <summary>Top folder of all content.</summary>
    public const string itsDataPath = "data";

    internal const string itsCategory = "BBData";

    private const string itsExerciseTimeKey = "exercisetime";

    /// <summary>Seconds between asking for a task's data and its announcement.</summary>
    private const float itsTaskDataDelay = 1f;

    private sealed class Catalogue
    {
        // Stage ids count up while loading, so insertion order is loading order.
        public readonly Dictionary<int, BBStage> itsStages = new();
        public readonly Dictionary<string, Picture> itsImages = new(StringComparer.Ordinal);
    }

    // A state scope has a catalogue of its own.
    private static readonly Catalogue itsProcessCatalogue = new();

    private static Catalogue Now => StateScope.Of(itsProcessCatalogue, static () => new Catalogue());
    private static Dictionary<int, BBStage> Stages => Now.itsStages;
    private static Dictionary<string, Picture> Images => Now.itsImages;

    private int itsCurrentStageID = 1;
    private BBTask? itsCurrentlyLoadedTask;
    private Routine? itsTaskDataLoad;
    private bool itsMissingResourcesReported;

    /// <summary>A play-along task's score (and backing track) is loaded.</summary>
    public event Action? EventFinishLoadingData;

    /// <summary>A quiz task's questions are loaded.</summary>
    public event Action? EventFinishLoadingQuiz;

    /// <summary>A rhythm-detective task's questions are loaded.</summary>
    public event Action? EventFinishLoadingRhythmusdetektiv;

    /// <summary>A task's data could not be loaded (no task set, its score unreadable, or a quiz
    /// without a readable question); none of the three other notifications follows.</summary>
    public event Action? EventLoadingDataFailed;

    protected override void Start() => LoadDataFromFile();

    /// <summary>Builds the whole catalogue anew from "data/data" and the stage files.</summary>
    public void LoadDataFromFile()
    {
        ClearCatalogue();
        itsCurrentStageID = 1;
        var aLoader = new BBCatalogueLoader(this);
        int aStageCount = aLoader.ReadStageCount();
        for (int aIndex = 0; aIndex < aStageCount; aIndex++)
        {
            // An index that names more stages than there are files ends the catalogue at the first
            // missing one, rather than costing a failed lookup and a log line per named stage.
            if (!aLoader.StageFileExists(itsCurrentStageID))
            {
                aLoader.ReportMissingStageFile(itsCurrentStageID, aStageCount);
                break;
            }
            // A stage that cannot be read keeps its number, so later stages still find their folders.
            var aStage = aLoader.LoadStageFromFile(itsCurrentStageID);
            if (aStage != null) Stages[itsCurrentStageID] = aStage;
            itsCurrentStageID++;
        }
        ORCDebug.LogInfo("catalogue loaded: " + Stages.Count + " of " + aStageCount + " stages", itsCategory);
    }

    /// <summary>Forgets all stages and pictures (a new catalogue is about to be built).</summary>
    public static void ClearCatalogue()
    {
        Stages.Clear();
        Images.Clear();
    }

    public static BBStage? GetStage(int theStageID)
    {
        if (Stages.TryGetValue(theStageID, out var aStage)) return aStage;
        ORCDebug.LogError("cannot find stage with id: " + theStageID, itsCategory);
        return null;
    }

    /// <summary>The loaded stages in catalogue order (a stage that could not be read is missing).</summary>
    public static IReadOnlyCollection<BBStage> GetStages() => Stages.Values;

    /// <summary>A picture by its catalogue name (quiz pictures with "quizimages/"); null when never loaded.</summary>
    public static Picture? GetImage(string theImageName)
    {
        if (Images.TryGetValue(theImageName, out var aPicture)) return aPicture;
        ORCDebug.LogError("No image with name: " + theImageName, itsCategory);
        return null;
    }

    /// <summary>Whether a picture of that catalogue name is loaded (asks without logging).</summary>
    public static bool HasImage(string theImageName) => Images.ContainsKey(theImageName);

    public BBTask? GetCurrentlyLoadedTask() => itsCurrentlyLoadedTask;

    public void SetCurrentlyLoadedTask(BBTask? theTask) => itsCurrentlyLoadedTask = theTask;

    /// <summary>Loads the current task's data one second from now and announces it with exactly one
    /// notification. Asking again before that replaces the pending load.</summary>
    public void LoadTaskData()
    {
        if (itsTaskDataLoad is { IsDone: false }) StopRoutine(itsTaskDataLoad);
        itsTaskDataLoad = StartRoutine(LoadTaskDataSteps());
    }

    /// <summary>The total practice time as "1h 2m 5s".</summary>
    public string GetTotalExerciseTime()
    {
        double aSeconds = BBGlobals.Preferences.GetFloat(itsExerciseTimeKey, 0f);
        double aHours = Math.Floor(aSeconds / 3600);
        double aMinutes = Math.Floor((aSeconds - 3600 * aHours) / 60);
        double aRest = Math.Floor(aSeconds - 3600 * aHours - 60 * aMinutes);
        return aHours + "h " + aMinutes + "m " + aRest + "s";
    }

    /// <summary>Adds seconds of practice to the stored total and to the week's (for the report).</summary>
    public void IncreaseExerciseTime(float theSeconds)
    {
        var aStore = BBGlobals.Preferences;
        string aWeek = BBPracticeWeeks.KeyOf(DateTime.Now);
        using (aStore.Batch())
        {
            aStore.SetFloat(itsExerciseTimeKey, aStore.GetFloat(itsExerciseTimeKey, 0f) + theSeconds);
            aStore.SetFloat(aWeek, aStore.GetFloat(aWeek, 0f) + theSeconds);
        }
    }

    public void ResetExerciseTime() => BBGlobals.Preferences.SetFloat(itsExerciseTimeKey, 0f);

    /// <summary>The text of a catalogue file; "" (and a message) when it cannot be read.</summary>
    internal string LoadTextAsset(string thePath)
    {
        string? aText = GetResources()?.LoadText(thePath);
        if (aText != null) return aText;
        ORCDebug.LogError("cannot read data from file: " + thePath, itsCategory);
        return "";
    }

    /// <summary>Whether a catalogue file exists (it may still be empty or malformed).</summary>
    internal bool HasTextAsset(string thePath) => GetResources()?.Resolve(thePath, ResourceKind.Text) != null;

    /// <summary>Loads "data/" + name once; later requests keep the first picture.</summary>
    public void LoadImageFromFile(string theImageName)
    {
        string aPath = itsDataPath + "/" + theImageName;
        if (Images.ContainsKey(theImageName))
        {
            ORCDebug.LogWarning("Image with name: " + aPath + " already loaded!", itsCategory);
            return;
        }
        var aPicture = GetResources()?.LoadPicture(aPath);
        if (aPicture == null)
        {
            ORCDebug.LogError("cannot load image: " + aPath, itsCategory);
            return;
        }
        Images[theImageName] = aPicture;
    }

    /// <summary>The sound "data/" + name; null (and a message) when it is missing or cannot be decoded.</summary>
    internal AudioClip? LoadMP3DataFromFile(string theName)
    {
        var aResources = GetResources();
        string aPath = itsDataPath + "/" + theName;
        var aClip = aResources?.Resolve(aPath, ResourceKind.Sound) != null ? aResources.LoadSound(aPath) : null;
        if (aClip != null && !aClip.IsEmpty) return aClip;
        ORCDebug.LogError("cannot load audioclip: " + theName, itsCategory);
        return null;
    }

    /// <summary>The score of a play-along task; null when it cannot be read (the reader says why).</summary>
    internal scorepartwise? LoadXMLDataFromFile(int theStageID, string theName)
    {
        string aPath = BBQuestionLoader.GetTaskFilePath(theStageID, theName);
        return BBScoreReader.Read(LoadTextAsset(aPath), aPath);
    }

    private IEnumerator LoadTaskDataSteps()
    {
        yield return new WaitForSeconds(itsTaskDataDelay);
        var aTask = itsCurrentlyLoadedTask;
        if (aTask == null)
        {
            FailTaskData("LoadTaskData: no task is set");
            yield break;
        }
        if (aTask.IsQuiz()) LoadQuiz(aTask);
        else if (aTask.IsRhythmusdetektiv()) LoadRhythmusdetektiv(aTask);
        else LoadPlayAlong(aTask);
    }

    private void LoadQuiz(BBTask theTask)
    {
        var aQuiz = new BBQuestionLoader(this).LoadQuizFromFile(theTask.GetStage().GetID(), theTask.GetXMLName());
        if (HasQuestions(theTask, aQuiz)) EventFinishLoadingQuiz?.Invoke();
    }

    private void LoadRhythmusdetektiv(BBTask theTask)
    {
        var aQuiz = new BBQuestionLoader(this).LoadRythmusdetektivFromFile(theTask.GetStage().GetID(), theTask.GetXMLName());
        if (HasQuestions(theTask, aQuiz)) EventFinishLoadingRhythmusdetektiv?.Invoke();
    }

    /// <summary>Stores the questions (the screens read both kinds from the quiz data); a task without
    /// any question is not opened, since the quiz screen divides by their number.</summary>
    private bool HasQuestions(BBTask theTask, BBQuiz theQuiz)
    {
        theTask.SetQuizData(theQuiz);
        if (theQuiz.GetQuestions().Count > 0) return true;
        FailTaskData(BBQuestionLoader.GetTaskFilePath(theTask.GetStage().GetID(), theTask.GetXMLName()) + " of task "
            + theTask.GetPreferencesKey() + " has no question that can be read; the task is not opened");
        return false;
    }

    private void LoadPlayAlong(BBTask theTask)
    {
        if (theTask.GetRhythm() is { } aRhythm)
        {
            LoadRhythm(theTask, aRhythm);
            return;
        }
        int aStageID = theTask.GetStage().GetID();
        var aScore = LoadXMLDataFromFile(aStageID, theTask.GetXMLName());
        if (aScore == null)
        {
            FailTaskData("the score " + BBQuestionLoader.GetTaskFilePath(aStageID, theTask.GetXMLName()) + " of task "
                + theTask.GetPreferencesKey() + " cannot be read; the task is not opened");
            return;
        }
        theTask.SetScorePartWide(aScore);
        theTask.SetAudioClip(theTask.GetMP3Name().Length > 0 ? LoadMP3DataFromFile("stage" + aStageID + "/" + theTask.GetMP3Name()) : null);
        EventFinishLoadingData?.Invoke();
    }

    // The score as it was when the stage was listed, so it always belongs to the progress key's hash.
    private void LoadRhythm(BBTask theTask, IBBOwnRhythm theRhythm)
    {
        var aScore = theRhythm.ReadScore();
        if (aScore == null)
        {
            FailTaskData("the own rhythm " + theRhythm.Describe() + "; the task is not opened");
            return;
        }
        theTask.SetScorePartWide(aScore);
        theTask.SetAudioClip(theRhythm.LoadTrack());
        EventFinishLoadingData?.Invoke();
    }

    private void FailTaskData(string theMessage)
    {
        ORCDebug.LogError(theMessage, itsCategory);
        EventLoadingDataFailed?.Invoke();
    }

    private ResourceLoader? GetResources()
    {
        var aResources = Scene.GetService<ResourceLoader>();
        if (aResources == null && !itsMissingResourcesReported)
        {
            itsMissingResourcesReported = true;
            ORCDebug.LogError("no packaged resources in this scene; the catalogue stays empty", itsCategory);
        }
        return aResources;
    }
}
