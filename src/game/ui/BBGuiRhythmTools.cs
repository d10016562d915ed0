using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The own-rhythm stage's tools beside its list: open the folder, add a rhythm (the desktop's file
/// chooser, else the home folder's MusicXML files listed on the stage screen), remove one (after
/// asking). The stage screen asks it which list to show.
/// </summary>
public sealed class BBGuiRhythmTools : ORCObject
{
    public enum eMode { eTasks, eAdd, eRemove }

    /// <summary>File patterns offered by the file chooser.</summary>
    public static readonly string[] itsPatterns = ["*.musicxml", "*.xml", "*.mxl", "*.MUSICXML", "*.XML", "*.MXL"];

    public Button? itsButtonFolder;
    public Button? itsButtonRemove;
    public Text? itsTextFolder;
    public BBGuiStage? itsStage;
    public eMode itsMode = eMode.eTasks;

    /// <summary>Where the in-game chooser looks; the user's home unless a test sets it.</summary>
    public string itsHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Ask the desktop's file chooser first (the tour shows the game's own list instead).</summary>
    public bool itsUseDesktopChooser = true;

    // Answers of the desktop's chooser and the folder opener come on their threads.
    private volatile string? itsChosenFile;
    private volatile bool itsFolderFailed;
    private List<string> itsCandidates = new();
    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    public void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsButtonFolder?.OnClick.AddListener(OpenFolder);
        itsButtonRemove?.OnClick.AddListener(StartRemoving);
    }

    private static BBRhythms? Rhythms() => ORCAccessor.GetObject<BBRhythms>();

    private IPlatform? Platform() => Scene.GetService<IPlatform>();

    private BBGui? Gui() => ORCAccessor.GetObject<BBGui>();

    /// <summary>Shown with the folder's path for the own stage; back to its list when shown anew.</summary>
    public void Show(bool theIsRhythmStage)
    {
        GameObject.SetActive(theIsRhythmStage);
        if (!theIsRhythmStage) itsMode = eMode.eTasks;
        if (itsTextFolder != null) itsTextFolder.Content = GetText.GetTranslation("Lege MusicXML-Dateien in diesen Ordner:") + "\n" + (Rhythms()?.itsFolder ?? "");
        if (itsButtonRemove != null) itsButtonRemove.Interactable = Rhythms()?.HasRhythms() == true;
    }

    /// <summary>The title over the list in the current mode.</summary>
    public string GetTitle() => GetText.GetTranslation(itsMode switch
    {
        eMode.eAdd => "Rhythmus hinzufügen",
        eMode.eRemove => "Rhythmus entfernen",
        _ => BBRhythms.itsStageName,
    });

    /// <summary>The rows to pick from while adding or removing: title and what a press does.</summary>
    public IEnumerable<(string Title, Action Press)> GetChoices() => itsMode switch
    {
        eMode.eAdd => itsCandidates.Select(aFile => (ShortName(aFile), (Action)(() => AddFile(aFile)))),
        // By title and file: what goes is the file.
        eMode.eRemove => (Rhythms()?.GetStage().GetTasks() ?? [])
            .Select(aTask => (aTask.GetTitle() + "\n" + Path.GetFileName(aTask.GetXMLName()), (Action)(() => AskRemove(aTask)))),
        _ => [],
    };

    /// <summary>Back from adding or removing to the list; false when the list was shown.</summary>
    public bool Back()
    {
        if (itsMode == eMode.eTasks) return false;
        SetMode(eMode.eTasks);
        return true;
    }

    /// <summary>"Add rhythm…": the desktop's chooser when there is one, else the home folder's files here.</summary>
    public void Add()
    {
        var aPlatform = Platform();
        string aTitle = GetText.GetTranslation("Rhythmus hinzufügen");
        if (itsUseDesktopChooser && aPlatform != null && aPlatform.ChooseFile(aTitle, itsHome, itsPatterns, aPath => itsChosenFile = aPath ?? "")) return;
        itsCandidates = BBRhythmLibrary.HomeCandidates(itsHome);
        if (itsCandidates.Count == 0)
        {
            Tell("Keine MusicXML-Datei gefunden", GetText.GetTranslation("Im persönlichen Ordner liegt keine .musicxml-, .xml- oder .mxl-Datei.") + "\n" + itsHome);
            return;
        }
        SetMode(eMode.eAdd);
    }

    /// <summary>Copies the file into the folder, or says why it cannot be played.</summary>
    public void AddFile(string thePath)
    {
        var aRhythms = Rhythms();
        if (aRhythms == null) return;
        if (BBRhythmLibrary.Add(thePath, aRhythms.itsFolder, out string aProblem) == null)
        {
            Tell("Dieser Rhythmus kann nicht gespielt werden", aProblem);
            return;
        }
        aRhythms.Refresh();
        SetMode(eMode.eTasks);
    }

    /// <summary>An own rhythm whose file cannot be played was tapped: its message.</summary>
    public void ShowProblem(BBTask theTask) =>
        Tell("Dieser Rhythmus kann nicht gespielt werden", theTask.GetRhythm()?.Describe() ?? "");

    public void OpenFolder()
    {
        var aRhythms = Rhythms();
        if (aRhythms == null) return;
        try
        {
            Directory.CreateDirectory(aRhythms.itsFolder);
        }
        catch (Exception aException) when (aException is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogError("cannot make " + aRhythms.itsFolder + ": " + aException.Message, BBRhythms.itsCategory);
        }
        Platform()?.OpenFolder(aRhythms.itsFolder, _ => itsFolderFailed = true);
    }

    public void StartRemoving()
    {
        if (Rhythms()?.HasRhythms() == true) SetMode(eMode.eRemove);
    }

    private void AskRemove(BBTask theTask)
    {
        string aFile = theTask.GetXMLName();
        Gui()?.OpenPanelMessage(GetText.GetTranslation("Rhythmus entfernen?"),
            Path.GetFileName(aFile) + "\n" + GetText.GetTranslation("Die Datei wird aus dem Ordner gelöscht. Ihre Sterne bleiben gespeichert."),
            () => Remove(aFile), () => { }, null, true);
    }

    private void Remove(string theFile)
    {
        var aRhythms = Rhythms();
        if (aRhythms == null) return;
        BBRhythmLibrary.Remove(theFile, aRhythms.itsFolder);
        aRhythms.Refresh();
        SetMode(aRhythms.HasRhythms() ? eMode.eRemove : eMode.eTasks);
    }

    private void SetMode(eMode theMode)
    {
        itsMode = theMode;
        var aRhythms = Rhythms();
        if (aRhythms != null) itsStage?.SetStage(aRhythms.GetStage());
        itsStage?.Refresh();
    }

    private void Tell(string theTitle, string theText) => Gui()?.OpenPanelMessage(GetText.GetTranslation(theTitle), theText, null, null, () => { });

    protected override void Update()
    {
        if (itsChosenFile is { } aChosen)
        {
            itsChosenFile = null;
            if (aChosen.Length > 0) AddFile(aChosen);
        }
        if (itsFolderFailed)
        {
            itsFolderFailed = false;
            Tell("Der Ordner kann nicht geöffnet werden", Rhythms()?.itsFolder ?? "");
        }
    }

    // The folder's name, when it is not the home folder itself, tells files of the same name apart.
    private string ShortName(string theFile)
    {
        string? aFolder = Path.GetDirectoryName(theFile);
        return aFolder == null || aFolder == itsHome ? Path.GetFileName(theFile) : Path.GetFileName(aFolder) + "/" + Path.GetFileName(theFile);
    }
}
