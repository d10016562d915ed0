using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Opens the game straight on one task's screen and starts a run, for authors and teachers who
/// want to try a task: the task is loaded through the catalogue as the stage screen does, the
/// task screen is shown, and Play is pressed once the score is built. Every judgement and, at
/// the end, the result are written to <see cref="itsOutput"/>.
/// </summary>
public sealed class BBPlayTaskStarter : ORCObject
{
    public enum eState { eWaiting, eLoading, eBuilding, eReady, eRunning, eDone, eFailed }

    public int itsStageID;
    public string itsTaskNumber = "";

    /// <summary>An own-rhythm file to play instead of a catalogue task.</summary>
    public string? itsRhythmFile;

    /// <summary>Percent of the task's tempo: an own rhythm's metronome; a task's practice tempo
    /// (half to full speed in fives, the backing track stretched).</summary>
    public int itsTempoPercent = 100;

    /// <summary>Microphone mode (the run hears the microphone) rather than touch mode.</summary>
    public bool itsMicrophoneMode;

    /// <summary>Drum-kit mode (the run takes a MIDI kit's strokes); over the microphone mode.</summary>
    public bool itsDrumKitMode;

    /// <summary>Where the judgement lines go.</summary>
    public Action<string>? itsOutput;

    public eState itsState = eState.eWaiting;

    /// <summary>Called once when the run has played this long (seconds of the piece's clock).</summary>
    public Action? itsTakeScreenshot;
    public double itsScreenshotAudioTime = 5;

    /// <summary>Measures (numbers from 1) the run loops; 0 plays the whole piece.</summary>
    public int itsLoopFirst, itsLoopLast;

    /// <summary>A loop stops after this many passes.</summary>
    public int itsLoopPasses = 3;

    /// <summary>Clean passes before the tempo trainer speeds a loop up; 0 leaves it off.</summary>
    public int itsTrainerPasses;

    private int itsPassesPlayed;
    private bool itsStopLoop;

    /// <summary>Press Play once the score is built; without, the screen waits in <see cref="eState.eReady"/>.</summary>
    public bool itsPressPlay = true;

    private BBData? itsData;
    private BBGui? itsGui;
    private BBGuiTask? itsTaskScreen;
    private BBGuiRuntime? itsRuntime;
    private BBTask? itsTask;
    private int itsPreviousInput = -1;

    private int GetInputMode() =>
        itsDrumKitMode ? BBGlobals.itsInputDrumKit : itsMicrophoneMode ? BBGlobals.itsInputMicrophone : BBGlobals.itsInputTouch;

    public bool IsFinished() => itsState is eState.eDone or eState.eFailed;

    public BBTask? GetTask() => itsTask;

    public BBGuiRuntime? GetRuntime() => itsRuntime;

    protected override void Start()
    {
        itsData = ORCAccessor.GetObject<BBData>();
        itsGui = ORCAccessor.GetObject<BBGui>();
        // The screen comes alive only when first shown; the screen manager holds it from the start.
        itsTaskScreen = itsGui?.itsPanelTask as BBGuiTask;
        itsRuntime = itsTaskScreen?.itsGuiRuntime;
        if (itsData == null || itsGui == null || itsTaskScreen == null || itsRuntime == null)
        {
            Fail("the scene has no catalogue, screen manager, task screen or runtime");
            return;
        }
        itsTask = itsRhythmFile != null ? OpenRhythm(itsRhythmFile) : FindTask();
        if (itsTask == null) return;
        if (itsTempoPercent != 100 && itsRhythmFile != null) itsTask.SetBPMMetronom(Math.Max(1, (int)Math.Round(itsTask.GetBPM() * itsTempoPercent / 100.0)));
        // The screen manager would otherwise wait on the language choice of a first start, which
        // a start that went no further than that choice has stored as Thai.
        if (BBGlobals.GetSettingLanguage() == SystemLanguage.Thai) BBGlobals.SetSettingLanguage(SystemLanguage.German);
        // Nor on the question who is playing: the run is the player's at the computer, or the first one's.
        BBPlayers.EnsureCurrent();
        itsPreviousInput = BBGlobals.GetSettingInput();
        BBGlobals.SetSettingInput(GetInputMode());
        itsRuntime.EventNoteJudged += HandleNoteJudged;
        itsRuntime.EventPassEnded += HandlePassEnded;
        itsTaskScreen.EventRunEnded += HandleRunEnded;
    }

