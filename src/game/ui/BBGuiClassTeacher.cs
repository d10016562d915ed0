/*
 * Runs a class from the teacher's side, in two states told apart by itsTable: null while a name is
 * typed, set while a class is open. Open builds the server and the teacher object and hands their
 * table to Show; from then on Update compares the table's version and a presence flag each frame
 * and lets Refresh rebuild the rows. The task picker and a pupil's runs share one detail view that
 * hides the table, entered through OpenDetail and left through CloseDetail. CloseClass returns to
 * naming, and ORCDestroy releases a class still open.
 */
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
/// open now, today's practice minutes, the last run's timing and a coloured cell per task, grouped
/// by stage under the stages' numbers. A pupil no longer heard is marked away. Over the table, the
/// teacher picks a task to start for everyone, or reads one pupil's runs (a row pressed).
/// </summary>
public sealed class BBGuiClassTeacher : BBGuiPanel
{
    /// <summary>
    /// The texts are keys for GetText; {0} and {1} are filled in after translation, so translations
    /// have to keep them.
    /// </summary>
    public const string itsTitleText = "Klasse";
    public const string itsHint = "Tippe den Namen der Klasse, zum Beispiel 3b.";
    public const string itsCodeText = "Code für die Kinder: {0}";
    public const string itsNobodyYet = "Noch niemand in der Klasse.";
    public const string itsPupilsText = "{0} Kinder in der Klasse";
    public const string itsSavedText = "Gespeichert: {0}";
    public const string itsFailedText = "Die Tabelle konnte nicht gespeichert werden.";
    public const string itsLateText = "zu spät";
    public const string itsEarlyText = "zu früh";
    public const string itsInfoHeading = "Aufgabe · Zeit · Timing";
    public const string itsPickTitle = "Für alle starten: Wähle eine Aufgabe.";
    public const string itsStartedText = "Alle starten „{0}“ in {1} Sekunden.";
    public const string itsNobodyToStart = "Noch niemand in der Klasse, der mitspielen kann.";
    public const string itsRunsTitle = "Läufe von {0}";
    public const string itsNoRuns = "Noch keine Läufe.";
    public const string itsAwayText = "weg";
    /// <summary>
    /// Limits for what is drawn only; the CSV and the report work on all rows, and the CSV on all
    /// tasks.
    /// </summary>
    public const int itsMaxRows = 60;
    public const int itsMaxCells = 40;
    public const int itsMaxRunLines = 60;
    /// <summary>Seconds from "start for everyone" to the common start: the message, loading the task, a breath.</summary>
    public const double itsLeadSeconds = 10;
    /// <summary>
    /// From one cell's left edge to the next: each cell is 4 narrower, which leaves the gap between
    /// them.
    /// </summary>
    private const float itsCellStep = 22;
    private const float itsStageGap = 12;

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
    public Button? itsButtonStart;
    public Button? itsButtonReport;
    public Engine.Ui.UiRect? itsNameCard;
    public GameObject? itsHeadings;
    public GameObject? itsStageHeadings;
    public GameObject? itsTableView;
    public GameObject? itsDetail;
    public Text? itsDetailTitle;
    public Button? itsButtonDetailBack;
    public GameObject? itsDetailContent;
    public Template? itsTaskTemplate;
    public Template? itsRunTemplate;
    public GameObject? itsContent;
    public Template? itsRowTemplate;
    public BBGui? itsGui;

    /// <summary>The network the class opens on; the tests and the tour give their own.</summary>
    public Func<NetworkSettings> itsNetwork = BBClassroom.DefaultSettings;

    /// <summary>
    /// The drawn rows, owned here: Refresh destroys them all and builds new ones.
    /// </summary>
    private readonly List<GameObject> itsRows = new();
    /// <summary>
    /// The lines of the open detail view, picker or runs; CloseDetail destroys them.
    /// </summary>
    private readonly List<GameObject> itsDetailLines = new();
    private string? itsShownPupil;
    private string itsTyped = "";
    private SessionServer? itsServer;
    /// <summary>
    /// Null when a table is shown through Show alone; then there is no presence to ask and nobody
    /// to start.
    /// </summary>
    private BBClassTeacher? itsTeacher;
    private BBClassTable? itsTable;
    private string itsShownCode = "";
    /// <summary>
    /// The table version last drawn. Setting it to -1 makes the next Update see a difference and
    /// redraw.
    /// </summary>
    private long itsShownVersion = -1;
    private eClassSort itsSort = eClassSort.eByName;
    private bool itsStarted;
    // Set on a network thread when a pupil comes or goes; the table redraws in the next frame.
    private volatile bool itsPresenceChanged;

