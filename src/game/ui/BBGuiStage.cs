/*
 * Turns presses on a stage's rows into a row's own action, a problem notice or a task load.
 * SetStage only stores the stage; OnEnable or Refresh then draws it through ShowStage and
 * RebuildRows. Pointer presses are matched by index against the row areas, key presses call a row
 * directly, and both end in Tap. From there LoadTaskData, its fade callback StartLoadingTaskData
 * and whichever itsData event answers first form one load, which FinishLoad closes. The field
 * itsLoading marks that span, and itsData holds the task during it.
 */
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The stage screen: its title, picture and progress, and its tasks with score and grade. The list
/// is rebuilt every time the screen is shown, so scores are always current. Picking a task fades to
/// black, shows a loading screen while the catalogue loads the task's data, and opens the task
/// screen no earlier than <see cref="itsMinLoadingTime"/> after the tap.
/// </summary>
public sealed class BBGuiStage : BBGuiPanel, IBBGuiStagePanel
{
    public IBBButtonSound? itsAudioPlayer;
    public Scrollbar? itsScrollbar;
    public BBGuiScrollRect? itsScrollRect;
    /// <summary>
    /// Set by SetStage and cleared by ShowStage once it has moved the list, so a Refresh of the
    /// same stage keeps the player's scroll position.
    /// </summary>
    public bool itsResetScrollbarPosition;
    public BBGuiProgressbar? itsProgressbar;
    public Camera? itsUICamera;
    public Text? itsTitle;
    public Image? itsImage;
    public GameObject? itsContent;
    public Template? itsTaskRowTemplate;
    public Template? itsTaskEntryTemplate;
    public Button? itsButtonBack;
    public BBGui? itsGui;
    public BBData? itsData;
    public BBStage? itsStage;
    /// <summary>
    /// Set at each press, null when it hit no row. PointerUp leaves it standing, so after a release
    /// it still names the row last pressed.
    /// </summary>
    public BBGuiTaskEntry? itsClickedTask;
    public float itsClickedTime;
    public System.Numerics.Vector2 itsClickedPosition;
    /// <summary>
    /// Runs parallel to itsEntries: area i belongs to entry i. The tap detector returns an index
    /// into this list that is then used on the other, so add to both or to neither.
    /// </summary>
    public List<UiRect> itsTaskEntryRects = new();
    public Picture? itsSpriteRewardEmpty;
    public Picture? itsSpriteRewardBronze;
    public Picture? itsSpriteRewardSilver;
    public Picture? itsSpriteRewardGold;
    public Picture? itsSpriteReward100;

    /// <summary>Seconds (frame clock) of the tap that started the current load.</summary>
    public float itsStartLoadingTime;

    /// <summary>Seconds the loading screen stays at least.</summary>
    public float itsMinLoadingTime = 3;

    /// <summary>The own-rhythm stage's buttons and its adding and removing lists.</summary>
    public BBGuiRhythmTools? itsRhythmTools;

