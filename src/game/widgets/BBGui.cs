using System.Collections;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// The screen manager. Every screen of the game is a panel in the one scene; exactly one
/// full-screen panel is visible at a time, overlays lie on top. Every navigation goes through one
/// of the OpenPanel operations, which hide all full-screen panels, show the requested one and
/// switch to its background. A panel that is not in this scene (its screen is not built yet)
/// is reported and the player stays where they are.
/// </summary>
public sealed class BBGui : ORCObject
{
    internal const string itsCategory = "BBGui";

    public BBGuiPanel? itsPanelReview;
    public BBGuiPanel? itsPanelLanguageSelection;
    public BBGuiPanel? itsPanelMain;
    public BBGuiPanel? itsPanelSettings;
    public BBGuiPanel? itsPanelMap;
    public Scrollbar? itsPanelMapScrollbar;
    public BBGuiPanel? itsPanelTasks;
    public BBGuiPanel? itsPanelTask;
    public BBGuiPanel? itsPanelQuiz;
    public List<BBGuiPanel> itsPanelLoading = new();
    public BBGuiPanel? itsPanelLoading2;
    public BBGuiPanel? itsPanelQuestionCalibrationManual;
    public BBGuiPanel? itsPanelCalibrationText1;
    public BBGuiPanel? itsPanelCalibrationText2;
    public BBGuiPanel? itsPanelCalibrationText3;
    public BBGuiPanel? itsPanelCalibration;
    public BBGuiPanel? itsPanelCalibrationManual;
    public BBGuiPanel? itsPanelMetronom;
    public BBGuiPanel? itsPanelPause;
    public BBGuiBlackFade? itsBlackFade;
    public BBGuiPanel? itsPanelReward;
    public BBGuiMessage? itsPanelMessage;
    public BBGuiPanel? itsPanelHelp;
    public BBGuiPanel? itsPanelCredits;
    public BBGuiPanel? itsPanelMicrophoneCheck;

    /// <summary>A task's practice history, over the stage screen.</summary>
    public BBGuiPanel? itsPanelHistory;
    public BBGuiPanel? itsPanelAchievements;
    /// <summary>"Who is playing?": the players' cards and the way to a new one.</summary>
    public BBGuiPanel? itsPanelPlayers;
    /// <summary>A new player's name and animal, or the current player's to change.</summary>
    public BBGuiPanel? itsPanelPlayerForm;
    public BBGuiPanel? itsPanelClassTeacher;
    public BBGuiPanel? itsPanelClassJoin;
    public GameObject[] itsEnviroments = [];
    public bool itsIsInitialized;
    private readonly BBGuiPanel?[] itsOverlays = new BBGuiPanel?[10];
    public int itsCurrentPanelLoadingInxex = -1;

    /// <summary>Panels brought alive (and hidden again) before the first screen, so their first
    /// showing does not cost a slow frame. Only panels whose show behaviour is harmless without content.</summary>
    public List<BBGuiPanel> itsPanelsToWarm = new();

    /// <summary>The full-screen panel shown last (null before the first screen).</summary>
    private BBGuiPanel? itsCurrentPanel;

    /// <summary>Raised after a full-screen panel was shown (the keyboard focus starts anew there).</summary>
    public event Action<BBGuiPanel>? EventPanelOpened;

