using Bumbalo.Engine.Platform;

namespace ORC;

/// <summary>
/// The process-wide translation table: German source text to the text of the chosen language.
/// Missing entries never throw; they read as fixed marker texts so the screen shows the gap.
/// </summary>
public static class GetText
{
    public const string itsEmpty = "translation db is empty";
    public const string itsNoTranslation = "no translation";
    public const string itsNoTranslationId = "no translation id";

    private sealed class Table
    {
        // Created with the program, so the table always exists; it is only ever empty or full.
        public Dictionary<string, string> itsTranslations = new(StringComparer.Ordinal);
    }

    // A state scope has a table of its own.
    private static readonly Table itsProcessTable = new();

    private static Table Now => StateScope.Of(itsProcessTable, static () => new Table());

    /// <summary>Replaces the whole table with the entries decoded from a .po text.</summary>
    public static void ReadTranslations(string theText)
    {
        Clear();
        Now.itsTranslations = GetTextDecoder.Decode(theText);
    }

    /// <summary>Reads a .po file from disk; an unreadable file leaves the table empty.</summary>
    public static void ReadTranslationFromFile(string theFileName)
    {
        string? aText = RegularFile.ReadText(theFileName, FileLimits.Text, out string aProblem);
        if (aText == null)
        {
            Log.Error("cannot read translation file " + theFileName + ": it " + aProblem);
            Clear();
            return;
        }
        ReadTranslations(aText);
    }

    public static void Clear() => Now.itsTranslations.Clear();

    public static IReadOnlyDictionary<string, string> GetTranslations() => Now.itsTranslations;

    public static string GetTranslation(string theString)
    {
        if (theString.Length == 0) return "";
        var aTranslations = Now.itsTranslations;
        if (aTranslations.Count == 0) return itsEmpty;
        if (!aTranslations.TryGetValue(theString, out var aTranslation))
        {
            Log.Error("no translation id for: " + theString);
            return itsNoTranslationId;
        }
        if (aTranslation.Length == 0)
        {
            Log.Error("no translation for: " + theString);
            return itsNoTranslation;
        }
        return aTranslation;
    }
}