    public BBClassTable? Table => itsTable;
    public bool IsOpen => itsTable != null;
    public string Code => itsShownCode;
    public int RowCount => itsRows.Count;

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Draws only the frame around the table; rows that changed in the meantime are rebuilt by the
    /// next Update.
    /// </summary>
    protected override void OnEnable()
    {
        EnsureStarted();
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsTitleText);
        UpdateGraphics();
    }

    /// <summary>
    /// Steps back one level at a time: first out of the detail view, then to the settings. Nothing
    /// here closes the class.
    /// </summary>
    public override bool HandleBackKey()
    {
        if (IsDetailShown)
        {
            CloseDetail();
            return true;
        }
        itsGui?.OpenPanelSettings();
        return true;
    }

    public bool IsDetailShown => itsDetail?.ActiveSelf == true;

    /// <summary>The pupil whose runs are shown over the table, if any.</summary>
    public string? ShownPupil => itsShownPupil;

    /// <summary>Over the table: the play-along tasks, one to press to start it for everyone.</summary>
    public void ShowTaskPicker()
    {
        if (itsTable == null) return;
        OpenDetail(GetText.GetTranslation(itsPickTitle));
        // The loop variable is new in each round, so each button's handler keeps its own task.
        foreach (BBTask aTask in Tasks().Where(theTask => theTask.IsPlayAlong()))
        {
            if (itsTaskTemplate == null || itsDetailContent == null) break;
            var aLine = itsTaskTemplate.Instantiate(itsDetailContent);
            if (aLine.FindChild("Name")?.GetComponent<Text>() is { } aName) aName.Content = Number(aTask) + "   " + TaskName(aTask);
            aLine.GetComponent<Button>()?.OnClick.AddListener(() => StartForEveryone(aTask));
            itsDetailLines.Add(aLine);
        }
        // Moves the focus from the back button, where OpenDetail put it, to the first task; with
        // no tasks it stays there.
        FocusFirstLine();
    }

    /// <summary>Starts theTask on every pupil's computer at one moment, itsLeadSeconds from now.</summary>
    public void StartForEveryone(BBTask theTask)
    {
        // The picker goes first, so that the status set below is seen over the table again.
        CloseDetail();
        bool aAnyone = itsTeacher != null && itsTeacher.Presence.Present().Length > 0;
        // Stays null without a teacher object or with nobody present, and the teacher may also
        // return null; each case ends in the same message.
        var aStart = aAnyone ? itsTeacher!.StartForEveryone(theTask.GetPreferencesKey(), itsLeadSeconds) : null;
        if (aStart == null)
        {
            SetStatus(GetText.GetTranslation(itsNobodyToStart));
            return;
        }
        ORCDebug.LogInfo("class start of " + theTask.GetPreferencesKey() + " for " + itsTeacher!.Presence.Present().Length + " pupils", BBGui.itsCategory);
        SetStatus(GetText.GetTranslation(itsStartedText).Replace("{0}", TaskName(theTask), StringComparison.Ordinal)
            .Replace("{1}", itsLeadSeconds.ToString("0", System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal));
    }

    /// <summary>Over the table: one pupil's runs, the newest first.</summary>
    public void ShowRuns(string thePupilId)
    {
        // Looked up by id in the current table, so a press on a row whose pupil is no longer
        // listed does nothing.
        var aRow = itsTable == null ? null : Table?.Rows().FirstOrDefault(theRow => theRow.itsPupilId == thePupilId);
        if (aRow == null) return;
        OpenDetail(GetText.GetTranslation(itsRunsTitle).Replace("{0}", aRow.itsName, StringComparison.Ordinal));
        // Must come after OpenDetail, which passes through CloseDetail and would clear it again.
        // The lines below are a snapshot: a Refresh rebuilds the rows behind them but not the
        // runs.
        itsShownPupil = thePupilId;
        // Preference keys have to be unique across the tasks, because ToDictionary throws on a
        // duplicate.
        var aTasks = Tasks().ToDictionary(theTask => theTask.GetPreferencesKey());
        // Reversed before the cut, so the end of the list survives: of 80 runs, the 80th down to
        // the 21st are shown.
        var aRuns = aRow.itsRuns.Reverse().Take(itsMaxRunLines).ToList();
        var aCulture = System.Globalization.CultureInfo.GetCultureInfo(BBReportWriter.Language());
        if (aRuns.Count == 0) AddRunLine(GetText.GetTranslation(itsNoRuns));
        foreach (BBClassRun aRun in aRuns)
        {
            // A run of a task that is not in the stages still gets a line, with its raw id in
            // place of number and name.
            string aTask = aTasks.TryGetValue(aRun.itsTaskId, out BBTask? aKnown) ? Number(aKnown) + " " + TaskName(aKnown) : aRun.itsTaskId;
            AddRunLine($"{aRun.itsWhenUtc.ToLocalTime().ToString("g", aCulture)}    {aTask}    {aRun.itsScore} / 100    {Timing(aRun.itsMeanMs)}");
        }
        itsDefaultFocus = itsButtonDetailBack?.GameObject;
    }

    public void CloseDetail()
    {
        // The views are switched before UpdateGraphics runs, because it reads IsDetailShown to
        // decide on the headings and the focus.
        foreach (var aLine in itsDetailLines) Scene.DestroyImmediate(aLine);
        itsDetailLines.Clear();
        itsShownPupil = null;
        itsDetail?.SetActive(false);
        itsTableView?.SetActive(true);
        UpdateGraphics();
    }

    private void OpenDetail(string theTitle)
    {
        // Closing first removes the lines of an earlier detail view. It also brings table and
        // headings back, so they are hidden only after it.
        CloseDetail();
        itsDetail?.SetActive(true);
        itsTableView?.SetActive(false);
        itsHeadings?.SetActive(false);
        if (itsDetailTitle != null) itsDetailTitle.Content = theTitle;
        itsDefaultFocus = itsButtonDetailBack?.GameObject;
    }

    private void AddRunLine(string theText)
    {
        if (itsRunTemplate == null || itsDetailContent == null) return;
        var aLine = itsRunTemplate.Instantiate(itsDetailContent);
        if (aLine.GetComponent<Text>() is { } aText) aText.Content = theText;
        itsDetailLines.Add(aLine);
    }

    private void FocusFirstLine()
    {
        if (itsDetailLines.Count > 0) itsDefaultFocus = itsDetailLines[0];
    }

    /// <summary>Saves the whole class as the players' report (HTML), opened in the browser.</summary>
    public void SaveReport()
    {
        if (itsTable == null || Table is not { } aTable) return;
        // Uses the order chosen for the table, so report and screen list the pupils alike.
        var aPupils = BBClassReport.Pupils(aTable.Rows(itsSort), BBData.GetStages(), GetText.GetTranslation);
        if (aPupils.Count == 0)
        {
            SetStatus(GetText.GetTranslation(itsNobodyYet));
            return;
        }
        // Without a teacher object the file is named after the shown name, and failing that
        // "class".
        ORCAccessor.GetObject<BBReportExport>()?.WriteClass(aPupils, "bumbalo-class-" + Safe(itsTeacher?.ClassName ?? itsName?.Content ?? "class"));
    }

    protected override void Update()
    {
        // Only the top panel reads keys and redraws; changes made meanwhile still show in version
        // and flag, and are caught up later.
        if (itsGui?.GetTopPanel() != this) return;
        if (itsTable == null)
        {
            TypeFromKeyboard();
            return;
        }
        if (itsTable.Version != itsShownVersion || itsPresenceChanged)
        {
            // Cleared before the redraw, so that a pupil who comes or goes during it sets the flag
            // again and gets another redraw.
            itsPresenceChanged = false;
            Refresh();
        }
    }

    public void Type(string theText)
    {
        // The filter runs over old and new text together, dropping control characters and '@'; the
        // result is then cut to half of itsMaxText.
        itsTyped = new string((itsTyped + theText).Where(theChar => !char.IsControl(theChar) && theChar != '@').ToArray());
        if (itsTyped.Length > BBClassMessage.itsMaxText / 2) itsTyped = itsTyped[..(BBClassMessage.itsMaxText / 2)];
        UpdateGraphics();
    }

    /// <summary>Opens the class under the typed name with a new code; nothing without a name.</summary>
    public void Open()
    {
        string aName = BBClassKey.NormalizeName(itsTyped);
        // A second Open while a class is shown would replace the server without closing it, so it
        // is turned away here, as is a name that normalizes to nothing.
        if (aName.Length == 0 || itsTable != null) return;
        itsServer = new SessionServer(itsNetwork(), BBClassroom.itsStoreBytes);
        itsTeacher = new BBClassTeacher(itsServer, aName, BBClassKey.NewCode());
        // Subscribed before the class opens, so the first pupil is not missed. The handler only
        // sets the flag and leaves the scene to Update.
        itsTeacher.Presence.EventChanged += (_, _) => itsPresenceChanged = true;
        itsTeacher.Open();
        Show(itsTeacher.Table, itsTeacher.Code);
        ORCDebug.LogInfo("class " + aName + " opened", BBGui.itsCategory);
    }

    /// <summary>Shows a table without a network behind it: what the tour photographs.</summary>
    public void Show(BBClassTable theTable, string theCode)
    {
        // Table and code are set before Refresh, which reads both through UpdateGraphics. Open
        // ends here too, so there is one way into the open state.
        itsTable = theTable;
        itsShownCode = theCode;
        itsShownVersion = -1;
        Refresh();
    }

    public void Sort(eClassSort theSort)
    {
        // Does not redraw by itself: the version no longer matches, so the next Update rebuilds
        // the rows in the new order.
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
        // The delayed work uses the locals because the fields are cleared right below, which also
        // keeps ORCDestroy from disposing the same pair again. The panel can open a new class
        // during that second.
        if (aTeacher != null) _ = System.Threading.Tasks.Task.Delay(1000).ContinueWith(_ => { aTeacher.Dispose(); aServer?.Dispose(); });
        itsTeacher = null;
        itsServer = null;
        // Has to be null before CloseDetail and Refresh: both end in UpdateGraphics, which takes
        // it as the sign for naming a class, and Refresh then only removes the old rows.
        itsTable = null;
        CloseDetail();
        itsShownCode = "";
        itsTyped = "";
        Refresh();
    }

    /// <summary>Saves the table as CSV in the documents folder, the tasks in the stages' order.</summary>
    public string? SaveCsv()
    {
        if (itsTable == null) return null;
        // Pairs each task's key with its label, stage and number, such as "2.3".
        var aTasks = Tasks().Select(theTask => (theTask.GetPreferencesKey(), theTask.GetStage().GetID() + "." + theTask.GetTaskNumber())).ToList();
        string aFolder = Scene.GetService<UserFolders>()?.Documents ?? Path.GetTempPath();
        // The time goes down to the minute, so a second save within the same minute overwrites the
        // first.
        string aPath = Path.Combine(aFolder, $"bumbalo-class-{Safe(itsTeacher?.ClassName ?? "class")}-{DateTime.Now:yyyy-MM-dd-HHmm}.csv");
        try
        {
            // Rows come in the order shown, without the limit of itsMaxRows.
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
        // The same order as in CloseClass: say goodbye, then the teacher object, then the server
        // it was built on. After CloseClass the fields are null and nothing happens.
        itsTeacher?.Close();
        itsTeacher?.Dispose();
        itsServer?.Dispose();
    }

    /// <summary>
    /// Keeps letters and digits of any script and turns the rest into '_', so no separator gets
    /// into a file name: "3b/2" becomes "3b_2".
    /// </summary>
    private static string Safe(string theName) => new(theName.Select(theChar => char.IsLetterOrDigit(theChar) ? theChar : '_').ToArray());

    /// <summary>
    /// Sorted by stage, so a stage's tasks stand side by side; the headings and the gaps between
    /// cells rely on that.
    /// </summary>
    private static List<BBTask> Tasks() => BBData.GetStages().OrderBy(theStage => theStage.GetID()).SelectMany(theStage => theStage.GetTasks()).ToList();

    private void TypeFromKeyboard()
    {
        var aInput = Scene.Input;
        // Text first, then the keys, so letters and Enter arriving in one frame open the class
        // under the full name.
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
        // Rows are not updated in place: all go and are built anew from the template, so no colour
        // or cell of an earlier state remains.
        foreach (var aRow in itsRows) Scene.DestroyImmediate(aRow);
        itsRows.Clear();
        if (itsTable != null && itsContent != null && itsRowTemplate != null)
        {
            // Noted before the rows are read, so a change that arrives while they are built leads
            // to one more redraw.
            itsShownVersion = itsTable.Version;
            var aTasks = Tasks().Take(itsMaxCells).ToList();
            ShowStageHeadings(aTasks);
            foreach (BBClassRow aRow in itsTable.Rows(itsSort).Take(itsMaxRows))
            {
                var aLine = itsRowTemplate.Instantiate(itsContent);
                Fill(aLine, aRow, aTasks);
                // The handler keeps only the id, and ShowRuns fetches the pupil's row as it is at
                // the press.
                string aPupil = aRow.itsPupilId;
                aLine.GetComponent<Button>()?.OnClick.AddListener(() => ShowRuns(aPupil));
                itsRows.Add(aLine);
            }
            // Counts everyone who has not left, including pupils beyond the drawn rows. The text
            // replaces an earlier status, such as that of a saved file.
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
        string aTiming = theRow.LastMeanMs is float aMean ? Timing(aMean) : "";
        // Away means having left or, where a teacher object exists, not being present. A table
        // shown without a network goes by itsLeft alone.
        bool aAway = theRow.itsLeft || itsTeacher != null && !itsTeacher.Presence.IsPresent(theRow.itsPupilId);
        if (theLine.FindChild("Info")?.GetComponent<Text>() is { } aInfo)
            aInfo.Content = (aAway ? GetText.GetTranslation(itsAwayText) + "   " : "") + (aTask == null ? "–" : Number(aTask)) + "   "
                + (theRow.itsPracticeSecondsToday / 60) + " min   " + aTiming;
        if (aAway && theLine.FindChild("Name")?.GetComponent<Text>() is { } aGrey) aGrey.Color = new Rgba(0.5f, 0.52f, 0.58f);
        var aCells = theLine.FindChild("Cells");
        for (int i = 0; i < theTasks.Count && aCells != null; i++)
        {
            // A task without a score counts as 0, which GradeColour gives the palest cell.
            int aScore = theRow.itsBestScores.GetValueOrDefault(theTasks[i].GetPreferencesKey());
            var aCell = UiFactory.Image(aCells, "Cell " + (i + 1), GradeColour(aScore), 6);
            aCell.RaycastTarget = false;
            UiRect.Of(aCell.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Left, CellLeft(theTasks, i), itsCellStep - 4);
            UiRect.Of(aCell.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Top, 18, 44);
        }
    }

    // Each stage's cells stand a little apart from the next stage's, under the stage's number.
    private static float CellLeft(List<BBTask> theTasks, int theIndex)
    {
        // Counts the stages begun up to this cell, less one, for the gaps before it. With stages
        // 1, 1, 2 the third cell lies at 2 * 22 + 1 * 12 = 56.
        int aStages = theTasks.Take(theIndex + 1).Select(theTask => theTask.GetStage().GetID()).Distinct().Count() - 1;
        return theIndex * itsCellStep + aStages * itsStageGap;
    }

    private void ShowStageHeadings(List<BBTask> theTasks)
    {
        // Built once and kept: later redraws find children here and leave, so the headings do not
        // follow a later change of the tasks.
        if (itsStageHeadings == null || itsStageHeadings.Children.Count > 0) return;
        for (int i = 0; i < theTasks.Count; i++)
        {
            // Only the first task of a stage makes a heading; the others are covered by its width.
            if (i > 0 && theTasks[i - 1].GetStage() == theTasks[i].GetStage()) continue;
            int aCount = theTasks.Skip(i).TakeWhile(theTask => theTask.GetStage() == theTasks[i].GetStage()).Count();
            var aHeading = UiFactory.Text(itsStageHeadings, "Stage " + theTasks[i].GetStage().GetID(), theTasks[i].GetStage().GetID().ToString(System.Globalization.CultureInfo.InvariantCulture),
                30, new Rgba(0.13f, 0.16f, 0.29f), TextAnchor.MiddleCenter);
            aHeading.Style = FontStyle.Bold;
            aHeading.RaycastTarget = false;
            // Spans the stage's cells without the last gap: three tasks give 3 * 22 - 4 = 62.
            // CellLeft is shared with the cells, which keeps both in line.
            UiRect.Of(aHeading.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Left, CellLeft(theTasks, i), aCount * itsCellStep - 4);
            UiRect.Of(aHeading.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 38);
            var aLine = UiFactory.Image(aHeading.GameObject, "Line", new Rgba(0.13f, 0.16f, 0.29f, 0.5f), 2);
            aLine.RaycastTarget = false;
            UiRect.Of(aLine.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, aCount * itsCellStep - 4);
            UiRect.Of(aLine.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Top, 36, 3);
        }
    }

    private static string Number(BBTask theTask) => theTask.GetStage().GetID() + "." + theTask.GetTaskNumber();

    private static string TaskName(BBTask theTask) => GetText.GetTranslation(theTask.GetName().Length > 0 ? theTask.GetName() : BBTask.itsUnnamedTask);

    /// <summary>
    /// The sign becomes a word: 35 gives "35 ms" and late, -12 gives "12 ms" and early; exactly 0
    /// counts as late.
    /// </summary>
    private static string Timing(float theMeanMs) => $"{Math.Abs(theMeanMs):0} ms " + GetText.GetTranslation(theMeanMs >= 0 ? itsLateText : itsEarlyText);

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

    /// <summary>
    /// Derives everything outside the rows from itsTable, itsTyped and the detail view; called
    /// after each change of these.
    /// </summary>
    private void UpdateGraphics()
    {
        bool aOpen = itsTable != null;
        if (itsName != null)
        {
            // Open: the class's name, or the typed text when there is no teacher object. Otherwise
            // the typed text with "|" as a cursor, or the hint while nothing is typed.
            itsName.Content = aOpen ? itsTeacher?.ClassName ?? itsTyped : itsTyped.Length > 0 ? itsTyped + "|" : GetText.GetTranslation(itsHint);
            itsName.Color = aOpen || itsTyped.Length > 0 ? new Rgba(0.13f, 0.16f, 0.29f) : new Rgba(0.45f, 0.47f, 0.55f);
        }
        if (itsCode != null) itsCode.Content = aOpen ? GetText.GetTranslation(itsCodeText).Replace("{0}", itsShownCode, StringComparison.Ordinal) : "";
        itsButtonOpen?.GameObject.SetActive(!aOpen);
        itsCodeCard?.SetActive(aOpen);
        itsStatusCard?.SetActive(aOpen);
        itsHeadings?.SetActive(aOpen && !IsDetailShown);
        // Named, the class's name steps aside for the code and the start.
        itsNameCard?.SetInsetAndSizeFromParentEdge(Engine.Ui.RectEdge.Left, 60, aOpen ? 400 : 860);
        foreach (var aButton in new[] { itsButtonSortName, itsButtonSortProgress, itsButtonCsv, itsButtonReport, itsButtonClose, itsButtonStart })
            aButton?.GameObject.SetActive(aOpen);
        // Cleared only without a class; in an open one the last status must outlive this call,
        // which also runs when a detail view closes.
        if (!aOpen) SetStatus("");
        // Left alone under a detail view, so a redraw of the table does not take the focus from
        // the picker or the runs.
        if (!IsDetailShown) itsDefaultFocus = (aOpen ? itsButtonStart ?? itsButtonSortName : itsButtonOpen)?.GameObject;
    }

    private void EnsureStarted()
    {
        // Start and OnEnable both come here. Without the flag each listener would be added twice,
        // and one press would act twice.
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonBack?.OnClick.AddListener(() => itsGui?.OpenPanelSettings());
        itsButtonOpen?.OnClick.AddListener(Open);
        itsButtonSortName?.OnClick.AddListener(() => Sort(eClassSort.eByName));
        itsButtonSortProgress?.OnClick.AddListener(() => Sort(eClassSort.eByProgress));
        itsButtonCsv?.OnClick.AddListener(() => SaveCsv());
        itsButtonClose?.OnClick.AddListener(CloseClass);
        itsButtonStart?.OnClick.AddListener(ShowTaskPicker);
        itsButtonReport?.OnClick.AddListener(SaveReport);
        itsButtonDetailBack?.OnClick.AddListener(CloseDetail);
    }
}
