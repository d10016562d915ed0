/*
 * Decodes each translation file with the game's decoder and compares the result with the raw text
 * and with the keys held in the session. Keys are read from the session when the check runs, so it
 * has to come after the checks that register them; a key added later would go unchecked. A missing
 * or unreadable file yields one problem, and the remaining files are still examined.
 */
using Bumbalo.Engine.Platform;
using ORC;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The three translation files as the game decodes them: every text in use has a non-empty
/// translation in each, nothing is lost to the decoder's subset (every entry ends with an empty
/// line, no contexts or plural forms, no escapes, no text twice) and a header declares UTF-8.
/// </summary>
internal sealed class BBTranslationCheck
{
    /// <summary>
    /// Must match the start of the decoder's warning exactly, since the rest of the message is
    /// taken as the repeated key. If the wording differed, duplicates would go uncounted and show
    /// up as lost entries instead.
    /// </summary>
    private const string itsDuplicateWarning = "translation db already contains a translation for: ";

    private readonly BBCheckSession itsSession;

    public BBTranslationCheck(BBCheckSession theSession) => itsSession = theSession;

    public void Run()
    {
        foreach (var aName in BBContentPaths.itsLanguageFiles) CheckFile(BBContentPaths.itsTranslationsFolder + "/" + aName);
    }

    private void CheckFile(string theFile)
    {
        string aPath = Path.Combine(itsSession.itsResources.ContentRoot, theFile);
        if (!RegularFile.Exists(aPath))
        {
            itsSession.AddProblem(theFile, "the translation file is missing");
            return;
        }
        string? aText = RegularFile.ReadText(aPath, FileLimits.Text, out string aProblem, itsSession.itsResources.RealContentRoot);
        if (aText == null)
        {
            itsSession.AddProblem(theFile, "the translation file cannot be read: it " + aProblem);
            return;
        }
        Dictionary<string, string> aTable = new();
        int aDuplicates = 0;
        foreach (var (aLevel, aMessage) in itsSession.Capture(() => aTable = GetTextDecoder.Decode(aText)))
        {
            if (aLevel != LogLevel.Warning || !aMessage.StartsWith(itsDuplicateWarning, StringComparison.Ordinal)) continue;
            aDuplicates++;
            itsSession.AddProblem(theFile, "\"" + aMessage[itsDuplicateWarning.Length..] + "\" is translated twice; the game keeps the first");
        }
        // The table keeps one entry per key, so repeats are added back before comparing: 10 msgid
        // lines with one repeat give 9 table entries plus 1 duplicate, and nothing counts as lost.
        CheckSubset(theFile, aText, aTable.Count + aDuplicates);
        CheckHeader(theFile, aTable);
        CheckKeys(theFile, aTable);
    }

    /// <summary>
    /// Finds entries the decoder dropped by counting msgid lines in the raw text and comparing that
    /// with the number it read. Carriage returns are trimmed, so both line-ending styles count
    /// alike.
    /// </summary>
    private void CheckSubset(string theFile, string theText, int theReadEntries)
    {
        var aLines = theText.Split('\n').Select(aLine => aLine.TrimEnd('\r')).ToList();
        if (aLines.Any(aLine => aLine.StartsWith("msgctxt", StringComparison.Ordinal) || aLine.StartsWith("msgid_plural", StringComparison.Ordinal)))
            itsSession.AddProblem(theFile, "uses msgctxt or plural forms, which the game does not read");
        // "msgid_plural" also begins with "msgid" and has to be excluded, or each plural form
        // would count as another entry. The header's msgid line counts on both sides.
        int aEntries = aLines.Count(aLine => aLine.StartsWith("msgid", StringComparison.Ordinal) && !aLine.StartsWith("msgid_plural", StringComparison.Ordinal));
        if (aEntries > theReadEntries)
            itsSession.AddProblem(theFile, (aEntries - theReadEntries) + " of " + aEntries
                + " entries are lost to the game: every entry must end with an empty line, the last one too");
    }

    private void CheckHeader(string theFile, Dictionary<string, string> theTable)
    {
        if (!theTable.TryGetValue("", out string? aHeader) || !aHeader.Contains("charset=UTF-8", StringComparison.OrdinalIgnoreCase))
            itsSession.AddProblem(theFile, "has no header entry (msgid \"\") that declares charset=UTF-8");
    }

    private void CheckKeys(string theFile, Dictionary<string, string> theTable)
    {
        // Ordinal sorting keeps the report in the same order from run to run and on every machine.
        foreach (var (aKey, aUsedIn) in itsSession.itsKeys.OrderBy(aPair => aPair.Key, StringComparer.Ordinal))
        {
            if (!theTable.TryGetValue(aKey, out string? aTranslation))
                itsSession.AddProblem(theFile, "no translation of \"" + aKey + "\" (used in " + aUsedIn + ")");
            else if (aTranslation.Length == 0)
                itsSession.AddProblem(theFile, "the translation of \"" + aKey + "\" is empty (used in " + aUsedIn + ")");
        }
        // The decoder keeps backslash sequences as written, so the screen would show them.
        foreach (var (aKey, aTranslation) in theTable.Where(aPair => aPair.Key.Length > 0))
        {
            // The header is filtered out above because gettext headers normally contain \n
            // sequences, which are not shown as a text.
            if (aKey.Contains('\\') || aTranslation.Contains('\\'))
                itsSession.AddProblem(theFile, "the entry \"" + aKey + "\" holds a backslash sequence, which the game shows as written");
        }
    }
}
