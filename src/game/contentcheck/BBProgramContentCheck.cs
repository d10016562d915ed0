namespace Bumbalo.Game.ContentCheck;

/// <summary>The content the program names by itself: its texts, its fixed help texts, its sounds and its pictures.</summary>
internal sealed class BBProgramContentCheck
{
    /// <summary>How problems and translation keys of the program's own texts name their source.</summary>
    public const string itsProgramSource = "the program";

    private readonly BBCheckSession itsSession;
    private readonly BBContentRules itsRules;

    public BBProgramContentCheck(BBCheckSession theSession, BBContentRules theRules)
    {
        itsSession = theSession;
        itsRules = theRules;
    }

    public void Run()
    {
        foreach (var aText in itsRules.itsProgramTexts) itsSession.UseKey(aText, itsProgramSource);
        foreach (var aHelp in itsRules.itsProgramHelpTexts) BBHelpCheck.Check(itsSession, aHelp, itsProgramSource, "");
        foreach (var aSound in itsRules.itsProgramSounds) itsSession.CheckSound(aSound, "", aSound);
        foreach (var aPicture in itsRules.itsProgramPictures) itsSession.CheckPicture(itsProgramSource, "", aPicture);
    }
}
