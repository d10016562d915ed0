/*
 * Drives the game's screens with simulated clicks, taps, keys and waiting time, and checks which
 * panel ends up in front and what it shows. Each test builds a ScreenRig on the shared _game
 * scene, moves from panel to panel and compares rig.Current or Gui.GetCurrentPanel() with the
 * panel expected. Some tests open panels directly through rig.Gui to skip the way there. Waits are
 * in seconds and often sit just before or just after a moment that matters, so a change to fade or
 * loading times shows up here.
 */
using System.Numerics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Ui;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene, its log and the
    /// stored progress start fresh. The tests that expect exactly one warning depend on that.
    /// </summary>
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FirstStart_LanguageChoice_LeadsToTheMenu_InThatLanguage()
    {
        // A null language makes the rig start on the language choice; the tests that leave the
        // argument out start on the main menu.
        var rig = new ScreenRig(_game, theLanguage: null);
        var choice = Assert.IsType<BBGuiLanguageSelection>(rig.Current);

        rig.Click(choice.itsButtonEnglish!);
        // Nobody is there yet: who is playing comes next, with only the new player's card and no way back.
        var players = Assert.IsType<BBGuiPlayers>(rig.Current);
        Assert.False(players.itsButtonBack!.GameObject.ActiveSelf);
        rig.Key(Engine.Input.Key.Escape);
        // Escape must do nothing here, because without a player there is no screen to go back to.
        Assert.Same(players, rig.Current);
        rig.Click(Assert.Single(players.GetCards()).Card);
        var form = Assert.IsType<BBGuiPlayerForm>(rig.Current);
        rig.Click(form.itsSuggestions[0]);
        rig.Click(form.itsButtonOK!);

        Assert.Same(rig.Main, rig.Current);
        Assert.Equal(ORC.GetText.GetTranslation("Spieler") + " 1", rig.Main.itsPlayerName!.Content);
        Assert.Equal(SystemLanguage.English, BBGlobals.GetSettingLanguage());
        // The German text is the lookup key. Getting the literal "Settings" back proves that the
        // English texts are loaded, while the comparisons that call GetTranslation on both sides
        // would hold in whatever language is active.
        Assert.Equal("Settings", ORC.GetText.GetTranslation("Einstellungen"));
        Assert.Equal(ORC.GetText.GetTranslation("Übezeit: ") + "\n0h 0m 0s", rig.Main.itsExerciseTime!.Content);
    }

    [Fact]
    public void MouseAlone_MenuMapStageTask_AndBackAgain()
    {
        var rig = new ScreenRig(_game);
        Assert.Same(rig.Main, rig.Current);

        rig.Click(rig.Main.itsButtonPlay!);
        Assert.Same(rig.Map, rig.Current);
        Assert.Equal(1, rig.Clicks.itsClicks);
        // The rects count from 0 and the stages from 1, so index 1 opens stage 2, which also
        // becomes the current animal.
        rig.Press(rig.Map.itsButtonRects[1]);
        Assert.Same(rig.Stage, rig.Current);
        Assert.Equal(2, BBGlobals.GetSettingAnimalCurrent());
        Assert.Equal(ORC.GetText.GetTranslation("Etappe") + " 2", rig.Stage.itsTitle!.Content);

        rig.Click(rig.Stage.itsButtonBack!);
        Assert.Same(rig.Map, rig.Current);
        rig.Click(rig.Map.itsButtonBack!);
        Assert.Same(rig.Main, rig.Current);

        rig.Click(rig.Main.itsButtonPlay!);
        rig.Press(rig.Map.itsButtonRects[0]);
        rig.Press(rig.Stage.itsTaskEntryRects[0]);
        // A play-along task opens about three seconds after the tap, so 3.2 s leaves a small
        // margin.
        rig.Wait(3.2);
        Assert.Same(rig.Task, rig.Gui.GetCurrentPanel());
        Assert.Same(rig.StageOf(1).GetTasks()[0], rig.Task.itsTask);
    }

    [Fact]
    public void KeyboardAlone_EnterLeadsFromTheMenuToATask_EscapeLeadsBack()
    {
        var rig = new ScreenRig(_game);

        // The first Enter only makes the focus visible on Play; the second one presses it. If the
        // first already pressed, the second would go on from the map to a stage and the check for
        // the map would fail.
        rig.Key(Key.Enter);
        Assert.Same(rig.Main.itsButtonPlay!.GameObject, rig.Keyboard.GetFocus()!.GameObject);
        rig.Key(Key.Enter);
        Assert.Same(rig.Map, rig.Current);
        rig.Key(Key.Enter);
        Assert.Same(rig.Stage, rig.Current);
        rig.Key(Key.Escape);
        Assert.Same(rig.Map, rig.Current);
        // Once the focus is visible it stays so across screens, so no extra key is needed here:
        // Right and Down end on the button of stage 2.
        rig.Key(Key.Right);
        rig.Key(Key.Down);
        rig.Key(Key.Enter);
        Assert.Equal(ORC.GetText.GetTranslation("Etappe") + " 2", rig.Stage.itsTitle!.Content);
        // The list starts on its first row, so two steps down reach index 2, the third task of
        // stage 2.
        rig.Key(Key.Down);
        rig.Key(Key.Down);
        rig.Key(Key.Enter);
        rig.Wait(3.2);

        Assert.Same(rig.Task, rig.Gui.GetCurrentPanel());
        Assert.Same(rig.StageOf(2).GetTasks()[2], rig.Task.itsTask);
    }

    [Fact]
    public void Tab_VisitsEveryButtonOfTheMenu_InReadingOrder_AndComesRound()
    {
        var rig = new ScreenRig(_game);
        var seen = new List<string>();
        // The menu has six stops, so the seventh Tab has to land on the first one again.
        for (int i = 0; i < 7; i++)
        {
            rig.Key(Key.Tab);
            seen.Add(rig.Keyboard.GetFocus()!.GameObject.Name);
        }

        // The first Tab shows the focus on the main action; the player's badge and Quit, at the top, come round after Help.
        Assert.Equal(["Play", "Settings", "Achievements", "Help", "Player", "Quit", "Play"], seen);
    }

    [Fact]
    public void Escape_OnEveryScreen()
    {
        var rig = new ScreenRig(_game);
        // The menu asks whether to quit; Escape again answers Cancel.
        rig.Key(Key.Escape);
        Assert.Same(rig.Gui.itsPanelMessage, rig.Current);
        rig.Key(Key.Escape);
        Assert.Same(rig.Main, rig.Current);

        rig.Gui.OpenPanelMap(true);
        rig.Key(Key.Escape);
        Assert.Same(rig.Main, rig.Current);

        // The stage is opened straight from the menu, yet Escape leads to the map: the way back
        // belongs to the screen and does not follow what was shown before.
        rig.Gui.OpenPanelStage(rig.StageOf(1), true);
        rig.Key(Key.Escape);
        Assert.Same(rig.Map, rig.Current);

        // A loading screen has to ignore Escape, so it is still in front afterwards.
        rig.Gui.OpenPanelLoading();
        rig.Key(Key.Escape);
        Assert.IsType<BBGuiLoading>(rig.Current);
    }

    /// <summary>
    /// A tap of 0.05 s opens the stage and a hold of 0.25 s does not. In the third case the finger
    /// also travels 0.03 of a height of 1080, about 32 units, which makes it a drag and not a tap.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0f, true)]
    [InlineData(0.25, 0f, false)]
    [InlineData(0.1, 0.03f, false)]
    public void MapButtons_OpenOnAShortTapOnly(double holdSeconds, float moveShare, bool opens)
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelMap(true);
        rig.Wait(0.1);

        rig.Press(rig.Map.itsButtonRects[0], holdSeconds, new Vector2(0, moveShare * 1080));

        Assert.Equal(opens, rig.Current == rig.Stage);
        // A refused press must make no click sound either, so the counter stays at 0.
        Assert.Equal(opens ? 1 : 0, rig.Clicks.itsClicks);
    }

    [Fact]
    public void StageList_ShowsStoredScoresAndGrades_AndIsRebuiltAfterAResult()
    {
        var rig = new ScreenRig(_game);
        var stage = rig.StageOf(1);
        // The stage has two tasks, and its score is their mean: (100 + 50) / 2 = 75.
        stage.GetTasks()[0].SetProgress(100);
        stage.GetTasks()[1].SetProgress(50);

        rig.Gui.OpenPanelMap(true);
        rig.Wait(2);
        Assert.Equal("75 / 100", rig.Map.itsButtonRects[0].GameObject.GetComponentInChildren<BBGuiProgressbar>()!.itsText!.Content);
        Assert.Equal("0", rig.Map.itsButtonRects[1].GameObject.GetComponentInChildren<BBGuiProgressbar>()!.itsText!.Content);
        // A stage never played adds nothing to the maximum either.
        Assert.Equal("75 / 100", rig.Map.itsProgressbar!.itsText!.Content);

        rig.Gui.OpenPanelStage(stage, true);
        var entries = rig.Stage.GetEntries();
        Assert.Equal(2, entries.Count);
        // A score of 100 earns the top picture and 50 the empty one, since the lowest grade starts
        // above 70.
        Assert.Same(rig.Stage.itsSpriteReward100, entries[0].itsStarImage!.Picture);
        Assert.Same(rig.Stage.itsSpriteRewardEmpty, entries[1].itsStarImage!.Picture);
        Assert.Equal("75 / 100", rig.Stage.itsProgressbar!.itsText!.Content);

        stage.GetTasks()[1].SetProgress(85);
        rig.Gui.OpenPanelMap(false);
        rig.Gui.OpenPanelStage(stage, false);

        // Two rows and not four: reopening the stage replaces the rows of the first opening and
        // does not add to them.
        Assert.Equal(2, rig.Stage.itsContent!.GetComponentsInChildren<BBGuiTaskRow>().Count());
        Assert.Equal("85 / 100", rig.Stage.GetEntries()[1].itsProgressbar!.itsText!.Content);
        Assert.Same(rig.Stage.itsSpriteRewardSilver, rig.Stage.GetEntries()[1].itsStarImage!.Picture);
    }

    /// <summary>
    /// The pairs 70 and 71, and 99 and 100, fix their limits from both sides. The cases 81 and 91
    /// show that silver and gold have begun by those scores.
    /// </summary>
    [Theory]
    [InlineData(70, "empty")]
    [InlineData(71, "bronze")]
    [InlineData(81, "silver")]
    [InlineData(91, "gold")]
    [InlineData(99, "gold")]
    [InlineData(100, "top")]
    public void GradePictures_FollowTheScoreThresholds(int score, string grade)
    {
        var rig = new ScreenRig(_game);
        var stage = rig.Stage;
        var expected = grade switch
        {
            "empty" => stage.itsSpriteRewardEmpty,
            "bronze" => stage.itsSpriteRewardBronze,
            "silver" => stage.itsSpriteRewardSilver,
            "gold" => stage.itsSpriteRewardGold,
            _ => stage.itsSpriteReward100,
        };
        Assert.Same(expected, stage.GetRewardSprite(score));
    }

    [Fact]
    public void FreshInstallation_ShowsEmptyBars()
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelMap(true);
        rig.Gui.OpenPanelStage(rig.StageOf(1), true);

        // With nothing played there is no maximum to add up, and the totals still have to read out
        // of 100. The bar of a single stage on the map shows a bare "0" instead.
        Assert.Equal("0 / 100", rig.Stage.itsProgressbar!.itsText!.Content);
        rig.Gui.OpenPanelMap(false);
        Assert.Equal("0 / 100", rig.Map.itsProgressbar!.itsText!.Content);
        // Buttons of stages that the catalogue lacks are inactive and are left out of the check.
        Assert.All(rig.Map.itsButtonRects.Where(r => r.GameObject.ActiveSelf),
            r => Assert.Equal("0", r.GameObject.GetComponentInChildren<BBGuiProgressbar>()!.itsText!.Content));
    }

    [Fact]
    public void MapShowsOnlyTheStagesOfTheCatalogue()
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelMap(true);

        // The test catalogue has two stages, so of the five buttons before itsRhythmIndex only the
        // first two are active. Buttons from that index on are not looked at.
        Assert.Equal([true, true, false, false, false], rig.Map.itsButtonRects.Take(rig.Map.itsRhythmIndex).Select(r => r.GameObject.ActiveSelf));
    }

    [Fact]
    public void PlayAlongTask_OpensThreeSecondsAfterTheTap_BehindALoadingScreen()
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelStage(rig.StageOf(1), true);
        rig.Wait(0.1);
        rig.Press(rig.Stage.itsTaskEntryRects[0]);

        rig.Wait(0.5);
        Assert.IsType<BBGuiLoading>(rig.Gui.GetCurrentPanel());
        // A second tap on the same row while loading must not start the wait again, or the task
        // would not be there 3.0 s after the first tap (0.5 + 2.2 + 0.3).
        rig.Press(rig.Stage.itsTaskEntryRects[0]);
        rig.Wait(2.2);
        Assert.IsType<BBGuiLoading>(rig.Gui.GetCurrentPanel());
        rig.Wait(0.3);

        Assert.Same(rig.Task, rig.Gui.GetCurrentPanel());
        // The black fade outlasts the change of panel for a moment. It has to switch its object
        // off at the end, not just turn transparent.
        rig.Wait(0.4);
        Assert.False(rig.Gui.itsBlackFade!.GameObject.ActiveSelf);
    }

    [Fact]
    public void DataArrivingAfterTheMinimum_OpensTheTaskAtOnce()
    {
        var rig = new ScreenRig(_game);
        rig.Stage.itsMinLoadingTime = 0.5f;
        rig.Gui.OpenPanelStage(rig.StageOf(1), true);

        // The catalogue answers one second after the screen went black (0.3 s).
        rig.Stage.LoadTaskData(rig.StageOf(1).GetTasks()[0]);
        // Black after 0.3 s plus 1 s for the data makes 1.3 s: still loading at 1.25 s, open at
        // 1.35 s. The minimum of 0.5 s is over long before, so the arrival of the data decides the
        // moment.
        rig.Wait(1.25);
        Assert.IsType<BBGuiLoading>(rig.Gui.GetCurrentPanel());
        rig.Wait(0.1);

        Assert.Same(rig.Task, rig.Gui.GetCurrentPanel());
    }

    [Fact]
    public void AQuiz_WithoutItsScreenYet_LeadsBackToTheList_AfterItsOwnLoadingScreen()
    {
        var rig = new ScreenRig(_game);
        // Taking the panel away makes the manager fall back. The first task of stage 2 is a quiz,
        // so loading it runs into the gap, logs one warning and returns to the list.
        rig.Gui.itsPanelQuiz = null;
        var stage = rig.StageOf(2);
        rig.Gui.OpenPanelStage(stage, true);

        rig.Stage.LoadTaskData(stage.GetTasks()[0]);
        rig.Wait(0.5);
        Assert.Same(rig.Gui.itsPanelLoading2, rig.Gui.GetCurrentPanel());
        rig.Wait(1.2);

        Assert.Same(rig.Stage, rig.Gui.GetCurrentPanel());
        Assert.True(_game.CountEntries(ORC.ORCeDebugLevel.eWarning, "BBGui", "quiz screen is not there yet") == 1);
        rig.Wait(0.4);
        Assert.False(rig.Gui.itsBlackFade!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ATaskThatCannotBeLoaded_LeadsBackToTheList()
    {
        var rig = new ScreenRig(_game);
        var stage = rig.StageOf(1);
        // The task is built by hand and names data that does not exist, so loading it has to fail.
        var broken = new BBTask(stage, "Kaputt", "playalong", "", "", "gibtsnicht", "", "9", 2, 1, 90, "", "", false);
        rig.Gui.OpenPanelStage(stage, true);

        rig.Stage.LoadTaskData(broken);
        // Two seconds are less than a working task needs to open, so a failure must not be held
        // back for the full loading time.
        rig.Wait(2);

        Assert.Same(rig.Stage, rig.Gui.GetCurrentPanel());
        Assert.False(rig.Gui.itsBlackFade!.GameObject.ActiveSelf);
    }

    [Fact]
    public void FromTheMap_TheListStartsAtTheTop_BackFromATaskItStaysWhereItWas()
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelStage(rig.StageOf(1), true);
        Assert.False(rig.Stage.itsResetScrollbarPosition);
        rig.Stage.itsResetScrollbarPosition = false;

        rig.Gui.OpenPanelStage(rig.StageOf(1), false);
        Assert.False(rig.Stage.itsResetScrollbarPosition);
        // SetStage raises the request to scroll to the top, and opening the panel uses it up. The
        // flag therefore has to be read between the two calls.
        rig.Stage.SetStage(rig.StageOf(2));
        Assert.True(rig.Stage.itsResetScrollbarPosition);
        rig.Gui.OpenPanelStage(rig.StageOf(2), false);
        Assert.False(rig.Stage.itsResetScrollbarPosition);
    }

    // Escape on the menu and its Quit button ask first; Enter once too often keeps the game open.
    [Fact]
    public void Quit_FromTheMenu_AsksFirst()
    {
        var rig = new ScreenRig(_game);
        var message = rig.Gui.itsPanelMessage!;
        rig.Key(Engine.Input.Key.Escape);
        Assert.True(message.IsShown(), "Escape on the menu did not ask");
        // The first Enter shows the focus: on Cancel.
        rig.Key(Engine.Input.Key.Enter);
        Assert.Same(message.itsButtonCancel!.GameObject, rig.Keyboard.GetFocus()!.GameObject);
        rig.Key(Engine.Input.Key.Enter);
        Assert.False(message.IsShown());
        // The scene only records the wish to quit, so the test can read it while its own process
        // keeps running.
        Assert.False(_game.Scene.QuitRequested, "Enter quit the game");
        Assert.Same(rig.Main, rig.Current);

        rig.Click(rig.Main.itsButtonQuit!);
        Assert.True(message.IsShown(), "the Quit button did not ask");
        rig.Click(message.itsButtonYes!);
        Assert.True(_game.Scene.QuitRequested, "Yes did not quit");
    }

    [Fact]
    public void WithoutCalibrationScreens_PlayStillLeadsToTheMap()
    {
        // A microphone, so that Play would ask for its calibration.
        using var audio = Engine.Audio.AudioSystem.CreateHeadless();
        ((Engine.Audio.Capture.HeadlessMicrophone)audio.Microphone).AddDevice("Microphone");
        // The microphone is in the scene before the rig builds the screens, and theCalibrated:
        // false leaves its calibration open. Without both, Play would go to the map with no
        // calibration to miss.
        audio.Install(_game.Scene);
        var rig = new ScreenRig(_game, theCalibrated: false);
        rig.Gui.itsPanelCalibrationText1 = null;

        rig.Click(rig.Main.itsButtonPlay!);

        Assert.Same(rig.Map, rig.Current);
        Assert.True(_game.CountEntries(ORC.ORCeDebugLevel.eWarning, "BBGui", "calibration is not there yet") == 1);
    }

    [Fact]
    public void MenuShowsTheCurrentAnimal()
    {
        var rig = new ScreenRig(_game);
        // Opening stage 2 makes its animal the current one; the menu then shows only index 1 of
        // its five.
        rig.Gui.OpenPanelStage(rig.StageOf(2), true);
        rig.Gui.OpenPanelMain();

        Assert.Equal([false, true, false, false, false], rig.Main.itsAnimals.Select(a => a.ActiveSelf));
    }

    [Theory]
    [InlineData("main menu")]
    [InlineData("map")]
    [InlineData("stage")]
    public void AScreenLeftAlone_ComesToRest_AndDrawsTheSameFrameOver(string theScreen)
    {
        var rig = new ScreenRig(_game);
        switch (theScreen)
        {
            case "main menu": rig.Gui.OpenPanelMain(); break;
            case "map": rig.Gui.OpenPanelMap(true); break;
            case "stage": rig.Gui.OpenPanelStage(rig.StageOf(1), true); break;
        }
        // Waits until the input counts as quiet, and two seconds more for movement to run out.
        rig.Wait(_game.Scene.Input.Quiet.QuietAfter + 2);

        var aShown = new Engine.Ui.Render.ShownFrame();
        // Remember is called once, so the 120 later frames, two seconds' worth, are compared with
        // the same picture and a slow drift is noticed as well.
        aShown.Remember(rig.Ui.BuildFrame(), 1920, 1080);
        for (int i = 0; i < 120; i++)
        {
            rig.Wait(1.0 / 60);
            Assert.True(aShown.Shows(rig.Ui.BuildFrame(), 1920, 1080), $"the {theScreen} still changes {i + 1} frames after it came to rest");
        }
        // Equal frames alone do not prove that an animator has stopped, so the visible animals are
        // asked directly.
        if (theScreen == "main menu")
            Assert.All(rig.Main.itsAnimals.Where(a => a.ActiveInHierarchy), a => Assert.True(a.GetComponent<Engine.Animation.Animator>()!.IsResting));
    }

    [Fact]
    public void AMissingPicture_DrawsNothing_AndIsReportedOnce()
    {
        var rig = new ScreenRig(_game);
        // The map is opened twice, so a warning on each attempt would be counted as two.
        for (int i = 0; i < 2; i++)
        {
            rig.Gui.OpenPanelMap(true);
            rig.Wait(0.1);
            rig.Gui.OpenPanelMain();
            rig.Wait(0.1);
        }

        Assert.Equal(1, _game.CountLog(LogLevel.Warning, "'data/pictures/map/background' not found"));
    }
}
