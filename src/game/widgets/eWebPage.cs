namespace Bumbalo.Game.Widgets;

/// <summary>The web pages the game opens; each is a line of the content's web-page file.</summary>
public enum eWebPage
{
    eHome,
    eFaq,
    eDevices,
    eStore,
    eCredits,
}
