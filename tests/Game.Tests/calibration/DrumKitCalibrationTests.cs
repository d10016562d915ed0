using Bumbalo.Engine.Midi;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>Calibrating a drum kit: the child strikes a pad with the calibration clip's clicks.</summary>
public sealed class DrumKitCalibrationTests
{
    [Fact]
    public void TheAutomaticRun_MeasuresTheKitsOwnOffset_FromItsStrokes_AndLeavesTheMicrophonesOffsetsAlone()
    {
        var aKit = new HeadlessMidiInput();
        // No microphone: a kit's run does not need one.
        using var aRig = new CalibrationRig(theLoopbackDelay: null, theWithMicrophone: false, theMidi: new MidiSystem(aKit));
        aKit.PlugIn("Kit");
        BBGlobals.SetSettingInput(BBGlobals.itsInputDrumKit);
        BBGlobals.SetSettingInputOffset(0.12f);
        BBGlobals.SetSettingOutputOffset(0.02f);
        var aScreens = aRig.Screens!;
        aScreens.Gui.OpenPanelCalibration();
        var aScreen = aRig.Automatic;
        Assert.True(aScreen.itsTextHint!.GameObject.ActiveSelf);
        Assert.Equal(BBGuiCalibration.itsKitHint, aScreen.itsTextHint.Content);
        Assert.Equal("MIDI-Verzögerung", aScreen.itsLabelValue1!.Content);

        aScreen.CalibrationStart();
        // The clip clicks at 1 s, 2 s, … 8 s; each stroke comes 30 ms after its click (a mic beat in between is no stroke).
        for (int aClick = 1; aClick <= 8; aClick++)
        {
            double aStroke = aClick + 0.03;
            Assert.True(aRig.RunUntil(() => aRig.Player.GetMusicAudioTime() >= aStroke + 0.01, 12), "the clip did not reach click " + aClick);
            double aDeviceTime = aRig.Audio.DeviceClock.Seconds + aStroke - aRig.Player.GetMusicAudioTime();
            aKit.Send("Kit", [0x99, 38, 90], aDeviceTime);
        }
        Assert.True(aRig.RunUntil(() => aScreens.Gui.itsPanelMessage!.IsShown(), 5), "the run did not end after the clip");

        Assert.Equal(BBGuiCalibration.itsTitleSuccess, aScreens.Gui.itsPanelMessage!.itsTitle!.Content);
        Assert.Equal("Erkannte Beats: 8/8", aScreen.itsProgressbar!.itsText!.Content);
        // The child heard each click 20 ms late (the output's latency): the kit's own delay is the other 10 ms.
        Assert.InRange(BBGlobals.GetSettingMidiOffset(), 0.009f, 0.011f);
        Assert.Equal((0.12f, 0.02f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
        Assert.Empty(aKit.OpenPorts);  // the run let go of the kit
    }

    [Fact]
    public void TheManualScreen_HasTheKitsSlider_ShowingAndStoringItsOffset()
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        BBGlobals.SetSettingMidiOffset(0.04f);
        aRig.Screens!.Gui.OpenPanelCalibrationManual();
        var aManual = aRig.Manual;
        Assert.Equal(BBCalibrationFormat.Seconds(0.04f), aManual.itsCalibrationValueMidi!.Content);
        Assert.Equal(0.08f, aManual.itsSliderMidi!.Value, 4);

        aManual.itsSliderMidi.Value = 0.1f;
        Assert.Equal(0.05f, BBGlobals.GetSettingMidiOffset(), 4);
        Assert.Equal(BBCalibrationFormat.Seconds(0.05f), aManual.itsCalibrationValueMidi.Content);
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
    }
}
