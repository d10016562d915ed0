using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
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

    /// <summary>Where the rendered backing tracks are kept, beside the folder (so they are not listed).</summary>
    public string itsTrackFolder = "";

    /// <summary>Render backing tracks in the background (a test may switch it off).</summary>
    public bool itsRenderTracks = true;

    private BBStage? itsStage;

    // Files as read last, by path: the map lists the folder every time it is shown, and a file whose
    // size and time are unchanged is not read again.
    private readonly Dictionary<string, (long Length, DateTime Written, BBRhythm Rhythm)> itsRead = new(StringComparer.Ordinal);

    // One render at a time, in the background; the main thread only starts it and looks at it.
    private Task? itsRender;
    private readonly Queue<BBRhythm> itsToRender = new();

    /// <summary>The folder below the user's data (or the profile's): "rhythms".</summary>
    public override void ORCAwake()
    {
        if (itsFolder.Length == 0 && Scene.GetService<Bumbalo.Engine.Platform.UserFolders>() is { } aFolders) itsFolder = Path.Combine(aFolders.Data, "rhythms");
        if (itsTrackFolder.Length == 0 && itsFolder.Length > 0) itsTrackFolder = Path.Combine(Path.GetDirectoryName(itsFolder)!, "rhythm-tracks");
    }

    /// <summary>The rendered backing track of a rhythm, once it is there; null before (the rhythm is
    /// then played to the metronome alone, and its track is rendered for the next time).</summary>
    public string? GetTrack(BBRhythm theRhythm)
    {
        if (itsTrackFolder.Length == 0 || !theRhythm.IsPlayable()) return null;
        string aPath = BBRhythmTrack.CachePath(itsTrackFolder, theRhythm);
        if (File.Exists(aPath)) return aPath;
        Request(theRhythm);
        return null;
    }

    /// <summary>The drum guide once it is rendered; until then the rhythm plays to the metronome.</summary>
    public AudioClip? LoadTrack(BBRhythm theRhythm)
    {
        string? aPath = GetTrack(theRhythm);
        if (aPath == null) return null;
        var aClip = SoundDecoder.Decode(aPath, FileLimits.Sound, itsTrackFolder);
        if (!aClip.IsEmpty) return aClip;
        ORCDebug.LogError("cannot load the backing track " + aPath + "; the rhythm plays to the metronome", itsCategory);
        return null;
    }

    private void Request(BBRhythm theRhythm)
    {
        if (!itsRenderTracks || itsToRender.Any(aWaiting => aWaiting.itsHash == theRhythm.itsHash)) return;
        itsToRender.Enqueue(theRhythm);
    }

    /// <summary>Whether a backing track is being rendered or waits to be.</summary>
    public bool IsRendering() => itsRender != null || itsToRender.Count > 0;

    protected override void Update()
    {
        if (itsRender is { IsCompleted: true } aDone)
        {
            if (aDone.IsFaulted) ORCDebug.LogWarning("a backing track could not be rendered: " + aDone.Exception?.GetBaseException().Message, itsCategory);
            itsRender = null;
        }
        if (itsRender != null || itsToRender.Count == 0) return;
        var aRhythm = itsToRender.Dequeue();
        string aFolder = itsTrackFolder;
        if (File.Exists(BBRhythmTrack.CachePath(aFolder, aRhythm))) return;
        itsRender = Task.Run(() => BBRhythmTrack.Render(aRhythm, aFolder));
    }

    // Tracks of files that are no longer in the folder go.
    private void ForgetOldTracks(BBStage theStage)
    {
        if (itsTrackFolder.Length == 0 || !Directory.Exists(itsTrackFolder) || IsRendering()) return;
        var aHashes = theStage.GetTasks().Select(aTask => (aTask.GetRhythm() as BBRhythm)?.itsHash ?? "").ToHashSet();
        try
        {
            foreach (var aFile in Directory.EnumerateFiles(itsTrackFolder, "*.wav").Where(aFile => !BBRhythmTrack.BelongsTo(aFile, aHashes)).ToList()) File.Delete(aFile);
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogWarning("cannot tidy " + itsTrackFolder + ": " + aException.Message, itsCategory);
        }
    }

    /// <summary>The stage as listed last; <see cref="Refresh"/> lists the folder again.</summary>
    public BBStage GetStage() => itsStage ??= Refresh();

    /// <summary>Whether the stage holds any file (playable or not).</summary>
    public bool HasRhythms() => GetStage().GetTasks().Count > 0;

    /// <summary>Lists the folder again and recomputes the stage's sums.</summary>
    public BBStage Refresh()
    {
        itsStage = List(itsFolder, StageID(), itsRead);
        if (itsStage.GetTasks().Count > 0) itsStage.SetProgress();
        ForgetOldTracks(itsStage);
        // Rendered now, while the child looks at the list, so the track is there when a task opens.
        foreach (var aTask in itsStage.GetTasks()) if (aTask.GetRhythm() is BBRhythm aRhythm) GetTrack(aRhythm);
        return itsStage;
    }

    /// <summary>The stage of the files of <paramref name="theFolder"/> in name order.</summary>
    public static BBStage List(string theFolder, int theStageID,
        Dictionary<string, (long Length, DateTime Written, BBRhythm Rhythm)>? theRead = null)
    {
        var aStage = NewStage(theStageID);
        var aFiles = Files(theFolder);
        if (aFiles.Count > itsMaxFiles)
            ORCDebug.LogWarning(theFolder + " holds " + aFiles.Count + " rhythm files; only the first " + itsMaxFiles + " are listed", itsCategory);
        int aNumber = 1;
        foreach (var aFile in aFiles.Take(itsMaxFiles))
        {
            var aRhythm = Read(aFile, theRead);
            aStage.AddTask(aRhythm.ToTask(aStage, (aNumber++).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return aStage;
    }

    private static BBRhythm Read(string theFile, Dictionary<string, (long Length, DateTime Written, BBRhythm Rhythm)>? theRead)
    {
        var aInfo = new FileInfo(theFile);
        if (theRead != null && theRead.TryGetValue(theFile, out var aKnown) && aKnown.Length == aInfo.Length && aKnown.Written == aInfo.LastWriteTimeUtc)
            return aKnown.Rhythm;
        var aRhythm = BBRhythmImport.Import(theFile);
        if (!aRhythm.IsPlayable()) ORCDebug.LogWarning("own rhythm " + aRhythm.Describe(), itsCategory);
        if (theRead != null) theRead[theFile] = (aInfo.Length, aInfo.LastWriteTimeUtc, aRhythm);
        return aRhythm;
    }

    /// <summary>The stage of a single file, as play-rhythm opens it.</summary>
    public static BBStage ForFile(BBRhythm theRhythm, int theStageID)
    {
        var aStage = NewStage(theStageID);
        aStage.AddTask(theRhythm.ToTask(aStage, "1"));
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
