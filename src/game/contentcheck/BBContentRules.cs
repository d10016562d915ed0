namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// What the program itself needs from a content folder besides the catalogue: the texts it shows,
/// its fixed help texts, its sounds, its pictures and its fonts. The game's own lists are the default; tests check small
/// content folders with lists of their own.
/// </summary>
public sealed class BBContentRules
{
    public IReadOnlyList<string> itsProgramTexts = BBProgramTexts.itsTexts;
    public IReadOnlyList<string> itsProgramHelpTexts = BBProgramTexts.itsHelpTexts;
    public IReadOnlyList<string> itsProgramSounds = BBContentPaths.itsSounds;
    public IReadOnlyList<string> itsProgramPictures = BBProgramPictures.itsPictures;
    public IReadOnlyList<string> itsProgramFonts = [Engine.Ui.Graphics.FontLibrary.RegularPath, Engine.Ui.Graphics.FontLibrary.BoldPath];

    /// <summary>Whether the credits and the shipped web pages are checked.</summary>
    public bool itsCheckPages = true;

    /// <summary>The lists of the game.</summary>
    public static BBContentRules CreateGameRules() => new();

    /// <summary>Only the catalogue, the achievements and the translations are checked.</summary>
    public static BBContentRules CreateCatalogueOnlyRules() => new()
    {
        itsProgramTexts = [],
        itsProgramHelpTexts = [],
        itsProgramSounds = [],
        itsProgramPictures = [],
        itsProgramFonts = [],
        itsCheckPages = false,
    };
}
