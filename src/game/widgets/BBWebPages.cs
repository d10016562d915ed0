using System.Collections.Concurrent;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// The addresses of the game's web pages, read once from "data/webpages" ("name = address" lines),
/// and the one way to open them. An address is an http or https page, or a path inside the content
/// folder for the pages shipped with the game, so every link works offline. When the browser cannot
/// be started the player gets a short message instead of nothing.
/// </summary>
public sealed class BBWebPages : ORCObject
{
    public const string itsFile = "data/webpages";
    public const string itsFailedTitle = "Hoppla!";
    public const string itsFailedMessage = "Die Seite konnte nicht geöffnet werden. Vielleicht ist kein Webbrowser eingerichtet: Ein Erwachsener kann helfen.";

    /// <summary>The shipped pages, used for every page the file does not name.</summary>
    public static readonly IReadOnlyDictionary<eWebPage, string> itsDefaults = new Dictionary<eWebPage, string>
    {
        [eWebPage.eHome] = "pages/index.html",
        [eWebPage.eFaq] = "pages/faq.html",
        [eWebPage.eDevices] = "pages/devices.html",
        [eWebPage.eStore] = "pages/index.html#bewerten",
        [eWebPage.eCredits] = "pages/credits.html",
    };

    private static readonly Dictionary<string, eWebPage> itsNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["home"] = eWebPage.eHome,
        ["faq"] = eWebPage.eFaq,
        ["devices"] = eWebPage.eDevices,
        ["store"] = eWebPage.eStore,
        ["credits"] = eWebPage.eCredits,
    };

    public BBGui? itsGui;

    private readonly Dictionary<eWebPage, string> itsAddresses = new(itsDefaults);

    // The browser's failure may come from the helper's thread; the message box opens on the main one.
    private readonly ConcurrentQueue<string> itsFailures = new();

    public override void ORCAwake()
    {
        var aResources = Scene.GetService<ResourceLoader>();
        if (aResources == null) return;
        if (aResources.Resolve(itsFile, ResourceKind.Text) == null)
        {
            ORCDebug.LogInfo(itsFile + " is not there; the shipped pages are used", BBGui.itsCategory);
            return;
        }
        string? aText = aResources.LoadText(itsFile);
        if (aText == null) return;
        var aPages = Parse(aText, itsFile + ".txt", out var aProblems);
        foreach (var (aPage, aAddress) in aPages) itsAddresses[aPage] = aAddress;
        foreach (var aProblem in aProblems) ORCDebug.LogError(aProblem, BBGui.itsCategory);
    }

    protected override void Start() => itsGui ??= ORCAccessor.GetObject<BBGui>();

    protected override void Update()
    {
        if (!itsFailures.TryDequeue(out var aAddress)) return;
        itsFailures.Clear();
        // The child reads what happened and what to do; where the page lies is for the log.
        Log.Warning("the page " + aAddress + " could not be opened in a browser");
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsFailedTitle), GetText.GetTranslation(itsFailedMessage), null, null, () => { });
    }

    /// <summary>The address as written in the file, or the shipped page.</summary>
    public string GetAddress(eWebPage thePage) => itsAddresses[thePage];

    /// <summary>The URL handed to the browser: web addresses as they are, shipped pages as file URLs.</summary>
    public string GetUrl(eWebPage thePage)
    {
        string aAddress = itsAddresses[thePage];
        if (IsWebAddress(aAddress)) return aAddress;
        string aRoot = Scene.GetService<ResourceLoader>()?.ContentRoot ?? ".";
        string aPath = aAddress, aFragment = "";
        int aHash = aAddress.IndexOf('#');
        if (aHash >= 0)
        {
            aPath = aAddress[..aHash];
            aFragment = aAddress[aHash..];
        }
        return new Uri(Path.GetFullPath(Path.Combine(aRoot, aPath))).AbsoluteUri + aFragment;
    }

    public void Open(eWebPage thePage)
    {
        string aUrl = GetUrl(thePage);
        var aPlatform = Scene.GetService<IPlatform>();
        if (aPlatform == null)
        {
            ORCDebug.LogWarning("no browser on this platform; not opening " + aUrl, BBGui.itsCategory);
            itsFailures.Enqueue(aUrl);
            return;
        }
        aPlatform.OpenUrl(aUrl, _ => itsFailures.Enqueue(aUrl));
    }

    /// <summary>
    /// Reads "name = address" lines; "#" starts a comment line. Unknown names, other schemes and paths
    /// that leave the content folder are problems naming the file and line; such lines are skipped.
    /// </summary>
    public static Dictionary<eWebPage, string> Parse(string theText, string theFile, out List<string> theProblems)
    {
        var aPages = new Dictionary<eWebPage, string>();
        theProblems = new List<string>();
        var aLines = theText.Split('\n');
        for (int i = 0; i < aLines.Length; i++)
        {
            string aLine = aLines[i].Trim();
            if (aLine.Length == 0 || aLine.StartsWith('#')) continue;
            string aWhere = theFile + " line " + (i + 1) + ": ";
            int aEquals = aLine.IndexOf('=');
            if (aEquals < 0)
            {
                theProblems.Add(aWhere + "expected \"name = address\"");
                continue;
            }
            string aName = aLine[..aEquals].Trim(), aAddress = aLine[(aEquals + 1)..].Trim();
            if (!itsNames.TryGetValue(aName, out var aPage))
                theProblems.Add(aWhere + "unknown page \"" + aName + "\" (known: " + string.Join(", ", itsNames.Keys) + ")");
            else if (aPages.ContainsKey(aPage))
                theProblems.Add(aWhere + "\"" + aName + "\" is named twice; the first address is kept");
            else if (CheckAddress(aAddress) is { } aProblem)
                theProblems.Add(aWhere + aProblem);
            else aPages[aPage] = aAddress;
        }
        return aPages;
    }

    /// <summary>Null when the address is a web page or a path inside the content folder; else what is wrong.</summary>
    public static string? CheckAddress(string theAddress)
    {
        if (theAddress.Length == 0) return "the address is empty";
        if (IsWebAddress(theAddress)) return null;
        if (theAddress.Contains(':')) return "\"" + theAddress + "\": only http and https addresses or paths inside the content folder are opened";
        string aPath = theAddress.Split('#')[0];
        if (Path.IsPathRooted(aPath) || aPath.Replace('\\', '/').Split('/').Contains(".."))
            return "\"" + theAddress + "\" leaves the content folder";
        string aExtension = Path.GetExtension(aPath).ToLowerInvariant();
        if (aExtension != ".html" && aExtension != ".htm") return "\"" + theAddress + "\" is not an .html page";
        return null;
    }

    private static bool IsWebAddress(string theAddress) =>
        Uri.TryCreate(theAddress, UriKind.Absolute, out var aUri) && (aUri.Scheme == Uri.UriSchemeHttp || aUri.Scheme == Uri.UriSchemeHttps);
}
