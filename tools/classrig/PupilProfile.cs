using System.Globalization;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A pupil's computer's profile folder, as the game keeps it with --profile: the settings file
/// holds the player and everything the game stored of the runs. The game writes it while a run is
/// played; this side only reads it again afterwards (and makes the player once, before the first run).
/// </summary>
internal sealed class PupilProfile
{
    private readonly string itsFolder;
    private readonly IReadOnlyList<BBStage> itsStages;

    public PupilProfile(string theFolder, string theContentFolder)
    {
        itsFolder = theFolder;
        itsStages = LoadCatalogue(theContentFolder);
    }

    public string Folder => itsFolder;

    private string StorePath => Path.Combine(itsFolder, "config", "preferences.json");

    /// <summary>Makes the child the player at this computer, the first time; returns their id in the class.</summary>
    public string Prepare(string theClassName, string theName, int theAnimal)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        var aStore = new FilePreferences(StorePath);
        BBGlobals.Configure(aStore, "");
        BBPlayer aPlayer = BBPlayers.GetCurrent() ?? BBPlayers.Create(theName, theAnimal)
            ?? throw new InvalidOperationException("the player " + theName + " cannot be made");
        string aId = new BBClassMemory(aStore).PupilId(theClassName, aPlayer.itsID);
        aStore.WaitUntilFlushed(TimeSpan.FromSeconds(5));
        return aId;
    }

    /// <summary>What the class sees of the player at this computer, read from the profile as it is on disk now.</summary>
    public BBPupilProgress Read(string thePupilId)
    {
        var aStore = new FilePreferences(StorePath);
        BBGlobals.Configure(aStore, "");
        BBPlayer aPlayer = BBPlayers.GetCurrent() ?? throw new InvalidOperationException("the profile has no player");
        // The task open now is the one last played: a driver started again knows it from the store.
        BBPupilProgress aNoTask = BBPupilProgressReader.Read(aPlayer, aStore, itsStages, thePupilId, "", Today(), 0);
        string aTask = aNoTask.itsRuns.Count == 0 ? "" : aNoTask.itsRuns[^1].itsTaskId;
        int aSeconds = (int)Math.Round(aStore.GetFloat(BBPracticeWeeks.KeyOf(DateTime.Now), 0f));
        return aNoTask with { itsCurrentTask = aTask, itsPracticeSecondsToday = aSeconds };
    }

    /// <summary>The stage and task number of a task key, or none.</summary>
    public (int theStage, string theTask)? Find(string theTaskKey)
    {
        BBTask? aTask = itsStages.SelectMany(theStage => theStage.GetTasks()).FirstOrDefault(theTask => theTask.GetPreferencesKey() == theTaskKey);
        return aTask == null ? null : (aTask.GetStage().GetID(), aTask.GetTaskNumber());
    }

    public static string Today() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static IReadOnlyList<BBStage> LoadCatalogue(string theContentFolder)
    {
        var aResources = new ResourceLoader(theContentFolder);
        BBGlobals.Configure(new MemoryPreferences(), aResources.ContentUrl);
        var aScene = new Engine.Scene.Scene(new ManualClock());
        aScene.SetService(aResources);
        aScene.CreateObject("Debug").AddComponent<ORC.ORCDebug>();
        aScene.CreateObject("Data").AddComponent<BBData>().LoadDataFromFile();
        return BBData.GetStages().ToList();
    }
}
