using Bumbalo.Engine.Platform;
using ORC;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// The own-rhythm folder's files: adding a chosen file (a copy, so the teacher's original stays
/// where it is), removing one, and the home folder's MusicXML files for the in-game chooser.
/// </summary>
public static class BBRhythmLibrary
{
    /// <summary>At most this many files are offered from the home folder.</summary>
    public const int itsMaxCandidates = 100;

    /// <summary>Copies a playable file into the folder; null with the reason when it is not added.
    /// A file whose content is there already is not copied again; a name in use gets " (2)" and so on.</summary>
    public static string? Add(string theSource, string theFolder, out string theProblem)
    {
        if (!BBRhythmImport.HasRhythmExtension(theSource))
        {
            theProblem = Path.GetFileName(theSource) + ": only .musicxml, .xml and .mxl files are rhythms";
            return null;
        }
        var aRhythm = BBRhythmImport.Import(theSource);
        if (!aRhythm.IsPlayable())
        {
            theProblem = aRhythm.Describe();
            return null;
        }
        var aBytes = BBRhythmFile.ReadBytes(theSource, out theProblem);
        if (aBytes == null)
        {
            theProblem = Path.GetFileName(theSource) + " " + theProblem;
            return null;
        }
        try
        {
            Directory.CreateDirectory(theFolder);
            string? aSame = BBRhythms.Files(theFolder).FirstOrDefault(aFile => HashOf(aFile) == aRhythm.itsHash);
            if (aSame != null) return aSame;
            string aTarget = FreeName(theFolder, Path.GetFileName(theSource));
            string aPart = aTarget + ".part";
            File.WriteAllBytes(aPart, aBytes);
            File.Move(aPart, aTarget);
            ORCDebug.LogInfo("own rhythm added: " + aTarget, BBRhythms.itsCategory);
            return aTarget;
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            theProblem = Path.GetFileName(theSource) + " cannot be copied to " + theFolder + ": " + aException.Message;
            return null;
        }
    }

    /// <summary>Deletes a file of the folder (and nothing outside it); false with a log line when it cannot.</summary>
    public static bool Remove(string thePath, string theFolder)
    {
        try
        {
            if (!RegularFile.IsInside(thePath, theFolder) || !File.Exists(thePath))
            {
                ORCDebug.LogError("not removing " + thePath + ": it is no file of " + theFolder, BBRhythms.itsCategory);
                return false;
            }
            File.Delete(thePath);
            ORCDebug.LogInfo("own rhythm removed: " + thePath, BBRhythms.itsCategory);
            return true;
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogError("cannot remove " + thePath + ": " + aException.Message, BBRhythms.itsCategory);
            return false;
        }
    }

    /// <summary>MusicXML files in the home folder and its visible folders one level down, newest first.</summary>
    public static List<string> HomeCandidates(string theHome)
    {
        var aFiles = new List<string>();
        try
        {
            if (!Directory.Exists(theHome)) return aFiles;
            var aFolders = new List<string> { theHome };
            aFolders.AddRange(Directory.EnumerateDirectories(theHome).Where(aFolder => !Path.GetFileName(aFolder).StartsWith('.')).Order(StringComparer.Ordinal));
            foreach (var aFolder in aFolders)
            {
                aFiles.AddRange(SafeFiles(aFolder));
                if (aFiles.Count >= itsMaxCandidates) break;
            }
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogWarning("cannot list " + theHome + ": " + aException.Message, BBRhythms.itsCategory);
        }
        return aFiles.Take(itsMaxCandidates).OrderByDescending(File.GetLastWriteTimeUtc).ToList();
    }

    private static IEnumerable<string> SafeFiles(string theFolder)
    {
        try
        {
            return BBRhythms.Files(theFolder);
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static string? HashOf(string thePath)
    {
        var aBytes = BBRhythmFile.ReadBytes(thePath, out _);
        return aBytes == null ? null : BBRhythmImport.Hash(aBytes);
    }

    private static string FreeName(string theFolder, string theName)
    {
        string aTarget = Path.Combine(theFolder, theName);
        string aStem = Path.GetFileNameWithoutExtension(theName), aExtension = Path.GetExtension(theName);
        for (int aNumber = 2; File.Exists(aTarget); aNumber++) aTarget = Path.Combine(theFolder, aStem + " (" + aNumber + ")" + aExtension);
        return aTarget;
    }
}
