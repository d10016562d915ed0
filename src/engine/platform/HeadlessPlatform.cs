namespace Bumbalo.Engine.Platform;

/// <summary>A platform without a desktop: it remembers what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.German;

    public List<string> OpenedUrls { get; } = new();

    public bool ScreenSleepAllowed { get; private set; } = true;

    /// <summary>When set, every page fails to open, as on a desktop without a browser.</summary>
    public bool BrowserMissing { get; set; }

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        if (BrowserMissing)
        {
            failed?.Invoke("no browser");
            return;
        }
        OpenedUrls.Add(url);
    }

    public void SetScreenSleep(bool allowed) => ScreenSleepAllowed = allowed;
}
