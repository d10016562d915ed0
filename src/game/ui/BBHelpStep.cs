namespace Bumbalo.Game.Ui;

/// <summary>One step of a help text: a picture name and a paragraph key, either may be empty.</summary>
public readonly record struct BBHelpStep(string itsPicture, string itsParagraph)
{
    /// <summary>
    /// Splits a help text at "#": piece 0 is the title key (empty: no title), then pairs of
    /// picture name and paragraph key as long as both pieces exist; a trailing odd piece is ignored.
    /// </summary>
    public static List<BBHelpStep> Split(string theHelp, out string theTitle)
    {
        var aPieces = theHelp.Split('#');
        theTitle = aPieces[0];
        var aSteps = new List<BBHelpStep>();
        for (int i = 1; i + 1 < aPieces.Length; i += 2) aSteps.Add(new BBHelpStep(aPieces[i], aPieces[i + 1]));
        return aSteps;
    }
}
