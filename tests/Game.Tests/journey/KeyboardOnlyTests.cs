using System.Text.Json;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using static Bumbalo.Engine.Input.Key;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// The whole game without a mouse, headless on the shipped content: from the first start to the
/// main menu again, every step taken by Tab, Shift+Tab, the arrows, Enter, Escape and the keys a
/// task takes as beats. What comes out is read off the screens, the focus ring and the settings file.
/// </summary>
public sealed class KeyboardOnlyTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-keyboard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheWholeGame_ByKeysAlone()
    {
        using var aGame = new WholeGameRig(_profile, theLoopbackDelay: 0.1);
        ChooseLanguage(aGame);
        Calibrate(aGame);
        TapModeAndCalibrationByHand(aGame);
        ToTheFirstTask(aGame);
        TempoAndATappedRun(aGame);
        Assert.False(aGame.HasLog(LogLevel.Error, ""), aGame.LastErrors());
    }

    // The first start asks for the language; the focus starts on the first flag.
    private void ChooseLanguage(WholeGameRig theGame)
    {
        var aChoice = (BBGuiLanguageSelection)theGame.Gui.itsPanelLanguageSelection!;
        theGame.WaitFor(aChoice);
        theGame.Key(Right);
        Assert.Same(aChoice.itsButtonGerman!.GameObject, theGame.Focused);
        theGame.Key(Right);
        theGame.Key(Right);
        Assert.Same(aChoice.itsButtonFrench!.GameObject, theGame.Focused);
        theGame.Key(Shift, Tab);
        Assert.Same(aChoice.itsButtonEnglish!.GameObject, theGame.Focused);
        theGame.Key(Left);
        theGame.Key(Enter);
        theGame.WaitFor(theGame.Main);
        Assert.Equal("de", StoredString("Language"));
        // A new screen starts with the focus on its main action.
        Assert.Same(theGame.Main.itsButtonPlay!.GameObject, theGame.Focused);
    }

    // Play sends a new player to the calibration: the notice, three pages, then the measurement,
    // once cancelled and once run to its end.
    private void Calibrate(WholeGameRig theGame)
    {
        theGame.Key(Enter);
        var aNotice = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aNotice);
        Assert.Same(aNotice.itsButtonClose!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        foreach (var aPage in new[] { theGame.Gui.itsPanelCalibrationText1, theGame.Gui.itsPanelCalibrationText2, theGame.Gui.itsPanelCalibrationText3 })
        {
            theGame.WaitFor(aPage);
            Assert.Same(((BBGuiCalibrationText)aPage!).itsButtonNext!.GameObject, theGame.Focused);
            theGame.Key(Enter);
        }
        var aScreen = (BBGuiCalibration)theGame.Gui.itsPanelCalibration!;
        theGame.WaitFor(aScreen);
        Assert.Same(aScreen.itsButtonCalibrate!.GameObject, theGame.Focused);
        // Left by Escape before it starts, and come back to by Enter.
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Gui.itsPanelCalibrationText3);
        theGame.Key(Enter);
        theGame.WaitFor(aScreen);
        // While it measures, its buttons take no input and Escape leaves the measurement alone.
        theGame.Key(Enter);
        Assert.True(aScreen.IsCalibrating(), "Enter on Calibrate did not start the measurement");
        theGame.Loop.RunFor(1);
        theGame.Key(Escape);
        Assert.Same(aScreen, theGame.Current);
        Assert.True(aScreen.IsCalibrating(), "Escape broke off the measurement");
        var aMessage = theGame.Gui.itsPanelMessage!;
        theGame.WaitUntil(() => aMessage.IsShown(), 30, "the end of the calibration");
        Assert.Equal("Kalibrierung erfolgreich", aMessage.itsTitle!.Content);
        Assert.Equal(1, Stored().GetProperty("Calibration").GetProperty("int").GetInt32());
        theGame.Loop.Step();
        Assert.Same(aMessage.itsButtonOK!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        theGame.WaitFor(theGame.Main);
    }

    // Settings: the screen's input mode to tapping, then both offsets set by hand with the arrows
    // on the sliders (to 0 and 0.02 s: the taps below land where the test puts them).
    private void TapModeAndCalibrationByHand(WholeGameRig theGame)
    {
        var aSettings = (BBGuiSettings)theGame.Gui.itsPanelSettings!;
        theGame.Key(Down);
        Assert.Same(theGame.Main.itsButtonSettings!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        theGame.WaitFor(aSettings);
        Assert.Same(aSettings.itsButtonBack!.GameObject, theGame.Focused);
        theGame.TabTo(aSettings.itsButtonInputPlus!.GameObject);
        theGame.Key(Enter);
        Assert.Equal("Eingabeart: \nDisplay", aSettings.itsTextInput!.Content);
        Assert.Equal(1, Stored().GetProperty("Input").GetProperty("int").GetInt32());

        theGame.TabTo(aSettings.itsButtonCalibrate!.GameObject, theBackwards: true);
        theGame.Key(Enter);
        var aQuestion = (BBGuiQuestionCalibrationManual)theGame.Gui.itsPanelQuestionCalibrationManual!;
        theGame.WaitFor(aQuestion);
        theGame.Key(Right);
        Assert.Same(aQuestion.itsButtonManuell!.GetComponentInChildren<Engine.Ui.Controls.Button>(true)!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        var aManual = (BBGuiCalibrationManual)theGame.Gui.itsPanelCalibrationManual!;
        theGame.WaitFor(aManual);
        Assert.Same(aManual.itsSlider!.GameObject, theGame.Focused);
        Assert.Equal(CalibrationValue("InputOffset"), aManual.itsCalibrationValue1!.Content);
        // The arrows along a slider move it in steps of 10 ms and stop at its start.
        for (int i = 0; i < 60; i++) theGame.Key(Left);
        Assert.Same(aManual.itsSlider.GameObject, theGame.Focused);
        Assert.Equal("0.00", aManual.itsCalibrationValue1.Content);
        theGame.Key(Right);
        theGame.Key(Right);
        Assert.Equal("0.02", aManual.itsCalibrationValue1.Content);
        Assert.Equal(0.02, Stored().GetProperty("InputOffset").GetProperty("float").GetDouble(), 0.001);
        // Across a slider the arrows move the focus.
        theGame.Key(Down);
        Assert.Same(aManual.itsSlider2!.GameObject, theGame.Focused);
        for (int i = 0; i < 60; i++) theGame.Key(Left);
        Assert.Equal("0.00", aManual.itsCalibrationValue2!.Content);
        Assert.Equal(0, Stored().GetProperty("OutputOffset").GetProperty("float").GetDouble(), 0.001);
        theGame.Key(Escape);
        theGame.WaitFor(aSettings);
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Main);
    }

    // Play leads to the map (its focus on stage 1); the map follows the focus down the road and
    // back; stage 1's list opens with the focus on its first task, whose help Escape closes.
    private static void ToTheFirstTask(WholeGameRig theGame)
    {
        Assert.Same(theGame.Main.itsButtonPlay!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        theGame.WaitFor(theGame.Map);
        var aStages = theGame.Map.itsButtonRects;
        Assert.Same(aStages[0].GameObject, theGame.Focused);
        var aViewport = Engine.Ui.UiRect.Of(theGame.Map.GameObject.FindChild("Viewport")!);
        // Tab and the arrows go along the road; Shift+Tab and Up back.
        foreach (var (aKey, aStage) in new[] { (Tab, 1), (Down, 2), (Right, 3), (Tab, 4) })
        {
            theGame.Key(aKey);
            Assert.Same(aStages[aStage].GameObject, theGame.Focused);
            theGame.Loop.Step();
            AssertInView(aStages[aStage], aViewport);
            AssertInView(Engine.Ui.UiRect.Of(aStages[aStage].GameObject.FindChild("Progress")!), aViewport);
        }
        theGame.Key(Up);
        Assert.Same(aStages[3].GameObject, theGame.Focused);
        theGame.TabTo(aStages[0].GameObject, 3, theBackwards: true);
        theGame.Loop.Step();
        AssertInView(aStages[0], aViewport);
        theGame.Key(Up);
        Assert.Same(theGame.Map.itsButtonBack!.GameObject, theGame.Focused);
        theGame.Key(Down);
        Assert.Same(aStages[0].GameObject, theGame.Focused);

        theGame.Key(Enter);
        theGame.WaitFor(theGame.Stage);
        Assert.Equal("Etappe 1", theGame.Stage.itsTitle!.Content);
        Assert.Same(theGame.Stage.GetEntries()[0].GameObject, theGame.Focused);
        theGame.Key(Enter);
        var aHelp = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aHelp, 8);
        Assert.Equal("Viertelnoten", aHelp.itsTitle!.Content);
        // Keys wait for the fade from the loading screen to end, as presses do.
        theGame.Loop.RunFor(BBGuiBlackFade.itsFadeSeconds + 0.1);
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Task);
        theGame.WaitUntil(theGame.Task.IsScoreReady, 10, "the score build");
    }

    // The tempo panel by keys (its slider by the arrows), closed by Escape; then a run started by
    // Enter and drummed on the space bar and letter keys, each at its note.
    private static void TempoAndATappedRun(WholeGameRig theGame)
    {
        var aTask = theGame.Task;
        Assert.Same(aTask.itsButtonPlay!.GameObject, theGame.Focused);
        theGame.TabTo(aTask.itsButtonMusicInterpreter!.GameObject);
        theGame.Key(Enter);
        var aTempo = (BBGuiMetronom)theGame.Gui.itsPanelMetronom!;
        theGame.WaitFor(aTempo);
        Assert.Equal(Bpm + " Bpm", aTempo.itsBPMText!.Content);
        Assert.Same(aTempo.itsButtonPlay!.GameObject, theGame.Focused);
        theGame.Key(Up);
        Assert.Same(aTempo.itsSlider!.GameObject, theGame.Focused);
        theGame.Key(Right);
        theGame.Key(Right);
        theGame.Key(Left);
        Assert.Equal(Bpm + 5 + " Bpm", aTempo.itsBPMText.Content);
        Assert.Equal(Bpm + 5, aTask.GetTask()!.GetBPMMetronom());
        // The arrows stop at the fastest; Enter goes on round to the slowest.
        for (int i = 0; i < 12; i++) theGame.Key(Right);
        Assert.Equal(Bpm + 30 + " Bpm", aTempo.itsBPMText.Content);
        theGame.Key(Enter);
        Assert.Equal(Bpm - 30 + " Bpm", aTempo.itsBPMText.Content);
        theGame.Key(Escape);
        theGame.WaitFor(aTask);
        Assert.False(aTask.IsPlaying(), "closing the tempo panel started a run");

        Assert.Same(aTask.itsButtonPlay.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.True(aTask.IsPlaying(), "Enter on Play did not start the run");
        var aPlayer = aTask.itsAudioPlayer!;
        double aUnit = 60.0 / (Bpm * 256);
        for (int aNote = 0; aNote < Notes; aNote++)
        {
            double aAt = 1 + (FirstKey + 256 * aNote) * aUnit + InputOffset;
            theGame.WaitUntil(() => aPlayer.GetMusicAudioTime() >= aAt - 1.0 / 60, 10, "note " + aNote);
            theGame.Key(TapKeys[aNote % TapKeys.Length]);
        }
        theGame.WaitUntil(() => theGame.Current is BBGuiReward, 20, "the reward screen");
        var aBeats = aTask.itsGuiRuntime!.GetResult().itsTimingErrors;
        Assert.Equal(Enumerable.Range(0, Notes).Select(n => FirstKey + 256 * n), aBeats.Select(b => b.itsKey));
        Assert.All(aBeats, b => Assert.Equal(BBGuiNote.eHitType.eExact, b.itsType));
    }

    private static void AssertInView(Engine.Ui.UiRect theTarget, Engine.Ui.UiRect theViewport)
    {
        var aView = theViewport.WorldBounds;
        var aBounds = theTarget.WorldBounds;
        Assert.True(aBounds.YMin >= aView.YMin && aBounds.YMax <= aView.YMax,
            $"{theTarget.GameObject.Name} ({aBounds.YMin}..{aBounds.YMax}) is outside the view ({aView.YMin}..{aView.YMax})");
    }

    // Stage 1, task 1: 32 quarters at 70 BPM after two count-in measures; the piece's clock starts 1 s in.
    private const int Bpm = 70;
    private const int FirstKey = 2048;
    private const int Notes = 32;
    private const double InputOffset = 0.02;
    private static readonly Engine.Input.Key[] TapKeys = [Space, A, J, Space, K, Z];

    private string CalibrationValue(string theKey) =>
        BBCalibrationFormat.Seconds((float)Stored().GetProperty(theKey).GetProperty("float").GetDouble());

    private JsonElement Stored() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_profile, "config", "preferences.json"))).RootElement;

    private string? StoredString(string theKey) => Stored().GetProperty(theKey).GetProperty("string").GetString();
}
