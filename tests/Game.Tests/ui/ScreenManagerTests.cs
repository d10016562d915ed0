/*
 * Checks how the screen manager, BBGui, moves between full screens and lays the message box, help
 * box and black fade over them. PanelRig supplies the manager and its panels; the tests call the
 * manager's open and close methods, raise setting events through the static BBGlobals or inject a
 * key, then read which panels are shown. xUnit creates a new instance for each test, so scene and
 * rig start afresh and Dispose lets the scene go. Fades and waits advance with the game loop, so
 * those tests run it for chosen spans and look at the state in between.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Ui;

public sealed class ScreenManagerTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly PanelRig _rig;

    /// <summary>
    /// The rig needs the scene, and a C# field initialiser cannot read another instance field, so
    /// it is built here, after _game exists.
    /// </summary>
    public ScreenManagerTests() => _rig = new PanelRig(_game);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void BeforeTheTranslationsArrive_NothingIsShown()
    {
        Assert.Null(_rig.Gui.GetTopPanel());
        Assert.False(_rig.Gui.itsPanelMain!.IsShown());
        Assert.False(_rig.Message.IsShown());
    }

    [Fact]
    public void FirstStart_ShowsTheLanguageChoice_ThenTheMenu_LaterChangesStayPut()
    {
        // With no language stored the event leads to the choice, and the manager stays
        // uninitialised until a language is set.
        BBGlobals.OnEventSettingChanged(BBSetting.Language);
        Assert.True(_rig.Gui.itsPanelLanguageSelection!.IsShown());
        Assert.False(_rig.Gui.itsIsInitialized);

        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        Assert.True(_rig.Gui.itsPanelMain!.IsShown());
        Assert.False(_rig.Gui.itsPanelLanguageSelection.IsShown());

        // Once a menu has been reached, a new language must not throw the player back to it from
        // the settings.
        _rig.Gui.OpenPanelSettings();
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        Assert.True(_rig.Gui.itsPanelSettings!.IsShown());
        Assert.False(_rig.Gui.itsPanelMain.IsShown());
    }

    [Fact]
    public void StoredLanguage_GoesStraightToTheMenu_AndOtherSettingsDoNothing()
    {
        // Written straight to the preferences and not through BBGlobals; the test raises the
        // events itself. Difficulty comes first to show that a stored language alone opens nothing
        // until the Language event arrives.
        _game.Preferences.SetString("Language", "en");
        BBGlobals.OnEventSettingChanged(BBSetting.Difficulty);
        Assert.Null(_rig.Gui.GetTopPanel());

        BBGlobals.OnEventSettingChanged(BBSetting.Language);

        Assert.Same(_rig.Gui.itsPanelMain, _rig.Gui.GetTopPanel());
        Assert.Equal(0, _rig.ShownEnvironment());
    }

    [Fact]
    public void OpeningAScreen_HidesAllOthers_AndShowsItsBackground_TheCalibrationQuestionKeepsTheOldOne()
    {
        _rig.Gui.OpenPanelMain();
        _rig.Gui.OpenPanelMap(false);
        Assert.Equal(1, _rig.ShownEnvironment());
        // Assert.Single fails on no match as well as on two, so this catches both a screen left
        // open and a switch that shows nothing.
        Assert.Single(AllFullScreens(), p => p.IsShown());

        _rig.Gui.OpenPanelQuestionCalibrationManual();

        Assert.True(_rig.Gui.itsPanelQuestionCalibrationManual!.IsShown());
        Assert.Single(AllFullScreens(), p => p.IsShown());
        // Still 1, the map's background: the question changes the screen but not what lies behind
        // it.
        Assert.Equal(1, _rig.ShownEnvironment());
    }

    [Fact]
    public void AMissingScreen_IsReported_AndThePlayerStaysWhereTheyAre()
    {
        _rig.Gui.OpenPanelMain();

        // This page is absent in the rig. The manager has to notice that before it hides the menu,
        // or the player would be left with no screen.
        _rig.Gui.OpenPanelCalibrationText1();

        Assert.True(_rig.Gui.itsPanelMain!.IsShown());
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eWarning, "BBGui", "first calibration page is not there yet"));
    }

    [Fact]
    public void LoadingScreens_TakeTurns()
    {
        var shown = new List<int>();
        // Four openings over three loading panels make the turn wrap: 0, 1, 2, then 0 again.
        // FindIndex returns the first shown panel, so if panel 0 were never hidden the list would
        // read 0, 0, 0, 0.
        for (int i = 0; i < 4; i++)
        {
            _rig.Gui.OpenPanelLoading();
            shown.Add(_rig.Gui.itsPanelLoading.FindIndex(p => p.IsShown()));
        }

        Assert.Equal([0, 1, 2, 0], shown);
        Assert.Equal(2, _rig.ShownEnvironment());
    }

    [Fact]
    public void FirstHelp_AppearsOnce_PerTaskNumber_AcrossStages()
    {
        // The first two tasks differ in stage and help text but share number "3"; the third has a
        // number of its own and no help.
        var first = Task(new BBStage(1, "Etappe 1", ""), "3", "Titel#Drum#Text");
        var sameNumber = Task(new BBStage(2, "Etappe 2", ""), "3", "Anders#Drum#Text");
        var noHelp = Task(new BBStage(2, "Etappe 2", ""), "4", "");

        _rig.Gui.OpenPanelTask(first);
        Assert.Same(first, ((TaskPanel)_rig.Gui.itsPanelTask!).itsTask);
        Assert.True(_rig.Gui.itsPanelTask.IsShown());
        Assert.True(_rig.Help.IsShown());
        _rig.Gui.ClosePanelHelp();

        _rig.Gui.OpenPanelTask(first);
        _rig.Gui.OpenPanelTask(sameNumber);
        _rig.Gui.OpenPanelTask(noHelp);

        // Four openings leave one entry: the repeat and the task of the other stage both find "3"
        // already marked in the preferences. The empty help neither opens the box nor marks "4",
        // so the number alone is the key.
        Assert.Equal(["Titel#Drum#Text"], _rig.Help.itsOpened);
        Assert.False(_rig.Help.IsShown());
        Assert.Equal(1, _game.Preferences.GetInt("3", 0));
        Assert.False(_game.Preferences.HasKey("4"));
    }

    [Fact]
    public void MessageBox_ShowsOKAlone_OrYesAndCancel_AndEveryButtonCloses()
    {
        int ok = 0, yes = 0;
        // The last three arguments are the Yes, Cancel and OK actions. An OK action alone gives
        // the single button.
        _rig.Gui.OpenPanelMessage("T", "M", null, null, () => ok++);
        Assert.Equal((true, false, false), ButtonsShown());
        Assert.Equal("M", _rig.Message.itsText!.Content);
        _rig.Message.itsButtonOK!.Press();
        Assert.Equal(1, ok);
        Assert.False(_rig.Message.IsShown());

        // A Yes action brings Cancel with it even though the cancel action is null; pressing
        // Cancel then just closes the box.
        _rig.Gui.OpenPanelMessage("T", "M", () => yes++, null, null);
        Assert.Equal((false, true, true), ButtonsShown());
        _rig.Message.itsButtonCancel!.Press();
        Assert.False(_rig.Message.IsShown());
        Assert.Equal((1, 0), (ok, yes));

        _rig.Gui.OpenPanelMessage("T", "M", () => yes++, null, null);
        _rig.Message.itsButtonYes!.Press();
        Assert.Equal(1, yes);
    }

    [Fact]
    public void AnActionThatOpensTheNextBox_LeavesItOpen()
    {
        // The Yes action reuses the same box. If the box were closed after the action had run,
        // that close would take the second message with it.
        _rig.Gui.OpenPanelMessage("A", "first", () => _rig.Gui.OpenPanelMessage("B", "thanks", null, null, () => { }), null, null);

        _rig.Message.Yess();

        Assert.True(_rig.Message.IsShown());
        Assert.Equal("thanks", _rig.Message.itsText!.Content);
    }

    [Fact]
    public void Escape_ClosesTheMessageBox_AsItsCancel()
    {
        int cancelled = 0;
        _rig.Gui.OpenPanelMain();
        _rig.Gui.OpenPanelMessage("T", "M", () => { }, () => cancelled++, null);

        // True reports the key as used up. It went to the box alone, so the menu below is still
        // the top panel.
        Assert.True(_rig.Gui.HandleBackKey());

        Assert.Equal(1, cancelled);
        Assert.Same(_rig.Gui.itsPanelMain, _rig.Gui.GetTopPanel());
    }

    [Fact]
    public void Fades_RunTheirCallbackAtTheEnd_AndFadingOutHidesTheBlack()
    {
        bool black = false, clear = false;
        _rig.Gui.OpenPanelBlackFade(() => black = true);
        // The fade is still running after 0.2 s and over by 0.35 s; the callback may come only
        // once the image is fully opaque.
        _game.Loop.RunFor(0.2);
        Assert.False(black);
        Assert.True(_rig.Fade.GameObject.ActiveSelf);
        _game.Loop.RunFor(0.15);
        Assert.True(black);
        Assert.Equal(1f, _rig.Fade.itsImage!.Color.A);

        _rig.Gui.ClosePanelBlackFade(() => clear = true);
        _game.Loop.RunFor(0.35);

        Assert.True(clear);
        Assert.False(_rig.Fade.GameObject.ActiveSelf);
        Assert.Equal(0f, _rig.Fade.itsImage.Color.A);
    }

    [Fact]
    public void FinishedLoading_OpensTheTaskAfterTheWait_AndFadesFromBlack()
    {
        var task = Task(new BBStage(1, "Etappe 1", ""), "1", "");
        // Fades to black first and lets that finish, as the screen is already dark when loading
        // ends.
        _rig.Gui.OpenPanelBlackFade(null);
        _game.Loop.RunFor(0.4);

        _rig.Gui.HandleEventFinishLoadingAllData(1.5f, task);
        // 1.4 s is just short of the 1.5 s wait and 1.6 s just past it. The last 0.4 s leaves room
        // for the fade back.
        _game.Loop.RunFor(1.4);
        Assert.False(_rig.Gui.itsPanelTask!.IsShown());
        _game.Loop.RunFor(0.2);
        Assert.True(_rig.Gui.itsPanelTask.IsShown());
        _game.Loop.RunFor(0.4);

        Assert.False(_rig.Fade.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReviewKey_AnswersOnlyWithTheDevelopmentKeys(bool devKeys)
    {
        _game.Scene.SetService(new BBDevelopmentKeys(devKeys));
        _rig.Gui.itsPanelReview = _game.Add<CountingPanel>("Review");
        _rig.Gui.OpenPanelMain();

        _game.Scene.Input.PressKey(Engine.Input.Key.R);
        _game.Loop.Step();

        Assert.Equal(devKeys, _rig.Gui.itsPanelReview.IsShown());
        // The menu stays shown either way: the review panel opens over it and does not replace it.
        Assert.True(_rig.Gui.itsPanelMain!.IsShown());
    }

    private (bool OK, bool Yes, bool Cancel) ButtonsShown() =>
        (_rig.Message.itsButtonOK!.GameObject.ActiveSelf, _rig.Message.itsButtonYes!.GameObject.ActiveSelf,
            _rig.Message.itsButtonCancel!.GameObject.ActiveSelf);

    /// <summary>
    /// A full screen missing from this list escapes the "exactly one shown" check, so new ones
    /// belong here. A null panel would throw in the caller's IsShown.
    /// </summary>
    private IEnumerable<Game.Widgets.BBGuiPanel> AllFullScreens()
    {
        var gui = _rig.Gui;
        return new[] { gui.itsPanelMain!, gui.itsPanelLanguageSelection!, gui.itsPanelMap!, gui.itsPanelSettings!,
            gui.itsPanelQuestionCalibrationManual!, gui.itsPanelTask! }.Concat(gui.itsPanelLoading);
    }

    /// <summary>
    /// Only stage, number and help matter to these tests; the remaining values are fixed filler.
    /// </summary>
    internal static BBTask Task(BBStage stage, string number, string help) =>
        new(stage, "Viertelnoten", "playalong", help, "", "", "", number, 2, 1, 80, "", "", false);
}