    private BBTask? OpenRhythm(string thePath)
    {
        var aRhythm = Rhythms.BBRhythmImport.Import(thePath);
        if (!aRhythm.IsPlayable())
        {
            Fail(aRhythm.Describe());
            return null;
        }
        foreach (var aNote in aRhythm.itsNotes) Write("note: " + aNote);
        // The command always plays to the metronome, the same on every run: no backing track is
        // rendered into the player's data, none found there is used.
        if (ORCAccessor.GetObject<Rhythms.BBRhythms>() is { } aRhythms) (aRhythms.itsRenderTracks, aRhythms.itsTrackFolder) = (false, "");
        return Rhythms.BBRhythms.ForFile(aRhythm, Rhythms.BBRhythms.StageID()).GetTasks()[0];
    }

    private BBTask? FindTask()
    {
        var aStage = BBData.GetStages().FirstOrDefault(aStage => aStage.GetID() == itsStageID);
        if (aStage == null)
        {
            Fail("there is no stage " + itsStageID + "; stages: " + string.Join(", ", BBData.GetStages().Select(aStage => aStage.GetID())));
            return null;
        }
        var aTask = aStage.GetTasks().FirstOrDefault(aTask => aTask.GetTaskNumber() == itsTaskNumber);
        if (aTask == null || !aTask.IsPlayAlong())
        {
            Fail("stage " + itsStageID + " has no play-along task " + itsTaskNumber + "; its play-along tasks: "
                + string.Join(", ", aStage.GetTasks().Where(aTask => aTask.IsPlayAlong()).Select(aTask => aTask.GetTaskNumber())));
            return null;
        }
        return aTask;
    }

    protected override void Update()
    {
        switch (itsState)
        {
            case eState.eWaiting when itsGui!.itsIsInitialized:
                Load();
                break;
            case eState.eRunning when itsTakeScreenshot != null && ORCAccessor.GetObject<BBAudioPlayer>()?.GetMusicAudioTime() >= itsScreenshotAudioTime:
                itsTakeScreenshot();
                itsTakeScreenshot = null;
                break;
            case eState.eRunning when itsStopLoop:
                StopLoop();
                break;
            case eState.eBuilding when itsTaskScreen!.itsGuiScorepartwise?.GetFailure() is { Length: > 0 } aFailure:
                Fail("the task's score cannot be laid out: " + aFailure);
                break;
            case eState.eBuilding when itsTaskScreen!.IsScoreReady():
                itsState = eState.eReady;
                if (itsPressPlay) Play();
                break;
        }
    }

    /// <summary>Presses Play on the task screen (once the score is ready).</summary>
    public void Play()
    {
        itsState = eState.eRunning;
        // A task's first opening shows its help over the screen; the one trying the task asked
        // for the run, which would otherwise play (and be photographed) behind that page.
        if (itsGui!.itsPanelHelp?.IsShown() == true) itsGui.ClosePanelHelp();
        ChoosePractice();
        // A run started from the command line plays on with its window in the background.
        if (itsTaskScreen!.itsRunPause != null) itsTaskScreen.itsRunPause.itsPauseOnFocusLoss = false;
        itsTaskScreen.ToggleMusic();
        string aWhat = itsRhythmFile != null ? Path.GetFileName(itsRhythmFile) + " at " + itsTask!.GetBPMMetronom() + " BPM to the metronome"
            : "stage " + itsStageID + " task " + itsTaskNumber;
        Write("playing " + aWhat + " (" + itsTask!.GetTitle() + "), "
            + (itsDrumKitMode ? "drum kit" : itsMicrophoneMode ? "microphone" : "touch") + " mode, " + DescribeLength());
    }

    // The tempo, the loop and the trainer go onto the screen's controls as a child would set them.
    private void ChoosePractice()
    {
        var aPractice = itsTaskScreen!.itsPractice;
        if (aPractice == null) return;
        // An own rhythm takes its tempo on the metronome's.
        aPractice.itsTempoPercent = itsRhythmFile != null ? 100 : BBTempo.Clamp(itsTempoPercent);
        aPractice.itsTrainerPasses = Math.Max(0, itsTrainerPasses);
        aPractice.SetLoop(itsLoopFirst, itsLoopLast);
        if (itsLoopFirst > 0 && aPractice.itsLoopMarks?.itsSelection.IsSet() != true)
            Write("play-task: the score has no measure " + itsLoopFirst + "; the whole piece plays");
        if (itsRhythmFile == null && itsTempoPercent != aPractice.itsTempoPercent) Write("play-task: tempo " + itsTempoPercent + " % is played as " + aPractice.itsTempoPercent + " %");
    }

