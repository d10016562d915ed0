namespace ORC;

/// <summary>
/// Decodes the small .po subset the game uses: single-line and continued msgid/msgstr strings,
/// entries ended by an empty line. Everything else is ignored; nothing is unescaped.
/// </summary>
internal sealed class GetTextDecoder
{
    private enum eState
    {
        eBetweenEntries,
        eInMsgid,
        eInMsgstr,
    }

    private readonly Dictionary<string, string> itsTable = new(StringComparer.Ordinal);
    private eState itsState = eState.eBetweenEntries;
    private string itsPendingSource = "";
    private string itsPendingTranslation = "";

    public static Dictionary<string, string> Decode(string theText)
    {
        var aDecoder = new GetTextDecoder();
        using var aReader = new StringReader(theText);
        // ReadLine ends a line at "\n", "\r" or "\r\n".
        while (aReader.ReadLine() is { } aLine) aDecoder.ReadLine(aLine);
        return aDecoder.itsTable;
    }

    /// <summary>The text between the first and the last double quote; empty with fewer than two.</summary>
    public static string QuotedPart(string theLine)
    {
        int aFirst = theLine.IndexOf('"');
        int aLast = theLine.LastIndexOf('"');
        return aFirst >= 0 && aLast > aFirst ? theLine.Substring(aFirst + 1, aLast - aFirst - 1) : "";
    }

    private void ReadLine(string theLine)
    {
        switch (itsState)
        {
            case eState.eBetweenEntries:
                ReadBetweenEntries(theLine);
                break;
            case eState.eInMsgid:
                ReadInMsgid(theLine);
                break;
            case eState.eInMsgstr:
                ReadInMsgstr(theLine);
                break;
        }
    }

    private void ReadBetweenEntries(string theLine)
    {
        if (!theLine.StartsWith("msgid", StringComparison.Ordinal)) return;
        itsPendingSource = QuotedPart(theLine["msgid".Length..]);
        itsState = eState.eInMsgid;
    }

    private void ReadInMsgid(string theLine)
    {
        if (theLine.StartsWith("msgstr", StringComparison.Ordinal))
        {
            itsPendingTranslation = QuotedPart(theLine["msgstr".Length..]);
            itsState = eState.eInMsgstr;
            return;
        }
        itsPendingSource += QuotedPart(theLine);
    }

    private void ReadInMsgstr(string theLine)
    {
        // Only a truly empty line ends an entry; a line of blanks is a continuation.
        if (theLine.Length > 0)
        {
            itsPendingTranslation += QuotedPart(theLine);
            return;
        }
        StorePendingEntry();
        itsState = eState.eBetweenEntries;
    }

    private void StorePendingEntry()
    {
        if (!itsTable.TryAdd(itsPendingSource, itsPendingTranslation))
            Bumbalo.Engine.Platform.Log.Warning("translation db already contains a translation for: " + itsPendingSource);
    }
}
