using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Game.Tests.Support;
using musicxml;

namespace Bumbalo.Game.Tests.Content;

/// <summary>The shipped content folder and its sources, and the play-along tasks of its catalogue.</summary>
public static class ShippedContent
{
    /// <summary>The content folder copied beside the test assembly.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The checkout (the folder holding Bumbalo.slnx above the test assembly), or null.</summary>
    public static string? Repository
    {
        get
        {
            for (var aDir = new DirectoryInfo(AppContext.BaseDirectory); aDir != null; aDir = aDir.Parent)
            {
                if (File.Exists(Path.Combine(aDir.FullName, "Bumbalo.slnx"))) return aDir.FullName;
            }
            return null;
        }
    }

    public sealed record Task(int StageID, string Number, string ScoreName, string TrackName, int BPM, int CountIn, scorepartwise? Score)
    {
        public override string ToString() => "stage " + StageID + " task " + Number + " (" + ScoreName + ")";
    }

    /// <summary>Every play-along task of the shipped catalogue, read by the game's loader, with its score.</summary>
    public static List<Task> PlayAlongTasks()
    {
        using var aScene = new GameTestScene(Root);
        var aData = aScene.Add<BBData>("Data");
        aData.LoadDataFromFile();
        return BBData.GetStages()
            .SelectMany(aStage => aStage.GetTasks())
            .Where(aTask => aTask.IsPlayAlong())
            .Select(aTask =>
            {
                string aPath = "data/stage" + aTask.GetStage().GetID() + "/" + aTask.GetXMLName();
                string? aText = aScene.Resources.LoadText(aPath);
                var aScore = aText == null ? null : BBScoreReader.Read(aText, aPath);
                return new Task(aTask.GetStage().GetID(), aTask.GetTaskNumber(), aTask.GetXMLName(), aTask.GetMP3Name(),
                    aTask.GetBPM(), aTask.GetMeasuresCountdown(), aScore);
            })
            .ToList();
    }
}
