/*
 * Drives the running game through its screens once per language, asking for a picture at each stop
 * and collecting the texts that do not fit. Start begins Walk, which yields the per-screen
 * routines one after another; these rest on Click and Key for input, Settle and WaitUntilShown for
 * time, and Shot for check and picture. They share the BBGui that Walk fetches first and the two
 * result lists. Order matters: CalibrationScreens has to precede the click on Play that leads to
 * the map, and Rewards and PracticeALoop need the task screen that OpenATask has opened.
 */
using System.Collections;
using System.Numerics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// Walks the real game through every screen there is, in German, English and French, with the
/// mouse and the keyboard as a player would, and photographs each one as "lang-screen.png". On every
/// picture it checks that the texts fit their boxes and lists those that do not.
/// </summary>
public sealed class BBTour : Component
{
    /// <summary>
    /// The walk goes through the languages in this order. The code is handed to each screen routine
    /// and becomes the front of the picture name, so "de" and "main" give "de-main.png".
    /// </summary>
    private static readonly (SystemLanguage Language, string Code)[] itsLanguages =
        [(SystemLanguage.German, "de"), (SystemLanguage.English, "en"), (SystemLanguage.French, "fr")];

    /// <summary>Writes a picture of the next frame to the path.</summary>
    public Action<string>? itsScreenshot;

    /// <summary>Called once at the end, with the number of problems found.</summary>
    public Action<int>? itsDone;

    /// <summary>
    /// Shot joins this with the picture name; the default is the working directory. Nothing here
    /// creates the folder.
    /// </summary>
    public string itsFolder = ".";

    /// <summary>
    /// One entry per text that does not fit, led by the picture it was seen on, as "fr-settings:
    /// ...". Its count is what itsDone receives.
    /// </summary>
    public readonly List<string> itsProblems = new();
    /// <summary>
    /// Paths in the order the pictures were asked for. A path is entered even when itsScreenshot is
    /// null and no picture gets written.
    /// </summary>
    public readonly List<string> itsPictures = new();
    /// <summary>
    /// Turns true just before itsDone is called, so the callback already sees it set. It stays
    /// false when the walk ends early for want of a BBGui.
    /// </summary>
    public bool itsFinished;

    /// <summary>
    /// Set in the first step of Walk. The screen routines read it with "!", so they may run only
    /// from Walk after its null check.
    /// </summary>
    private BBGui? itsGui;

    /// <summary>
    /// The whole tour is a single routine: each nested routine that Walk yields has to run to its
    /// end before the next step, since the steps build on the screen the one before left open.
    /// </summary>
    protected override void Start() => StartRoutine(Walk());

    /// <summary>
    /// The body of the loop is repeated unchanged for each language, so a step has to leave the
    /// game in a state from which the next language can start again at the language selection.
    /// </summary>
    private IEnumerator Walk()
    {
        itsGui = ORC.ORCAccessor.GetObject<BBGui>();
        // Gives the game up to 600 frames to bring up its first panel. The wait also ends when
        // they are used up, so the null check below covers a missing BBGui, not a slow one.
        yield return WaitUntilShown(() => itsGui?.GetTopPanel() != null, 600);
        if (itsGui == null) yield break;
        // Before the first screen, because the progress has to be there when the map and the
        // stages are drawn.
        SetScoresToShow();
        foreach (var (aLanguage, aCode) in itsLanguages)
        {
            // Until the gui is initialized the tour does not open the selection itself and
            // photographs what the game shows on its own; in later rounds it has to be opened from
            // here.
            if (itsGui.itsIsInitialized) itsGui.OpenPanelLanguageSelection();
            yield return Shot(aCode, "language");
            var aChoice = (BBGuiLanguageSelection)itsGui.itsPanelLanguageSelection!;
            var aButton = aLanguage switch
            {
                SystemLanguage.German => aChoice.itsButtonGerman,
                SystemLanguage.English => aChoice.itsButtonEnglish,
                _ => aChoice.itsButtonFrench,
            };
            // Pressed with the pointer rather than set by a call, so the language changes on the
            // path a player takes, and the texts from here on are checked in that language.
            yield return Click(UiRect.Of(aButton!.GameObject));
            yield return Players(aCode);
            // Players returns early when its panels are missing, and then nothing has brought up
            // the main menu yet.
            if (itsGui.GetCurrentPanel() != itsGui.itsPanelMain) itsGui.OpenPanelMain();
            yield return Settle();
            yield return Shot(aCode, "main");
            // Moves the keyboard focus onto the menu, so the next picture shows the menu as a
            // keyboard player sees it.
            yield return Key(Engine.Input.Key.Tab);
            yield return Shot(aCode, "main-keyboard");
            // Just the last callback is given, which makes this a plain notice; the question below
            // gives the first two instead. The German text is the key for the translation, so it
            // has to match the catalogue letter by letter.
            itsGui.OpenPanelMessage(GetText.GetTranslation("Bewertung"), GetText.GetTranslation("Herzlichen Dank für deine Unterstützung!"), null, null, () => { });
            yield return Shot(aCode, "message");
            yield return Key(Engine.Input.Key.Escape);
            itsGui.OpenPanelMessage(GetText.GetTranslation("Achtung!"),
                GetText.GetTranslation("Bei einem Neustart wird der gesamte bisherige Übungsfortschritt gelöscht!"), () => { }, () => { }, null);
            yield return Shot(aCode, "question");
            yield return Key(Engine.Input.Key.Escape);
            // Escape on the menu asks whether to quit; Escape again stays.
            yield return Key(Engine.Input.Key.Escape);
            yield return Shot(aCode, "main-quit");
            yield return Key(Engine.Input.Key.Escape);
            yield return PupilScreens(aCode);
            yield return Message(aCode, "page-failed", BBWebPages.itsFailedTitle, BBWebPages.itsFailedMessage, true);
            yield return Overlays(aCode);
            yield return CalibrationScreens(aCode);
            // Fetched once and used again at the end of the round for the achievements button,
            // when the main menu has been opened anew.
            var aMain = (BBGuiMain)itsGui.itsPanelMain!;
            yield return Click(UiRect.Of(aMain.itsButtonPlay!.GameObject));
            yield return Settle();
            yield return Shot(aCode, "map");
            var aMap = (BBGuiMap)itsGui.itsPanelMap!;
            // The value 0 is the far end of the map's scroll range, opposite to where the map was
            // just photographed.
            if (itsGui.itsPanelMapScrollbar != null) itsGui.itsPanelMapScrollbar.Value = 0;
            yield return Settle();
            yield return Shot(aCode, "map-end");
            foreach (var aStage in BBData.GetStages())
            {
                // Opened by a call, not by a tap on the map, so stages a player could not reach
                // yet get their picture too. The stage's ID goes into the name: ID 2 gives
                // "de-stage2.png".
                itsGui.OpenPanelStage(aStage, true);
                yield return Settle();
                yield return Shot(aCode, "stage" + aStage.GetID());
            }
            yield return RhythmScreens(aCode);
            yield return SettingsAndOverlays(aCode);
            yield return OpenATask(aCode);
            yield return PlayAQuiz(aCode, BBTask.itsKindQuiz, "quiz", false);
            yield return PlayAQuiz(aCode, BBTask.itsKindRhythmusdetektiv, "detective", true);
            yield return NumberAnswers(aCode);
            itsGui.OpenPanelMain();
            yield return Settle();
            yield return Click(UiRect.Of(aMain.itsButtonAchievements!.GameObject));
            yield return Settle();
            yield return Shot(aCode, "achievements");
            yield return Key(Engine.Input.Key.Escape);
        }
        // Set before the callback, so whoever is told the number of problems can already rely on
        // the flag.
        itsFinished = true;
        itsDone?.Invoke(itsProblems.Count);
    }

