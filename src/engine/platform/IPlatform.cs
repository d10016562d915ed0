namespace Bumbalo.Engine.Platform;

/// <summary>What the game asks of the desktop besides drawing, sound and storage.</summary>
public interface IPlatform
{
    SystemLanguage SystemLanguage { get; }

    /// <summary>Opens a web page in the system browser; a failure is logged.</summary>
    void OpenUrl(string url);

    /// <summary>False keeps the screen from blanking while the game runs.</summary>
    void SetScreenSleep(bool allowed);
}
