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

    public List<string> OpenedFolders { get; } = new();

    /// <summary>When set, the file chooser "answers" with this path; null: there is no chooser.</summary>
    public Func<string?>? ChooserAnswer { get; set; }

    public void OpenFolder(string path, Action<string>? failed = null) => OpenedFolders.Add(path);

    public bool ChooseFile(string title, string folder, IReadOnlyList<string> patterns, Action<string?> chosen)
    {
        if (ChooserAnswer == null) return false;
        chosen(ChooserAnswer());
        return true;
    }

    public void SetScreenSleep(bool allowed) => ScreenSleepAllowed = allowed;
}