    // The overlays of the screens that are in the game, each over the main menu.
    // The first time: the first player is made through the form as a child makes it, and a few
    // more join, so the grid shows several cards; in every language the choice and the form.
    private IEnumerator Players(string theCode)
    {
        var aGui = itsGui!;
        if (aGui.itsPanelPlayers is not BBGuiPlayers aPlayers || aGui.itsPanelPlayerForm is not BBGuiPlayerForm aForm) yield break;
        // True at most until the first player exists, so the form is filled in once, in the first
        // language; later rounds find the players and go straight to the pictures below.
        if (aGui.GetCurrentPanel() == aPlayers && BBPlayers.GetPlayers().Count == 0)
        {
            yield return Settle();
            // The last card is the one that leads to the form; with no players yet there is no
            // player's card to mistake it for.
            yield return Click(UiRect.Of(aPlayers.GetCards()[^1].Card.GameObject));
            yield return Settle();
            Scene.Input.TypeText("Mia");
            yield return null;
            yield return Click(UiRect.Of(aForm.itsAnimals[3].GameObject));
            yield return Shot(theCode, "player-new");
            yield return Click(UiRect.Of(aForm.itsButtonOK!.GameObject));
            // Remembered because six more players are created next; afterwards the one made
            // through the form is selected again, and the rest of the tour plays as that one.
            var aMia = BBPlayers.GetCurrent();
            foreach (var (aName, aAnimal) in new[] { ("Ben", 3), ("Lea", 2), ("Jonas", 5), ("Emma", 1), ("Noah", 4), ("Sophie", 2) })
                BBPlayers.Create(aName, aAnimal);
            if (aMia != null) BBPlayers.Select(aMia.itsID);
        }
        aGui.OpenPanelPlayers();
        yield return Settle();
        yield return Shot(theCode, "players");
        // Editing needs a selected player; without one the picture "player-edit" is left out.
        if (BBPlayers.GetCurrent() is { } aCurrent)
        {
            aGui.OpenPanelPlayerForm(aCurrent);
            yield return Settle();
            yield return Shot(theCode, "player-edit");
        }
        aGui.OpenPanelMain();
    }

    private IEnumerator Overlays(string theCode)
    {
        // Each overlay is closed before the next one opens, and one whose panel is null is passed
        // over, so a missing screen costs its own pictures and not the rest.
        var aGui = itsGui!;
        if (aGui.itsPanelHelp != null)
        {
            aGui.OpenPanelHelp(BBGuiMain.itsCalibrationRequiredHelp, null);
            yield return Settle();
            yield return Shot(theCode, "help");
            aGui.ClosePanelHelp();
        }
        if (aGui.itsPanelCredits != null)
        {
            aGui.OpenPanelCredits();
            yield return Shot(theCode, "credits");
            aGui.ClosePanelCredits();
        }
        if (aGui.itsPanelReview != null)
        {
            aGui.OpenPanelReview();
            yield return Shot(theCode, "review");
            aGui.ClosePanelReview();
        }
        if (aGui.itsPanelSettings != null)
        {
            aGui.OpenPanelSettings();
            yield return Settle();
            yield return Shot(theCode, "settings");
            // Both routines below belong to the settings: the first comes back to that screen by
            // itself, the second opens it afresh, and the main menu then closes the set.
            yield return ClassScreens(theCode);
            yield return DrumKitScreens(theCode);
            aGui.OpenPanelMain();
        }
        yield return null;
    }

    // A pupil's way into a class (two classes announced, no network behind them) and a common start's message.
    private IEnumerator PupilScreens(string theCode)
    {
        var aGui = itsGui!;
        var aJoin = ORCAccessor.GetObject<Classroom.BBClassJoin>();
        if (aJoin == null || aGui.itsPanelClassJoin is not BBGuiClassJoin aPanel || aGui.itsPanelMain is not BBGuiMain aMain) yield break;
        // Must be set before the main menu opens, since the class button photographed and clicked
        // next depends on there being classes.
        aJoin.itsSampleClasses = ["3b", "Trommel-AG"];
        aGui.OpenPanelMain();
        yield return Settle();
        yield return Shot(theCode, "main-class");
        yield return Click(UiRect.Of(aMain.itsButtonClass!.GameObject));
        yield return Settle();
        yield return Shot(theCode, "class-join");
        aPanel.Choose("3b");
        // Two digits only, so the picture shows a code half typed; the teacher's screen in
        // ClassScreens shows a four-digit one.
        aPanel.Type("47");
        yield return Settle();
        yield return Shot(theCode, "class-code");
        // Taken away before the menu opens again, so the announced classes do not turn up in the
        // later pictures.
        aJoin.itsSampleClasses = [];
        aGui.OpenPanelMain();
        // The start needs a play-along task to name; with no runner or no such task this picture
        // is skipped.
        if (ORCAccessor.GetObject<Classroom.BBClassStartRunner>() is { } aRunner
            && BBData.GetStages().SelectMany(s => s.GetTasks()).FirstOrDefault(t => t.IsPlayAlong()) is { } aTask)
        {
            // The start lies 600 seconds ahead (600 times ten million ticks), so it is still being
            // announced while the picture is taken; Cancel withdraws it long before it falls due.
            aRunner.Begin(new Classroom.BBClassStart(1, aTask.GetPreferencesKey(), Classroom.BBClassClock.NowTicks() + 600 * TimeSpan.TicksPerSecond));
            yield return Settle();
            yield return Shot(theCode, "class-start");
            aRunner.Cancel();
        }
        aGui.OpenPanelMain();
        yield return Settle();
    }

