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
    public void CalibrationWithoutAMicrophone_IsTappedAlongWithTheClicks_AndMeasuresWhatTheChildHears()
    {
        Directory.CreateDirectory(Path.Combine(_profile, "config"));
        File.WriteAllText(Path.Combine(_profile, "config", "preferences.json"), """{ "Language": { "string": "en" } }""");
        using var aGame = new WholeGameRig(_profile);
        aGame.WaitFor(aGame.Main);
        aGame.Gui.OpenPanelCalibrationText3();
        var aPage = (BBGuiCalibrationText)aGame.Gui.itsPanelCalibrationText3!;
        aGame.WaitFor(aPage);
        Assert.Equal("Tap Calibrate. Your device plays eight clicks. With every click, tap the screen or press the space bar.",
            aPage.itsText!.GameObject.GetComponent<Engine.Ui.Graphics.Text>()!.Content);
        aGame.Click(aPage.itsButtonNext!);
        var aScreen = (BBGuiCalibration)aGame.Gui.itsPanelCalibration!;
        aGame.WaitFor(aScreen);
        Assert.Equal("Tap the screen or press the space bar with every click.", aScreen.itsTextHint!.Content);

        aGame.Click(aScreen.itsButtonCalibrate!);
        Assert.True(aScreen.IsCalibrating(), "the run did not start");
        var aPlayer = ORC.ORCAccessor.GetObject<Game.Playalong.BBAudioPlayer>()!;
        for (int aClick = 1; aClick <= 8; aClick++)
        {
            // The key lands in the next frame: the first to reach the lag.
            aGame.WaitUntil(() => aPlayer.GetMusicAudioTime() + aGame.Loop.FrameSeconds >= aClick + 0.1, 12, "click " + aClick);
            aGame.Key(J);
        }
        var aMessage = aGame.Gui.itsPanelMessage!;
        aGame.WaitUntil(aMessage.IsShown, 5, "the end of the run");
        Assert.Equal("Calibration successful", aMessage.itsTitle!.Content);
        Assert.InRange(Game.Core.BBGlobals.GetSettingOutputOffset(), 0.098f, 0.1f + 1f / 60 + 0.002f);
        aGame.Click(aMessage.itsButtonOK!);
        aGame.WaitFor(aGame.Main);
    }
}
