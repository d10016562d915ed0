using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Widgets;
using ORC;
using ORC.Network;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The teacher's class: first the class's name is typed, then the class opens on the network with its
/// four-digit code shown large, and the table of pupils fills as they join: animal and name, the task
/// open now, today's practice minutes, the last run's timing and a coloured cell per task.
/// </summary>
public sealed class BBGuiClassTeacher : BBGuiPanel
{
    public const string itsTitleText = "Klasse";
    public const string itsHint = "Tippe den Namen der Klasse, zum Beispiel 3b.";
    public const string itsCodeText = "Code für die Kinder: {0}";
    public const string itsNobodyYet = "Noch niemand in der Klasse.";
    public const string itsPupilsText = "{0} Kinder in der Klasse";
    public const string itsSavedText = "Gespeichert: {0}";
    public const string itsFailedText = "Die Tabelle konnte nicht gespeichert werden.";
    public const string itsLateText = "zu spät";
    public const string itsEarlyText = "zu früh";
    public const int itsMaxRows = 60;
    public const int itsMaxCells = 40;

    public Text? itsTitle;
    public Text? itsName;
    public Text? itsCode;
    public Text? itsStatus;
    /// <summary>The cards under the code and the status, shown only while a class is open.</summary>
    public GameObject? itsCodeCard;
    public GameObject? itsStatusCard;
    public Button? itsButtonBack;
    public Button? itsButtonOpen;
    public Button? itsButtonSortName;
    public Button? itsButtonSortProgress;
    public Button? itsButtonCsv;
    public Button? itsButtonClose;
    public GameObject? itsContent;
    public Template? itsRowTemplate;
    public BBGui? itsGui;

    /// <summary>The network the class opens on; the tests and the tour give their own.</summary>
    public Func<NetworkSettings> itsNetwork = BBClassroom.DefaultSettings;

    private readonly List<GameObject> itsRows = new();
    private string itsTyped = "";
    private SessionServer? itsServer;
    private BBClassTeacher? itsTeacher;
    private BBClassTable? itsTable;
    private string itsShownCode = "";
    private long itsShownVersion = -1;
    private eClassSort itsSort = eClassSort.eByName;
    private bool itsStarted;

