/*
 * Plays one practice piece in a simulated game and checks how the task screen, metronome, pointer
 * and beat rating behave. Each test opens its own PlayAlongRig, steps its loop to a known point
 * (screen open, run started, an audio time, the end) and then reads the screen, player or runtime.
 * Score positions are counted in units of 1024 to a measure, and the count-in takes the first
 * measure, so 1024 is the first beat of the score. AudioTimeOf turns such a position into the
 * seconds that StepUntilAudioTime steps to.
 */
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>The task screen's own rules, on the whole headless game opened on stage 1, task 5 (72 BPM).</summary>
public sealed class TaskScreenTests
{
    /// <summary>
    /// The slider spans 30 BPM either side of the task's 72, and the result is rounded down to a
    /// step: 0.49 gives 42 + 0.49 * 60 = 71.4, which lies between 67 and 72 and becomes 67; 0.6
    /// gives 78 and becomes 77.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 72)]
    [InlineData(0f, 42)]
    [InlineData(1f, 102)]
    [InlineData(0.49f, 67)]  // steps from the slowest: 42, 47, … 67, 72, 77, …
    [InlineData(0.6f, 77)]
    public void TempoPanel_OpensAtTheTaskTempo_AndStepsByFive(float slider, int bpm)
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilScreen();
        var aPanel = aRig.Metronom;
        aRig.Screen.itsButtonMusicInterpreter!.Press();
        aRig.Loop.Step();
        Assert.True(aPanel.IsShown());
        Assert.Equal(72, aRig.Screen.GetTask()!.GetBPMMetronom());

        // No frame is stepped between this and the checks, so setting Value must itself carry the
        // tempo on to the task and the label.
        aPanel.itsSlider!.Value = slider;
        Assert.Equal(bpm, aRig.Screen.GetTask()!.GetBPMMetronom());
        Assert.Equal(bpm + " Bpm", aPanel.itsBPMText!.Content);

        // Opened again it starts from the task's own tempo.
        aPanel.HandleBackKey();
        aRig.Screen.OpenPanelMetronom();
        aRig.Loop.Step();
        // The tempo chosen above must be gone by now: in the 0.49 case the task stood at 67 BPM
        // before the panel was closed.
        Assert.Equal(72, aRig.Screen.GetTask()!.GetBPMMetronom());
        Assert.Equal(0.5f, aPanel.itsSlider.Value);