    private void HandlePassEnded(BBPassResult thePass)
    {
        if (itsState != eState.eRunning || itsTaskScreen?.itsPractice?.IsLooping() != true) return;
        Write("pass " + (thePass.itsPass + 1) + ": " + thePass.GetScore() + " / 100 at " + thePass.itsTempoPercent + " %"
            + (thePass.IsClean() ? ", clean" : ""));
        if (++itsPassesPlayed >= itsLoopPasses) itsStopLoop = true;
    }

    // Stopping ends the loop; its passes are practice, the stored best stays.
    private void StopLoop()
    {
        itsStopLoop = false;
        itsTaskScreen!.ToggleMusic();
        itsState = eState.eDone;
        Write("loop stopped after " + itsPassesPlayed + " passes, stored best " + itsTask!.GetProgress() + " / 100");
    }

    private string DescribeLength()
    {
        var aPlan = itsRuntime!.itsPlan;
        var aPractice = itsTaskScreen!.itsPractice;
        if (aPlan == null) return itsTask!.GetCalculatedAudioLength().ToString("0.00", CultureInfo.InvariantCulture) + " s";
        if (aPractice?.itsLoop != null) return "loop of measures " + itsLoopFirst + "–" + Math.Max(itsLoopFirst, itsLoopLast) + " at " + aPractice.itsRunTempoPercent + " %";
        return (1 + aPlan.EndSeconds).ToString("0.00", CultureInfo.InvariantCulture) + " s at " + aPractice?.itsRunTempoPercent + " %";
    }

    private void Load()
    {
        itsState = eState.eLoading;
        itsData!.EventFinishLoadingData += HandleLoaded;
        itsData.EventLoadingDataFailed += HandleLoadFailed;
        itsData.SetCurrentlyLoadedTask(itsTask);
        itsData.LoadTaskData();
    }

    private void HandleLoaded()
    {
        Unhook();
        itsState = eState.eBuilding;
        itsGui!.OpenPanelTask(itsTask!);
    }

    private void HandleLoadFailed()
    {
        Unhook();
        Fail("the task's data cannot be loaded (the log says why)");
    }

    private void Unhook()
    {
        itsData!.EventFinishLoadingData -= HandleLoaded;
        itsData.EventLoadingDataFailed -= HandleLoadFailed;
    }

    private void HandleNoteJudged(BBTimingError theJudgement, bool theIsBeat)
    {
        string aError = theIsBeat ? theJudgement.itsErrorMs.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " ms" : "rest kept";
        string aVelocity = theJudgement.itsVelocity > 0 ? "  velocity " + theJudgement.itsVelocity : "";
        Write(theJudgement.itsAudioTime.ToString("0.000", CultureInfo.InvariantCulture) + " s  key " + theJudgement.itsKey
            + "  " + Describe(theJudgement.itsType) + "  " + aError + aVelocity);
    }

    private static string Describe(BBGuiNote.eHitType theType) => theType switch
    {
        BBGuiNote.eHitType.eExact => "exact",
        BBGuiNote.eHitType.eEarly => "early",
        BBGuiNote.eHitType.eLate => "late",
        _ => "missed",
    };

    private void HandleRunEnded(BBTask theTask)
    {
        if (itsState is not (eState.eRunning or eState.eReady)) return;
        itsState = eState.eDone;
        var aResult = itsRuntime!.GetResult();
        Write("progress " + theTask.GetProgressRuntimeScore() + " / 100 (" + aResult.itsHits.Count + " notes judged, "
            + aResult.itsTimingErrors.Count + " beats), stored best " + theTask.GetProgress() + " / 100");
    }

    private void Fail(string theMessage)
    {
        itsState = eState.eFailed;
        string aCommand = itsRhythmFile != null ? "play-rhythm: " : "play-task: ";
        Log.Error(aCommand + theMessage);
        Write(aCommand + theMessage);
        RestoreInput();
    }

    /// <summary>Puts the input mode back as the player had it; the run's mode was only for this run.</summary>
    public void RestoreInput()
    {
        if (itsPreviousInput < 0) return;
        BBGlobals.SetSettingInput(itsPreviousInput);
        itsPreviousInput = -1;
    }

    private void Write(string theLine) => itsOutput?.Invoke(theLine);
}