    private readonly BBGuiTapDetector itsTap = new();
    private readonly List<BBGuiTaskEntry> itsEntries = new();
    private bool itsStarted;
    /// <summary>
    /// True from LoadTaskData until FinishLoad; it blocks a second load and makes answers that come
    /// outside a load count for nothing.
    /// </summary>
    private bool itsLoading;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        ShowStage();
    }

    /// <summary>
    /// Draws nothing itself: call it before the panel is enabled, or follow it with Refresh.
    /// </summary>
    public void SetStage(BBStage theStage)
    {
        itsStage = theStage;
        itsResetScrollbarPosition = true;
    }

    /// <summary>
    /// Hands out the live list, not a copy; the next RebuildRows empties and refills it.
    /// </summary>
    public IReadOnlyList<BBGuiTaskEntry> GetEntries() => itsEntries;

    public void Back()
    {
        // The rhythm tools are asked first. When they return true the step back is used up and the
        // screen stays; otherwise the map opens.
        if (itsRhythmTools != null && itsRhythmTools.Back()) return;
        itsGui?.OpenPanelMap(false);
    }

    /// <summary>Shows the stage's list again (after the own rhythms changed).</summary>
    public void Refresh() => ShowStage();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    public void PointerDown(PointerEventData theEvent)
    {
        // Where areas overlap, the detector keeps the last one hit. A press that hits none resets
        // only the index, so time and position stay those of the earlier press.
        itsTap.PointerDown(theEvent, itsTaskEntryRects, Time.Time);
        itsClickedTask = itsTap.itsClickedIndex >= 0 ? itsEntries[itsTap.itsClickedIndex] : null;
        itsClickedTime = (float)itsTap.itsClickedTime;
        itsClickedPosition = itsTap.itsClickedPosition;
        SetPressed(itsTap.itsClickedIndex);
    }

    public void PointerUp(PointerEventData theEvent)
    {
        // Index −1 matches no row, so the highlight goes even when the release turns out to be a
        // drag.
        SetPressed(-1);
        // The pixel height makes the movement limit relative: at 1080 pixels, a release 20 pixels
        // away (1.85 %) is still a tap, one 22 pixels away (2.04 %) is not.
        int aIndex = itsTap.PointerUp(theEvent, itsTaskEntryRects, Time.Time, UiSystem.For(Scene).Screen.PixelHeight);
        if (aIndex < 0) return;
        Tap(itsEntries[aIndex]);
    }

    /// <summary>Starts loading the task; taps while a load runs are ignored (one task at a time).</summary>
    public void LoadTaskData(BBTask theTask)
    {
        if (itsLoading || itsData == null) return;
        itsLoading = true;
        itsStartLoadingTime = (float)Time.Time;
        // Must come before the fade: StartLoadingTaskData and FinishLoad both read the task back
        // from itsData instead of receiving it.
        itsData.SetCurrentlyLoadedTask(theTask);
        itsData.EventFinishLoadingData += HandleEventFinishLoadingAllData;
        itsData.EventFinishLoadingQuiz += HandleEventFinishLoadingQuiz;
        itsData.EventFinishLoadingRhythmusdetektiv += HandleEventFinishLoadingRhythmusdetektiv;
        itsData.EventLoadingDataFailed += HandleEventLoadingDataFailed;
        itsGui?.OpenPanelBlackFade(StartLoadingTaskData);
    }

    /// <summary>Runs once the screen is black; the loading screens lie above the black.</summary>
    public void StartLoadingTaskData()
    {
        if (itsData?.GetCurrentlyLoadedTask() is { } aTask && aTask.IsQuiz()) itsGui?.OpenPanelLoading2();
        else itsGui?.OpenPanelLoading();
        // Comes last, so the loading screen is already open whenever the answer arrives.
        itsData?.LoadTaskData();
    }

    public void HandleEventFinishLoadingAllData()
    {
        var aTask = FinishLoad();
        if (aTask == null || itsGui == null) return;
        // What is left of the minimum time: with a tap at 10 s and the default of 3 s, data ready
        // at 11.2 s waits 1.8 s more, data ready at 14 s waits 0.
        float aWait = MathF.Max(0, itsStartLoadingTime + itsMinLoadingTime - (float)Time.Time);
        itsGui.HandleEventFinishLoadingAllData(aWait, aTask);
    }

    public void HandleEventFinishLoadingQuiz() => OpenQuiz();

    public void HandleEventFinishLoadingRhythmusdetektiv() => OpenQuiz();

    /// <summary>The task could not be loaded (the catalogue said why): back to the list.</summary>
    public void HandleEventLoadingDataFailed()
    {
        if (FinishLoad() == null) return;
        itsGui?.OpenPanelStage(itsStage, false);
        itsGui?.ClosePanelBlackFade(null);
    }

    /// <summary>The grade picture of a stored score: none up to 70, bronze, silver, gold, top at 100.</summary>
    public Picture? GetRewardSprite(int theScore) => theScore switch
    {
        >= 100 => itsSpriteReward100,
        >= 91 => itsSpriteRewardGold,
        >= 81 => itsSpriteRewardSilver,
        >= 71 => itsSpriteRewardBronze,
        _ => itsSpriteRewardEmpty,
    };

    private void ShowStage()
    {
        if (itsStage == null) return;
        bool aIsRhythms = BBRhythms.IsRhythmStage(itsStage);
        // Called for ordinary stages too, with false, so the tools do not linger after a change of
        // stage.
        itsRhythmTools?.Show(aIsRhythms);
        if (itsTitle != null) itsTitle.Content = aIsRhythms && itsRhythmTools != null ? itsRhythmTools.GetTitle() : GetText.GetTranslation("Etappe") + " " + itsStage.GetID();
        if (itsImage != null)
        {
            // The own stage's tools stand where a stage shows its picture.
            itsImage.Enabled = !aIsRhythms;
            if (!aIsRhythms) itsImage.Picture = BBData.GetImage(itsStage.GetImageName());
        }
        RebuildRows();
        int aRequired = BBStage.GetRequiredProgress(itsStage.GetName());
        if (itsProgressbar != null)
        {
            itsProgressbar.SetProgressImmediately(0);
            int aProgress = BBStage.GetProgress(itsStage.GetName());
            // The cast keeps the fraction: 30 of 40 gives 0.75, where whole-number division would
            // give 0. A stage that requires nothing shows 0 instead of dividing by zero.
            itsProgressbar.SetProgress(aRequired != 0 ? (float)aProgress / aRequired : 0);
            itsProgressbar.SetText((aRequired != 0 ? BBGuiMap.Percent(aProgress, aRequired) : 0) + " / 100");
        }
        if (!itsResetScrollbarPosition) return;
        if (itsScrollRect != null) itsScrollRect.verticalNormalizedPosition = 1;
        if (itsScrollbar != null) itsScrollbar.Value = 1;
        itsResetScrollbarPosition = false;
    }

    private void RebuildRows()
    {
        if (itsContent == null) return;
        // Inactive rows are included. The list is copied first because destroying rows changes the
        // children being walked, and they are destroyed at once so that old and new rows never
        // stand together.
        foreach (var aRow in itsContent.GetComponentsInChildren<BBGuiTaskRow>(true).ToList()) Scene.DestroyImmediate(aRow.GameObject);
        itsTaskEntryRects.Clear();
        // Both lists are emptied before the template check, so an early return leaves no index
        // pointing at a destroyed row.
        itsEntries.Clear();
        if (itsTaskRowTemplate == null || itsTaskEntryTemplate == null || itsStage == null) return;
        bool aIsRhythms = BBRhythms.IsRhythmStage(itsStage) && itsRhythmTools != null;
        // Outside its task mode the own-rhythm stage lists the tools' choices instead of tasks,
        // and without the "add" row.
        if (aIsRhythms && itsRhythmTools!.itsMode != BBGuiRhythmTools.eMode.eTasks)
        {
            foreach (var (aTitle, aPress) in itsRhythmTools.GetChoices()) AddChoiceRow(aTitle, aPress);
            itsDefaultFocus = itsEntries.Count > 0 ? itsEntries[0].GameObject : itsButtonBack?.GameObject;
            return;
        }
        foreach (var aTask in itsStage.GetTasks())
        {
            var aRow = itsTaskRowTemplate.Instantiate(itsContent);
            var aEntry = itsTaskEntryTemplate.Instantiate(aRow).GetComponent<BBGuiTaskEntry>();
            // Skipped before either list grows, which keeps their indices in step.
            if (aEntry == null) continue;
            aEntry.SetStage(itsStage);
            aEntry.SetTask(aTask, GetRewardSprite(aTask.GetProgress()));
            var aTarget = aEntry.GameObject.GetComponent<BBGuiKeyTarget>();
            // Key presses go straight to Tap, without the time and movement test. Each pass has
            // its own aEntry, so every row answers for itself.
            if (aTarget != null) aTarget.itsPress = () => Tap(aEntry);
            itsEntries.Add(aEntry);
            itsTaskEntryRects.Add(UiRect.Of(aEntry.GameObject));
        }
        if (aIsRhythms) AddChoiceRow("+ " + GetText.GetTranslation("Rhythmus hinzufügen") + " …", itsRhythmTools!.Add);
        itsDefaultFocus = itsEntries.Count > 0 ? itsEntries[0].GameObject : itsButtonBack?.GameObject;
    }

    private void AddChoiceRow(string theTitle, Action thePress)
    {
        var aRow = itsTaskRowTemplate!.Instantiate(itsContent!);
        var aEntry = itsTaskEntryTemplate!.Instantiate(aRow).GetComponent<BBGuiTaskEntry>();
        if (aEntry == null) return;
        aEntry.SetStage(itsStage!);
        aEntry.SetChoice(theTitle, thePress);
        var aTarget = aEntry.GameObject.GetComponent<BBGuiKeyTarget>();
        if (aTarget != null) aTarget.itsPress = () => Tap(aEntry);
        itsEntries.Add(aEntry);
        itsTaskEntryRects.Add(UiRect.Of(aEntry.GameObject));
    }

    private void Tap(BBGuiTaskEntry theEntry)
    {
        // Choice rows carry an action and no task, so they are handled before the task is looked
        // at.
        if (theEntry.itsPress != null)
        {
            itsAudioPlayer?.PlayButtonSound();
            theEntry.itsPress();
            return;
        }
        if (theEntry.GetTask() is not { } aTask) return;
        itsAudioPlayer?.PlayButtonSound();
        // A rhythm that cannot be played never reaches the loader; its problem is shown instead.
        if (aTask.GetRhythm() is { } aRhythm && !aRhythm.IsPlayable())
        {
            itsRhythmTools?.ShowProblem(aTask);
            return;
        }
        LoadTaskData(aTask);
    }

    /// <summary>
    /// Shared by quiz and rhythm detective. Unlike the play-along path it does not wait out the
    /// minimum loading time, and it lifts the black itself, also when it falls back to the stage.
    /// </summary>
    private void OpenQuiz()
    {
        var aTask = FinishLoad();
        if (aTask == null || itsGui == null) return;
        if (itsGui.itsPanelQuiz != null) itsGui.OpenPanelQuiz(aTask);
        else
        {
            ORCDebug.LogWarning("the quiz screen is not there yet; back to the stage", BBGui.itsCategory);
            itsGui.OpenPanelStage(itsStage, false);
        }
        itsGui.ClosePanelBlackFade(null);
    }

    // Only the first answer of a load counts; all of its subscriptions go with it.
    private BBTask? FinishLoad()
    {
        // Null tells the caller to do nothing: no load is running, or itsData names no task.
        if (!itsLoading || itsData == null) return null;
        itsLoading = false;
        itsData.EventFinishLoadingData -= HandleEventFinishLoadingAllData;
        itsData.EventFinishLoadingQuiz -= HandleEventFinishLoadingQuiz;
        itsData.EventFinishLoadingRhythmusdetektiv -= HandleEventFinishLoadingRhythmusdetektiv;
        itsData.EventLoadingDataFailed -= HandleEventLoadingDataFailed;
        return itsData.GetCurrentlyLoadedTask();
    }

    private void EnsureStarted()
    {
        // Start and OnEnable both come through here; the flag keeps Back from being added twice,
        // which would step back twice per click. References set beforehand are kept.
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsData ??= ORCAccessor.GetObject<BBData>();
        itsAudioPlayer ??= ORCAccessor.GetObject<IBBButtonSound>();
        itsButtonBack?.OnClick.AddListener(Back);
    }

    private void SetPressed(int theIndex)
    {
        for (int i = 0; i < itsEntries.Count; i++) itsEntries[i].GameObject.GetComponent<BBGuiKeyTarget>()?.SetPressed(i == theIndex);
    }
}
