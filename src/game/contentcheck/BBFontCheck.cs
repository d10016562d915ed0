/*
 * Checks fonts in two passes: the required ones must exist, then each .ttf or .otf file in the
 * fonts folder is examined, required or not. A font file passes through reading, a damage check
 * and building a UiFont; the first stage that fails reports one problem and ends the work on that
 * file.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The fonts: those the screens draw with must be there, and every font file of the fonts folder
/// must be one the glyph reader can take, checked the way the game checks it before loading.
/// </summary>
internal sealed class BBFontCheck
{
    private static readonly string[] itsExtensions = [".ttf", ".otf"];

    private readonly BBCheckSession itsSession;
    private readonly IReadOnlyList<string> itsRequired;

    public BBFontCheck(BBCheckSession theSession, BBContentRules theRules)
    {
        itsSession = theSession;
        itsRequired = theRules.itsProgramFonts;
    }

    public void Run()
    {
        string aRoot = itsSession.itsResources.ContentRoot;
        foreach (string aPath in itsRequired)
        {
            // Required paths carry no extension and either one will do: a font present only as
            // .otf passes. A missing one is reported under its .ttf name.
            if (!itsExtensions.Any(e => File.Exists(Path.Combine(aRoot, aPath + e))))
                itsSession.AddProblem(aPath + ".ttf", "the font is missing; the game would draw its texts in the built-in font");
        }
        string aFolder = Path.Combine(aRoot, "fonts");
        // A content folder without a fonts folder is no problem in itself; missing required fonts
        // have been reported above.
        if (!Directory.Exists(aFolder)) return;
        // Subfolders are not searched. The extension is compared in lower case, so "X.TTF" is
        // taken too, and the ordinal sort keeps the report's order independent of the file
        // system's.
        foreach (string aFile in Directory.EnumerateFiles(aFolder).Where(f => itsExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal))
            CheckFont(aFile, Path.GetRelativePath(aRoot, aFile));
    }

    private void CheckFont(string theFile, string theName)
    {
        byte[]? aData = RegularFile.ReadBytes(theFile, FileLimits.Font, out string aProblem);
        if (aData == null)
        {
            itsSession.AddProblem(theName, "the font cannot be read: it " + aProblem);
            return;
        }
        // Must come before UiFont.FromBytes, so that damaged data is reported here and never
        // reaches the glyph reader.
        string? aDamage = TrueTypeCheck.Problem(aData, UiFont.Codepoints);
        if (aDamage != null)
        {
            itsSession.AddProblem(theName, "the font is damaged or not a usable TrueType font: " + aDamage);
            return;
        }
        UiFont? aFont = null;
        // The captured log lines are dropped on purpose: a null font is enough to report the
        // problem in the words below.
        itsSession.Capture(() => aFont = UiFont.FromBytes(theName, aData));
        if (aFont == null) itsSession.AddProblem(theName, "the font cannot be measured: it has none of the letters the texts need");
        else if (!aFont.HasGlyph('a') || !aFont.HasGlyph('ä')) itsSession.AddProblem(theName, "the font lacks letters that German and French texts need");
    }
}
