/*
 * Drives the settings screen as a player would, with clicks and keys injected by ScreenRig, and
 * compares what the screen draws with what BBGlobals and the preferences hold. The constructor
 * goes there from the main menu, so each test starts with the settings open. The rig's defaults,
 * German and a calibrated player called Kim, decide the expected texts. A click also steps the
 * game loop, so its effect can be read straight afterwards.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using ORC;

namespace Bumbalo.Game.Tests.Ui;

public sealed class SettingsScreenTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly ScreenRig _rig;

    /// <summary>
    /// The rig has run three frames by the time it returns, so the main menu is there to be
    /// clicked.
    /// </summary>
    public SettingsScreenTests()
    {
        _rig = new ScreenRig(_game);
        _rig.Click(_rig.Main.itsButtonSettings!);
    }

    public void Dispose() => _game.Dispose();

    private BBGuiSettings Settings => (BBGuiSettings)_rig.Gui.itsPanelSettings!;

    /// <summary>
    /// A button tells its state by whether its child object "Mark" is active; a button without that
    /// child makes this throw.
    /// </summary>
    private static bool MarkShown(Button theButton) => theButton.GameObject.FindChild("Mark")!.ActiveSelf;

    [Fact]
    public void EverySettingButton_StoresItsValue_AndTheScreenShowsIt()
    {
        var s = Settings;
        Assert.Same(s, _rig.Current);
        Assert.Equal("Schwierigkeitsgrad: \nleicht", s.itsTextDifficulty!.Content);

        // Difficulty runs from 0 to 2 and wraps at both ends: minus from 0 gives 2, plus from 2
        // gives 0, and one more plus gives 1.
        _rig.Click(s.itsButtonDifficultyMinus!);
        Assert.Equal((2, "Schwierigkeitsgrad: \nschwer"), (BBGlobals.GetSettingDifficulty(), s.itsTextDifficulty.Content));
        _rig.Click(s.itsButtonDifficultyPlus!);
        Assert.Equal(0, BBGlobals.GetSettingDifficulty());
        _rig.Click(s.itsButtonDifficultyPlus!);
        Assert.Equal((1, "Schwierigkeitsgrad: \nmittel"), (BBGlobals.GetSettingDifficulty(), s.itsTextDifficulty.Content));

        _rig.Click(s.itsButtonInputPlus!);
        Assert.Equal((1, "Eingabeart: \nDisplay"), (BBGlobals.GetSettingInput(), s.itsTextInput!.Content));
        _rig.Click(s.itsButtonInputMinus!);
        Assert.Equal((0, "Eingabeart: \nMikrofon"), (BBGlobals.GetSettingInput(), s.itsTextInput.Content));

        // Audio starts marked, so the click turns it off, while headphones go from off to on. The
        // audio button stores under the name Background.
        Assert.True(MarkShown(s.itsButtonAudio!));
        _rig.Click(s.itsButtonAudio!);
        _rig.Click(s.itsButtonSFX!);
        _rig.Click(s.itsButtonHeadphones!);
        // The second argument is the opposite of the expected result each time, so a fallback
        // cannot pass for a stored value.
        Assert.False(BBGlobals.GetSetting(BBSetting.Background, true));
        Assert.False(BBGlobals.GetSetting(BBSetting.SFX, true));
        Assert.True(BBGlobals.GetSetting(BBSetting.Headphones, false));
        Assert.Equal((false, false, true), (MarkShown(s.itsButtonAudio!), MarkShown(s.itsButtonSFX!), MarkShown(s.itsButtonHeadphones!)));
        Assert.EndsWith("button_green", s.itsButtonHeadphones!.GameObject.GetComponent<Engine.Ui.Graphics.Image>()!.PictureName);

        // Stored in the preferences under the settings' names, so a restart reads them back.
        Assert.Equal(1, _game.Preferences.GetInt("Difficulty", -1));
        // Switches are kept as 1 and 0; -1 would mean that the key was never written.
        Assert.Equal(1, _game.Preferences.GetInt("Headphones", -1));
        Assert.Equal(0, _game.Preferences.GetInt("Background", -1));
    }

    [Fact]
    public void ALanguageButton_RedrawsTheScreen_InTheNewLanguage_AtOnce()
    {
        var s = Settings;
        var seen = new List<string>();
        // A later subscriber of the second phase sees what the screen drew.
        Action<object?, BBSetting> watch = (_, setting) => { if (setting == BBSetting.Language) seen.Add(GetText.GetTranslation("Eingabeart")); };
        BBGlobals.SubscribeSettingsChanged(watch);
        try
        {
            _rig.Click(s.itsButtonFrench!);
        }
        finally
        {
            // The subscription sits in the static BBGlobals, so it is taken off even when the
            // click throws.
            BBGlobals.UnsubscribeSettingsChanged(watch);
        }

        Assert.Equal(SystemLanguage.French, BBGlobals.GetSettingLanguage());
        // One entry shows that the language event reached this subscriber once, and "Saisie" that
        // the French translations were already in place by then.
        Assert.Equal(["Saisie"], seen);
        Assert.Equal("Difficulté: \nfacile", s.itsTextDifficulty!.Content);
        Assert.Equal("Saisie: \nMicrophone", s.itsTextInput!.Content);
        Assert.Equal((true, false, false), (MarkShown(s.itsButtonFrench!), MarkShown(s.itsButtonGerman!), MarkShown(s.itsButtonEnglish!)));
        Assert.Same(s, _rig.Current);

        _rig.Click(s.itsButtonEnglish!);
        Assert.Equal("Difficulty: \neasy", s.itsTextDifficulty.Content);
    }

    [Fact]
    public void Reset_AsksFirst_CancelKeepsAll_YesWipesProgress_KeepsSettings()
    {
        var s = Settings;
        // Gives everything the reset might touch a recognisable value first: progress and exercise
        // time, which must go, and settings, most of which must stay.
        var task = _rig.StageOf(1).GetTasks()[0];
        task.SetProgress(80);
        _game.Preferences.SetFloat("exercisetime", 3725);
        BBGlobals.SetSettingDifficulty(2);
        BBGlobals.SetSettingInput(1);
        BBGlobals.SetSettingOutputOffset(0.12f);
        BBGlobals.SetSetting(BBSetting.Headphones, true);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        // Counted after the setup, so that Cancel can be shown to add or remove no key.
        int keys = _game.Preferences.Keys.Count();

        _rig.Click(s.itsButtonReset!);
        var box = _rig.Gui.itsPanelMessage!;
        Assert.Same(box, _rig.Current);
        // Only the player at the computer loses their progress, and the question names them.
        Assert.Equal(BBGuiSettings.itsResetMessage + "\nKim", box.itsText!.Content);
        // Cancel returns to the settings with the progress still at 80; the second round then
        // takes the Yes branch from the same state.
        _rig.Click(box.itsButtonCancel!);
        Assert.Same(s, _rig.Current);
        Assert.Equal(keys, _game.Preferences.Keys.Count());
        Assert.Equal(80, task.GetProgress());

        _rig.Click(s.itsButtonReset!);
        _rig.Click(box.itsButtonYes!);

        // Yes leads to the main menu, whose exercise time must already be redrawn from the deleted
        // value.
        Assert.Same(_rig.Main, _rig.Current);
        Assert.Equal(0, task.GetProgress());
        Assert.False(_game.Preferences.HasKey("exercisetime"));
        Assert.Equal(GetText.GetTranslation("Übezeit: ") + "\n0h 0m 0s", _rig.Main.itsExerciseTime!.Content);
        // Difficulty and output offset keep the values set above, but the input kind does not: it
        // was set to 1 and reads 0 after the reset.
        Assert.Equal((2, 0, 0.12f), (BBGlobals.GetSettingDifficulty(), BBGlobals.GetSettingInput(), BBGlobals.GetSettingOutputOffset()));
        Assert.True(BBGlobals.GetSetting(BBSetting.Headphones, false));
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        Assert.Equal(SystemLanguage.German, BBGlobals.GetSettingLanguage());
    }

    [Fact]
    public void CreditsAndCalibrate_OpenFromTheScreen_EscapeLeadsBack()
    {
        var s = Settings;
        _rig.Click(s.itsButtonCredits!);
        var credits = Assert.IsType<BBGuiCredits>(_rig.Current);
        Assert.Contains("Raylib", credits.itsLists[0].Content);
        // Each Escape goes back one level: credits to settings, then settings to the main menu.
        _rig.Key(Key.Escape);
        Assert.Same(s, _rig.Current);

        _rig.Key(Key.Escape);
        Assert.Same(_rig.Main, _rig.Current);

        // Adds a simple panel only if the rig has not supplied the calibration question, since the
        // manager needs a panel to switch to.
        _rig.Gui.itsPanelQuestionCalibrationManual ??= _game.Add<CountingPanel>("Calibration Question");
        // The second Escape left for the main menu, so the settings must be reopened before their
        // button can be clicked.
        _rig.Gui.OpenPanelSettings();
        _rig.Click(s.itsButtonCalibrate!);
        Assert.True(_rig.Gui.itsPanelQuestionCalibrationManual.IsShown());
        Assert.False(s.IsShown());
    }
}
