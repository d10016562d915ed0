using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The product's web pages that screens open in the system browser. Every screen opens them
/// through here, so where the addresses come from can change in this one place.
/// </summary>
public static class BBWebPages
{
    public const string itsHomePage = "https://www.bumbalo.de";
    public const string itsFaqPage = "https://www.bumbalo.de/faq";
    public const string itsDevicesPage = "https://www.bumbalo.de/geraete";

    public static void OpenHome(Engine.Scene.Scene theScene) => Open(theScene, itsHomePage);
    public static void OpenFaq(Engine.Scene.Scene theScene) => Open(theScene, itsFaqPage);
    public static void OpenDevices(Engine.Scene.Scene theScene) => Open(theScene, itsDevicesPage);

    private static void Open(Engine.Scene.Scene theScene, string theUrl) => theScene.GetService<IPlatform>()?.OpenUrl(theUrl);
}
