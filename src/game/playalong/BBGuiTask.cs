using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The task screen: title, stage and task pictures, the best and the running result, the score,
/// Play/Stop, metronome, help and back. It starts and ends a run (audio player, runtime,
/// microphone), forwards taps in touch mode and opens the reward screen when a run ends.
/// </summary>
public sealed class BBGuiTask : BBGuiPanel, IBBGuiTaskPanel, IPointerDownHandler
{
    public Button? itsButtonMusicInterpreter;
    public Picture? itsSpriteButtonMusicInterpreterEnabled, itsSpriteButtonMusicInterpreterDisabled;
    public BBGuiProgressbar? itsProgressBarStatus;
    public BBGuiProgressbar? itsProgressBarRuntime;
    /// <summary>Icon of Play when idle, and of the same button while a run goes (a square: it stops and rates the run).</summary>
    public Picture? itsSpritePlay, itsSpritePause;
    public Button? itsButtonBack, itsButtonHelp, itsButtonPlay;
    public Text? itsButtonPlayText;
    public Image? itsButtonPlayImage;
    public Text? itsTitle;
    public Image? itsImageTitleBackground;
    public RawImage? itsImageStage, itsImageTask;
    public BBGui? itsGui;
    public BBAudioPlayer? itsAudioPlayer;
    public BBPerformanceController? itsPerformanceController;
    public BBTask? itsTask;
    public BBGuiScorepartwise? itsGuiScorepartwise;
    public BBGuiRuntime? itsGuiRuntime;
    public BBMicrophone? itsMicrophone;
    public Picture? itsButtonSpriteGreen, itsButtonSpriteYellow, itsButtonSpriteBlue, itsButtonSpriteBlueDark;

    /// <summary>Shown during a run while the microphone is away: the child's beats are not heard then.</summary>
    public Text? itsTextMicrophoneLost;

    /// <summary>Slower tempo, loop and tempo trainer.</summary>
    public BBGuiPractice? itsPractice;

    /// <summary>Shown while a drum-kit run has no kit to listen to (unplugged, or no MIDI at all).</summary>
    public Text? itsTextKitLost;
    public BBDrumKit? itsDrumKit;

    /// <summary>The touch area: receives the taps, enabled only in touch mode.</summary>
    public Image? itsImage;

    /// <summary>Holds and resumes a run (Escape, P, the window losing the focus).</summary>
    public BBRunPause? itsRunPause;

    private bool itsSubscribedToAudioPlayer;
    private bool itsLastRunWithMetronom;

    /// <summary>Raised after a run has ended and its result is known (before the reward screen reads it).</summary>
    public event Action<BBTask>? EventRunEnded;

    protected override void Start()
    {
        itsGui = ORCAccessor.GetObject<BBGui>();
        itsAudioPlayer = ORCAccessor.GetObject<BBAudioPlayer>();
        itsPerformanceController = ORCAccessor.GetObject<BBPerformanceController>();
        itsMicrophone ??= ORCAccessor.GetObject<BBMicrophone>();
        itsDrumKit ??= ORCAccessor.GetObject<BBDrumKit>();
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonHelp?.OnClick.AddListener(Help);
        itsButtonPlay?.OnClick.AddListener(ToggleMusic);
        itsButtonMusicInterpreter?.OnClick.AddListener(OpenPanelMetronom);
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
        HandleEventSettingsChanged(null, BBSetting.Input);
        Opened();
    }

