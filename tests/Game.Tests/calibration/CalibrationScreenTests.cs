/*
 * Drives the calibration panels as a player would and checks what they show, what they store and
 * which panel follows. One test lets a whole run play over the rig's loopback. The others pass a
 * null loopback delay, which leaves a microphone that hears silence, and feed the screen or the
 * calibrator by hand, mostly after OpenAutomatic has opened the automatic panel. Without a store
 * of its own the rig hands "de" to its screens, which is why the expected texts are German with
 * decimal commas. The format tests at the end need no scene.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>The calibration screens in the real scene, headless, with the mouse and the keyboard.</summary>
public sealed class CalibrationScreenTests
{
    [Fact]
    public void ANewPlayer_IsLedFromPlayThroughAnAutomaticRun_BackToTheMenu_Calibrated()
    {
        // The defaults matter here: a loopback 0.1 s late, and a player who is not yet calibrated.
        using var aRig = new CalibrationRig();
        var aScreens = aRig.Screens!;
        aScreens.Click(aScreens.Main.itsButtonPlay!);
        // First the notice that calibration is needed; closing it leads on.
        Assert.IsType<BBGuiHelp>(aScreens.Current);
        aScreens.Key(Key.Escape);
        var aPage1 = Assert.IsType<BBGuiCalibrationText1>(aScreens.Current);
        aScreens.Click(aPage1.itsButtonNext!);
        aScreens.Click(((BBGuiCalibrationText)aScreens.Gui.itsPanelCalibrationText2!).itsButtonNext!);
        Assert.IsType<BBGuiCalibrationText3>(aScreens.Current);
        // The first Enter shows the focus on the page's main action, the second presses it.
        aScreens.Key(Key.Enter);
        aScreens.Key(Key.Enter);

        var aScreen = Assert.IsType<BBGuiCalibration>(aScreens.Current);
        // The menu music has to be silent by now, as the microphone would hear it as beats.
        Assert.False(aRig.Player.itsAudioSourceBackground!.IsPlaying);
        // Again one Enter to show the focus and one to press, which starts the run.
        aScreens.Key(Key.Enter);
        aScreens.Key(Key.Enter);
        Assert.True(aRig.Calibrator.GetIsCalibrating());
        Assert.False(aScreen.itsButtonCalibrate!.Interactable || aScreen.itsButtonBack!.Interactable);
        // The limit is 25 s of game time; a run that never ends fails here instead of hanging.
        Assert.True(aRig.RunUntil(() => aScreens.Gui.itsPanelMessage!.IsShown(), 25));

        // Eight beats from each of the two phases.
        Assert.Equal(16, aScreen.itsRecognizedBeats);
        Assert.Equal("Erkannte Beats: 16/16", aScreen.itsProgressbar!.itsText!.Content);
        Assert.Equal(BBGuiCalibration.itsTitleSuccess, aScreens.Gui.itsPanelMessage!.itsTitle!.Content);
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        float aInput = BBGlobals.GetSettingInputOffset();
        // The loopback's 0.1 s is the lower bound. The room adds a little, as it hands over its
        // sound once a frame.
        Assert.InRange(aInput, 0.1f, 0.2f);
        Assert.Equal(BBCalibrationFormat.Seconds(aInput), aScreen.itsCalibrationValue1!.Content);
        // Compared with the stored setting and not with the measurement, since storing a run's
        // result leaves the output offset as it was.
        Assert.Equal(BBCalibrationFormat.Seconds(BBGlobals.GetSettingOutputOffset()), aScreen.itsCalibrationValue2!.Content);

        aScreens.Click(aScreens.Gui.itsPanelMessage.itsButtonOK!);
        Assert.Same(aScreens.Main, aScreens.Current);
        Assert.True(aRig.Player.itsAudioSourceBackground.IsPlaying);
        // The same button that led to the notice at the start now opens the map, because the
        // calibration flag is set.
        aScreens.Click(aScreens.Main.itsButtonPlay!);
        Assert.Same(aScreens.Map, aScreens.Current);
    }

    /// <summary>
    /// The judgements a run can end with; eTooMany also covers 16 beats whose checks fail. Public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum eOutcome { eSuccess, eTooFew, eTooMany }

    [Theory]
    [InlineData(15, true, eOutcome.eTooFew)]
    [InlineData(16, true, eOutcome.eSuccess)]
    [InlineData(16, false, eOutcome.eTooMany)]
    [InlineData(17, true, eOutcome.eTooMany)]
    public void TheEndOfARun_IsJudgedByItsUpdateEvents_AndTheChecks(int theEvents, bool theChecksHold, eOutcome theOutcome)
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        var aScreen = OpenAutomatic(aRig);
        // Starts as the opposite of the expected result, so a screen that left the flag alone
        // would fail: success has to set it and failure has to clear it.
        BBGlobals.SetSetting(BBSetting.Calibration, theOutcome != eOutcome.eSuccess);
        aScreen.CalibrationStart();
        // Both kinds of event feed one count: 15 is 8 + 7, 16 is 8 + 8 and 17 is 9 + 8.
        for (int i = 0; i < theEvents; i++)
        {
            if (i % 2 == 0) aScreen.HanldeEventUpdateCalibrationValue1(0.12f);
            else aScreen.HanldeEventUpdateCalibrationValue2(0.13f);
        }
        // Sums of four offsets, set by hand because the events above went to the screen and not to
        // the calibrator. 0.48 against 0.50 passes and 0.48 against 0.70 fails; the output sums
        // are equal, so the input check alone decides.
        aRig.Calibrator.itsAverageDifferenceInput1 = 0.48f;
        aRig.Calibrator.itsAverageDifferenceInput2 = theChecksHold ? 0.50f : 0.70f;
        aRig.Calibrator.itsAverageDifferenceOutput1 = aRig.Calibrator.itsAverageDifferenceOutput2 = 0.52f;

        aScreen.HandleEventStopCalibrating();

        var aMessage = aRig.Screens!.Gui.itsPanelMessage!;
        string aExpected = theOutcome switch
        {
            eOutcome.eSuccess => BBGuiCalibration.itsTextSuccess,
            eOutcome.eTooFew => BBGuiCalibration.itsTextTooFew,
            _ => BBGuiCalibration.itsTextTooMany,
        };
        Assert.Equal(aExpected, aMessage.itsText!.Content);
        Assert.Equal(theOutcome == eOutcome.eSuccess, aMessage.itsButtonOK!.GameObject.ActiveSelf);
        // The default is true, so a flag that was missing instead of stored as false would not
        // pass for a failed run.
        Assert.Equal(theOutcome == eOutcome.eSuccess, BBGlobals.GetSetting(BBSetting.Calibration, true));
        // The error is logged just for the right count with failing checks; a wrong count is an
        // ordinary failure.
        Assert.Equal(theEvents == 16 && !theChecksHold, aRig.Game.HasLog(Engine.Platform.LogLevel.Error, "Calibration went wrong"));
        Assert.False(aRig.Calibrator.GetIsCalibrating());
        // 15 events give 0.9375, and 17 are capped at a full bar.
        Assert.Equal(Math.Min(1f, theEvents / 16f), aScreen.itsProgressbar!.itsProgressTarget, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedRun_LeavesTheEarlierOffsetsExactly_YesRepeats_CancelGoesToTheSliders(bool theYes)
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        BBGlobals.SetSettingInputOffset(0.021f);
        BBGlobals.SetSettingOutputOffset(0.034f);
        var aScreen = OpenAutomatic(aRig);
        aScreen.CalibrationStart();
        // A take that does not match the clicks: an absurd offset is measured, then too few beats.
        aRig.Calibrator.AddInputBeat(6.2f);
        // As the first beat it is measured against second 1: 6.2 - 1 = 5.2. The value stays in the
        // calibrator, and the setting keeps 0.021.
        Assert.Equal(5.2f, aRig.Calibrator.itsMeasuredInputOffset!.Value, 4);
        Assert.Equal(0.021f, BBGlobals.GetSettingInputOffset());
        aScreen.HandleEventStopCalibrating();
        Assert.Equal(BBGuiCalibration.itsTextTooFew, aRig.Screens!.Gui.itsPanelMessage!.itsText!.Content);

        var aMessage = aRig.Screens!.Gui.itsPanelMessage!;
        aRig.Screens.Click(theYes ? aMessage.itsButtonYes! : aMessage.itsButtonCancel!);

        Assert.Equal((0.021f, 0.034f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
        // Yes goes back to the first text page, not straight into another run.
        Assert.Equal(theYes ? aRig.Screens.Gui.itsPanelCalibrationText1 : aRig.Screens.Gui.itsPanelCalibrationManual, aRig.Screens.Current);
    }

    [Fact]
    public void OpeningTheScreen_ShowsTheStoredOffsets_AnEmptyBar_AndTheCount_BackWhenIdleLeadsToPage3()
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        BBGlobals.SetSettingInputOffset(0.123f);
        BBGlobals.SetSettingOutputOffset(0.2f);
        var aScreen = OpenAutomatic(aRig);

        // Two decimals: 0.123 is rounded to 0,12, and 0.2 keeps its trailing zero.
        Assert.Equal(("0,12", "0,20"), (aScreen.itsCalibrationValue1!.Content, aScreen.itsCalibrationValue2!.Content));
        Assert.Equal(0f, aScreen.itsProgressbar!.itsProgressCurrent);
        Assert.Equal(GetText.GetTranslation("Erkannte Beats") + ": 0/16", aScreen.itsProgressbar.itsText!.Content);

        aRig.Screens!.Click(aScreen.itsButtonBack!);
        Assert.IsType<BBGuiCalibrationText3>(aRig.Screens.Current);
        // Leaving the screen has to bring the menu music back.
        Assert.True(aRig.Player.itsAudioSourceBackground!.IsPlaying);
        Assert.Equal(0.123f, BBGlobals.GetSettingInputOffset());
    }

    [Fact]
    public void ManualSliders_StoreAtOnce_AndShowTheStoredValuesAfterARestart()
    {
        // Both rigs share this store, which is what makes the second one a restart. The language
        // is written here because the rig passes none to its screens when it is given a store.
        var aStore = new MemoryPreferences();
        aStore.SetString("Language", "de");
        using (var aRig = new CalibrationRig(theLoopbackDelay: null, theStore: aStore))
        {
            aRig.Screens!.Gui.OpenPanelQuestionCalibrationManual();
            var aQuestion = (BBGuiQuestionCalibrationManual)aRig.Screens.Current!;
            aRig.Screens.Click(aQuestion.itsButtonManuell!.GetComponentInChildren<Engine.Ui.Controls.Button>()!);
            Assert.Same(aRig.Manual, aRig.Screens.Current);
            // Opening the sliders does not count as calibrating; moving them does, as the end of
            // this block shows.
            Assert.False(BBGlobals.GetSetting(BBSetting.Calibration, false));

            // A slider's value is twice the offset in seconds: 0.3 stores 0.15 and 0.5 stores
            // 0.25.
            aRig.Manual.itsSlider!.Value = 0.3f;
            aRig.Manual.itsSlider2!.Value = 0.5f;

            Assert.Equal((0.15f, 0.25f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));
            Assert.Equal(("0,15", "0,25"), (aRig.Manual.itsCalibrationValue1!.Content, aRig.Manual.itsCalibrationValue2!.Content));
            Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        }

        using var aRestarted = new CalibrationRig(theLoopbackDelay: null, theStore: aStore);
        aRestarted.Screens!.Gui.OpenPanelCalibrationManual();
        var aManual = aRestarted.Manual;
        // The slider values are worked back from the stored halves, so they are compared with a
        // tolerance.
        Assert.Equal((0.3f, 0.5f), (aManual.itsSlider!.Value, aManual.itsSlider2!.Value), new Near());
        Assert.Equal(("0,15", "0,25"), (aManual.itsCalibrationValue1!.Content, aManual.itsCalibrationValue2!.Content));
        // The keyboard moves a slider with the button beside it.
        aRestarted.Screens.Click(aManual.GameObject.FindChild("Sliders Card")!.FindChild("Input More")!.GetComponent<Engine.Ui.Controls.Button>()!);
        // One press adds 0.01 s to the stored 0.15.
        Assert.Equal(0.16f, BBGlobals.GetSettingInputOffset(), 4);
    }

    [Fact]
    public void TheLinks_OpenTheProductsPages()
    {
        using var aRig = new CalibrationRig(theLoopbackDelay: null);
        var aPlatform = new Engine.Platform.HeadlessPlatform();
        // Replaced before anything is clicked, so that the links land in this platform's list of
        // opened addresses.
        aRig.Game.Scene.SetService<Engine.Platform.IPlatform>(aPlatform);
        var aScreen = OpenAutomatic(aRig);
        aRig.Screens!.Click(aScreen.itsButtonBookLink!);
        aRig.Screens.Gui.OpenPanelCalibrationManual();
        aRig.Manual.OpenHelp();
        aRig.Manual.OpenDevices();

        var aPages = ORCAccessor.GetObject<BBWebPages>()!;
        // In the order of the calls above: the book link, the help, the devices.
        Assert.Equal([aPages.GetUrl(eWebPage.eHome), aPages.GetUrl(eWebPage.eFaq), aPages.GetUrl(eWebPage.eDevices)], aPlatform.OpenedUrls);
    }

    /// <summary>
    /// Opens the automatic panel directly, past the notice and the text pages, and runs one frame
    /// before handing it over.
    /// </summary>
    private static BBGuiCalibration OpenAutomatic(CalibrationRig theRig)
    {
        theRig.Screens!.Gui.OpenPanelCalibration();
        theRig.Game.Loop.Step();
        return theRig.Automatic;
    }

    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-4f && Math.Abs(x.Item2 - y.Item2) < 1e-4f;
        public int GetHashCode((float, float) obj) => 0;
    }
}

/// <summary>Offsets are written as the child's language writes numbers.</summary>
public sealed class CalibrationFormatTests
{
    /// <summary>
    /// Two decimals, rounded: 0.126 becomes 0,13. The sign of a negative offset is kept.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, 0.09f, "0,09")]
    [InlineData(SystemLanguage.French, 0.126f, "0,13")]
    [InlineData(SystemLanguage.English, 0.09f, "0.09")]
    [InlineData(SystemLanguage.German, -0.3f, "-0,30")]
    public void Seconds_FollowTheLanguage(SystemLanguage theLanguage, float theSeconds, string theText) =>
        Assert.Equal(theText, BBCalibrationFormat.Seconds(theSeconds, theLanguage));

    /// <summary>
    /// One decimal; a gain above zero gets a plus sign, and zero gets none.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, 4.5f, "+4,5 dB")]
    [InlineData(SystemLanguage.English, 4.5f, "+4.5 dB")]
    [InlineData(SystemLanguage.German, 0f, "0,0 dB")]
    public void Decibels_FollowTheLanguage(SystemLanguage theLanguage, float theDb, string theText) =>
        Assert.Equal(theText, BBCalibrationFormat.Decibels(theDb, theLanguage));
}
