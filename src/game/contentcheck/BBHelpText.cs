namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// A help text split as the help page splits it at "#": piece 0 the title (a translation key),
/// then pairs of picture name (below "helpimages/") and paragraph (a translation key); a trailing
/// odd piece is ignored, empty pieces mean none.
/// </summary>
public sealed class BBHelpText
{
    public const string itsImageFolder = "helpimages/";

    public string itsTitle = "";
    public List<string> itsPictures = new();
    public List<string> itsParagraphs = new();

    public static BBHelpText Split(string theHelp)
    {
        var aPieces = theHelp.Split('#');
        var aHelp = new BBHelpText { itsTitle = aPieces[0] };
        for (int aIndex = 1; aIndex + 1 < aPieces.Length; aIndex += 2)
        {
            if (aPieces[aIndex].Length > 0) aHelp.itsPictures.Add(aPieces[aIndex]);
            if (aPieces[aIndex + 1].Length > 0) aHelp.itsParagraphs.Add(aPieces[aIndex + 1]);
        }
        return aHelp;
    }

    /// <summary>Every translation key of the text: the title and the paragraphs.</summary>
    public IEnumerable<string> GetKeys() => (itsTitle.Length > 0 ? [itsTitle] : Array.Empty<string>()).Concat(itsParagraphs);
}