    public override void ORCDestroy()
    {
        BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);
        if (itsSubscribedToAudioPlayer && itsAudioPlayer != null) itsAudioPlayer.EventStopPlayingMusic -= HandleEventFinishedPlaying;
    }

    public BBTask? GetTask() => itsTask;

    /// <summary>A piece is playing (its tail after the end included).</summary>
    public bool IsPlaying() => itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic;

    /// <summary>The score of the task is laid out and can be played.</summary>
    public bool IsScoreReady() => itsGuiScorepartwise != null && itsGuiScorepartwise.IsBuilt() && itsGuiScorepartwise.itsTask == itsTask;

    public void SetTask(BBTask theTask)
    {
        (itsPerformanceController ?? ORCAccessor.GetObject<BBPerformanceController>())?.Fast();
        if (itsTask != null && itsTask != theTask) UnhookTask(itsTask);
        if (itsTask != theTask) itsPractice?.Reset();
        itsTask = theTask;
        if (itsButtonHelp != null) itsButtonHelp.Interactable = theTask.GetHelp().Length > 0;
        UnhookTask(theTask);
        theTask.EventProgressRuntimeChanged += HandleProgressRuntimeChanged;
        theTask.EventProgressChanged += HandleProgressChanged;
        HandleProgressChanged();
        theTask.SetProgressRuntime(0f);
    }

    // The task's events carry only this screen's handlers.
    private void UnhookTask(BBTask theTask)
    {
        theTask.EventProgressRuntimeChanged -= HandleProgressRuntimeChanged;
        theTask.EventProgressChanged -= HandleProgressChanged;
    }

    protected override void OnEnable()
    {
        if (IsStarted) Opened();
    }

    private void Opened()
    {
        if (!itsSubscribedToAudioPlayer)
        {
            itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
            if (itsAudioPlayer != null)
            {
                itsAudioPlayer.EventStopPlayingMusic += HandleEventFinishedPlaying;
                itsSubscribedToAudioPlayer = true;
            }
        }
        if (itsTask == null) return;
        if (itsTitle != null) itsTitle.Content = itsTask.GetTitle();
        if (itsImageStage != null) itsImageStage.Picture = BBData.GetImage(itsTask.GetStage().GetImageName());
        if (itsImageTask != null) itsImageTask.Picture = BBData.GetImage(itsTask.GetImageName());
        if (itsImageTitleBackground != null) itsImageTitleBackground.Picture = GetTitleBackground(itsTask.GetImageName());
        SetIdleLook();
        // A microphone may have come or gone since the screen was last shown.
        HandleEventSettingsChanged(null, BBSetting.Input);
        itsGuiScorepartwise?.Initialize(itsTask);
    }

    private Picture? GetTitleBackground(string theImageName) => theImageName switch
    {
        BBTask.itsKindExercise => itsButtonSpriteYellow,
        BBTask.itsKindQuiz => itsButtonSpriteBlue,
        BBTask.itsKindRhythmusdetektiv => itsButtonSpriteBlueDark,
        _ => itsButtonSpriteGreen,
    };

    public void HandleProgressChanged()
    {
        if (itsTask == null || itsProgressBarStatus == null) return;
        int aProgress = itsTask.GetProgress();
        itsProgressBarStatus.GrowToScore(aProgress / 100f, aProgress);
    }

    public void HandleProgressRuntimeChanged()
    {
        if (itsTask == null || itsProgressBarRuntime == null) return;
        itsProgressBarRuntime.ShowScore(itsTask.GetProgressRuntime(), itsTask.GetProgressRuntimeScore());
    }

    /// <summary>Play or Stop: the backing track without clicks (an own rhythm without one: the
    /// metronome); Stop rates the partial run.</summary>
    public void ToggleMusic()
    {
        bool aMetronome = itsTask != null && itsTask.IsOwnRhythm() && itsTask.GetAudioClip() == null;
        BBGlobals.SetSetting(BBSetting.Metronom, aMetronome);
        if (itsPractice?.IsLooping() == true)
        {
            // Stopping ends the loop; its passes are practice and have no reward screen.
            itsAudioPlayer!.StopMusic(false);
            MusicStopped();
            return;
        }
        if (itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic)
        {
            itsAudioPlayer.StopMusic(true);
            MusicStopped();
            return;
        }
        StartPlayingMusic(aMetronome);
        itsTask?.SetProgressRuntime(0f);
        if (itsButtonMusicInterpreter != null) itsButtonMusicInterpreter.Interactable = false;
    }

    /// <summary>The metronome panel's Play: clicks only, at the chosen tempo.</summary>
    public void PlayMusicMetronom()
    {
        BBGlobals.SetSetting(BBSetting.Metronom, true);
        StartPlayingMusic(true);
        itsTask?.SetProgressRuntime(0f);
        if (itsButtonMusicInterpreter != null) itsButtonMusicInterpreter.Interactable = false;
    }

    public void StartPlayingMusic(bool theUseMetronom)
    {
        Log.Info("StartPlayingMusic: " + (theUseMetronom ? "True" : "False"));
        itsLastRunWithMetronom = theUseMetronom;
        if (itsTask == null || itsGuiRuntime == null || itsGuiScorepartwise == null || itsAudioPlayer == null)
        {
            Log.Error("BBGuiTask: a run cannot start without its task, score, runtime and audio player");
            return;
        }
        if (itsButtonPlayImage != null) itsButtonPlayImage.Picture = itsSpritePause;
        if (itsButtonPlay != null && itsButtonPlay.TargetGraphic is Image aBackground) aBackground.Picture = itsSpriteButtonMusicInterpreterEnabled;
        if (itsButtonPlayText != null) itsButtonPlayText.Content = GetText.GetTranslation("Stopp");
        itsGuiRuntime.itsPlan = null;
        if (itsPractice == null || !itsPractice.TryStart(theUseMetronom))
        {
            itsGuiRuntime.Init(itsGuiScorepartwise.itsMeasures, theUseMetronom ? itsTask.GetBPMMetronom() : itsTask.GetBPM());
            itsAudioPlayer.PlayMusic(itsTask.GetAudioClip(), itsTask.GetCalculatedAudioLength(), theUseMetronom);
        }
        itsGuiRuntime.SetIsRunning(true);
        itsMicrophone?.StartRecording(false);
        itsPractice?.RunStarted();
    }

    /// <summary>The run in progress ends without a result and starts again, the same kind of run.</summary>
    public void RestartRun()
    {
        if (itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic)
        {
            itsAudioPlayer.StopMusic(false);
            MusicStopped();
        }
        if (itsLastRunWithMetronom) PlayMusicMetronom();
        else ToggleMusic();
    }

    public void MusicStopped()
    {
        itsRunPause?.Forget();
        if (itsButtonMusicInterpreter != null) itsButtonMusicInterpreter.Interactable = true;
        SetIdleLook();
        itsAudioPlayer?.PlayBackGround();
        itsGuiRuntime?.SetIsRunning(false);
        itsMicrophone?.StopRecording();
        itsPractice?.RunEnded();
    }

    private void SetIdleLook()
    {
        if (itsButtonPlayImage != null) itsButtonPlayImage.Picture = itsSpritePlay;
        if (itsButtonPlay != null && itsButtonPlay.TargetGraphic is Image aBackground) aBackground.Picture = itsSpriteButtonMusicInterpreterDisabled;
        if (itsButtonPlayText != null) itsButtonPlayText.Content = GetText.GetTranslation("Start");
    }

    /// <summary>The piece ended (or Stop was pressed): the reward screen rates the run.</summary>
    public void HandleEventFinishedPlaying()
    {
        if (itsTask != null)
        {
            LogResult(itsTask);
            RecordRun(itsTask);
            EventRunEnded?.Invoke(itsTask);
            itsGui?.OpenPanelReward(itsTask);
        }
        MusicStopped();
    }

    // Until the reward screen rates it, the log keeps what the run earned.
    private void LogResult(BBTask theTask)
    {
        var aResult = itsGuiRuntime?.GetResult();
        if (aResult == null) return;
        Log.Info("BBGuiTask: run of task " + theTask.GetPreferencesKey() + " ended: " + theTask.GetProgressRuntimeScore() + " / 100 ("
            + aResult.itsHits.Count + " notes judged, " + aResult.itsTimingErrors.Count + " beats), stored best " + theTask.GetProgress());
    }

    /// <summary>Where every run is kept for the history screen.</summary>
    public BBPracticeHistory itsHistory = new();

    private void RecordRun(BBTask theTask)
    {
        var aResult = itsGuiRuntime?.GetResult();
        if (aResult == null) return;
        var (aMean, aSpread) = BBPracticeRun.Summarize(aResult.itsTimingErrors.Select(e => e.itsErrorMs));
        itsHistory.Add(theTask.GetPreferencesKey(),
            new BBPracticeRun(DateTime.UtcNow, itsPractice?.itsRunTempoPercent ?? 100, false, theTask.GetProgressRuntimeScore(), aMean, aSpread));
    }

    /// <summary>Back to the stage screen; a run in progress ends without a result.</summary>
    public void Back()
    {
        itsRunPause?.Forget();
        (itsPerformanceController ?? ORCAccessor.GetObject<BBPerformanceController>())?.Beautiful();
        itsGui?.OpenPanelStage(null, false);
        if (itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic)
        {
            itsAudioPlayer.StopMusic(false);
            MusicStopped();
        }
        UnloadRessources();
        itsGuiRuntime?.DestroyResultMarkers();
    }

    /// <summary>Escape holds a run (its end sounding, it does nothing); otherwise it leaves.</summary>
    public override bool HandleBackKey()
    {
        if (IsPlaying())
        {
            itsRunPause?.Pause();
            return true;
        }
        Back();
        return true;
    }

    /// <summary>Releases the backing track; it is loaded again with the task's data.</summary>
    public void UnloadRessources() => itsTask?.SetAudioClip(null);

    public void Help()
    {
        if (itsTask != null) itsGui?.OpenPanelHelp(itsTask.GetHelp(), null);
    }

    public void OpenPanelMetronom()
    {
        itsGui?.OpenPanelMetronom();
        BBGlobals.SetSetting(BBSetting.Metronom, true);
    }

    private void RefreshTexts()
    {
        if (itsTask != null && itsTitle != null) itsTitle.Content = itsTask.GetTitle();
        bool aRunning = itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic;
        if (itsButtonPlayText != null) itsButtonPlayText.Content = GetText.GetTranslation(aRunning ? "Stopp" : "Start");
    }

    // Keyboard drumming in touch mode.
    protected override void Update()
    {
        ShowWhetherTheMicrophoneIsLost();
        if (itsGuiRuntime is not { itsIsRunning: true } || !BBSoundDevices.IsTapInput(Scene)) return;
        if (BBTapKeys.Pressed(Scene)) itsGuiRuntime.HandleBeatFrom(eBeatSource.eKeyboard);
    }

    private void ShowWhetherTheMicrophoneIsLost()
    {
        if (itsTextMicrophoneLost == null) return;
        bool aLost = itsGuiRuntime is { itsIsRunning: true } && itsMicrophone?.IsDeviceLost() == true;
        if (itsTextMicrophoneLost.GameObject.ActiveSelf != aLost) itsTextMicrophoneLost.GameObject.SetActive(aLost);
        itsPractice?.ShowTools(!aLost);
        if (itsTextKitLost == null) return;
        bool aNoKit = itsGuiRuntime is { itsIsRunning: true, itsUseDrumKit: true } && itsDrumKit?.HasKit() != true;
        if (itsTextKitLost.GameObject.ActiveSelf != aNoKit) itsTextKitLost.GameObject.SetActive(aNoKit);
    }

    /// <summary>A tap: a beat in touch mode, or where no microphone could hear the drum.</summary>
    public void OnPointerDown(PointerEventData theEventData)
    {
        if (BBSoundDevices.IsTapInput(Scene)) itsGuiRuntime?.HandleBeat(false);
    }

    public void HandleEventSettingsChanged(object? theObject, BBSetting theSetting)
    {
        if (theSetting == BBSetting.Language) RefreshTexts();
        if (theSetting != BBSetting.Input || itsImage == null) return;
        int aInput = BBGlobals.GetSettingInput();
        if (aInput is >= BBGlobals.itsInputMicrophone and <= BBGlobals.itsInputDrumKit) itsImage.Enabled = BBSoundDevices.IsTapInput(Scene);
    }
}