    // The teacher's class screen: naming the class, then a class of six at work (no network behind it).
    private IEnumerator ClassScreens(string theCode)
    {
        var aGui = itsGui!;
        if (aGui.itsPanelClassTeacher is not BBGuiClassTeacher aClass) yield break;
        aGui.OpenPanelClassTeacher();
        yield return Settle();
        yield return Shot(theCode, "class-name");
        aClass.Type("3b");
        // Replaces what a network would deliver with the made-up table, so the screens that
        // follow, the task picker and the runs, have pupils to show.
        aClass.Show(SampleClass(), "4711");
        yield return Settle();
        yield return Shot(theCode, "class");
        aClass.ShowTaskPicker();
        yield return Settle();
        yield return Shot(theCode, "class-pick");
        // The picker and the runs are both details over the same class, so one is closed before
        // the other is shown.
        aClass.CloseDetail();
        if (aClass.Table?.Rows().FirstOrDefault() is { } aFirst) aClass.ShowRuns(aFirst.itsPupilId);
        yield return Settle();
        yield return Shot(theCode, "class-runs");
        aClass.CloseDetail();
        // Ends the made-up class before going back to the settings, where Overlays goes on with
        // the drum kit.
        aClass.CloseClass();
        aGui.OpenPanelSettings();
        yield return Settle();
    }

