/*
 * Checks two text files in the content root, the credits and the web-page addresses, both fetched
 * through Read. The credits must exist, while the address file is optional and only overrides
 * built-in defaults. Credit descriptions are recorded as translation keys, so this has to run
 * before the translations are checked.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The credits and the web-page addresses: both files read without problems, the credits'
/// descriptions are translated, and every shipped page an address names is there.
/// </summary>
internal sealed class BBPagesCheck
{
    private readonly BBCheckSession itsSession;

    public BBPagesCheck(BBCheckSession theSession) => itsSession = theSession;

    public void Run()
    {
        CheckCredits();
        CheckWebPages();
    }

    private void CheckCredits()
    {
        string aFile = BBGuiCredits.itsFile + ".txt";
        string? aText = Read(aFile, true);
        // Read has already reported why there is no text, so nothing is added here.
        if (aText == null) return;
        var aCredits = BBCredit.Parse(aText, aFile, out var aProblems);
        foreach (var aProblem in aProblems) itsSession.AddProblem(aFile, aProblem);
        // Comes on top of the parser's problems: a file whose lines all fail to parse can get
        // both.
        if (aCredits.Count == 0) itsSession.AddProblem(aFile, "lists nothing");
        foreach (var aCredit in aCredits.Where(theCredit => theCredit.itsDescription.Length > 0))
            itsSession.UseKey(aCredit.itsDescription, aFile);
    }

    // Without the file every page is the shipped one; those must be there either way.
    private void CheckWebPages()
    {
        string aFile = BBWebPages.itsFile + ".txt";
        // A copy, because the addresses from the file are written into it below and must not
        // change the shared defaults.
        var aAddresses = new Dictionary<eWebPage, string>(BBWebPages.itsDefaults);
        string? aText = Read(aFile, false);
        if (aText != null)
        {
            var aPages = BBWebPages.Parse(aText, aFile, out var aProblems);
            // Overrides page by page; a page the file does not mention keeps its default address.
            foreach (var (aPage, aAddress) in aPages) aAddresses[aPage] = aAddress;
            foreach (var aProblem in aProblems) itsSession.AddProblem(aFile, aProblem);
        }
        // An address with "://" lies outside the content folder and is not checked. The anchor is
        // cut off before Distinct, so "a.html#x" and "a.html#y" lead to a single check of
        // "a.html".
        foreach (var aPath in aAddresses.Values.Where(theAddress => !theAddress.Contains("://")).Select(theAddress => theAddress.Split('#')[0]).Distinct())
        {
            // The problem names the address file if one was read, otherwise the missing page
            // itself, since the path then came from the defaults.
            if (!RegularFile.Exists(Path.Combine(itsSession.itsResources.ContentRoot, aPath)))
                itsSession.AddProblem(aText != null ? aFile : aPath, "the page " + aPath + " is not in the content folder");
        }
    }

    /// <summary>
    /// Returns null for a missing or unreadable file. theRequired decides only whether absence is a
    /// problem; a file that exists but cannot be read is reported either way.
    /// </summary>
    private string? Read(string theFile, bool theRequired)
    {
        string aPath = Path.Combine(itsSession.itsResources.ContentRoot, theFile);
        if (!RegularFile.Exists(aPath))
        {
            if (theRequired) itsSession.AddProblem(theFile, "the file is missing");
            return null;
        }
        string? aText = RegularFile.ReadText(aPath, FileLimits.Text, out string aProblem, itsSession.itsResources.RealContentRoot);
        if (aText == null) itsSession.AddProblem(theFile, "cannot be read: it " + aProblem);
        return aText;
    }
}
