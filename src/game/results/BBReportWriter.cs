using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>Gathers the players' values from the store and writes the report page, whole or not at all.</summary>
public static class BBReportWriter
{
    /// <summary>The report's language: the game's, where it has one of the three; English otherwise.</summary>
    public static string Language()
    {
        string aCode = BBLanguageCodes.ToCode(BBGlobals.GetSettingLanguage());
        return aCode is "de" or "en" or "fr" ? aCode : "en";
    }

    /// <summary>The page for these players, in the game's language (the loaded translations).</summary>
    public static string Render(IReadOnlyList<BBPlayer> thePlayers, ResourceLoader? theResources, DateTime theNow)
    {
        var aStages = BBData.GetStages().ToList();
        var aPlayers = thePlayers.Select(p => BBReportPlayer.Read(p, BBPlayers.ViewOf(p.itsID), aStages, GetText.GetTranslation)).ToList();
        return Render(aPlayers, theResources, theNow);
    }

    /// <summary>The page of players read elsewhere (a class's pupils), in the game's language.</summary>
    public static string Render(IReadOnlyList<BBReportPlayer> thePlayers, ResourceLoader? theResources, DateTime theNow) =>
        BBReport.Render(thePlayers, Language(), theNow, GetText.GetTranslation, thePath => ReadPicture(theResources, thePath));

    /// <summary>Writes the page through a temporary file renamed into place; null on success, else why not.</summary>
    public static string? Write(string thePath, string theHtml)
    {
        string aTemp = thePath + ".tmp";
        try
        {
            string? aFolder = Path.GetDirectoryName(Path.GetFullPath(thePath));
            if (aFolder != null) Directory.CreateDirectory(aFolder);
            File.WriteAllText(aTemp, theHtml, new System.Text.UTF8Encoding(false));
            File.Move(aTemp, thePath, overwrite: true);
            return null;
        }
        catch (Exception aError) when (aError is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(aTemp); } catch (Exception aDelete) when (aDelete is IOException or UnauthorizedAccessException) { }
            Log.Error($"the report cannot be written to {thePath}: {aError.Message}");
            return aError.Message;
        }
    }

    private static byte[]? ReadPicture(ResourceLoader? theResources, string thePath)
    {
        string? aFile = theResources?.Resolve(thePath, ResourceKind.Picture);
        if (aFile == null || !aFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var aInfo = new FileInfo(aFile);
            return aInfo.Length <= 512 * 1024 ? File.ReadAllBytes(aFile) : null;
        }
        catch (Exception aError) when (aError is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
