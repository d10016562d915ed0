using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Tools.SoundGen;

/// <summary>A play-along task that names a backing track, as the game's catalogue loader reads it.</summary>
public sealed record PlayAlongTask(int StageID, string TaskNumber, string ScoreName, string TrackName, int BPM, int CountIn)
{
    /// <summary>The score's resource path below the content root.</summary>
    public string ScorePath => BBData.itsDataPath + "/stage" + StageID + "/" + ScoreName;

    /// <summary>The backing track's resource path below the content root (without extension).</summary>
    public string TrackPath => BBData.itsDataPath + "/stage" + StageID + "/" + TrackName;

    /// <summary>Loads the catalogue of <paramref name="theContentRoot"/> with the game's own loader.</summary>
    public static List<PlayAlongTask> ReadCatalogue(ResourceLoader theResources)
    {
        BBGlobals.Configure(new MemoryPreferences(), theResources.ContentUrl);
        var aScene = new Engine.Scene.Scene(new ManualClock());
        aScene.SetService(theResources);
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        var aData = aScene.CreateObject("Data").AddComponent<BBData>();
        aData.LoadDataFromFile();
        return BBData.GetStages()
            .SelectMany(s => s.GetTasks())
            .Where(t => t.IsPlayAlong() && t.GetMP3Name().Length > 0)
            .Select(t => new PlayAlongTask(t.GetStage().GetID(), t.GetTaskNumber(), t.GetXMLName(), t.GetMP3Name(), t.GetBPM(), t.GetMeasuresCountdown()))
            .ToList();
    }
}