        // From the keyboard: one step up each time, round to the slowest after the fastest.
        var aSteps = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            aPanel.StepUp();
            aSteps.Add(aRig.Screen.GetTask()!.GetBPMMetronom());
        }
        // Six steps lead from 72 to 102, the seventh wraps round to 42, and the eighth shows that
        // stepping goes on from there.
        Assert.Equal(new[] { 77, 82, 87, 92, 97, 102, 42, 47 }, aSteps);
    }

    /// <summary>
    /// Polls the metronome after each frame until the music ends and keeps one entry per click,
    /// true for the high clip. The whole list is compared, so a missing, doubled or wrongly pitched
    /// click fails the test.
    /// </summary>
    [Fact]
    public void MetronomeRun_ClicksHighOnEveryFirstBeat_LowOnTheOthers_AtTheChosenTempo()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilScreen();
        var aPanel = aRig.Metronom;
        aRig.Screen.OpenPanelMetronom();
        aRig.Loop.Step();
        aPanel.itsSlider!.Value = 1f;  // 102 BPM
        aPanel.itsButtonPlay!.Press();
        Assert.False(aPanel.IsShown());
        Assert.True(BBGlobals.GetSetting(BBSetting.Metronom, false));
        Assert.False(aRig.Screen.itsButtonMusicInterpreter!.Interactable);

        var aMetronom = ORC.ORCAccessor.GetObject<BBMetronom>()!;
        var aClicks = new List<bool>();
        long aLast = -1;
        while (aRig.Player.itsIsPlayingMusic)
        {
            aRig.Loop.Step();
            // A click's start frame is settled once it is mixed; clicks lie 0.59 s apart.
            long aFrame = aMetronom.GetLastClickOutputFrame();
            // The same click is seen over many frames, so a new one counts only if it starts at
            // least 9600 frames after the last one kept. Beats at 102 BPM lie 60 / 102 * 48000 =
            // 28235 frames apart at 48 kHz, so the following beat is not dropped. A negative frame
            // is passed over as no click.
            if (aFrame < 0 || aFrame - aLast < 48000 / 5) continue;
            aLast = aFrame;
            aClicks.Add(aMetronom.itsAudioSource!.Clip == aMetronom.itsAudioClipHigh);
        }

        // One count-in and eight 4/4 measures: 36 beats, the first of every four high.
        Assert.Equal(Enumerable.Range(0, 36).Select(i => i % 4 == 0), aClicks);
        // 36 beats of 60 / 102 s make 21.18 s, and one second on top gives about 22.18 s.
        Assert.Equal(60f / 102 * 36 + 1, aRig.Screen.GetTask()!.GetCalculatedAudioLength(), 3);
    }

    [Fact]
    public void PlayButton_PlaysTheBackingTrackWithoutClicks_AndStopRatesThePartialRun()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        // The second argument is the opposite of the expected value, so a call that merely handed
        // it back would fail here.
        Assert.False(BBGlobals.GetSetting(BBSetting.Metronom, true));
        Assert.False(aRig.Player.itsIsUsingMetronom);
        // The start frame of the last click is kept and compared again at 6 s: if it has not
        // changed, no click was started in between.
        long aClick = ORC.ORCAccessor.GetObject<BBMetronom>()!.GetLastClickOutputFrame();
        aRig.StepUntilAudioTime(6);
        Assert.Equal(aClick, ORC.ORCAccessor.GetObject<BBMetronom>()!.GetLastClickOutputFrame());

        // During a run the play button stops it. The checks follow without another frame, so the
        // result, the hidden pointer and the button text must all be settled inside Press.
        aRig.Screen.itsButtonPlay!.Press();

        Assert.True(aRig.Starter.IsFinished());  // the run ended with its result
        Assert.False(aRig.Runtime.itsIsRunning);
        Assert.False(aRig.Runtime.itsPointer!.GameObject.ActiveSelf);
        Assert.True(aRig.Screen.itsButtonMusicInterpreter!.Interactable);
        Assert.Equal("Start", aRig.Screen.itsButtonPlayText!.Content);
    }

    [Fact]
    public void ARunningPiece_KeepsTheGameAwake_ThoughNobodyTouchesAnything()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        var aQuiet = aRig.Scene.Input.Quiet;
        var aPointer = aRig.Runtime.itsPointer!.GameObject.GetComponent<Engine.Ui.UiRect>()!;
        // Two seconds past the limit for quiet, so the lack of input alone would let the game go
        // quiet; only the running piece can keep IsQuiet false.
        double aSeconds = aQuiet.QuietAfter + 2;
        aRig.StepUntilAudioTime(aSeconds);
        var aBefore = aPointer.WorldBounds;
        aRig.Loop.RunFrames(30);

        Assert.True(aRig.Runtime.itsIsRunning, "the piece ended too soon for this test");
        Assert.True(aQuiet.SinceInput >= aSeconds);
        Assert.False(aQuiet.IsQuiet);
        Assert.NotEqual(aBefore, aPointer.WorldBounds);

        aRig.Screen.itsButtonPlay!.Press();
        // One frame passes after the stop before IsBusy is read; from then on the finished run no
        // longer holds the game awake.
        aRig.Loop.Step();
        Assert.False(aQuiet.IsBusy);
    }

    [Fact]
    public void MicrophoneMode_IgnoresTaps_TouchModeKeepsTheMicrophoneClosed()
    {
        string aSilence = Path.Combine(Path.GetTempPath(), "bumbalo-silence-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(aSilence, Bumbalo.Tools.SoundGen.WavWriter.Encode(new Bumbalo.Tools.SoundGen.Mix(1)));
        try
        {
            // The block disposes the touch rig before the microphone rig opens the same sound
            // file.
            using (var aTouch = new PlayAlongRig(1, "5", aSilence, theMicrophoneMode: false))
            {
                aTouch.StepUntilRunning();
                aTouch.Loop.RunFrames(10);
                Assert.True(aTouch.Screen.itsImage!.Enabled);
                Assert.False(aTouch.Audio.Microphone.IsRecording(aTouch.Audio.Microphone.Devices[0]));
            }
            // Its scope is the try block, so the rig is disposed before the finally part deletes
            // the file it listens to.
            using var aMic = new PlayAlongRig(1, "5", aSilence);
            aMic.StepUntilRunning();
            aMic.Loop.RunFrames(10);
            Assert.False(aMic.Screen.itsImage!.Enabled);
            Assert.True(aMic.Audio.Microphone.IsRecording(aMic.Audio.Microphone.Devices[0]));
            // The tap falls on the first beat of the score, where Keys_CountAsTapsInTouchMode gets
            // an exact hit. An empty list therefore means that the tap was ignored, not that it
            // missed.
            aMic.StepUntilAudioTime(aMic.AudioTimeOf(1024));
            aMic.Screen.OnPointerDown(null!);
            aMic.Loop.Step();
            Assert.Empty(aMic.Runtime.GetResult().itsTimingErrors);
        }
        finally
        {
            File.Delete(aSilence);
        }
    }

    [Fact]
    public void PerformanceController_SwitchesEffectsAndDecorationOff_WhileTheTaskScreenIsOpen()
    {
        using var aRig = new PlayAlongRig(1, "5");
        var aController = ORC.ORCAccessor.GetObject<BBPerformanceController>()!;
        var aCamera = aRig.Scene.CreateObject("Camera");
        var aEffect = aCamera.AddComponent<VignetteEffect>();
        var aDecoration = aRig.Scene.CreateObject("Birds");
        // The controller gets its lists before the screen opens, since opening is what switches
        // their entries off. Back must switch them on again at once, without a further frame.
        aController.itsPostProcessingBehaviours = [aEffect];
        aController.itsPerformanceElements = [aDecoration];

        aRig.StepUntilScreen();
        Assert.False(aEffect.Enabled);
        Assert.False(aDecoration.ActiveSelf);

        aRig.Screen.Back();
        Assert.True(aEffect.Enabled);
        Assert.True(aDecoration.ActiveSelf);
    }

    [Fact]
    public void Keys_CountAsTapsInTouchMode()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        aRig.StepUntilAudioTime(aRig.AudioTimeOf(1024));
        // Press and release each get a frame of their own, and together they must give one beat,
        // not two.
        aRig.Scene.Input.PressKey(Bumbalo.Engine.Input.Key.F);
        aRig.Loop.Step();
        aRig.Scene.Input.ReleaseKey(Bumbalo.Engine.Input.Key.F);
        aRig.Loop.Step();

        var aBeat = Assert.Single(aRig.Runtime.GetResult().itsTimingErrors);
        Assert.Equal(1024, aBeat.itsKey);
        Assert.Equal(eExact, aBeat.itsType);
    }

    [Fact]
    public void PracticeTime_CountsThePausesBetweenBeats_UpToTwoSeconds()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        var aData = ORC.ORCAccessor.GetObject<Bumbalo.Game.Catalogue.BBData>()!;
        aData.ResetExerciseTime();
        // The pauses are 1.5 s and 3.5 s. The longer one is left out altogether rather than cut to
        // two seconds, which would bring the total to 3.5 s.
        foreach (double aTime in new[] { 2.0, 3.5, 7.0 })
        {
            aRig.StepUntilAudioTime(aTime);
            aRig.Runtime.HandleBeatAt(aTime, false);
        }
        // Stored when the run ends, not beat by beat (each store writes the preferences file).
        Assert.Equal(0f, aRig.Preferences.GetFloat("exercisetime", 0));
        aRig.Runtime.SetIsRunning(false);

        // 1.5 s counted; the 3.5 s pause counts nothing; the first beat of the game nothing either.
        Assert.Equal("0h 0m 1s", aData.GetTotalExerciseTime());
        Assert.InRange(aRig.Preferences.GetFloat("exercisetime", 0), 1.45f, 1.55f);
    }

    [Fact]
    public void Pointer_RunsThroughEachMeasureInProportionToTime_AndTheMeasureUnderItIsLit()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        // A quarter into the second score measure (start 2048 of 1024 units).
        aRig.StepUntilAudioTime(aRig.AudioTimeOf(2048 + 256));
        var aRuntime = aRig.Runtime;
        var aPointer = aRuntime.itsPointer!;
        // The measure is worked out afresh from the audio time, so the lit one is checked against
        // the player's clock and not against itself.
        var aMeasure = aRuntime.GetMeasureAtPosition(aRuntime.GetNumberRealForAudioTime(aRig.Player.GetMusicAudioTimeNormalized(0)), out int aStart)!;

        Assert.Equal(2048, aStart);
        Assert.Same(aMeasure, aRuntime.itsHighlightetMeasure);
        var aCorners = Bumbalo.Engine.Ui.UiRect.Of(aMeasure.GameObject).GetWorldCorners();
        // Corners 0 and 2 lie opposite each other, so their X values are the measure's left and
        // right edges, and the share runs from 0 to 1 between them.
        float aShare = (aPointer.Position.X - aCorners[0].X) / (aCorners[2].X - aCorners[0].X);
        Assert.InRange(aShare, 0.25f, 0.25f + 8f / 1024);  // the frame may have run up to 8 units on
        Assert.Equal(aCorners[0].Y, aPointer.Position.Y, 2);
        Assert.True(aPointer.GameObject.ActiveSelf);
    }

    [Fact]
    public void RunEnd_LogsTheResult_UntilARewardScreenRatesIt()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        aRig.StepUntilEnd();

        // Nobody plays in this run, hence 0 beats, yet the notes are judged and a score is given.
        // Both texts must stand in the same log entry.
        Assert.Contains(aRig.PlatformLog, l => l.Message.Contains("run of task", StringComparison.Ordinal)
            && l.Message.Contains("ended: 31 / 100 (9 notes judged, 0 beats)", StringComparison.Ordinal));
    }
}
