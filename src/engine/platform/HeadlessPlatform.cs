namespace Bumbalo.Engine.Platform;

/// <summary>A platform without a desktop: it remembers what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.German;

    public List<string> OpenedUrls { get; } = new();

    public bool ScreenSleepAllowed { get; private set; } = true;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void SetScreenSleep(bool allowed) => ScreenSleepAllowed = allowed;
}