    /// <summary>
    /// Builds six pupils by calculation alone. Neither the clock nor chance is used, so with the
    /// same stages the table is the same on each run and the pictures can be compared.
    /// </summary>
    private static Classroom.BBClassTable SampleClass()
    {
        // Ordered by stage ID, so a pupil who has done the first n tasks has done them in the
        // order of the stages.
        var aTasks = BBData.GetStages().OrderBy(s => s.GetID()).SelectMany(s => s.GetTasks()).Select(t => t.GetPreferencesKey()).ToList();
        var aTable = new Classroom.BBClassTable();
        string[] aNames = ["Mia", "Ben", "Léa", "Tom", "Emma", "Noah"];
        var aWhen = new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < aNames.Length; i++)
        {
            // Each pupil is three tasks further than the one before: 3, 6, 9 and so on up to 18,
            // or as many as there are.
            int aDone = Math.Min(aTasks.Count, 3 + i * 3);
            // The remainder by 66 keeps the scores between 35 and 100. For the second pupil (i =
            // 1) and the third task (n = 2) it is 34 + 11 = 45, so 80. The task keys have to be
            // distinct, as ToDictionary throws on a duplicate.
            var aBest = aTasks.Take(aDone).Select((t, n) => (t, 35 + (n * 17 + i * 11) % 66)).ToDictionary(p => p.t, p => p.Item2);
            var aMessages = new Classroom.BBPupilMessages("sample" + i);
            // The current task is the first one not yet done, or empty for a pupil who has done
            // them all. The runs take their score from aBest, so the list of runs and the best
            // scores agree; their mean error alternates between 18 and -12, so both late and early
            // playing are shown.
            aTable.Apply(aMessages.Whole(new Classroom.BBPupilProgress
            {
                itsPupilId = "", itsName = aNames[i], itsAnimal = 1 + i % BBPlayers.itsAnimalCount,
                itsCurrentTask = aDone < aTasks.Count ? aTasks[aDone] : "", itsPracticeDay = "2027-01-04", itsPracticeSecondsToday = 300 + i * 170,
                itsBestScores = aBest,
                itsRuns = aTasks.Take(aDone).Select((t, n) => new Classroom.BBClassRun(t, aWhen.AddMinutes(i + 3 * n), aBest[t], (n + i) % 2 == 0 ? 18f : -12f, 20f)).ToList(),
            }));
        }
        return aTable;
    }

    // The drum kit's mode on the settings screen (its check, or why there is none) and on the
    // automatic calibration, and the hint a first kit brings.
    private IEnumerator DrumKitScreens(string theCode)
    {
        var aGui = itsGui!;
        // The player's input setting is kept here and put back below. A picture added between the
        // two is taken in drum kit mode.
        int aInput = BBGlobals.GetSettingInput();
        BBGlobals.SetSettingInput(BBGlobals.itsInputDrumKit);
        // The settings screen is still open from the caller, so the menu goes in between and the
        // screen is opened anew under the changed input.
        aGui.OpenPanelMain();
        aGui.OpenPanelSettings();
        yield return Settle();
        yield return Shot(theCode, "settings-kit");
        aGui.OpenPanelCalibration();
        yield return Settle();
        yield return Shot(theCode, "calibration-kit");
        // Put back before the hint, which is a plain message and does not depend on the input.
        BBGlobals.SetSettingInput(aInput);
        yield return Message(theCode, "kit-hint", Playalong.BBDrumKitHint.itsTitle, Playalong.BBDrumKitHint.itsMessage, true);
    }

    // A first player's way: Play leads to the calibration pages; then the run, its three
    // outcomes, the question from the settings and the sliders. Calibrated afterwards, so Play
    // goes on to the map.
    private IEnumerator CalibrationScreens(string theCode)
    {
        var aGui = itsGui!;
        if (aGui.itsPanelCalibrationText1 is not Calibration.BBGuiCalibrationText aPage1) yield break;
        // With the game marked as not calibrated, Play leads to the calibration instead of the
        // map. The early return above comes before this, so the setting is untouched when the
        // pages are missing.
        BBGlobals.SetSetting(BBSetting.Calibration, false);
        yield return Click(UiRect.Of(((BBGuiMain)aGui.itsPanelMain!).itsButtonPlay!.GameObject));
        // Play may first explain that a calibration is needed; Escape closes that help so the
        // first page can be reached.
        if (aGui.itsPanelHelp != null && aGui.itsPanelHelp.IsShown())
        {
            yield return Settle();
            yield return Key(Engine.Input.Key.Escape);
        }
        // A fallback for when Play and Escape did not end on the first page: the clicks on Next
        // below need it to be showing.
        if (aGui.GetCurrentPanel() != aPage1) aGui.OpenPanelCalibrationText1();
        yield return Shot(theCode, "calibration-text1");
        yield return Click(UiRect.Of(aPage1.itsButtonNext!.GameObject));
        yield return Shot(theCode, "calibration-text2");
        var aPage2 = (Calibration.BBGuiCalibrationText)aGui.itsPanelCalibrationText2!;
        yield return Click(UiRect.Of(aPage2.itsButtonNext!.GameObject));
        yield return Shot(theCode, "calibration-text3");
        yield return Click(UiRect.Of(((Calibration.BBGuiCalibrationText)aGui.itsPanelCalibrationText3!).itsButtonNext!.GameObject));
        yield return Settle();
        yield return Shot(theCode, "calibration");
        if (aGui.itsPanelCalibration is Calibration.BBGuiCalibration aScreen)
        {
            // A run half-way: what the screen shows while the clicks are being heard.
            float[] aHeard = [0.118f, 0.121f, 0.119f, 0.120f, 0.122f, 0.120f];
            // The values go straight to the screen's handlers, with no sound played or recorded.
            // These six average 0.120, close to the single value given to the second handler
            // below.
            foreach (float aValue in aHeard) aScreen.HanldeEventUpdateCalibrationValue1(aValue);
            aScreen.HanldeEventUpdateCalibrationValue2(0.119f);
            yield return Settle();
            yield return Shot(theCode, "calibration-running");
            // The outcomes are shown by opening their messages directly. True gives a notice with
            // OK, false a question with two choices, as for the two failures that follow.
            yield return Message(theCode, "calibration-success", Calibration.BBGuiCalibration.itsTitleSuccess, Calibration.BBGuiCalibration.itsTextSuccess, true);
            yield return Message(theCode, "calibration-too-few", Calibration.BBGuiCalibration.itsTitleFailed, Calibration.BBGuiCalibration.itsTextTooFew, false);
            yield return Message(theCode, "calibration-too-many", Calibration.BBGuiCalibration.itsTitleFailed, Calibration.BBGuiCalibration.itsTextTooMany, false);
            yield return Message(theCode, "calibration-no-sound", Calibration.BBGuiCalibration.itsTitleImpossible, Calibration.BBGuiCalibration.itsTextNoOutput, true);
        }
        // Comes after the clicks' pictures because it opens the same calibration panel again, this
        // time for taps.
        yield return TapCalibrationScreens(theCode);
        aGui.OpenPanelQuestionCalibrationManual();
        yield return Settle();
        yield return Shot(theCode, "calibration-question");
        aGui.OpenPanelCalibrationManual();
        yield return Settle();
        yield return Shot(theCode, "calibration-manual");
        // Puts the focus on the sliders' screen, so its keyboard look is photographed as well.
        yield return Key(Engine.Input.Key.Tab);
        yield return Shot(theCode, "calibration-manual-keyboard");
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        aGui.OpenPanelMain();
        yield return Settle();
    }

    // Where taps are the beats: the pages that say what to do, the screen and a run half-way.
    private IEnumerator TapCalibrationScreens(string theCode)
    {
        var aGui = itsGui!;
        // Kept for the end of the routine: the pages and the calibration read the input when
        // opened, so it has to be switched to touch before the first of them.
        int aInput = BBGlobals.GetSettingInput();
        BBGlobals.SetSettingInput(BBGlobals.itsInputTouch);
        aGui.OpenPanelCalibrationText2();
        yield return Settle();
        yield return Shot(theCode, "calibration-tap-text2");
        aGui.OpenPanelCalibrationText3();
        yield return Settle();
        yield return Shot(theCode, "calibration-tap-text3");
        aGui.OpenPanelCalibration();
        yield return Settle();
        yield return Shot(theCode, "calibration-tap");
        if (aGui.itsPanelCalibration is Calibration.BBGuiCalibration aScreen)
        {
            // The taps all go to the second handler, unlike the clicks in CalibrationScreens,
            // which go mostly to the first. They average 0.15.
            float[] aTapped = [0.16f, 0.14f, 0.15f, 0.15f, 0.15f];
            foreach (float aValue in aTapped) aScreen.HanldeEventUpdateCalibrationValue2(aValue);
            yield return Settle();
            yield return Shot(theCode, "calibration-tap-running");
        }
        BBGlobals.SetSettingInput(aInput);
    }

    /// <summary>
    /// Opens a message, photographs it and closes it again. The title and text are untranslated
    /// keys. With theOnlyOK the last callback alone is given; without it the first two are, which
    /// makes it a question. The callbacks do nothing, as the message is closed by a call and not by
    /// a button.
    /// </summary>
    private IEnumerator Message(string theCode, string theName, string theTitle, string theText, bool theOnlyOK)
    {
        Action aClose = () => { };
        itsGui!.OpenPanelMessage(GetText.GetTranslation(theTitle), GetText.GetTranslation(theText),
            theOnlyOK ? null : aClose, theOnlyOK ? null : aClose, theOnlyOK ? aClose : null);
        yield return Shot(theCode, theName);
        itsGui.ClosePanelMessage();
    }

    // From the map by a tap on the first stage, then a tap on its first task.
    private IEnumerator OpenATask(string theCode)
    {
        // Goes on by taps from here, so loading, help and focus come up as they do for a player.
        itsGui!.OpenPanelMap(true);
        yield return Settle();
        var aMap = (BBGuiMap)itsGui.itsPanelMap!;
        yield return Click(aMap.itsButtonRects[0]);
        yield return Settle();
        var aStage = (BBGuiStage)itsGui.itsPanelTasks!;
        // A stage without entries has nothing to tap; the reward, loop and history pictures then
        // fall away too, as they are called from the end of this routine.
        if (aStage.itsTaskEntryRects.Count == 0) yield break;
        yield return Click(aStage.itsTaskEntryRects[0]);
        // A short fixed wait instead of WaitUntilShown: the aim is to catch the loading screen
        // while it is still up.
        yield return new WaitForSeconds(0.8);
        yield return Shot(theCode, "loading");
        // Waits for two things, a panel other than the loading one and the end of the black fade,
        // because input or a picture during the fade would come too early.
        yield return WaitUntilShown(() => itsGui.GetCurrentPanel() is { } aPanel && aPanel is not BBGuiLoading
            && !(itsGui.itsBlackFade?.GameObject.ActiveSelf ?? false), 600);
        // The wait may have run out, or the task may have opened another kind of screen; the steps
        // below are for the play-along screen only.
        if (itsGui.GetCurrentPanel() != itsGui.itsPanelTask) yield break;
        yield return new WaitForSeconds(1.5);
        // The first opening of a task number shows its help; OK (the help's focus) closes it.
        if (itsGui.itsPanelHelp?.IsShown() == true)
        {
            yield return Shot(theCode, "task-first-help");
            yield return Key(Engine.Input.Key.Enter);
        }
        yield return Shot(theCode, "task");
        // The task screen's main action (Play) has the keyboard focus.
        yield return Key(Engine.Input.Key.Enter);
        yield return new WaitForSeconds(2.5);
        yield return Shot(theCode, "task-playing");
        // Escape holds the run; Resume (the pause screen's focus) counts in.
        yield return Key(Engine.Input.Key.Escape);
        yield return new WaitForSeconds(0.3);
        yield return Shot(theCode, "task-paused");
        yield return Key(Engine.Input.Key.Enter);
        yield return new WaitForSeconds(0.3);
        yield return Shot(theCode, "task-count-in");
        // The rewards below lie over an idle task screen, whose Escape leaves it.
        if (itsGui.itsPanelTask is Playalong.BBGuiTask aTask && aTask.IsPlaying())
        {
            aTask.itsAudioPlayer?.StopMusic(false);
            aTask.MusicStopped();
        }
        yield return Rewards(theCode);
        yield return PracticeALoop(theCode);
        yield return Key(Engine.Input.Key.Escape);
        yield return Settle();
        // Has to follow the Escape that leaves the task, because the history is opened from a row
        // of the stage's list.
        yield return History(theCode);
    }

    // The first two measures marked by their numbers, 70 %, the trainer on; then a loop running.
    // Its passes go to a history of their own, not the player's.
    private IEnumerator PracticeALoop(string theCode)
    {
        // Goes on only for a play-along screen that has practice tools with loop marks; aScreen,
        // aPractice and aMarks are taken from that one test.
        if (itsGui!.itsPanelTask is not Playalong.BBGuiTask aScreen || aScreen.itsPractice is not { itsLoopMarks: { } aMarks } aPractice) yield break;
        // A reward left open would lie over the measures and take the clicks meant for them.
        if (itsGui.itsPanelReward?.IsShown() == true) yield return Key(Engine.Input.Key.Escape);
        if (aScreen.IsPlaying())
        {
            aScreen.itsAudioPlayer!.StopMusic(false);
            aScreen.MusicStopped();
        }
        // The run just played left the score scrolled down; the first measures are at the top.
        aScreen.itsGuiRuntime?.ResetScrollingPosition();
        yield return Settle();
        // The loop is marked by its first and its last measure, so two buttons are needed. The
        // return comes before the history is exchanged, so nothing has to be put back.
        if (aMarks.GetButtons().Count < 2) yield break;
        // The player's history is held here while one kept in memory takes its place. Both have to
        // be exchanged back on any way out added below.
        var aHistory = aScreen.itsHistory;
        aScreen.itsHistory = new Playalong.BBPracticeHistory(new Engine.Prefs.MemoryPreferences());
        yield return Click(UiRect.Of(aMarks.GetButtons()[0].GameObject));
        yield return Click(UiRect.Of(aMarks.GetButtons()[1].GameObject));
        // The 70 % is reached by clicks, so it depends on the tempo at the start and on the
        // button's step; a changed step needs another count here.
        for (int i = 0; i < 6; i++) yield return Click(UiRect.Of(aPractice.itsButtonSlower!.GameObject));
        yield return Click(UiRect.Of(aPractice.itsButtonTrainer!.GameObject));
        yield return Shot(theCode, "task-loop-marked");
        yield return Click(UiRect.Of(aScreen.itsButtonPlay!.GameObject));
        // Into the second pass: the first one's score is on the screen.
        yield return new WaitForSeconds(23);
        yield return Shot(theCode, "task-loop-running");
        // The same button that started the loop now ends it.
        yield return Click(UiRect.Of(aScreen.itsButtonPlay!.GameObject));
        yield return Settle();
        // Only after the loop has stopped and settled, so a pass that ends late is still written
        // to the substitute.
        aScreen.itsHistory = aHistory;
        // Clears the trainer's count and the practice choices; otherwise the next language would
        // begin with marked measures and a slower tempo, and six more clicks would go below the 70
        // %.
        aPractice.itsTrainerPasses = 0;
        aPractice.Reset();
    }

    // The first task's history, opened from its row, with a made-up fortnight of practice.
    private IEnumerator History(string theCode)
    {
        if (itsGui!.itsPanelTasks is not BBGuiStage aStage || itsGui.itsPanelHistory is not Results.BBGuiHistory aPanel) yield break;
        // The first row need not be a play-along task, so the first one that is gets picked;
        // without one, or without its history button, there is no picture.
        var aEntry = aStage.GetEntries().FirstOrDefault(e => e.GetTask()?.IsPlayAlong() == true);
        if (aEntry?.itsButtonHistory == null || aEntry.GetTask() is not { } aTask) yield break;
        // Exchanged as in PracticeALoop: the made-up runs go to a history in memory and the
        // player's own is put back at the end.
        var aHistory = aPanel.itsHistory;
        aPanel.itsHistory = new Playalong.BBPracticeHistory(new Engine.Prefs.MemoryPreferences());
        var aStart = new DateTime(2026, 11, 2, 16, 0, 0, DateTimeKind.Utc);
        (int Tempo, bool Loop, int Score, float Mean, float Spread)[] aRuns =
        [
            (60, true, 35, 95, 60), (60, true, 50, 70, 45), (65, true, 60, 55, 40), (70, true, 70, 40, 35), (70, false, 45, 60, 50),
            (75, true, 72, 30, 30), (80, true, 78, 25, 28), (85, true, 80, 18, 25), (90, true, 85, 10, 22), (100, false, 62, 35, 35),
            (95, true, 88, -5, 20), (100, true, 90, -12, 18), (100, false, 84, 8, 20), (100, false, 93, -4, 14),
        ];
        // One run a day: run i lies i days after the start, so the fourteen runs fill fourteen
        // days in a row. Tempo and score rise while the spread shrinks, which gives the curves a
        // shape to show.
        for (int i = 0; i < aRuns.Length; i++)
            aPanel.itsHistory.Add(aTask.GetPreferencesKey(), new Playalong.BBPracticeRun(aStart.AddDays(i), aRuns[i].Tempo, aRuns[i].Loop,
                aRuns[i].Score, aRuns[i].Mean, aRuns[i].Spread));
        yield return Click(UiRect.Of(aEntry.itsButtonHistory.GameObject));
        yield return Settle();
        yield return Shot(theCode, "history");
        yield return Key(Engine.Input.Key.Escape);
        aPanel.itsHistory = aHistory;
    }

    // The first stage's task of this kind from its list: a question, a wrong and a right answer
    // with their marks, and if asked the result card after the last one.
    private IEnumerator PlayAQuiz(string theCode, string theKind, string theName, bool theToTheEnd)
    {
        var aGui = itsGui!;
        aGui.OpenPanelStage(BBData.GetStages().First(), true);
        yield return Settle();
        var aStage = (BBGuiStage)aGui.itsPanelTasks!;
        // The kind of a task is told by its image name. The index is used on itsTaskEntryRects
        // too, so entries and rects have to be in the same order; -1 means the stage has no such
        // task.
        int aIndex = aStage.GetEntries().ToList().FindIndex(e => e.GetTask()?.GetImageName() == theKind);
        if (aIndex < 0 || aGui.itsPanelQuiz is not Quiz.BBGuiQuiz aQuiz) yield break;
        // A click goes to a point on the screen, so a row further down the list has to be scrolled
        // into view first.
        aStage.itsScrollRect?.ScrollIntoView(aStage.itsTaskEntryRects[aIndex]);
        yield return Settle();
        yield return Click(aStage.itsTaskEntryRects[aIndex]);
        yield return WaitUntilShown(() => aGui.GetCurrentPanel() == aQuiz && !(aGui.itsBlackFade?.GameObject.ActiveSelf ?? false), 600);
        if (aGui.GetCurrentPanel() != aQuiz) yield break;
        if (aGui.itsPanelHelp?.IsShown() == true) yield return Key(Engine.Input.Key.Escape);
        yield return Settle();
        yield return Shot(theCode, theName);
        int aCorrect = aQuiz.GetCurrentQuestion()?.itsCorrect ?? 1;
        // Picks a wrong answer among the first two: a correct 1 gives 2, a correct 2 gives 1, a
        // correct 3 gives 2. Answers are counted from 1.
        yield return Key(aQuiz.GetAnswerKey(aCorrect % 2 + 1));
        yield return Shot(theCode, theName + "-wrong");
        // The next question comes after the feedback; the extra 0.2 seconds make sure it is there
        // before its answer is read.
        yield return new WaitForSeconds(Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.2);
        // The second answer by the arrows and Enter, so the focus ring shows.
        aCorrect = aQuiz.GetCurrentQuestion()?.itsCorrect ?? 1;
        // With a focus already set, counted as being on the first answer, one Down less is needed.
        // For a correct answer 3 that is two presses with a focus and three without, where the
        // first press lands on answer 1.
        int aDowns = aCorrect - (aGui.GameObject.GetComponent<BBGuiKeyboard>()?.GetFocus() != null ? 1 : 0);
        for (int i = 0; i < aDowns; i++) yield return Key(Engine.Input.Key.Down);
        yield return Key(Engine.Input.Key.Enter);
        yield return Shot(theCode, theName + "-right");
        yield return new WaitForSeconds(Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.2);
        // Answers the rest correctly until GetCurrentQuestion gives null, which is the end of the
        // quiz. The question is read anew each time, after its predecessor's feedback has passed.
        while (theToTheEnd && aQuiz.GetCurrentQuestion() is { } aQuestion)
        {
            yield return Key(aQuiz.GetAnswerKey(aQuestion.itsCorrect));
            yield return new WaitForSeconds(Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.2);
        }
        if (theToTheEnd)
        {
            // Whether a reward appears depends on the result, so its picture is optional; it is
            // closed either way to uncover the result card.
            if (aGui.itsPanelReward?.IsShown() == true) yield return Shot(theCode, theName + "-reward");
            aGui.ClosePanelReward();
            yield return Settle();
            yield return Shot(theCode, theName + "-end");
        }
        yield return Key(Engine.Input.Key.Escape);
        yield return Settle();
    }

    // A quiz question whose answers are numbers (the keys are letters there), from the first stage
    // whose quiz has one, opened from its list as a child opens it.
    private IEnumerator NumberAnswers(string theCode)
    {
        var aGui = itsGui!;
        if (aGui.itsPanelQuiz is not Quiz.BBGuiQuiz aQuiz) yield break;
        // Stages without a quiz are passed over, and a quiz without numbers is left by Escape
        // before the next stage is tried. The first quiz with numbers ends the search.
        foreach (var aStage in BBData.GetStages())
        {
            aGui.OpenPanelStage(aStage, true);
            yield return Settle();
            var aList = (BBGuiStage)aGui.itsPanelTasks!;
            int aIndex = aList.GetEntries().ToList().FindIndex(e => e.GetTask()?.GetImageName() == BBTask.itsKindQuiz);
            if (aIndex < 0) continue;
            aList.itsScrollRect?.ScrollIntoView(aList.itsTaskEntryRects[aIndex]);
            yield return Settle();
            yield return Click(aList.itsTaskEntryRects[aIndex]);
            yield return WaitUntilShown(() => aGui.GetCurrentPanel() == aQuiz && !(aGui.itsBlackFade?.GameObject.ActiveSelf ?? false), 600);
            if (aGui.GetCurrentPanel() != aQuiz) yield break;
            if (aGui.itsPanelHelp?.IsShown() == true) yield return Key(Engine.Input.Key.Escape);
            // Only the first answer of each question is looked at: one digit in it makes the
            // question count as one with numbers.
            bool aHasNumbers = aQuiz.GetQuestions().Any(q => q.itsAnswer1.Any(char.IsDigit));
            // Answers correctly until such a question is up. It ends at the latest with the quiz,
            // and is not entered at all when no question has numbers.
            while (aHasNumbers && aQuiz.GetCurrentQuestion() is { } aQuestion && !aQuestion.itsAnswer1.Any(char.IsDigit))
            {
                yield return Key(aQuiz.GetAnswerKey(aQuestion.itsCorrect));
                yield return new WaitForSeconds(Quiz.BBGuiQuiz.itsFeedbackSeconds + 0.2);
            }
            if (aHasNumbers) yield return Shot(theCode, "quiz-numbers");
            yield return Key(Engine.Input.Key.Escape);
            yield return Settle();
            if (aHasNumbers) yield break;
        }
    }

    // The own rhythms: the empty stage, then the shipped sample and a file with a broken measure,
    // what the broken one says, the lists to remove and to add from, and the sample's task screen.
    // The folder is emptied again, so every language starts from the empty stage.
    private IEnumerator RhythmScreens(string theCode)
    {
        var aGui = itsGui!;
        var aRhythms = ORC.ORCAccessor.GetObject<Rhythms.BBRhythms>();
        var aStage = (BBGuiStage)aGui.itsPanelTasks!;
        var aTools = aStage.itsRhythmTools;
        // The sample comes from the game's content folder; without the resource loader or the file
        // the whole routine is skipped, before anything is deleted.
        string? aSample = Scene.GetService<Engine.Resources.ResourceLoader>() is { } aResources ? Path.Combine(aResources.ContentRoot, "rhythms", "first-rhythm.musicxml") : null;
        if (aRhythms == null || aTools == null || aSample == null || !File.Exists(aSample)) yield break;
        // A folder next to the rhythms that stands in for the player's home, so the list to add
        // from shows the tour's files and not those of the computer.
        string aHome = Path.Combine(Path.GetDirectoryName(aRhythms.itsFolder)!, "tour-home");
        // Whatever is in the rhythm folder goes, so the first picture shows the stage with no
        // rhythms.
        EmptyFolder(aRhythms.itsFolder);
        // Refresh reads the folder again and gives the stage to open, so it has to follow each
        // change to the files.
        aGui.OpenPanelStage(aRhythms.Refresh(), true);
        yield return Settle();
        yield return Shot(theCode, "rhythms-empty");
        Directory.CreateDirectory(aRhythms.itsFolder);
        File.Copy(aSample, Path.Combine(aRhythms.itsFolder, "first-rhythm.musicxml"), true);
        string aBroken = File.ReadAllText(aSample);
        // Finds the first note of the third measure. The sample has to contain both texts exactly
        // so: if either is missing, IndexOf gives -1, and the next search, starting from -1,
        // throws.
        int aCut = aBroken.IndexOf("<note>", aBroken.IndexOf("<measure number=\"3\"", StringComparison.Ordinal), StringComparison.Ordinal);
        // Cuts that note out up to and including its end tag, whose length is the 7. With the note
        // at 500 and its end tag at 580, 87 characters go. The third measure is then one note
        // short, which is the fault the stage reports.
        File.WriteAllText(Path.Combine(aRhythms.itsFolder, "week-2.musicxml"), aBroken.Remove(aCut, aBroken.IndexOf("</note>", aCut, StringComparison.Ordinal) + 7 - aCut));
        aGui.OpenPanelStage(aRhythms.Refresh(), true);
        yield return Settle();
        yield return Shot(theCode, "rhythms");
        // Relies on the list's order: the sample is row 0 and the broken file row 1. Tapping the
        // broken one shows what is wrong with it instead of opening a task.
        yield return Click(aStage.itsTaskEntryRects[1]);
        yield return Shot(theCode, "rhythms-problem");
        yield return Key(Engine.Input.Key.Escape);
        aTools.StartRemoving();
        yield return Settle();
        yield return Shot(theCode, "rhythms-remove");
        aTools.Back();
        // One file goes into Downloads and one directly into the home, so the list has finds from
        // both places.
        Directory.CreateDirectory(Path.Combine(aHome, "Downloads"));
        File.Copy(aSample, Path.Combine(aHome, "Downloads", "Rhythmus Woche 3.musicxml"), true);
        File.Copy(aSample, Path.Combine(aHome, "samba.mxl.musicxml"), true);
        (aTools.itsHome, aTools.itsUseDesktopChooser) = (aHome, false);
        // The home now points to the tour's folder and the desktop's chooser is off, so the game's
        // own list opens, which the tour can photograph.
        aTools.Add();
        yield return Settle();
        yield return Shot(theCode, "rhythms-add");
        aTools.Back();
        yield return Settle();
        yield return Click(aStage.itsTaskEntryRects[0]);
        yield return WaitUntilShown(() => aGui.GetCurrentPanel() == aGui.itsPanelTask && !(aGui.itsBlackFade?.GameObject.ActiveSelf ?? false), 600);
        yield return new WaitForSeconds(1.5);
        yield return Shot(theCode, "rhythms-task");
        yield return Key(Engine.Input.Key.Escape);
        yield return Settle();
        EmptyFolder(aRhythms.itsFolder);
        EmptyFolder(aHome);
        // Tells the game that the files are gone, so the rows do not outlive them.
        aRhythms.Refresh();
    }

    /// <summary>
    /// Deletes the folder itself with all that is below it, which is why RhythmScreens creates the
    /// rhythm folder before copying into it. A folder that does not exist is passed over, as
    /// Directory.Delete would throw.
    /// </summary>
    private static void EmptyFolder(string theFolder)
    {
        if (Directory.Exists(theFolder)) Directory.Delete(theFolder, recursive: true);
    }

    // Settings from the menu's button, its credits, then the help page with the longest help text, and the review request.
    private IEnumerator SettingsAndOverlays(string theCode)
    {
        itsGui!.OpenPanelMain();
        yield return Settle();
        yield return Click(UiRect.Of(((BBGuiMain)itsGui.itsPanelMain!).itsButtonSettings!.GameObject));
        yield return Settle();
        yield return Shot(theCode, "settings");
        // When the click did not lead to the settings, the remaining pictures of this routine are
        // left out, the review included.
        if (itsGui.GetCurrentPanel() is not BBGuiSettings aSettings) yield break;
        yield return Click(UiRect.Of(aSettings.itsButtonCredits!.GameObject));
        yield return Shot(theCode, "credits");
        // Back to the settings, so that the next button clicked is not covered by the credits.
        yield return Key(Engine.Input.Key.Escape);
        yield return Click(UiRect.Of(aSettings.itsButtonMicrophoneCheck!.GameObject));
        yield return Settle();
        yield return Shot(theCode, "microphone-check");
        yield return Key(Engine.Input.Key.Escape);
        itsGui.OpenPanelHelp(BBGuiMain.itsCalibrationRequiredHelp, null);
        yield return Shot(theCode, "help-calibration");
        itsGui.ClosePanelHelp();
        // The longest help of all tasks is the hardest to fit, so it stands for the others. With
        // no tasks it is empty and the picture is skipped.
        string aLongest = BBData.GetStages().SelectMany(theStage => theStage.GetTasks()).Select(theTask => theTask.GetHelp())
            .OrderByDescending(theHelp => theHelp.Length).FirstOrDefault() ?? "";
        if (aLongest.Length > 0)
        {
            itsGui.OpenPanelHelp(aLongest, null);
            yield return Shot(theCode, "help-task");
            itsGui.ClosePanelHelp();
        }
        itsGui.OpenPanelReview();
        yield return Shot(theCode, "review");
        if (itsGui.itsPanelReview is BBGuiReview aReview)
        {
            yield return Click(UiRect.Of(aReview.itsButton4!.GameObject));
            yield return Shot(theCode, "review-stars");
            // The stars are photographed first; the question that follows them comes up with a
            // delay. It is a message, hence ClosePanelMessage.
            yield return new WaitForSeconds(1.2);
            yield return Shot(theCode, "review-question");
            itsGui.ClosePanelMessage();
        }
        itsGui.OpenPanelMain();
    }

    // Every grade over the task screen, each with a run whose beats sit differently in time.
    private IEnumerator Rewards(string theCode)
    {
        var aTask = (itsGui!.itsPanelTask as Playalong.BBGuiTask)?.GetTask();
        var aRuntime = ORC.ORCAccessor.GetObject<Playalong.BBGuiRuntime>();
        // Needs the task screen left open by OpenATask, and the runtime whose result the reward
        // reads.
        if (aTask == null || aRuntime == null) yield break;
        (float Fraction, string Name, float MeanMs)[] aRuns =
            [(0.55f, "reward-none", 70), (0.75f, "reward-bronze", -45), (0.85f, "reward-silver", 30), (0.95f, "reward-gold", -6), (1f, "reward-ultraa", 3)];
        foreach (var (aFraction, aName, aMean) in aRuns)
        {
            if (itsGui.itsPanelReward?.IsShown() == true) yield return Key(Engine.Input.Key.Escape);
            // The fraction becomes a number of good beats out of 40, while FillTimings makes 32.
            // So 0.55 gives 22 and leaves ten bad beats, 0.75 gives 30 and leaves two, and from
            // 0.85 up there are none.
            FillTimings(aRuntime.GetResult(), aMean, (int)(aFraction * 40));
            aTask.SetProgressRuntime(aFraction);
            itsGui.OpenPanelReward(aTask);
            // Gives the reward time to come in fully before the picture.
            yield return new WaitForSeconds(1.6);
            yield return Shot(theCode, aName);
            // Nothing of the tour's make-believe is stored.
            aTask.SetProgressRuntime(0f);
        }
        yield return Key(Engine.Input.Key.Escape);
    }

    /// <summary>
    /// Fills the result with 32 made-up beats: a sine of 30 ms around the mean, and from theGood on
    /// 90 ms more in the direction of the mean. With a mean of 70, the first beat is 70 ms off and
    /// counts as late, while those from theGood on are at least 130 ms off and count as missed.
    /// </summary>
    private static void FillTimings(Playalong.BBRunResult theResult, float theMeanMs, int theGood)
    {
        // The runtime's result is the same object for each grade, so the beats of the one before
        // have to go first.
        theResult.itsTimingErrors.Clear();
        for (int i = 0; i < 32; i++)
        {
            // The added 0.5 gives a mean of 0 a direction as well; Sign would otherwise be 0 and
            // the bad beats would not be moved.
            float aError = theMeanMs + 30f * MathF.Sin(i * 1.7f) + (i >= theGood ? 90f * MathF.Sign(theMeanMs + 0.5f) : 0f);
            // The order of the tests matters: beyond 110 ms a beat is missed, up to 40 ms exact,
            // and only what lies between is split by its sign into early and late.
            var aType = MathF.Abs(aError) > 110 ? Score.View.BBGuiNote.eHitType.eMissed
                : MathF.Abs(aError) <= 40 ? Score.View.BBGuiNote.eHitType.eExact
                : aError < 0 ? Score.View.BBGuiNote.eHitType.eEarly : Score.View.BBGuiNote.eHitType.eLate;
            theResult.itsTimingErrors.Add(new Playalong.BBTimingError(i * 0.5f, i * 256, aType, aError));
        }
    }

    // A few results, so the bars and grade pictures have something to show.
    private static void SetScoresToShow()
    {
        var aStage = BBData.GetStages().FirstOrDefault();
        // A stage that already has stored progress keeps it: the made-up scores are written only
        // where there is nothing to overwrite.
        if (aStage == null || BBGlobals.Preferences.HasKey(aStage.GetName() + "_progress")) return;
        int[] aScores = [100, 93, 84, 72, 40];
        var aTasks = aStage.GetTasks();
        // Stops at the shorter of the two, so tasks past the fifth stay without a score.
        for (int i = 0; i < aTasks.Count && i < aScores.Length; i++) aTasks[i].SetProgress(aScores[i]);
    }

    /// <summary>
    /// The first frame lets the last change reach the screen, and the text check then sees the
    /// state the picture will show. The picture is of the next frame, so two more frames pass
    /// before the caller may change anything.
    /// </summary>
    private IEnumerator Shot(string theCode, string theScreen)
    {
        yield return null;
        string aName = theCode + "-" + theScreen;
        foreach (var aProblem in BBTextFitCheck.Check(Scene)) itsProblems.Add(aName + ": " + aProblem);
        string aPath = System.IO.Path.Combine(itsFolder, aName + ".png");
        itsPictures.Add(aPath);
        itsScreenshot?.Invoke(aPath);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Clicks the middle of the target as the pointer would. Whatever lies on top at that point
    /// gets the click, so the target has to be visible and uncovered. Move, press and release each
    /// get a frame of their own, as input is seen frame by frame.
    /// </summary>
    private IEnumerator Click(UiRect theTarget)
    {
        var aUi = UiSystem.For(Scene);
        var aBounds = theTarget.WorldBounds;
        var aPoint = aUi.Screen.WorldToScreen(new Vector2((aBounds.XMin + aBounds.XMax) / 2, (aBounds.YMin + aBounds.YMax) / 2));
        aUi.Pointers.Move(aPoint);
        yield return null;
        aUi.Pointers.Down(aPoint);
        yield return null;
        aUi.Pointers.Up(aPoint);
        yield return null;
        // Away again, so no hover look stays in the pictures.
        aUi.Pointers.Move(new Vector2(1, 1));
        yield return null;
    }

    /// <summary>
    /// Holds the key for one frame and leaves two for the game to react. Inside this class the
    /// method's name hides the enum in expressions, hence Engine.Input.Key.Tab in the calls.
    /// </summary>
    private IEnumerator Key(Key theKey)
    {
        Scene.Input.PressKey(theKey);
        yield return null;
        Scene.Input.ReleaseKey(theKey);
        yield return null;
        yield return null;
    }

    // Bars glide and the first frames of a screen load its pictures.
    private static IEnumerator Settle()
    {
        yield return new WaitForSeconds(1.2);
    }

    /// <summary>
    /// Tests before each frame and ends at once when the condition already holds. It also ends,
    /// without a sign, once theFrames have passed (600 are ten seconds at 60 frames a second), so
    /// callers that depend on the condition test it again.
    /// </summary>
    private static IEnumerator WaitUntilShown(Func<bool> theCondition, int theFrames)
    {
        for (int i = 0; i < theFrames && !theCondition(); i++) yield return null;
    }
}
