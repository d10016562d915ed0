/*
 * Splits a help string at "#" and passes the pieces to the session: title and paragraphs are
 * collected as translation keys, and each named picture is checked at once.
 */
namespace Bumbalo.Game.ContentCheck;

/// <summary>A help text: its title and paragraphs are translated, its pictures exist.</summary>
internal static class BBHelpCheck
{
    public static void Check(BBCheckSession theSession, string theHelp, string theFile, string theWhere)
    {
        if (theHelp.Length == 0) return;
        var aHelp = BBHelpText.Split(theHelp);
        foreach (var aKey in aHelp.GetKeys()) theSession.UseKey(aKey, theFile);
        foreach (var aPicture in aHelp.itsPictures)
            theSession.CheckPicture(theFile, theWhere + "help: ", Catalogue.BBData.itsDataPath + "/" + BBHelpText.itsImageFolder + aPicture);
        // A text with one "#" lands here too: "title#picture" gives two pieces, Split wants a full
        // pair after the title, and so the picture is dropped.
        if (aHelp.itsPictures.Count == 0 && aHelp.itsParagraphs.Count == 0)
            theSession.AddProblem(theFile, theWhere + "the help text '" + theHelp + "' has a title only; pieces go title#picture#paragraph#picture#paragraph…");
    }
}