    public override void ORCAwake() => BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);

    public override void ORCDestroy() => BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);

    // Nothing is shown until the translations are in and the first screen is chosen.
    protected override void Start()
    {
        foreach (var aPanel in itsPanelsToWarm) aPanel.GameObject.SetActive(true);
        CloseAll();
        foreach (var aOverlay in Overlays()) aOverlay?.Hide();
        itsBlackFade?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!BBDevelopmentKeys.AreEnabled(Scene)) return;
        if (Scene.Input.GetKeyDown(Key.R)) OpenPanelReview();
    }

    public BBGuiPanel? GetCurrentPanel() => itsCurrentPanel;

    public void HandleEventSettingsChanged(object? theSender, BBSetting theSetting)
    {
        if (theSetting != BBSetting.Language || itsIsInitialized) return;
        if (BBGlobals.GetSettingLanguage() == Engine.Platform.SystemLanguage.Thai)
        {
            OpenPanelLanguageSelection();
            return;
        }
        // Nobody chosen yet (a first start, or the last player was removed): who is playing comes first.
        if (itsPanelPlayers != null && BBPlayers.GetCurrent() == null)
        {
            OpenPanelPlayers();
            return;
        }
        itsIsInitialized = true;
        OpenPanelMain();
    }

    public void OpenPanelPlayers() => OpenFullScreen(itsPanelPlayers, "player choice");

    /// <summary>The form for a new player (null), or for changing this one.</summary>
    public void OpenPanelPlayerForm(BBPlayer? thePlayer)
    {
        if (!IsThere(itsPanelPlayerForm, "player form")) return;
        (itsPanelPlayerForm as IBBGuiPlayerFormPanel)?.SetPlayer(thePlayer);
        OpenFullScreen(itsPanelPlayerForm, "player form");
    }

    public void OpenPanelMain() => OpenFullScreen(itsPanelMain, "main menu");

    public void OpenPanelLanguageSelection() => OpenFullScreen(itsPanelLanguageSelection, "language choice");

    public void OpenPanelSettings() => OpenFullScreen(itsPanelSettings, "settings screen");

    public void OpenPanelClassTeacher() => OpenFullScreen(itsPanelClassTeacher, "class screen");

    public void OpenPanelClassJoin() => OpenFullScreen(itsPanelClassJoin, "joining a class");

    public void OpenPanelMap(bool theResetScrollbar)
    {
        if (!OpenFullScreen(itsPanelMap, "map")) return;
        if (theResetScrollbar) StartRoutine(ResetMapScrollbar());
    }

    public void OpenPanelStage(BBStage? theStage, bool theChangeStage)
    {
        if (!IsThere(itsPanelTasks, "stage screen")) return;
        if (theChangeStage)
        {
            if (theStage == null)
            {
                ORCDebug.LogError("OpenPanelStage: no stage to show", itsCategory);
                return;
            }
            // The own rhythms have no animal of their own; the last stage's stays.
            if (!Rhythms.BBRhythms.IsRhythmStage(theStage)) BBGlobals.SetSettingAnimalCurrent(theStage.GetID());
            (itsPanelTasks as IBBGuiStagePanel)?.SetStage(theStage);
        }
        OpenFullScreen(itsPanelTasks, "stage screen");
    }

    public void OpenPanelTask(BBTask theTask) => OpenTaskScreen(itsPanelTask, "task screen", theTask);

    public void OpenPanelQuiz(BBTask theTask) => OpenTaskScreen(itsPanelQuiz, "quiz screen", theTask);

    /// <summary>Shows the loading screens in turn: the first call entry 0, the next entry 1, round the list.</summary>
    public void OpenPanelLoading()
    {
        itsCurrentPanelLoadingInxex++;
        if (itsPanelLoading.Count == 0)
        {
            ORCDebug.LogWarning("OpenPanelLoading: there is no loading screen", itsCategory);
            return;
        }
        OpenFullScreen(itsPanelLoading[itsCurrentPanelLoadingInxex % itsPanelLoading.Count], "loading screen");
    }

    public void OpenPanelLoading2() => OpenFullScreen(itsPanelLoading2, "quiz loading screen");

    public void OpenPanelCalibration() => OpenFullScreen(itsPanelCalibration, "calibration screen");
    public void OpenPanelCalibrationText1() => OpenFullScreen(itsPanelCalibrationText1, "first calibration page");
    public void OpenPanelCalibrationText2() => OpenFullScreen(itsPanelCalibrationText2, "second calibration page");
    public void OpenPanelCalibrationText3() => OpenFullScreen(itsPanelCalibrationText3, "third calibration page");
    public void OpenPanelCalibrationManual() => OpenFullScreen(itsPanelCalibrationManual, "manual calibration screen");

    /// <summary>The question keeps the background of the screen before it.</summary>
    public void OpenPanelQuestionCalibrationManual() =>
        OpenFullScreen(itsPanelQuestionCalibrationManual, "calibration question", theChangeEnviroment: false);

    /// <summary>Hides every full-screen panel (and the metronome and pause panels); the other overlays and the fade stay.</summary>
    public void CloseAll()
    {
        itsPanelReview?.Hide();
        itsPanelLanguageSelection?.Hide();
        itsPanelPlayers?.Hide();
        itsPanelPlayerForm?.Hide();
        itsPanelMain?.Hide();
        itsPanelSettings?.Hide();
        itsPanelClassTeacher?.Hide();
        itsPanelClassJoin?.Hide();
        itsPanelMap?.Hide();
        itsPanelTasks?.Hide();
        itsPanelTask?.Hide();
        itsPanelQuiz?.Hide();
        foreach (var aPanel in itsPanelLoading) aPanel.Hide();
        itsPanelLoading2?.Hide();
        itsPanelQuestionCalibrationManual?.Hide();
        itsPanelCalibrationText1?.Hide();
        itsPanelCalibrationText2?.Hide();
        itsPanelCalibrationText3?.Hide();
        itsPanelCalibration?.Hide();
        itsPanelCalibrationManual?.Hide();
        itsPanelMetronom?.Hide();
        itsPanelPause?.Hide();
    }

    public void ChangeEnviroment(int theIndex)
    {
        foreach (var aEnviroment in itsEnviroments) aEnviroment.SetActive(false);
        if (theIndex >= 0 && theIndex < itsEnviroments.Length) itsEnviroments[theIndex].SetActive(true);
    }

    public void OpenPanelHelp(string theHelp, Action? theCloseAction)
    {
        if (!IsThere(itsPanelHelp, "help page")) return;
        itsPanelHelp!.Show();
        (itsPanelHelp as IBBGuiHelpPanel)?.Open(theHelp, theCloseAction);
    }

    public void ClosePanelHelp() => itsPanelHelp?.Hide();

    public void OpenPanelCredits() => ShowOverlay(itsPanelCredits, "credits");
    public void ClosePanelCredits() => itsPanelCredits?.Hide();
    public void OpenPanelMicrophoneCheck() => ShowOverlay(itsPanelMicrophoneCheck, "microphone check");
    public void ClosePanelMicrophoneCheck() => itsPanelMicrophoneCheck?.Hide();
    public void OpenPanelAchievements() => ShowOverlay(itsPanelAchievements, "achievements list");
    public void ClosePanelAchievements() => itsPanelAchievements?.Hide();
    public void OpenPanelReview() => ShowOverlay(itsPanelReview, "review request");
    public void ClosePanelReview() => itsPanelReview?.Hide();
    public void OpenPanelHistory(BBTask theTask)
    {
        ShowOverlay(itsPanelHistory, "practice history");
        (itsPanelHistory as IBBGuiHistoryPanel)?.Open(theTask);
    }

    public void ClosePanelHistory() => itsPanelHistory?.Hide();

    public void OpenPanelMetronom() => ShowOverlay(itsPanelMetronom, "metronome panel");
    public void ClosePanelMetronom() => itsPanelMetronom?.Hide();
    public void OpenPanelPause() => ShowOverlay(itsPanelPause, "pause screen");
    public void ClosePanelPause() => itsPanelPause?.Hide();

    public void OpenPanelReward(BBTask theTask)
    {
        if (!IsThere(itsPanelReward, "result screen")) return;
        if (itsPanelReward is IBBGuiRewardPanel aReward) aReward.Open(theTask);
        else itsPanelReward!.Show();
    }

    public void ClosePanelReward()
    {
        if (itsPanelReward is IBBGuiRewardPanel aReward) aReward.Close();
        else itsPanelReward?.Hide();
    }

    public void OpenPanelMessage(string theTitle, string theMessage, Action? theYesAction, Action? theCancelAction, Action? theOKAction,
        bool theCancelFirst = false)
    {
        if (!IsThere(itsPanelMessage, "message box")) return;
        itsPanelMessage!.Open(theTitle, theMessage, theYesAction, theCancelAction, theOKAction, theCancelFirst);
    }

    public void ClosePanelMessage() => itsPanelMessage?.Hide();

    /// <summary>Thanks the player, at the end of the frame: the Yes button that leads here closes the box after its action.</summary>
    public void OpenPanelMessageThankYou() => StartRoutine(ThankYou());

    public void HandleMessageOK() { }

    public void OpenPanelBlackFade(Action? theCallback)
    {
        if (itsBlackFade == null)
        {
            theCallback?.Invoke();
            return;
        }
        itsBlackFade.FadeIn(theCallback);
    }

    public void ClosePanelBlackFade(Action? theCallback)
    {
        if (itsBlackFade == null)
        {
            theCallback?.Invoke();
            return;
        }
        itsBlackFade.FadeOut(theCallback);
    }

    /// <summary>After the wait (seconds) the task screen opens and the black fades away.</summary>
    public void HandleEventFinishLoadingAllData(float theWait, BBTask theTask) => StartRoutine(FinishLoading(theWait, theTask));

    /// <summary>The overlays from the top one down, then the full-screen panel: the panel the
    /// keyboard and Escape talk to.</summary>
    public BBGuiPanel? GetTopPanel()
    {
        foreach (var aOverlay in Overlays())
            if (aOverlay != null && aOverlay.IsShown()) return aOverlay;
        return itsCurrentPanel is { } aPanel && aPanel.IsShown() ? aPanel : null;
    }

    /// <summary>The black fade is up: nothing is pressed in the dark, neither by the pointer nor by a key.</summary>
    public bool IsInTheDark() => itsBlackFade != null && itsBlackFade.GameObject.ActiveSelf;

    /// <summary>Escape: the top panel does what the back key does there.</summary>
    public bool HandleBackKey()
    {
        if (IsInTheDark()) return false;
        return GetTopPanel()?.HandleBackKey() ?? false;
    }

    /// <summary>Message box first: it answers whatever lies below it. Asked every frame, so
    /// the list is refilled in place rather than made anew.</summary>
    private BBGuiPanel?[] Overlays()
    {
        itsOverlays[0] = itsPanelMessage;
        itsOverlays[1] = itsPanelHelp;
        itsOverlays[2] = itsPanelCredits;
        itsOverlays[3] = itsPanelReview;
        itsOverlays[4] = itsPanelAchievements;
        itsOverlays[5] = itsPanelReward;
        itsOverlays[6] = itsPanelMetronom;
        itsOverlays[7] = itsPanelPause;
        itsOverlays[8] = itsPanelMicrophoneCheck;
        itsOverlays[9] = itsPanelHistory;
        return itsOverlays;
    }

    private void OpenTaskScreen(BBGuiPanel? thePanel, string theWhat, BBTask theTask)
    {
        if (!IsThere(thePanel, theWhat)) return;
        (thePanel as IBBGuiTaskPanel)?.SetTask(theTask);
        OpenFullScreen(thePanel, theWhat);
        ShowFirstHelp(theTask);
    }

    // The flag is stored under the bare task number, so same-numbered tasks of all stages share it.
    private void ShowFirstHelp(BBTask theTask)
    {
        string aKey = theTask.GetTaskNumber();
        if (BBGlobals.Preferences.GetInt(aKey, 0) != 0 || theTask.GetHelp().Length == 0) return;
        if (itsPanelHelp == null)
        {
            ORCDebug.LogInfo("the help page is not there yet; the first help of task " + aKey + " waits for it", itsCategory);
            return;
        }
        OpenPanelHelp(theTask.GetHelp(), null);
        BBGlobals.Preferences.SetInt(aKey, 1);
    }

    private bool OpenFullScreen(BBGuiPanel? thePanel, string theWhat, bool theChangeEnviroment = true)
    {
        if (!IsThere(thePanel, theWhat)) return false;
        CloseAll();
        thePanel!.Show();
        if (theChangeEnviroment) ChangeEnviroment(thePanel.GetEnviroment());
        itsCurrentPanel = thePanel;
        EventPanelOpened?.Invoke(thePanel);
        return true;
    }

    private void ShowOverlay(BBGuiPanel? thePanel, string theWhat)
    {
        if (IsThere(thePanel, theWhat)) thePanel!.Show();
    }

    private static bool IsThere(BBGuiPanel? thePanel, string theWhat)
    {
        if (thePanel != null) return true;
        ORCDebug.LogWarning("the " + theWhat + " is not there yet; staying on this screen", itsCategory);
        return false;
    }

    private IEnumerator ThankYou()
    {
        yield return WaitForEndOfFrame.Instance;
        OpenPanelMessage(GetText.GetTranslation("Bewertung"), GetText.GetTranslation("Herzlichen Dank für deine Unterstützung!"), null, null, HandleMessageOK);
    }

    private IEnumerator ResetMapScrollbar()
    {
        yield return WaitForEndOfFrame.Instance;
        if (itsPanelMapScrollbar != null) itsPanelMapScrollbar.Value = 1;
    }

    private IEnumerator FinishLoading(float theWait, BBTask theTask)
    {
        if (theWait > 0) yield return new WaitForSeconds(theWait);
        if (itsPanelTask == null)
        {
            // Without a task screen the player would wait on the loading screen for ever.
            ORCDebug.LogWarning("the task screen is not there yet; back to the stage", itsCategory);
            OpenPanelStage(null, false);
        }
        else OpenPanelTask(theTask);
        ClosePanelBlackFade(null);
    }
}
