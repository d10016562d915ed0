using System.Text;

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
    // One builder per part of the entry: joining continuation lines by concatenation is quadratic.
    private readonly StringBuilder itsPendingSource = new();
    private readonly StringBuilder itsPendingTranslation = new();

    public static Dictionary<string, string> Decode(string theText)
    {
        var aDecoder = new GetTextDecoder();
        using var aReader = new StringReader(theText);
        // ReadLine ends a line at "\n", "\r" or "\r\n".
        while (aReader.ReadLine() is { } aLine) aDecoder.ReadLine(aLine);
        return aDecoder.itsTable;
    }

    /// <summary>The text between the first and the last double quote; empty with fewer than two.</summary>
    public static ReadOnlySpan<char> QuotedPart(ReadOnlySpan<char> theLine)
    {
        int aFirst = theLine.IndexOf('"');
        int aLast = theLine.LastIndexOf('"');
        return aFirst >= 0 && aLast > aFirst ? theLine.Slice(aFirst + 1, aLast - aFirst - 1) : [];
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
        itsPendingSource.Clear().Append(QuotedPart(theLine.AsSpan("msgid".Length)));
        itsState = eState.eInMsgid;
    }

    private void ReadInMsgid(string theLine)
    {
        if (theLine.StartsWith("msgstr", StringComparison.Ordinal))
        {
            itsPendingTranslation.Clear().Append(QuotedPart(theLine.AsSpan("msgstr".Length)));
            itsState = eState.eInMsgstr;
            return;
        }
        itsPendingSource.Append(QuotedPart(theLine));
    }

    private void ReadInMsgstr(string theLine)
    {
        // Only a truly empty line ends an entry; a line of blanks is a continuation.
        if (theLine.Length > 0)
        {
            itsPendingTranslation.Append(QuotedPart(theLine));
            return;
        }
        StorePendingEntry();
        itsState = eState.eBetweenEntries;
    }

    private void StorePendingEntry()
    {
        string aSource = itsPendingSource.ToString();
        if (!itsTable.TryAdd(aSource, itsPendingTranslation.ToString()))
            Bumbalo.Engine.Platform.Log.Warning("translation db already contains a translation for: " + aSource);
    }
}
