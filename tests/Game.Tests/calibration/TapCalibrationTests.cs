/*
 * Drives tap calibrations through a headless rig and checks what each run leaves in the global
 * settings. TapRig stores known old offsets and opens the calibration panel; a test then starts
 * the run, taps at chosen clip times through TapAt or Tap, and reads the stored offsets and the
 * message panel. A good run replaces the output offset alone, while a failed or stopped one is
 * recognised by the old values still being there. The last two tests cover the microphone mode and
 * the instruction pages, which depend on the same input setting.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Ui;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>
/// Where taps are the beats (touch mode, or no microphone) the child taps along with the
/// calibration clip's clicks, and the taps' lag is the output's latency.
/// </summary>
public sealed class TapCalibrationTests
{
    /// <summary>
    /// The two old values differ, so an offset stored in the wrong place shows up. The old output
    /// also differs from the lags tapped below (0.12, 0.15 and 0.2), so a stored lag cannot pass
    /// for a kept one.
    /// </summary>
    private const float itsOldOutput = 0.07f;
    private const float itsOldInput = 0.12f;

    // Touch mode with a microphone there, or the microphone setting with none.
    private static CalibrationRig TapRig(bool theTouchMode)
    {
        // Each case has a single reason to tap. In touch mode the microphone is present and the
        // setting alone decides; otherwise the input setting stays as the rig has it and the
        // missing microphone decides.
        var aRig = new CalibrationRig(theLoopbackDelay: null, theWithMicrophone: theTouchMode);
        if (theTouchMode) BBGlobals.SetSettingInput(BBGlobals.itsInputTouch);
        BBGlobals.SetSettingInputOffset(itsOldInput);
        BBGlobals.SetSettingOutputOffset(itsOldOutput);
        aRig.Screens!.Gui.OpenPanelCalibration();
        aRig.Game.Loop.RunFrames(2);
        return aRig;
    }

    // A pointer tap on the calibrate button (it takes no input during the run) or a tap key.
    private static void Tap(CalibrationRig theRig, bool theByKey)
    {
        var aScreens = theRig.Screens!;
        if (theByKey)
        {
            aScreens.Key(Key.Space);
            return;
        }
        // Pointers work in screen coordinates, so the button's centre is converted first.
        var aPoint = aScreens.Ui.Screen.WorldToScreen(ScreenRig.Centre(theRig.Automatic.itsButtonCalibrate!.Rect));
        aScreens.Ui.Pointers.Move(aPoint);
        aScreens.Ui.Pointers.Down(aPoint);
        // Press and release each get a frame of their own, so a pointer tap moves the clip on by
        // two frames.
        theRig.Game.Loop.Step();
        aScreens.Ui.Pointers.Up(aPoint);
        theRig.Game.Loop.Step();
    }

    // Taps at these clip times (seconds), each in the first frame that reaches it; then the clip plays out.
    private static void TapAt(CalibrationRig theRig, IEnumerable<double> theTimes, bool theByKey = false)
    {
        foreach (double aTime in theTimes)
        {
            // Stops one frame short of the time, because the step after the press is what carries
            // it into the run: a tap meant for 1.15 s is sent when the next frame would reach 1.15
            // s. The times must ascend, since one that has already passed is tapped at once and so
            // comes late.
            Assert.True(theRig.RunUntil(() => theRig.Player.GetMusicAudioTime() + theRig.Game.Loop.FrameSeconds >= aTime, 12), "the clip did not reach " + aTime + " s");
            Tap(theRig, theByKey);
        }
        Assert.True(theRig.RunUntil(() => theRig.Screens!.Gui.itsPanelMessage!.IsShown(), 12), "the run did not end after the clip");
    }

    /// <summary>
    /// Both reasons to tap are crossed with both ways of tapping, and all four must store the same
    /// lag.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TapsAKnownLagAfterTheClicks_StoreThatLag_WithinAFrame(bool theTouchMode, bool theByKey)
    {
        using var aRig = TapRig(theTouchMode);
        var aScreen = aRig.Automatic;
        Assert.True(aScreen.itsTextHint!.GameObject.ActiveSelf);
        Assert.Equal(BBGuiCalibration.itsTapHint, aScreen.itsTextHint.Content);
        Assert.False(aScreen.itsInputRow!.ActiveSelf, "a tap run does not measure the input");
        Assert.Equal("Erkannte Beats: 0/8", aScreen.itsProgressbar!.itsText!.Content);

        // Started through the button itself, so the tests of the touch area and of the tap count
        // cover the way a child gets there.
        aRig.Screens!.Click(aScreen.itsButtonCalibrate!);
        Assert.True(aRig.Calibrator.itsIsTapRun);
        // In touch mode a microphone is there and must stay unused; without one the device list
        // has nothing that could be recording.
        Assert.DoesNotContain(aRig.Microphone.Devices, aRig.Microphone.IsRecording);
        const double aLag = 0.15;
        // Gives 1.15, 2.15 … 8.15 s, one tap for each of the eight clicks.
        TapAt(aRig, Enumerable.Range(1, 8).Select(c => c + aLag), theByKey);

        var aMessage = aRig.Screens.Gui.itsPanelMessage!;
        Assert.Equal(BBGuiCalibration.itsTitleSuccess, aMessage.itsTitle!.Content);
        Assert.Equal("Erkannte Beats: 8/8", aScreen.itsProgressbar.itsText.Content);
        // A tap lands in the first frame that reaches its time, so the measured lag may exceed
        // 0.15 s by up to one frame but not fall below it; 2 ms on either side absorb rounding.
        Assert.InRange(BBGlobals.GetSettingOutputOffset(), aLag - 0.002, aLag + aRig.Game.Loop.FrameSeconds + 0.002);
        // Compared exactly: a tap run says nothing about the microphone and must not write its
        // offset, not even the same value slightly rounded.
        Assert.Equal(itsOldInput, BBGlobals.GetSettingInputOffset());
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        Assert.Equal(BBCalibrationFormat.Seconds(BBGlobals.GetSettingOutputOffset()), aScreen.itsCalibrationValue2!.Content);
        Assert.False(aScreen.itsTouchArea!.ActiveSelf, "the buttons take taps again");
    }

    /// <summary>
    /// Eight taps are sent but just 1.12, 2.12, 5.12 and 6.12 count, one fewer than the five an
    /// estimate needs. 2.3 is the second tap for click 2, and 1.6, 3.5 and 7.55 lie between clicks.
    /// </summary>
    [Fact]
    public void TooFewGoodTaps_FailAsTooFewBeats_AndKeepTheOldOffsetsExactly()
    {
        using var aRig = TapRig(theTouchMode: true);
        aRig.Screens!.Click(aRig.Automatic.itsButtonCalibrate!);
        // Four clicks answered; the rest of the taps fall between clicks, or come twice for one.
        TapAt(aRig, [1.12, 1.6, 2.12, 2.3, 3.5, 5.12, 6.12, 7.55]);

        var aMessage = aRig.Screens.Gui.itsPanelMessage!;
        Assert.Equal(BBGuiCalibration.itsTitleFailed, aMessage.itsTitle!.Content);
        Assert.Equal(BBGuiCalibration.itsTextTooFew, aMessage.itsText!.Content);
        Assert.Equal((itsOldInput, itsOldOutput), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
        Assert.False(BBGlobals.GetSetting(BBSetting.Calibration, true));
    }

    /// <summary>
    /// Six taps, each about 0.2 s late, would be enough for an estimate, so it is the early stop
    /// that makes this run fail.
    /// </summary>
    [Fact]
    public void ARunStoppedBeforeTheClipHasPlayed_KeepsTheOldOffset_HoweverWellItWasTapped()
    {
        using var aRig = TapRig(theTouchMode: true);
        var aScreen = aRig.Automatic;
        aRig.Screens!.Click(aScreen.itsButtonCalibrate!);
        foreach (double aTime in new[] { 1.2, 2.2, 3.2, 4.2, 5.2, 6.2 })
        {
            Assert.True(aRig.RunUntil(() => aRig.Player.GetMusicAudioTime() >= aTime, 12));
            Tap(aRig, theByKey: true);
        }

        aScreen.CalibrationStop();

        Assert.Equal(BBGuiCalibration.itsTextTooFew, aRig.Screens.Gui.itsPanelMessage!.itsText!.Content);
        Assert.Equal(itsOldOutput, BBGlobals.GetSettingOutputOffset());
        Assert.False(aRig.Calibrator.GetIsCalibrating());
    }

    /// <summary>
    /// The counterpart of the tap tests: a microphone is present and the input setting is left
    /// alone, so the tap hint is hidden, the input row is shown and a device records.
    /// </summary>
    [Fact]
    public void WithAMicrophone_InMicrophoneMode_TheRunListensAsBefore()
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        aRig.Screens!.Gui.OpenPanelCalibration();
        aRig.Game.Loop.RunFrames(2);
        Assert.False(aRig.Automatic.itsTextHint!.GameObject.ActiveSelf);
        Assert.True(aRig.Automatic.itsInputRow!.ActiveSelf);

        aRig.Automatic.CalibrationStart();
        Assert.False(aRig.Calibrator.itsIsTapRun);
        Assert.Contains(aRig.Microphone.Devices, aRig.Microphone.IsRecording);
        aRig.Automatic.CalibrationStop();
    }

    [Theory]
    [InlineData(false, "Lege dein Gerät auf einen Tisch, sorge für Ruhe und stelle die Lautstärke hoch.",
        "Tippe auf Kalibrieren. Dein Gerät spielt Klicks und hört sie mit dem Mikrofon. Sei dabei ganz still.", "icon_microphone")]
    [InlineData(true, BBGuiCalibrationText.itsTapText2, BBGuiCalibrationText.itsTapText3, "icon_touch")]
    public void TheInstructionPages_SayWhatToDo_InEitherMode(bool theTouchMode, string thePage2, string thePage3, string thePicture3)
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        var aGui = aRig.Screens!.Gui;
        // The pages follow the setting as it is when they open, also after a change.
        BBGlobals.SetSettingInput(theTouchMode ? BBGlobals.itsInputMicrophone : BBGlobals.itsInputTouch);
        // Page 3 is first opened in the opposite mode. If it kept the text or picture of its first
        // opening, the checks after the setting changes would fail.
        aGui.OpenPanelCalibrationText3();
        aRig.Game.Loop.RunFrames(2);
        BBGlobals.SetSettingInput(theTouchMode ? BBGlobals.itsInputTouch : BBGlobals.itsInputMicrophone);

        aGui.OpenPanelCalibrationText2();
        aRig.Game.Loop.RunFrames(2);
        Assert.Equal(thePage2, ((BBGuiCalibrationText)aGui.itsPanelCalibrationText2!).itsText!.GameObject.GetComponent<Engine.Ui.Graphics.Text>()!.Content);
        aGui.OpenPanelCalibrationText3();
        aRig.Game.Loop.RunFrames(2);
        var aPage3 = (BBGuiCalibrationText)aGui.itsPanelCalibrationText3!;
        Assert.Equal(thePage3, aPage3.itsText!.GameObject.GetComponent<Engine.Ui.Graphics.Text>()!.Content);
        // Compares the end of the name alone, so a folder in front of the picture does not matter.
        Assert.EndsWith(thePicture3, aPage3.itsPicture!.PictureName, StringComparison.Ordinal);
    }
}
