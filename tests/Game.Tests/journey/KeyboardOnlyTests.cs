using System.Text.Json;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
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
        // One result above gold earlier (before the first player was made): the next asks for a review.
        WriteSettings("""{ "players_version": { "int": 1 }, "ratescreenindex": { "int": 1 } }""");
        using var aGame = new WholeGameRig(_profile, theLoopbackDelay: 0.1);
        ChooseLanguage(aGame);
        Calibrate(aGame);
        TapModeAndCalibrationByHand(aGame);
        ToTheFirstTask(aGame);
        TempoAndATappedRun(aGame);
        RewardAndReview(aGame);
        Quiz(aGame);
        EverySetting(aGame);
        MenuPages(aGame);
        Assert.False(aGame.HasLog(LogLevel.Error, ""), aGame.LastErrors());
    }

    [Fact]
    public void ALongHelpPage_IsReadToItsEnd_ByTheArrows()
    {
        WriteSettings("""{ "Language": { "string": "de" }, "Calibration": { "int": 1 } }""");
        using var aGame = new WholeGameRig(_profile);
        aGame.WaitFor(aGame.Main);
        // The shipped help of the first task with its steps twice: taller than the page.
        string aHelpText = Game.Catalogue.BBData.GetStage(1)!.GetTasks()[0].GetHelp();
        aGame.Gui.OpenPanelHelp(aHelpText + aHelpText[aHelpText.IndexOf('#')..], null);
        var aHelp = (BBGuiHelp)aGame.Gui.itsPanelHelp!;
        aGame.WaitFor(aHelp);
        aGame.Loop.RunFor(0.2);
        var aScroll = aHelp.itsScrollRect!;
        Assert.True(aScroll.GetRange() > 0, "the help fits its page; nothing to scroll");

        // The focus stays on Close (nothing lies below it), the text moves.
        aGame.Key(Enter);
        aGame.Loop.Step();
        Assert.True(aHelp.IsShown(), "the first Enter only shows the focus");
        for (int i = 0; i < 40 && aScroll.verticalNormalizedPosition > 0; i++) aGame.Key(Down);
        Assert.Equal(0, aScroll.verticalNormalizedPosition);
        Assert.Same(aHelp.itsButtonClose!.GameObject, aGame.Focused);
        aGame.Key(Up);
        Assert.InRange(aScroll.verticalNormalizedPosition, 0.01f, 0.99f);
        aGame.Key(Enter);
        Assert.False(aHelp.IsShown(), "Enter on Close did not close the help");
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
        // Who is playing: the new player's card has the focus, the form starts on its OK.
        var aPlayers = (BBGuiPlayers)theGame.Gui.itsPanelPlayers!;
        theGame.WaitFor(aPlayers);
        Assert.Same(Assert.Single(aPlayers.GetCards()).Card.GameObject, theGame.Focused);
        theGame.Key(Enter);
        var aForm = (BBGuiPlayerForm)theGame.Gui.itsPanelPlayerForm!;
        theGame.WaitFor(aForm);
        Assert.Same(aForm.itsButtonOK!.GameObject, theGame.Focused);
        theGame.Scene.Input.TypeText("Noahh");
        theGame.Key(Backspace);
        theGame.Key(Enter);
        theGame.WaitFor(theGame.Main);
        Assert.Equal("Noah", theGame.Main.itsPlayerName!.Content);
        Assert.Equal("de", StoredString("Language"));
        // A new screen starts with the focus on its main action.
        Assert.Same(theGame.Main.itsButtonPlay!.GameObject, theGame.Focused);
    }

    // Play sends a new player to the calibration: the notice, three pages, then the measurement,
    // left once before it starts and then run to its end (the speaker heard 0.1 s late).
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

    // Settings: the input mode to tapping, then both offsets set by hand with the arrows on the
    // sliders (input 0.02 s, output 0: the taps below are judged where the test puts them).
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
        Assert.Equal("0,00", aManual.itsCalibrationValue1.Content);
        theGame.Key(Right);
        theGame.Key(Right);
        Assert.Equal("0,02", aManual.itsCalibrationValue1.Content);
        Assert.Equal(0.02, Stored().GetProperty("InputOffset").GetProperty("float").GetDouble(), 0.001);
        // Across a slider the arrows move the focus.
        theGame.Key(Down);
        Assert.Same(aManual.itsSlider2!.GameObject, theGame.Focused);
        theGame.Key(Right);
        Assert.Equal("0,01", aManual.itsCalibrationValue2!.Content);
        Assert.Equal(0.01, Stored().GetProperty("OutputOffset").GetProperty("float").GetDouble(), 0.001);
        for (int i = 0; i < 60; i++) theGame.Key(Left);
        Assert.Equal("0,00", aManual.itsCalibrationValue2.Content);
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
        // Nothing is pressed in the dark: keys wait for the fade from the loading screen to end, as presses do.
        Assert.True(theGame.Gui.IsInTheDark(), "the help came up after the fade");
        theGame.Key(Enter);
        theGame.Key(Escape);
        Assert.Same(aHelp, theGame.Current);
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

        // The focus is back where the panel was opened from.
        Assert.Same(aTask.itsButtonMusicInterpreter.GameObject, theGame.Focused);
        theGame.Key(Left);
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
        theGame.WaitUntil(() => theGame.Gui.itsPanelReward!.IsShown(), 20, "the reward screen");
        var aBeats = aTask.itsGuiRuntime!.GetResult().itsTimingErrors;
        Assert.Equal(Enumerable.Range(0, Notes).Select(n => FirstKey + 256 * n), aBeats.Select(b => b.itsKey));
        Assert.All(aBeats, b => Assert.Equal(BBGuiNote.eHitType.eExact, b.itsType));
    }

    // Every beat on time: the best grade, and the review request over it. Four stars by the arrows,
    // the store page, the thanks, and the reward closed by Enter stores the best.
    private void RewardAndReview(WholeGameRig theGame)
    {
        var aReward = (BBGuiReward)theGame.Gui.itsPanelReward!;
        Assert.Equal("100 / 100", aReward.itsProgressbar!.itsText!.Content);
        var aReview = (BBGuiReview)theGame.Gui.itsPanelReview!;
        theGame.WaitFor(aReview);
        theGame.Loop.Step();
        Assert.Same(aReview.itsButton5!.GameObject, theGame.Focused);
        theGame.Key(Left);
        Assert.Same(aReview.itsButton4!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Equal(4, aReview.itsNumberOfSelectedStars);
        var aMessage = theGame.Gui.itsPanelMessage!;
        theGame.WaitUntil(aMessage.IsShown, 3, "the question for the store");
        Assert.Equal(ORC.GetText.GetTranslation(BBGuiReview.itsAskStore), aMessage.itsText!.Content);
        theGame.Loop.Step();
        Assert.Same(aMessage.itsButtonYes!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Single(theGame.Platform.OpenedUrls);
        theGame.Loop.Step();
        Assert.True(aMessage.IsShown(), "no thanks");
        Assert.Equal(ORC.GetText.GetTranslation("Herzlichen Dank für deine Unterstützung!"), aMessage.itsText.Content);
        Assert.Same(aMessage.itsButtonOK!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.False(aMessage.IsShown(), "Enter did not close the thanks");

        theGame.Loop.Step();
        Assert.Same(aReward, theGame.Current);
        Assert.Same(aReward.itsButtonYes!.GameObject, theGame.Focused);
        Assert.Equal(100, Stored().GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        theGame.Key(Enter);
        theGame.WaitFor(theGame.Task);
        Assert.Equal(100, Stored().GetProperty("Etappe 1_1").GetProperty("int").GetInt32());

        // The task's help again, from its button in the top bar.
        theGame.Loop.Step();
        // Back past the measure numbers and the practice tools.
        theGame.TabTo(theGame.Task.itsButtonHelp!.GameObject, 24, theBackwards: true);
        theGame.Key(Enter);
        var aHelp = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aHelp);
        Assert.Equal("Viertelnoten", aHelp.itsTitle!.Content);
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Task);
    }

    // Back in the list, the arrows go down to the quiz (the list scrolls to it); each answer is
    // chosen with the arrows and Enter, one of them wrongly; Escape closes the reward and leaves.
    private static void Quiz(WholeGameRig theGame)
    {
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Stage);
        var aEntries = theGame.Stage.GetEntries();
        Assert.Equal("100 / 100", aEntries[0].itsProgressbar!.itsText!.Content);
        Assert.Same(aEntries[0].GameObject, theGame.Focused);
        for (int i = 0; i < 5; i++) theGame.Key(Down);
        Assert.Same(aEntries[5].GameObject, theGame.Focused);
        theGame.Loop.Step();
        AssertInView(Engine.Ui.UiRect.Of(aEntries[5].GameObject), theGame.Stage.itsScrollRect!.viewport!);
        theGame.Key(Enter);
        var aHelp = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aHelp, 8);
        theGame.Loop.RunFor(BBGuiBlackFade.itsFadeSeconds + 0.1);
        Assert.Same(aHelp.itsButtonClose!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        var aQuiz = (Game.Quiz.BBGuiQuiz)theGame.Gui.itsPanelQuiz!;
        theGame.WaitFor(aQuiz);
        int[] aAnswers = [1, 2, 3, 2, 2, 1, 1];
        var aButtons = new[] { aQuiz.itsButtonAnswer1!, aQuiz.itsButtonAnswer2!, aQuiz.itsButtonAnswer3! };
        for (int i = 0; i < aAnswers.Length; i++)
        {
            Assert.Equal("6 Quiz, Frage " + (i + 1) + " /" + aAnswers.Length, aQuiz.itsTitle!.Content);
            Assert.Same(aButtons[0].GameObject, theGame.Focused);
            int aAnswer = i == 3 ? 3 : aAnswers[i];
            for (int aDown = 1; aDown < aAnswer; aDown++) theGame.Key(Down);
            Assert.Same(aButtons[aAnswer - 1].GameObject, theGame.Focused);
            theGame.Key(Enter);
            theGame.Loop.RunFor(Game.Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.1);
        }
        var aReward = (BBGuiReward)theGame.Gui.itsPanelReward!;
        Assert.Same(aReward, theGame.Current);
        Assert.Equal("85 / 100", aReward.itsProgressbar!.itsText!.Content);
        theGame.Key(Escape);
        theGame.WaitFor(aQuiz);
        Assert.Equal("6 / 7", aQuiz.itsEnd!.itsScore!.Content);
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Stage);
        Assert.Equal("85 / 100", theGame.Stage.GetEntries()[5].itsProgressbar!.itsText!.Content);
    }

    // Up the way to the menu, then every control of the settings screen by keys: difficulty up and
    // down, input mode back to the microphone, the three switches, the reset refused, the credits
    // and their licence page, and the language, English then French.
    private void EverySetting(WholeGameRig theGame)
    {
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Map);
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Main);
        theGame.TabTo(theGame.Main.itsButtonSettings!.GameObject, 4);
        theGame.Key(Enter);
        var aSettings = (BBGuiSettings)theGame.Gui.itsPanelSettings!;
        theGame.WaitFor(aSettings);

        theGame.TabTo(aSettings.itsButtonDifficultyPlus!.GameObject);
        theGame.Key(Enter);
        theGame.Key(Enter);
        Assert.Equal("Schwierigkeitsgrad: \nschwer", aSettings.itsTextDifficulty!.Content);
        theGame.Key(Left);
        Assert.Same(aSettings.itsButtonDifficultyMinus!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Equal("Schwierigkeitsgrad: \nmittel", aSettings.itsTextDifficulty.Content);
        Assert.Equal(1, StoredInt("Difficulty"));
        theGame.Key(Down);
        Assert.Same(aSettings.itsButtonInputMinus!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Equal("Eingabeart: \nMikrofon", aSettings.itsTextInput!.Content);
        Assert.Equal(0, StoredInt("Input"));

        foreach (var (aSwitch, aKey, aOn) in new[] { (aSettings.itsButtonAudio!, "Background", 0), (aSettings.itsButtonSFX!, "SFX", 0), (aSettings.itsButtonHeadphones!, "Headphones", 1) })
        {
            theGame.TabTo(aSwitch.GameObject);
            theGame.Key(Enter);
            Assert.Equal(aOn, StoredInt(aKey));
            Assert.Equal(aOn == 1, aSwitch.GameObject.FindChild("Mark")!.ActiveSelf);
        }

        theGame.TabTo(aSettings.itsButtonReset!.GameObject);
        theGame.Key(Enter);
        var aMessage = theGame.Gui.itsPanelMessage!;
        Assert.True(aMessage.IsShown(), "no question before the reset");
        theGame.Loop.Step();
        // Enter pressed once too often must not wipe the progress: the focus starts on Cancel.
        Assert.Same(aMessage.itsButtonCancel!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.False(aMessage.IsShown(), "Enter did not answer the question");
        Assert.Equal(100, StoredInt("Etappe 1_1"));
        theGame.Loop.Step();
        Assert.Same(aSettings.itsButtonReset.GameObject, theGame.Focused);

        theGame.TabTo(aSettings.itsButtonCredits!.GameObject);
        theGame.Key(Enter);
        var aCredits = (BBGuiCredits)theGame.Gui.itsPanelCredits!;
        theGame.WaitFor(aCredits);
        Assert.Same(aCredits.itsButtonClose!.GameObject, theGame.Focused);
        theGame.Key(Shift, Tab);
        Assert.Same(aCredits.itsButtonPage!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Equal(2, theGame.Platform.OpenedUrls.Count);
        theGame.Key(Escape);
        theGame.WaitFor(aSettings);
        theGame.Loop.Step();
        Assert.Same(aSettings.itsButtonCredits.GameObject, theGame.Focused);

        theGame.TabTo(aSettings.itsButtonEnglish!.GameObject);
        theGame.Key(Enter);
        Assert.Equal("en", StoredString("Language"));
        theGame.Key(Right);
        Assert.Same(aSettings.itsButtonFrench!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        Assert.Equal("fr", StoredString("Language"));
        Assert.Equal("Difficulté\u00a0: \nmoyen", aSettings.itsTextDifficulty.Content);
        Assert.Equal("Saisie\u00a0: \nMicrophone", aSettings.itsTextInput.Content);
    }

    // The menu's help (the questions page), the achievements (the arrows scroll them, the one just
    // earned among them), and Escape back to the menu.
    private static void MenuPages(WholeGameRig theGame)
    {
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Main);
        Assert.Equal("Temps d'entraînement\u00a0: \n0h 0m 26s", theGame.Main.itsExerciseTime!.Content);
        theGame.TabTo(theGame.Main.itsButtonHelp!.GameObject, 4, theBackwards: true);
        theGame.Key(Enter);
        Assert.Equal(3, theGame.Platform.OpenedUrls.Count);

        theGame.Key(Up);
        Assert.Same(theGame.Main.itsButtonAchievements!.GameObject, theGame.Focused);
        theGame.Key(Enter);
        var aList = (BBGuiAchievements)theGame.Gui.itsPanelAchievements!;
        theGame.WaitFor(aList);
        Assert.StartsWith("1 / ", aList.itsCount!.Content);
        var aScroll = aList.itsScrollView!;
        Assert.Equal(1, aScroll.VerticalNormalizedPosition);
        theGame.Key(Down);
        theGame.Key(Down);
        Assert.True(aScroll.VerticalNormalizedPosition < 1, "Down did not scroll the achievements");
        theGame.Key(Escape);
        theGame.WaitFor(theGame.Main);
        theGame.Loop.Step();
        Assert.Same(theGame.Main.itsButtonAchievements.GameObject, theGame.Focused);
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

    private void WriteSettings(string theJson)
    {
        string aFile = Path.Combine(_profile, "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(aFile)!);
        File.WriteAllText(aFile, theJson);
    }

    private JsonElement Stored() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_profile, "config", "preferences.json"))).RootElement;

    private int StoredInt(string theKey) => Stored().GetProperty(theKey).GetProperty("int").GetInt32();

    private string? StoredString(string theKey) => Stored().GetProperty(theKey).GetProperty("string").GetString();
}
