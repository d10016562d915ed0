using Bumbalo.Game.Catalogue;
using ORC;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// The "My rhythms" stage: the own-rhythm files of one folder (the user's data folder, or the
/// profile's), each a task, listed anew whenever the stage is shown. Files that cannot be played
/// are listed too, with their message, but neither open nor count towards the stage's progress.
/// </summary>
public sealed class BBRhythms : ORCObject
{
    /// <summary>Translation key of the stage's name; also the prefix of its progress sums.</summary>
    public const string itsStageName = "Meine Rhythmen";

    /// <summary>More files than this in the folder are not listed (the rest is named in the log).</summary>
    public const int itsMaxFiles = 200;

    internal const string itsCategory = "BBRhythms";

    /// <summary>The folder the stage lists; made when first needed.</summary>
    public string itsFolder = "";

    private BBStage? itsStage;

    /// <summary>The folder below the user's data (or the profile's): "rhythms".</summary>
    public override void ORCAwake()
    {
        if (itsFolder.Length == 0 && Scene.GetService<Bumbalo.Engine.Platform.UserFolders>() is { } aFolders) itsFolder = Path.Combine(aFolders.Data, "rhythms");
    }

    /// <summary>The stage as listed last; <see cref="Refresh"/> lists the folder again.</summary>
    public BBStage GetStage() => itsStage ??= Refresh();

    /// <summary>Whether the stage holds any file (playable or not).</summary>
    public bool HasRhythms() => GetStage().GetTasks().Count > 0;

    /// <summary>Lists the folder again and recomputes the stage's sums.</summary>
    public BBStage Refresh()
    {
        itsStage = List(itsFolder, StageID());
        if (itsStage.GetTasks().Count > 0) itsStage.SetProgress();
        return itsStage;
    }

    /// <summary>The stage of the files of <paramref name="theFolder"/> in name order.</summary>
    public static BBStage List(string theFolder, int theStageID)
    {
        var aStage = NewStage(theStageID);
        var aFiles = Files(theFolder);
        if (aFiles.Count > itsMaxFiles)
            ORCDebug.LogWarning(theFolder + " holds " + aFiles.Count + " rhythm files; only the first " + itsMaxFiles + " are listed", itsCategory);
        int aNumber = 1;
        foreach (var aFile in aFiles.Take(itsMaxFiles))
        {
            var aRhythm = BBRhythmImport.Import(aFile);
            if (!aRhythm.IsPlayable()) ORCDebug.LogWarning("own rhythm " + aRhythm.Describe(), itsCategory);
            aStage.AddTask(BBTask.ForRhythm(aStage, (aNumber++).ToString(System.Globalization.CultureInfo.InvariantCulture), aRhythm));
        }
        return aStage;
    }

    /// <summary>The stage of a single file, as play-rhythm opens it.</summary>
    public static BBStage ForFile(BBRhythm theRhythm, int theStageID)
    {
        var aStage = NewStage(theStageID);
        aStage.AddTask(BBTask.ForRhythm(aStage, "1", theRhythm));
        return aStage;
    }

    // The stage shows the exercise picture; the catalogue loads it with its first exercise.
    private static BBStage NewStage(int theStageID)
    {
        if (!BBData.HasImage(BBTask.itsKindExercise)) ORCAccessor.GetObject<BBData>()?.LoadImageFromFile(BBTask.itsKindExercise);
        return new BBStage(theStageID, itsStageName, BBTask.itsKindExercise);
    }

    /// <summary>The own-rhythm files directly in the folder, by name; none when it does not exist.</summary>
    public static List<string> Files(string theFolder)
    {
        try
        {
            if (theFolder.Length == 0 || !Directory.Exists(theFolder)) return new List<string>();
            return Directory.EnumerateFiles(theFolder).Where(BBRhythmImport.HasRhythmExtension)
                .Where(aFile => !Path.GetFileName(aFile).StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogError("cannot list " + theFolder + ": " + aException.Message, itsCategory);
            return new List<string>();
        }
    }

    /// <summary>The id after the catalogue's last stage.</summary>
    public static int StageID() => BBData.GetStages().Select(aStage => aStage.GetID()).DefaultIfEmpty(0).Max() + 1;

    public static bool IsRhythmStage(BBStage? theStage) => theStage?.GetName() == itsStageName;
}
