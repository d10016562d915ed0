using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>Whole runs of the calibration on a headless speaker-to-microphone path of known delay.</summary>
public sealed class CalibrationRunTests
{
    private sealed record Run(List<float> Input, List<float> Output, bool Stopped, bool Check1, bool Check2);

    private static Run Calibrate(CalibrationRig theRig)
    {
        var aInput = new List<float>();
        var aOutput = new List<float>();
        bool aStopped = false;
        // Subscribed before the start, so that no report of the run can be missed.
        theRig.Calibrator.EventUpdateCalibrationValue1 += aInput.Add;
        theRig.Calibrator.EventUpdateCalibrationValue2 += aOutput.Add;
        theRig.Calibrator.EventStopCalibrating += () => aStopped = true;
        // As the calibration screen does when it opens: the menu music would be heard as beats.
        theRig.Player.StopBackground();
        theRig.Game.Loop.RunFor(0.5);
        theRig.Calibrator.StartCalibrationInput();
        // The return value is not needed: a run that exceeds the 25 s leaves aStopped false, and
        // the caller asserts on that.
        theRig.RunUntil(() => aStopped, 25);
        // Read before StopCalibration, so the verdicts belong to the run as it ended.
        bool aCheck1 = theRig.Calibrator.GetCalibration1_OK(), aCheck2 = theRig.Calibrator.GetCalibration2_OK();
        theRig.Calibrator.StopCalibration();
        return new Run(aInput, aOutput, aStopped, aCheck1, aCheck2);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 23)]
    public void BothPhases_MeasureTheDelay_OnTheSampleClock_WhateverTheFrameRate(double theFrameSeconds)
    {
        // Up to a Bluetooth speaker's lag and beyond: nothing in the run bounds the delay below a second.
        double[] aDelays = [0.05, 0.15, 0.25, 0.35, 0.6];
        var aOffsets = new List<(float Input, float Output)>();
        foreach (double aDelay in aDelays)
        {
            using var aRig = new CalibrationRig(theFrameSeconds, aDelay, theWithScreens: false);
            var aRun = Calibrate(aRig);

            Assert.True(aRun.Stopped);
            Assert.Equal((8, 8), (aRun.Input.Count, aRun.Output.Count));
            Assert.True(aRun.Check1 && aRun.Check2);
            Assert.Equal((aRun.Input[^1], aRun.Output[^1]), (aRig.Calibrator.itsMeasuredInputOffset, aRig.Calibrator.itsMeasuredOutputOffset));
            // Stored only when the screen judges the run a success.
            Assert.Equal((0f, 0f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
            aOffsets.Add((aRun.Input[^1], aRun.Output[^1]));
        }

        // What the delay adds is measured to the sample (a frame or physics step clock would be off by
        // up to a step of 20 ms or a frame). The game's own lag in playing the capture is not in it;
        // what is left beyond the delay is the room's: it hands the microphone its sound once a frame,
        // as a device delivers in blocks.
        Assert.All(aOffsets, o => Assert.Equal(o.Input, o.Output, 0.002f));
        float aLag = aOffsets[0].Input - (float)aDelays[0];
        Assert.All(aDelays.Zip(aOffsets), p => Assert.Equal(aLag, p.Second.Input - (float)p.First, 0.002f));
        Assert.InRange(aLag, 0f, (float)theFrameSeconds + 0.003f);
    }

    [Fact]
    public void WithoutAMicrophone_TheRunIsTapped_TheClipAlone_EndingWhenItHasPlayed_StoringNothingUntapped()
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null, theWithScreens: false, theWithMicrophone: false);
        BBGlobals.SetSettingInputOffset(0.05f);
        BBGlobals.SetSettingOutputOffset(0.03f);
        double aStoppedAt = 0;
        aRig.Calibrator.EventStopCalibrating += () => aStoppedAt = aRig.Game.Scene.Time.Time;
        double aStartedAt = aRig.Game.Scene.Time.Time;

        var aRun = Calibrate(aRig);

        Assert.True(aRun.Stopped);
        Assert.Empty(aRun.Input);
        Assert.Empty(aRun.Output);
        // No clicks to be heard: the taps answer the clip's.
        Assert.Empty(aRig.Calibrator.itsOutputPlayTimes);
        // Half a second before the run, half a second before the clip, then the clip up to its last second.
        Assert.Equal(1.0 + aRig.Player.GetClipLength(), aStoppedAt - aStartedAt, 0.05);
        Assert.Null(aRig.Calibrator.itsMeasuredOutputOffset);
        Assert.Equal((0.05f, 0.03f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
        Assert.False(aRig.Calibrator.GetIsCalibrating());
    }

    [Fact]
    public void ABeatBeforeTheClipPlays_ChangesNothing()
    {
        using var aRig = new CalibrationRig(theWithScreens: false);
        aRig.Calibrator.StartCalibrationInput();
        aRig.Game.Loop.RunFor(0.2);

        // Raises a beat by hand, 0.2 s after the start, when the clip is not yet playing and there
        // is no position to measure it by.
        aRig.Game.Scene.FindComponent<BeatDetection>()!.SendEvent();

        Assert.Empty(aRig.Calibrator.itsBeats);
        Assert.Equal(BBCalibration.eStatus.eCalibratingInput, aRig.Calibrator.itsStatus);
    }

    [Fact]
    public void StoppingARun_EndsItsClipAndClicks_AndNoEndEventFollows()
    {
        using var aRig = new CalibrationRig(theWithScreens: false);
        bool aStopped = false;
        aRig.Calibrator.EventStopCalibrating += () => aStopped = true;
        aRig.Calibrator.StartCalibrationInput();
        aRig.Game.Loop.RunFor(0.3);
        aRig.Calibrator.StopCalibration();
        // Long enough for a click that was still scheduled to be played and recorded, or for a
        // late stop event to arrive.
        aRig.Game.Loop.RunFor(12);

        Assert.False(aRig.Player.GetIsPalyingMusic());
        Assert.Empty(aRig.Calibrator.itsOutputPlayTimes);
        Assert.False(aStopped);
    }
}
