using Bumbalo.Game.Calibration;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using static Bumbalo.Engine.Input.Key;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// A first start that cannot calibrate the microphone: none is there, or the child taps. Play
/// leads on to the tasks without any calibration, and a task is played by keys.
/// </summary>
public sealed class NoMicrophoneTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-nomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(false, 0)] // no capture device, the input setting left at the microphone
    [InlineData(true, 1)]  // a microphone, but the child taps
    public void PlayWithoutCalibration_ReachesATask_AndPlaysItByKeys(bool theHasMicrophone, int theInput)
    {
        Directory.CreateDirectory(Path.Combine(_profile, "config"));
        File.WriteAllText(Path.Combine(_profile, "config", "preferences.json"),
            "{ \"Language\": { \"string\": \"de\" }, \"Input\": { \"int\": " + theInput + " } }");
        using var aGame = new WholeGameRig(_profile, theLoopbackDelay: theHasMicrophone ? 0.05 : null);
        aGame.WaitFor(aGame.Main);
        var aNotice = aGame.Main.itsDeviceNotice!;
        Assert.Equal(!theHasMicrophone, aNotice.IsActiveAndEnabled);
        if (!theHasMicrophone) Assert.Equal(BBGuiMain.itsNoMicrophone, aNotice.Content);

        aGame.OpenFirstTask();
        Assert.False(Game.Core.BBGlobals.GetSetting(Game.Core.BBSetting.Calibration, false), "calibrated on the way");
        aGame.Loop.RunFor(1);
        aGame.Key(Enter);
        Assert.True(aGame.Task.IsPlaying(), "Enter on Play did not start the run");
        // The first note: 2048 units in at 70 BPM, 1 s after the start; the tap's own offset taken off.
        double aUnit = 60.0 / (70 * 256);
        var aPlayer = aGame.Task.itsAudioPlayer!;
        aGame.WaitUntil(() => aPlayer.GetMusicAudioTime() >= 1 + 2028 * aUnit - 1.0 / 120, 10, "the first note");
        aGame.Key(K);
        var aBeats = aGame.Task.itsGuiRuntime!.GetResult().itsTimingErrors;
        Assert.Equal(2048, Assert.Single(aBeats).itsKey);
        Assert.Equal(Game.Score.View.BBGuiNote.eHitType.eExact, aBeats[0].itsType);
    }

    [Fact]
    public void CalibrationWithoutAMicrophone_SaysSoAtOnce()
    {
        Directory.CreateDirectory(Path.Combine(_profile, "config"));
        File.WriteAllText(Path.Combine(_profile, "config", "preferences.json"), """{ "Language": { "string": "en" } }""");
        using var aGame = new WholeGameRig(_profile);
        aGame.WaitFor(aGame.Main);
        aGame.Gui.OpenPanelCalibration();
        var aScreen = (BBGuiCalibration)aGame.Gui.itsPanelCalibration!;
        aGame.WaitFor(aScreen);
        aGame.Click(aScreen.itsButtonCalibrate!);
        var aMessage = aGame.Gui.itsPanelMessage!;
        Assert.True(aMessage.IsShown(), "nothing said");
        Assert.False(aScreen.IsCalibrating(), "the calibration ran without a microphone");
        Assert.Equal("Calibration not possible", aMessage.itsTitle!.Content);
        Assert.Equal("No microphone was found: Bumbalo cannot hear the clicks. You can still play: tap the screen or press a key in time.", aMessage.itsText!.Content);
        aGame.Click(aMessage.itsButtonOK!);
        aGame.WaitFor(aGame.Main);
    }
}
