using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// A child's first hour with the whole game, headless on the shipped content: only presses, keys
/// and a room go in (the speakers heard by the microphone, and a drummed file played along to them);
/// what comes out is read off the screens and the settings file, and a second start on the same
/// profile must find everything as it was left.
/// </summary>
public sealed class FirstHourTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-firsthour-" + Guid.NewGuid().ToString("N"));
    private readonly string _wav;

    // Stage 1, task 1: 32 quarters at 70 BPM after two count-in measures; the piece's clock starts 1 s in.
    private const double Bpm = 70;
    private const int FirstKey = 2048;
    private const int Notes = 32;

    // Each drummed beat: (note, deviation in ms, NaN when left out), in time with what the child
    // hears. Once calibrated, a beat's measured error is its deviation; the deviations sit well
    // inside the first start's windows: exact within 167 ms, early or late within 335 ms.
    private static readonly (int Note, double DeviationMs, eHitType Expected)[] Performance =
        Enumerable.Range(0, Notes).Select(i => i switch
        {
            3 or 17 => (i, -290.0, eEarly),
            9 or 26 => (i, 210.0, eLate),
            13 or 30 => (i, double.NaN, eMissed),
            _ => (i, 0.0, eExact),
        }).ToArray();

    public FirstHourTests()
    {
        _wav = Path.Combine(_profile, "performance.wav");
        Directory.CreateDirectory(_profile);
        double aUnit = 60.0 / (Bpm * 256);
        var aMix = new Mix(40);
        foreach (var (aNote, aDeviation, _) in Performance)
            if (!double.IsNaN(aDeviation)) aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + (FirstKey + 256 * aNote) * aUnit + aDeviation / 1000, 0.7f);
        File.WriteAllBytes(_wav, WavWriter.Encode(aMix));
    }

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void FirstStart_ToTheFirstTaskPlayed_AndARestart_FindsItAsItWasLeft()
    {
        // The room's microphone hears the game too; only echo cancellation keeps that out of the run.
        Skip.IfNot(new Engine.Audio.Capture.Echo.EchoCancellation(new Engine.Audio.Mixing.OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        string aMenuTime, aStoredBefore, aMapStage1;
        // A new machine: the speakers reach the microphone 0.1 s late, and the child drums along to them.
        using (var aGame = new WholeGameRig(_profile, _wav, theLoopbackDelay: RoomDelay))
        {
            var aChoice = (BBGuiLanguageSelection)aGame.Gui.itsPanelLanguageSelection!;
            aGame.WaitFor(aChoice);
            aGame.Click(aChoice.itsButtonGerman!);
            aGame.MakeFirstPlayer();
            Assert.Equal("de", StoredString("Language"));
            Assert.Equal("Übezeit: \n0h 0m 0s", aGame.Main.itsExerciseTime!.Content);

            Calibrate(aGame, RoomDelay);
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Main.itsButtonPlay!);
            aGame.WaitFor(aGame.Map);
            aGame.Press(aGame.Map.itsButtonRects[0]);
            aGame.WaitFor(aGame.Stage);
            Assert.Equal("Etappe 1", aGame.Stage.itsTitle!.Content);
            var aEntry = aGame.Stage.GetEntries()[0];
            Assert.Equal("1 Viertelnoten", aEntry.itsTextName!.Content);
            Assert.Equal("0 / 100", aEntry.itsProgressbar!.itsText!.Content);

            aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
            // A task opened for the first time shows its help first.
            var aHelp = (BBGuiHelp)aGame.Gui.itsPanelHelp!;
            aGame.WaitFor(aHelp, 8);
            Assert.Equal("Viertelnoten", aHelp.itsTitle!.Content);
            aGame.Loop.RunFor(1);
            aGame.Click(aHelp.itsButtonClose!);
            aGame.WaitFor(aGame.Task);
            Assert.Equal(1, Stored().GetProperty("1").GetProperty("int").GetInt32());
            aGame.WaitUntil(aGame.Task.IsScoreReady, 10, "the score build");
            bool aEnded = false;
            aGame.Task.EventRunEnded += _ => aEnded = true;
            // The screen takes presses once it has faded in.
            aGame.Loop.RunFor(1);
            var aHeard = new List<double>();
            var aDetector = ORC.ORCAccessor.GetObject<BeatDetection>()!;
            Action<bool> aHear = _ => aHeard.Add(aDetector.GetLastBeatOnsetTime());
            aDetector.Event += aHear;
            aGame.Click(aGame.Task.itsButtonPlay!);
            Assert.True(aGame.Task.IsPlaying(), "Play did not start the run");
            aGame.WaitUntil(() => aEnded, 60, "the end of the run");
            aDetector.Event -= aHear;

            var aBeats = aGame.Task.itsGuiRuntime!.GetResult().itsTimingErrors;
            var aDrummed = Performance.Where(p => !double.IsNaN(p.DeviationMs)).ToArray();
            // The first run after calibration: of the game's click and count-in at full loudness, the
            // microphone path hears nothing; every beat heard is one the child drummed.
            Assert.True(aHeard.Count == aDrummed.Length, $"{aHeard.Count} beats heard for {aDrummed.Length} drummed, at {string.Join(", ", aHeard.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))}");
            Assert.Equal(aDrummed.Select(p => FirstKey + 256 * p.Note), aBeats.Select(b => b.itsKey));
            Assert.Equal(aDrummed.Select(p => p.Expected), aBeats.Select(b => b.itsType));
            // The calibration took the room's whole lag out: what is left is the child's own timing.
            Assert.All(aDrummed.Zip(aBeats), p => Assert.Equal(p.First.DeviationMs, p.Second.itsErrorMs, 2.0));
            // 26 exact, 4 half-points, 2 missed: 28 of 32.
            Assert.Equal("87 / 100", aGame.Task.itsProgressBarRuntime!.itsText!.Content);

            // The reward screen: silver, and the beats on time on average (the early beats, further off
            // than the late ones, leave a mean of 5 ms early).
            var aReward = Assert.IsType<BBGuiReward>(aGame.Current);
            Assert.Equal("Silber !!!", aReward.itsTitle!.Content);
            var aLine = Regex.Match(aReward.itsTimingStrip!.itsLine!.Content, @"^Genau im Takt! Im Schnitt (\d+) ms daneben\.$");
            Assert.True(aLine.Success, aReward.itsTimingStrip.itsLine.Content);
            double aMean = -aDrummed.Average(p => p.DeviationMs);
            Assert.InRange(int.Parse(aLine.Groups[1].Value, CultureInfo.InvariantCulture), Math.Floor(aMean - 1), Math.Ceiling(aMean + 1));
            // Kept as soon as the reward screen shows it.
            Assert.Equal(87, Stored().GetProperty(FirstTaskKey).GetProperty("int").GetInt32());
            aGame.Loop.RunFor(1);
            aGame.Click(aReward.itsButtonYes!);
            aGame.WaitFor(aGame.Task);
            Assert.Equal(87, Stored().GetProperty(FirstTaskKey).GetProperty("int").GetInt32());

            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Stage);
            aEntry = aGame.Stage.GetEntries()[0];
            Assert.Equal("87 / 100", aEntry.itsProgressbar!.itsText!.Content);
            Assert.Same(aGame.Stage.itsSpriteRewardSilver, aEntry.itsStarImage!.Picture);

            // The note quiz with one of seven wrong (85: silver) and the rhythm detective with one of
            // five wrong (80: silver begins above it, so bronze).
            PlayQuiz(aGame, 5, "Quiz", "6 Quiz, Frage ", QuizAnswers, 3, "85 / 100", "Silber !!!");
            Assert.Equal(85, Stored().GetProperty("Etappe 1_6").GetProperty("int").GetInt32());
            Assert.Same(aGame.Stage.itsSpriteRewardSilver, aGame.Stage.GetEntries()[5].itsStarImage!.Picture);
            PlayQuiz(aGame, 6, "Rhythmusdetektiv", "7 Quiz, Frage ", DetectiveAnswers, 4, "80 / 100", "Bronze !!!");
            Assert.Equal(80, Stored().GetProperty("Etappe 1_7").GetProperty("int").GetInt32());
            Assert.Same(aGame.Stage.itsSpriteRewardBronze, aGame.Stage.GetEntries()[6].itsStarImage!.Picture);
            Assert.Equal(87, Stored().GetProperty(FirstTaskKey).GetProperty("int").GetInt32());

            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Map);
            aMapStage1 = MapStageText(aGame);
            Assert.True(int.Parse(aMapStage1.Split(' ')[0], CultureInfo.InvariantCulture) > 0, aMapStage1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Main);
            aMenuTime = aGame.Main.itsExerciseTime!.Content;
            // The run counts as practice from its first note to its last (31 beats at 70 BPM).
            Assert.InRange(Stored().GetProperty("exercisetime").GetProperty("float").GetDouble(), 25, 28);
            Assert.Equal("Übezeit: \n0h 0m 26s", aMenuTime);

            // Settings: one step harder, tapping instead of the microphone, and French.
            var aSettings = (BBGuiSettings)aGame.Gui.itsPanelSettings!;
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Main.itsButtonSettings!);
            aGame.WaitFor(aSettings);
            Assert.Equal("Schwierigkeitsgrad: \nleicht", aSettings.itsTextDifficulty!.Content);
            Assert.Equal("Eingabeart: \nMikrofon", aSettings.itsTextInput!.Content);
            aGame.Loop.RunFor(1);
            aGame.Click(aSettings.itsButtonDifficultyPlus!);
            aGame.Click(aSettings.itsButtonInputPlus!);
            aGame.Click(aSettings.itsButtonFrench!);
            aGame.Loop.RunFor(0.5);
            Assert.Equal("Difficulté\u00a0: \nmoyen", aSettings.itsTextDifficulty.Content);
            Assert.Equal("Saisie\u00a0: \nÉcran", aSettings.itsTextInput.Content);
            Assert.Equal("fr", StoredString("Language"));
            Assert.Equal(1, Stored().GetProperty("Difficulty").GetProperty("int").GetInt32());
            Assert.Equal(1, Stored().GetProperty("Input").GetProperty("int").GetInt32());
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Main);
            aMenuTime = aGame.Main.itsExerciseTime!.Content;
            Assert.Equal("Temps d'entraînement\u00a0: \n0h 0m 26s", aMenuTime);
            aStoredBefore = File.ReadAllText(Path.Combine(_profile, "config", "preferences.json"));
            Assert.False(aGame.HasLog(LogLevel.Error, ""), aGame.LastErrors());
        }

        using (var aGame = new WholeGameRig(_profile))
        {
            // No language choice again: straight to the menu, in French, with the practice time and settings kept.
            aGame.WaitFor(aGame.Main);
            Assert.Equal(aMenuTime, aGame.Main.itsExerciseTime!.Content);
            var aSettings = (BBGuiSettings)aGame.Gui.itsPanelSettings!;
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Main.itsButtonSettings!);
            aGame.WaitFor(aSettings);
            Assert.Equal("Difficulté\u00a0: \nmoyen", aSettings.itsTextDifficulty!.Content);
            Assert.Equal("Saisie\u00a0: \nÉcran", aSettings.itsTextInput!.Content);
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Main);
            aGame.Key(Engine.Input.Key.Enter);
            aGame.Key(Engine.Input.Key.Enter);
            aGame.WaitFor(aGame.Map);
            Assert.Equal(aMapStage1, MapStageText(aGame));
            aGame.Key(Engine.Input.Key.Enter);
            aGame.WaitFor(aGame.Stage);
            Assert.Equal(ORC.GetText.GetTranslation("Etappe") + " 1", aGame.Stage.itsTitle!.Content);
            Assert.Equal("87 / 100", aGame.Stage.GetEntries()[0].itsProgressbar!.itsText!.Content);
            Assert.Equal(aStoredBefore, File.ReadAllText(Path.Combine(_profile, "config", "preferences.json")));
        }
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.25)]
    [InlineData(0.35)]
    public void FirstStart_CalibratesBySpeakerAndMicrophone_ThenPlayLeadsToTheMap(double theDelay)
    {
        using (var aGame = new WholeGameRig(_profile, theLoopbackDelay: theDelay))
        {
            var aChoice = (BBGuiLanguageSelection)aGame.Gui.itsPanelLanguageSelection!;
            aGame.WaitFor(aChoice);
            aGame.Click(aChoice.itsButtonGerman!);
            aGame.MakeFirstPlayer();
            Calibrate(aGame, theDelay);
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Main.itsButtonPlay!);
            aGame.WaitFor(aGame.Map);
            Assert.False(aGame.HasLog(LogLevel.Error, ""), aGame.LastErrors());
        }

        // Calibrated once is calibrated for good: the next start's Play goes straight to the map.
        using (var aGame = new WholeGameRig(_profile))
        {
            aGame.WaitFor(aGame.Main);
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Main.itsButtonPlay!);
            aGame.WaitFor(aGame.Map);
        }
    }

    [Fact]
    public void SettingsFileDeleted_DuringARun_IsPutBack_WithEverythingItHeld()
    {
        string aFile = WriteSettings("""{ "Language": { "string": "fr" }, "Calibration": { "int": 1 }, "exercisetime": { "float": 600 }, "Etappe 2_1": { "int": 70 } }""");
        using (var aGame = new WholeGameRig(_profile, _wav))
        {
            aGame.WaitFor(aGame.Main);
            aGame.MarkCalibrated();
            aGame.Key(Engine.Input.Key.Enter);
            aGame.Key(Engine.Input.Key.Enter);
            aGame.WaitFor(aGame.Map);
            aGame.Key(Engine.Input.Key.Enter);
            aGame.WaitFor(aGame.Stage);
            aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
            aGame.WaitFor(aGame.Gui.itsPanelHelp, 8);
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Task);
            aGame.WaitUntil(aGame.Task.IsScoreReady, 10, "the score build");
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Task.itsButtonPlay!);
            aGame.Loop.RunFor(5);

            File.Delete(aFile);
            aGame.Loop.RunFor(3);

            Assert.True(File.Exists(aFile), "the settings file was not put back");
            Assert.Equal("fr", StoredString("Language"));
            Assert.Equal(70, Stored().GetProperty("Etappe 2_1").GetProperty("int").GetInt32());
            Assert.True(aGame.Task.IsPlaying(), "the run stopped");
            Assert.Single(aGame.PlatformLog, l => l.Level == LogLevel.Warning && l.Message.Contains("was removed while the game ran", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AfterARunAndItsReward_TheNextTaskOpens_WithItsScoreBuilt()
    {
        WriteSettings("""{ "Language": { "string": "de" }, "Calibration": { "int": 1 } }""");
        using var aGame = new WholeGameRig(_profile);
        aGame.WaitFor(aGame.Main);
        aGame.MarkCalibrated();
        aGame.Key(Engine.Input.Key.Enter);
        aGame.Key(Engine.Input.Key.Enter);
        aGame.WaitFor(aGame.Map);
        aGame.Key(Engine.Input.Key.Enter);
        aGame.WaitFor(aGame.Stage);
        for (int aEntry = 0; aEntry < 2; aEntry++)
        {
            aGame.Loop.RunFor(1);
            aGame.Press(aGame.Stage.itsTaskEntryRects[aEntry]);
            aGame.WaitFor(aGame.Gui.itsPanelHelp, 8);
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Task);
            aGame.WaitUntil(aGame.Task.IsScoreReady, 10, $"the score build of task {aEntry + 1}");
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Task.itsButtonPlay!);
            aGame.WaitUntil(() => aGame.Current is BBGuiReward, 60, "the reward screen");
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Task);
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Stage);
        }
    }

    private const string FirstTaskKey = "Etappe 1_1";

    // Seconds from the speakers to the microphone in the first hour's room.
    private const double RoomDelay = 0.1;

    /// <summary>
    /// From the main menu of a new player: Play tells that calibration comes first; its three pages,
    /// then the automatic run over the room's path, which must succeed and store both offsets, and
    /// the message's OK back to the menu.
    /// </summary>
    private void Calibrate(WholeGameRig theGame, double theDelay)
    {
        theGame.Loop.RunFor(1);
        theGame.Click(theGame.Main.itsButtonPlay!);
        var aNotice = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aNotice);
        theGame.Loop.RunFor(1);
        theGame.Click(aNotice.itsButtonClose!);
        foreach (var aPage in new[] { theGame.Gui.itsPanelCalibrationText1, theGame.Gui.itsPanelCalibrationText2, theGame.Gui.itsPanelCalibrationText3 })
        {
            theGame.WaitFor(aPage);
            theGame.Loop.RunFor(1);
            theGame.Click(((Game.Calibration.BBGuiCalibrationText)aPage!).itsButtonNext!);
        }
        var aScreen = (Game.Calibration.BBGuiCalibration)theGame.Gui.itsPanelCalibration!;
        theGame.WaitFor(aScreen);
        Assert.False(Stored().TryGetProperty("Calibration", out _), "calibrated before the run");
        theGame.Loop.RunFor(1);
        theGame.Click(aScreen.itsButtonCalibrate!);
        var aMessage = theGame.Gui.itsPanelMessage!;
        theGame.WaitUntil(() => aMessage.IsShown(), 30, "the end of the calibration");

        Assert.Equal("Kalibrierung erfolgreich", aMessage.itsTitle!.Content);
        Assert.Equal("Erkannte Beats: 16/16", aScreen.itsProgressbar!.itsText!.Content);
        Assert.Equal(1, Stored().GetProperty("Calibration").GetProperty("int").GetInt32());
        // Both phases measure the same path: the room's delay and its delivery once a frame (1/60 s);
        // the game's own lag in playing the capture is not the world's and stays out.
        double aInput = Stored().GetProperty("InputOffset").GetProperty("float").GetDouble();
        Assert.InRange(aInput - theDelay, 0, 1.0 / 60 + 0.003);
        Assert.Equal(Game.Calibration.BBCalibrationFormat.Seconds((float)aInput), aScreen.itsCalibrationValue1!.Content);
        // The round trip is the microphone's: how late the child hears the game (taps) is not in it,
        // and the screen ends on what taps use, the output's own figure (none, headless).
        Assert.False(Stored().TryGetProperty("OutputOffset", out _), "the round trip stored as the output latency");
        Assert.Equal(Game.Calibration.BBCalibrationFormat.Seconds(0), aScreen.itsCalibrationValue2!.Content);
        theGame.Loop.RunFor(1);
        theGame.Click(aMessage.itsButtonOK!);
        theGame.WaitFor(theGame.Main);
    }

    // The shipped correct answers of stage 1's quiz and rhythm detective.
    private static readonly int[] QuizAnswers = [1, 2, 3, 2, 2, 1, 1];
    private static readonly int[] DetectiveAnswers = [1, 2, 3, 1, 1];

    /// <summary>
    /// Opens the stage entry, closes its first help, answers every question with the keys the screen names
    /// (the one at <paramref name="theWrong"/> wrongly), checks the reward screen and confirms it,
    /// and goes back to the stage list.
    /// </summary>
    private void PlayQuiz(WholeGameRig theGame, int theEntry, string theHelpTitle, string theTitle, int[] theAnswers, int theWrong, string theScore, string theGrade)
    {
        theGame.Loop.RunFor(1);
        theGame.ScrollTo(theGame.Stage.itsTaskEntryRects[theEntry], theGame.Stage.itsScrollRect!.viewport!);
        theGame.Loop.RunFor(0.5);
        theGame.Press(theGame.Stage.itsTaskEntryRects[theEntry]);
        var aHelp = (BBGuiHelp)theGame.Gui.itsPanelHelp!;
        theGame.WaitFor(aHelp, 8);
        Assert.Equal(theHelpTitle, aHelp.itsTitle!.Content);
        theGame.Loop.RunFor(1);
        theGame.Click(aHelp.itsButtonClose!);
        var aQuiz = (Game.Quiz.BBGuiQuiz)theGame.Gui.itsPanelQuiz!;
        theGame.WaitFor(aQuiz);
        theGame.Loop.RunFor(0.5);
        for (int i = 0; i < theAnswers.Length; i++)
        {
            Assert.Equal(theTitle + (i + 1) + " /" + theAnswers.Length, aQuiz.itsTitle!.Content);
            int aAnswer = i == theWrong ? theAnswers[i] % 3 + 1 : theAnswers[i];
            theGame.Key(aQuiz.GetAnswerKey(aAnswer));
            theGame.Loop.RunFor(Game.Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.1);
        }
        var aReward = Assert.IsType<BBGuiReward>(theGame.Current);
        Assert.Equal(theGrade, aReward.itsTitle!.Content);
        Assert.Equal(theScore, aReward.itsProgressbar!.itsText!.Content);
        Assert.False(aReward.itsTimingStrip!.GameObject.ActiveSelf, "a quiz has no beats to sum up");
        theGame.Loop.RunFor(1);
        theGame.Click(aReward.itsButtonYes!);
        theGame.WaitFor(aQuiz);
        Assert.Equal(theAnswers.Length - 1 + " / " + theAnswers.Length, aQuiz.itsEnd!.itsScore!.Content);
        Assert.Equal(theScore, aQuiz.itsProgressBarStatus!.itsText!.Content);
        theGame.Loop.RunFor(0.5);
        theGame.Key(Engine.Input.Key.Escape);
        theGame.WaitFor(theGame.Stage);
        Assert.Equal(theScore, theGame.Stage.GetEntries()[theEntry].itsProgressbar!.itsText!.Content);
    }

    private static string MapStageText(WholeGameRig theGame) =>
        theGame.Map.itsButtonRects[0].GameObject.GetComponentInChildren<BBGuiProgressbar>(true)!.itsText!.Content;

    private string WriteSettings(string theJson)
    {
        string aFile = Path.Combine(_profile, "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(aFile)!);
        File.WriteAllText(aFile, theJson);
        return aFile;
    }

    private JsonElement Stored() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_profile, "config", "preferences.json"))).RootElement;

    private string? StoredString(string theKey) => Stored().GetProperty(theKey).GetProperty("string").GetString();
}
