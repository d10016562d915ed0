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

    /// <summary>Shows a folder in the desktop's file manager; a failure is logged and reported as with <see cref="OpenUrl"/>.</summary>
    void OpenFolder(string path, Action<string>? failed = null);

    /// <summary>
    /// Asks the desktop's own file chooser (zenity or kdialog) for one file matching the patterns
    /// ("*.xml"), starting in <paramref name="folder"/>. False when the desktop has none; otherwise
    /// <paramref name="chosen"/> is called once, on another thread, with the path or null when cancelled.
    /// </summary>
    bool ChooseFile(string title, string folder, IReadOnlyList<string> patterns, Action<string?> chosen);

    /// <summary>False keeps the screen from blanking while the game runs.</summary>
    void SetScreenSleep(bool allowed);
}
