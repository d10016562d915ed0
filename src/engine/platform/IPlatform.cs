namespace Bumbalo.Engine.Platform;

/// <summary>What the game asks of the desktop besides drawing, sound and storage.</summary>
public interface IPlatform
{
    SystemLanguage SystemLanguage { get; }

    /// <summary>
    /// Opens a web page (http, https, or a local .html file by file URL) in the system browser. A
    /// failure is logged and reported to <paramref name="failed"/>, which may run on another thread
    /// since a browser that is missing shows only later.
    /// </summary>
    void OpenUrl(string url, Action<string>? failed = null);

    /// <summary>False keeps the screen from blanking while the game runs.</summary>
    void SetScreenSleep(bool allowed);
}
