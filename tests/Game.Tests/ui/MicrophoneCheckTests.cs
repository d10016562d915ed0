using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using static Bumbalo.Engine.Input.Key;

namespace Bumbalo.Game.Tests.Ui;

/// <summary>
/// The microphone check of the settings, headless with a microphone fed by the test: the bar
/// follows what the detector hears at the sensitivity set, the slider (by keys) stores the
/// sensitivity for the device at once, and closing the check ends its capture.
/// </summary>
public sealed class MicrophoneCheckTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-miccheck-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheBar_ShowsTheSoftTapping_AboveTheMark_OnceTheSensitivityIsRaised()
    {
        string aFile = Path.Combine(_profile, "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(aFile)!);
        File.WriteAllText(aFile, """{ "Language": { "string": "de" }, "Calibration": { "int": 1 }, "Input": { "int": 1 } }""");
        using var aGame = new WholeGameRig(_profile);
        var aMicrophone = (HeadlessMicrophone)aGame.Audio.Microphone;
        aMicrophone.AddDevice("Desk Microphone");
        aGame.WaitFor(aGame.Main);
        aGame.Click(aGame.Main.itsButtonSettings!);
        var aSettings = (BBGuiSettings)aGame.Gui.itsPanelSettings!;
        aGame.WaitFor(aSettings);
        aGame.Loop.RunFor(0.5);
        aGame.Click(aSettings.itsButtonMicrophoneCheck!);
        var aCheck = (BBGuiMicrophoneCheck)aGame.Gui.itsPanelMicrophoneCheck!;
        aGame.WaitFor(aCheck);
        // In touch mode too, the check listens.
        Assert.True(aMicrophone.IsRecording("Desk Microphone"));
        Assert.Equal("Desk Microphone", aCheck.itsTextDevice!.Content);
        Assert.Equal("0,0 dB", aCheck.itsTextValue!.Content);

        // Soft tapping: strokes of RMS 0.006 (energy 0.6), below the floor of 2 without gain.
        float aSoft = Tap(aGame, aMicrophone);
        Assert.InRange(aSoft, BBGuiMicrophoneCheck.ShareOf(0.3f), BBGuiMicrophoneCheck.ShareOf(BBGuiMicrophoneCheck.itsStrokeFloor) - 0.01f);

        // +12 dB by the arrows along the slider (focused by Tab), stored for the device at once.
        aGame.TabTo(aCheck.itsSlider!.GameObject);
        for (int i = 0; i < 12; i++) aGame.Key(Right);
        Assert.Equal(12f, BBInputGain.GetDb("Desk Microphone"), 1);
        Assert.Equal("+12,0 dB", aCheck.itsTextValue.Content);
        float aRaised = Tap(aGame, aMicrophone);
        Assert.True(aRaised > BBGuiMicrophoneCheck.ShareOf(BBGuiMicrophoneCheck.itsStrokeFloor), $"bar at {aRaised:F2}");

        aGame.Key(Escape);
        aGame.WaitFor(aSettings);
        Assert.False(aMicrophone.IsRecording("Desk Microphone"));
        Assert.Equal(12f, BBInputGain.GetDb("Desk Microphone"), 1);
    }

    // A few strokes fed to the microphone frame by frame; the highest the bar reached.
    private static float Tap(WholeGameRig theGame, HeadlessMicrophone theMicrophone)
    {
        var aCheck = (BBGuiMicrophoneCheck)theGame.Gui.itsPanelMicrophoneCheck!;
        // 1/60 s of capture at the rate the game asks for when the device names none.
        var aFrame = new float[BBMicrophone.itsDefaultSampleRate / 60];
        float aHighest = 0;
        long aSample = 0;
        for (int aStep = 0; aStep < 120; aStep++)
        {
            bool aStroke = aStep % 30 < 6;
            for (int i = 0; i < aFrame.Length; i++, aSample++)
                aFrame[i] = aStroke ? 0.006f * MathF.Sqrt(2) * MathF.Sin(2 * MathF.PI * 440 * aSample / BBMicrophone.itsDefaultSampleRate) : 0f;
            theMicrophone.Feed("Desk Microphone", aFrame);
            theGame.Loop.RunFor(1.0 / 60);
            aHighest = Math.Max(aHighest, aCheck.itsShown);
        }
        return aHighest;
    }
}
