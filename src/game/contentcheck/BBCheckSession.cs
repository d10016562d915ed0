using System.Text.RegularExpressions;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Scene;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The game's catalogue set up the way the game sets it up (a scene with the packaged resources,
/// the log module and <see cref="BBData"/>), plus what the check collects: the problems, the
/// translation keys in use and the error lines the game's own code writes while it loads.
/// </summary>
internal sealed partial class BBCheckSession : IDisposable
{
    private readonly Action<LogLevel, string> itsListener;
    private readonly bool itsWroteToStandardError;
    private List<(LogLevel Level, string Message)>? itsCaptured;

    public BBCheckSession(string theContentRoot)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        itsResources = new ResourceLoader(theContentRoot);
        BBGlobals.Configure(new MemoryPreferences(), itsResources.ContentUrl);
        itsScene = new Engine.Scene.Scene(new ManualClock());
        itsData = BBSceneBuilder.BuildCatalogue(itsScene, itsResources);
        itsListener = (theLevel, theMessage) => itsCaptured?.Add((theLevel, theMessage));
        itsWroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        Log.AddListener(itsListener);
    }

    public readonly ResourceLoader itsResources;
    public readonly Engine.Scene.Scene itsScene;
    public readonly BBData itsData;
    public readonly BBContentReport itsReport = new();

    /// <summary>Translation key → the file that first uses it.</summary>
    public readonly Dictionary<string, string> itsKeys = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string?> itsPictureFaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> itsCheckedSounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> itsSoundFaults = new(StringComparer.Ordinal);

    public void Dispose()
    {
        Log.RemoveListener(itsListener);
        Log.WriteToStandardError = itsWroteToStandardError;
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
    }

    public void AddProblem(string theFile, string theMessage) => itsReport.itsProblems.Add(new BBContentProblem(theFile, theMessage));

    public void UseKey(string theKey, string theFile)
    {
        if (theKey.Length > 0) itsKeys.TryAdd(theKey, theFile);
    }

    /// <summary>Makes sure the picture of a resource path exists and is readable; a fault is a problem of
    /// <paramref name="theFile"/>, the file that names the picture. Each picture is read once.</summary>
    public void CheckPicture(string theFile, string theWhere, string theResourcePath)
    {
        if (!itsPictureFaults.TryGetValue(theResourcePath, out string? aFault))
        {
            aFault = FindPictureFault(theResourcePath);
            itsPictureFaults[theResourcePath] = aFault;
        }
        if (aFault != null) AddProblem(theFile, theWhere + "the picture " + theResourcePath + " " + aFault);
    }

    /// <summary>The decoded sound of a resource path, or null after a problem of <paramref name="theFile"/>
    /// (missing, undecodable or empty). Each sound is decoded once.</summary>
    public AudioClip? CheckSound(string theFile, string theWhere, string theResourcePath)
    {
        if (!itsCheckedSounds.TryGetValue(theResourcePath, out var aClip))
        {
            string? aSoundFile = itsResources.Resolve(theResourcePath, ResourceKind.Sound);
            if (aSoundFile != null)
            {
                var aLines = Capture(() => aClip = itsResources.LoadSound(theResourcePath));
                if (aClip is { IsEmpty: true }) aClip = null;
                string? aReason = ReasonIn(aLines, "sound " + aSoundFile + " ");
                if (aReason != null) itsSoundFaults[theResourcePath] = aReason;
            }
            itsCheckedSounds[theResourcePath] = aClip;
        }
        if (aClip != null) return aClip;
        string? aFile = itsResources.Resolve(theResourcePath, ResourceKind.Sound);
        string aFault = aFile == null ? "is missing" : itsSoundFaults.GetValueOrDefault(theResourcePath) ?? "cannot be decoded or holds no samples";
        AddProblem(theFile, theWhere + "the sound " + theResourcePath + " " + aFault);
        return null;
    }

    public int GetCheckedPictureCount() => itsPictureFaults.Count;

    public int GetCheckedSoundCount() => itsCheckedSounds.Count;

    /// <summary>Runs a step of the game's own loading code and returns the log lines it wrote.</summary>
    public List<(LogLevel Level, string Message)> Capture(Action theAction)
    {
        var aOuter = itsCaptured;
        var aLines = new List<(LogLevel, string)>();
        itsCaptured = aLines;
        try
        {
            theAction();
        }
        finally
        {
            itsCaptured = aOuter;
            aOuter?.AddRange(aLines);
        }
        return aLines;
    }

    /// <summary>Runs a step and turns each error line it wrote into a problem of <paramref name="theFile"/>
    /// (or, when null, of the content file the line names).</summary>
    public void CaptureErrors(string? theFile, Action theAction)
    {
        foreach (var (aLevel, aMessage) in Capture(theAction))
        {
            if (aLevel == LogLevel.Error) AddProblem(theFile ?? FileNamedIn(aMessage), aMessage);
        }
    }

    /// <summary>The file of a resource path relative to the content folder (the path itself when missing).</summary>
    public string FileOf(string theResourcePath, ResourceKind theKind)
    {
        string? aFile = itsResources.Resolve(theResourcePath, theKind);
        return aFile == null ? theResourcePath : Path.GetRelativePath(itsResources.ContentRoot, aFile);
    }

    private string? FindPictureFault(string theResourcePath)
    {
        string? aFile = itsResources.Resolve(theResourcePath, ResourceKind.Picture);
        if (aFile == null) return "is missing";
        Picture? aPicture = null;
        var aLines = Capture(() => aPicture = itsResources.LoadPicture(theResourcePath));
        if (aPicture == null) return ReasonIn(aLines, "picture " + aFile + " ") ?? "cannot be read";
        return aPicture.FindDecodeFault();
    }

    /// <summary>What the first error line says after its subject, e.g. "cannot be read: it is a pipe".</summary>
    private static string? ReasonIn(List<(LogLevel Level, string Message)> theLines, string theSubject)
    {
        foreach (var (aLevel, aMessage) in theLines)
        {
            if (aLevel == LogLevel.Error && aMessage.StartsWith(theSubject, StringComparison.Ordinal)) return aMessage[theSubject.Length..];
        }
        return null;
    }

    /// <summary>The content file a log line names (the index when it names none).</summary>
    public string FileNamedIn(string theMessage)
    {
        var aMatch = ResourcePathPattern().Match(theMessage);
        if (!aMatch.Success) return BBCatalogueLoader.itsIndexPath;
        string aPath = aMatch.Value;
        foreach (var aKind in new[] { ResourceKind.Text, ResourceKind.Picture, ResourceKind.Sound })
        {
            if (itsResources.Resolve(aPath, aKind) != null) return FileOf(aPath, aKind);
        }
        return aPath;
    }

    [GeneratedRegex(@"data/[\p{L}\p{N}_./-]*[\p{L}\p{N}_]")]
    private static partial Regex ResourcePathPattern();
}