    public BBClassTable? Table => itsTable;
    public bool IsOpen => itsTable != null;
    public string Code => itsShownCode;
    public int RowCount => itsRows.Count;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsTitleText);
        UpdateGraphics();
    }

    public override bool HandleBackKey()
    {
        itsGui?.OpenPanelSettings();
        return true;
    }

    protected override void Update()
    {
        if (itsGui?.GetTopPanel() != this) return;
        if (itsTable == null)
        {
            TypeFromKeyboard();
            return;
        }
        if (itsTable.Version != itsShownVersion) Refresh();
    }

    public void Type(string theText)
    {
        itsTyped = new string((itsTyped + theText).Where(theChar => !char.IsControl(theChar) && theChar != '@').ToArray());
        if (itsTyped.Length > BBClassMessage.itsMaxText / 2) itsTyped = itsTyped[..(BBClassMessage.itsMaxText / 2)];
        UpdateGraphics();
    }

    /// <summary>Opens the class under the typed name with a new code; nothing without a name.</summary>
    public void Open()
    {
        string aName = BBClassKey.NormalizeName(itsTyped);
        if (aName.Length == 0 || itsTable != null) return;
        itsServer = new SessionServer(itsNetwork(), BBClassroom.itsStoreBytes);
        itsTeacher = new BBClassTeacher(itsServer, aName, BBClassKey.NewCode());
        itsTeacher.Open();
        Show(itsTeacher.Table, itsTeacher.Code);
        ORCDebug.LogInfo("class " + aName + " opened", BBGui.itsCategory);
    }

    /// <summary>Shows a table without a network behind it: what the tour photographs.</summary>
    public void Show(BBClassTable theTable, string theCode)
    {
        itsTable = theTable;
        itsShownCode = theCode;
        itsShownVersion = -1;
        Refresh();
    }

    public void Sort(eClassSort theSort)
    {
        itsSort = theSort;
        itsShownVersion = -1;
    }

    /// <summary>Tells the pupils the class is over and goes back to naming a class.</summary>
    public void CloseClass()
    {
        itsTeacher?.Close();
        // The goodbye needs a moment on the wire before the server stops.
        var aTeacher = itsTeacher;
        var aServer = itsServer;
        if (aTeacher != null) _ = System.Threading.Tasks.Task.Delay(1000).ContinueWith(_ => { aTeacher.Dispose(); aServer?.Dispose(); });
        itsTeacher = null;
        itsServer = null;
        itsTable = null;
        itsShownCode = "";
        itsTyped = "";
        Refresh();
    }

    /// <summary>Saves the table as CSV in the documents folder, the tasks in the stages' order.</summary>
    public string? SaveCsv()
    {
        if (itsTable == null) return null;
        var aTasks = Tasks().Select(theTask => (theTask.GetPreferencesKey(), theTask.GetStage().GetID() + "." + theTask.GetTaskNumber())).ToList();
        string aFolder = Scene.GetService<UserFolders>()?.Documents ?? Path.GetTempPath();
        string aPath = Path.Combine(aFolder, $"bumbalo-class-{Safe(itsTeacher?.ClassName ?? "class")}-{DateTime.Now:yyyy-MM-dd-HHmm}.csv");
        try
        {
            File.WriteAllBytes(aPath, BBClassCsv.Write(itsTable.Rows(itsSort), aTasks, GetText.GetTranslation));
            SetStatus(GetText.GetTranslation(itsSavedText).Replace("{0}", aPath, StringComparison.Ordinal));
            return aPath;
        }
        catch (Exception theError) when (theError is IOException or UnauthorizedAccessException)
        {
            ORCDebug.LogError("the class table could not be written to " + aPath + ": " + theError.Message, BBGui.itsCategory);
            SetStatus(GetText.GetTranslation(itsFailedText));
            return null;
        }
    }

    public override void ORCDestroy()
    {
        itsTeacher?.Close();
        itsTeacher?.Dispose();
        itsServer?.Dispose();
    }

    private static string Safe(string theName) => new(theName.Select(theChar => char.IsLetterOrDigit(theChar) ? theChar : '_').ToArray());

    private static List<BBTask> Tasks() => BBData.GetStages().OrderBy(theStage => theStage.GetID()).SelectMany(theStage => theStage.GetTasks()).ToList();

    private void TypeFromKeyboard()
    {
        var aInput = Scene.Input;
        if (aInput.TypedText.Length > 0) Type(aInput.TypedText);
        if (aInput.GetKeyDown(Key.Backspace) && itsTyped.Length > 0)
        {
            itsTyped = itsTyped[..^1];
            UpdateGraphics();
        }
        if (aInput.GetKeyDown(Key.Enter)) Open();
    }

    private void Refresh()
    {
        foreach (var aRow in itsRows) Scene.DestroyImmediate(aRow);
        itsRows.Clear();
        if (itsTable != null && itsContent != null && itsRowTemplate != null)
        {
            itsShownVersion = itsTable.Version;
            var aTasks = Tasks().Take(itsMaxCells).ToList();
            foreach (BBClassRow aRow in itsTable.Rows(itsSort).Take(itsMaxRows))
            {
                var aLine = itsRowTemplate.Instantiate(itsContent);
                Fill(aLine, aRow, aTasks);
                itsRows.Add(aLine);
            }
            int aCount = itsTable.Rows().Count(theRow => !theRow.itsLeft);
            SetStatus(aCount == 0 ? GetText.GetTranslation(itsNobodyYet) : GetText.GetTranslation(itsPupilsText).Replace("{0}", aCount.ToString(), StringComparison.Ordinal));
        }
        UpdateGraphics();
    }

    private void Fill(GameObject theLine, BBClassRow theRow, List<BBTask> theTasks)
    {
        if (theLine.FindChild("Animal")?.GetComponent<Image>() is { } aAnimal)
            aAnimal.PictureName = BBPlayers.itsAnimalPictures[Math.Clamp(theRow.itsAnimal, 1, BBPlayers.itsAnimalCount) - 1];
        if (theLine.FindChild("Name")?.GetComponent<Text>() is { } aName) aName.Content = theRow.itsName;
        var aTask = theTasks.FirstOrDefault(theTask => theTask.GetPreferencesKey() == theRow.itsCurrentTask);
        string aTiming = theRow.LastMeanMs is float aMean
            ? $"{Math.Abs(aMean):0} ms " + GetText.GetTranslation(aMean >= 0 ? itsLateText : itsEarlyText)
            : "";
        if (theLine.FindChild("Info")?.GetComponent<Text>() is { } aInfo)
            aInfo.Content = (aTask == null ? "–" : aTask.GetStage().GetID() + "." + aTask.GetTaskNumber()) + "   "
                + (theRow.itsPracticeSecondsToday / 60) + " min   " + aTiming;
        var aCells = theLine.FindChild("Cells");
        for (int i = 0; i < theTasks.Count && aCells != null; i++)
        {
            int aScore = theRow.itsBestScores.GetValueOrDefault(theTasks[i].GetPreferencesKey());
            var aCell = UiFactory.Image(aCells, "Cell " + (i + 1), GradeColour(aScore), 6);
            aCell.RaycastTarget = false;
            UiRect.Of(aCell.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Left, i * 26, 22);
            UiRect.Of(aCell.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Top, 18, 44);
        }
    }

    private static Rgba GradeColour(int theScore) => BBRewardGrade.Of(theScore).itsGrade switch
    {
        BBRewardGrade.eGrade.eUltraa => new Rgba(0.70f, 0.31f, 0.90f),
        BBRewardGrade.eGrade.eGold => new Rgba(0.91f, 0.71f, 0.09f),
        BBRewardGrade.eGrade.eSilver => new Rgba(0.65f, 0.68f, 0.71f),
        BBRewardGrade.eGrade.eBronze => new Rgba(0.78f, 0.48f, 0.19f),
        _ => theScore > 0 ? new Rgba(0.85f, 0.83f, 0.78f) : new Rgba(0.93f, 0.92f, 0.88f),
    };

    private void SetStatus(string theText)
    {
        if (itsStatus != null) itsStatus.Content = theText;
    }

    private void UpdateGraphics()
    {
        bool aOpen = itsTable != null;
        if (itsName != null)
        {
            itsName.Content = aOpen ? itsTeacher?.ClassName ?? itsTyped : itsTyped.Length > 0 ? itsTyped + "|" : GetText.GetTranslation(itsHint);
            itsName.Color = aOpen || itsTyped.Length > 0 ? new Rgba(0.13f, 0.16f, 0.29f) : new Rgba(0.45f, 0.47f, 0.55f);
        }
        if (itsCode != null) itsCode.Content = aOpen ? GetText.GetTranslation(itsCodeText).Replace("{0}", itsShownCode, StringComparison.Ordinal) : "";
        itsButtonOpen?.GameObject.SetActive(!aOpen);
        itsCodeCard?.SetActive(aOpen);
        itsStatusCard?.SetActive(aOpen);
        foreach (var aButton in new[] { itsButtonSortName, itsButtonSortProgress, itsButtonCsv, itsButtonClose }) aButton?.GameObject.SetActive(aOpen);
        if (!aOpen) SetStatus("");
        itsDefaultFocus = (aOpen ? itsButtonSortName : itsButtonOpen)?.GameObject;
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonBack?.OnClick.AddListener(() => itsGui?.OpenPanelSettings());
        itsButtonOpen?.OnClick.AddListener(Open);
        itsButtonSortName?.OnClick.AddListener(() => Sort(eClassSort.eByName));
        itsButtonSortProgress?.OnClick.AddListener(() => Sort(eClassSort.eByProgress));
        itsButtonCsv?.OnClick.AddListener(() => SaveCsv());
        itsButtonClose?.OnClick.AddListener(CloseClass);
    }
}
