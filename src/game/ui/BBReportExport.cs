using System.Collections.Concurrent;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// "Report" on the settings screen and on a player's page: the page is written to the user's
/// documents folder (a new file each time, never over an earlier one), opened in the browser, and
/// a message says where it lies. Nothing leaves the computer.
/// </summary>
public sealed class BBReportExport : ORCObject
{
    public const string itsSavedTitle = "Bericht gespeichert";
    public const string itsSavedMessage = "Der Bericht liegt hier: {0}";
    public const string itsFailedMessage = "Der Bericht konnte nicht geschrieben werden.";

    public BBGui? itsGui;

    /// <summary>Where the last report was written (null before the first).</summary>
    public string? itsLastPath;

    // The browser's failure may come from another thread; the message waits for the main loop.
    private readonly ConcurrentQueue<string> itsBrowserFailures = new();

    protected override void Start() => itsGui ??= ORCAccessor.GetObject<BBGui>();

    public void WriteAll() => Write(BBPlayers.GetPlayers());

    public void WriteOne(BBPlayer thePlayer) => Write([thePlayer]);

    public void Write(IReadOnlyList<BBPlayer> thePlayers)
    {
        if (thePlayers.Count == 0) return;
        string html = BBReportWriter.Render(thePlayers, Scene.GetService<ResourceLoader>(), DateTime.Now);
        Save(html, thePlayers.Count == 1 ? "bumbalo-report-" + thePlayers[0].itsID : "bumbalo-report", thePlayers.Count);
    }

    /// <summary>A class's page: its pupils as the teacher's table holds them.</summary>
    public void WriteClass(IReadOnlyList<BBReportPlayer> thePupils, string theFileName)
    {
        if (thePupils.Count == 0) return;
        Save(BBReportWriter.Render(thePupils, Scene.GetService<ResourceLoader>(), DateTime.Now), theFileName, thePupils.Count);
    }

    private void Save(string theHtml, string theFileName, int thePlayers)
    {
        var aFolders = Scene.GetService<UserFolders>();
        string aFolder = aFolders?.Documents ?? Path.GetTempPath();
        string aPath = FreePath(aFolder, theFileName);
        if (BBReportWriter.Write(aPath, theHtml) != null)
        {
            itsGui?.OpenPanelMessage(GetText.GetTranslation("Bericht"), GetText.GetTranslation(itsFailedMessage), null, null, () => { });
            return;
        }
        itsLastPath = aPath;
        Log.Info($"report of {thePlayers} players written to {aPath}");
        string aUrl = new Uri(aPath).AbsoluteUri;
        Scene.GetService<IPlatform>()?.OpenUrl(aUrl, _ => itsBrowserFailures.Enqueue(aUrl));
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsSavedTitle),
            GetText.GetTranslation(itsSavedMessage).Replace("{0}", aPath, StringComparison.Ordinal), null, null, () => { });
    }

    protected override void Update()
    {
        if (itsBrowserFailures.TryDequeue(out string? aUrl)) Log.Warning("the browser did not open " + aUrl + "; the report is there all the same");
    }

    // The date in the name (a parent finds it); a number when there is one of that minute already.
    private static string FreePath(string theFolder, string theName)
    {
        string aBase = Path.Combine(theFolder, $"{theName}-{DateTime.Now:yyyy-MM-dd-HHmm}");
        for (int n = 1; ; n++)
        {
            string aPath = n == 1 ? aBase + ".html" : $"{aBase}-{n}.html";
            if (!File.Exists(aPath)) return aPath;
        }
    }
}
