using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Ui;
using ORC;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// The automatic calibration: starts a run of <see cref="BBCalibration"/>, shows both offsets and
/// the beats recognised so far while it goes on, and judges the run when it ends: exactly
/// <see cref="itsBeats"/> update events with both consistency checks passed is a success; fewer
/// means too few beats were heard, more (or a failed check) too many.
/// </summary>
public sealed class BBGuiCalibration : BBGuiCalibrationPanel
{
    public const string itsTitleFailed = "Kalibrierung fehlgeschlagen";
    public const string itsTextTooFew = "Es wurden zu wenige Beats erkannt. Bitte erhöhe die Gerätelautstärke und versuche es erneut.";
    public const string itsTextTooMany = "Es wurden zu viele Beats erkannt. Bitte reduziere die Umgebungsgeräusche und versuche es erneut.";
    public const string itsTitleSuccess = "Kalibrierung erfolgreich";
    public const string itsTextSuccess = "Du hast dein Gerät erfolgreich kalibriert und kannst nun mit den Übungen beginnen.";
    public const string itsRecognizedBeatsText = "Erkannte Beats";
    public const string itsTitleImpossible = "Kalibrierung nicht möglich";
    public const string itsTextNoOutput = "Es wurde kein Tongerät gefunden: Bumbalo kann keine Klicks abspielen. Schließe Lautsprecher oder Kopfhörer an und versuche es erneut.";
    public const string itsTextNoMicrophone = "Es wurde kein Mikrofon gefunden: Bumbalo kann die Klicks nicht hören. Du kannst trotzdem spielen: Tippe im Takt auf den Bildschirm oder drücke eine Taste.";

    public Text? itsCalibrationValue1;
    public Text? itsCalibrationValue2;
    public Button? itsButtonBack;
    public Button? itsButtonCalibrate;

    /// <summary>Looked up each time it is used.</summary>
    public BBPerformanceController? itsPerformanceController;

    /// <summary>The calibrate button's label; the code leaves it alone.</summary>
    public Text? itsTextCalibrationButton;

    public BBCalibration? itsCalibration;
    public BBAudioPlayer? itsAudioPlayer;

    /// <summary>Update events a good run produces: eight per phase.</summary>
    public int itsBeats = 16;

    /// <summary>A drum kit's run has its input phase only.</summary>
    public const int itsKitBeats = 8;

    /// <summary>Drum-kit mode: what to do (strike a pad with every click); hidden otherwise.</summary>
    public Text? itsTextKit;
    public const string itsKitHint = "Schlagzeug (MIDI): Schlag bei jedem Klick auf ein Pad.";
    public const string itsKitOffsetLabel = "MIDI-Verzögerung";
    public Text? itsLabelValue1;

    /// <summary>Update events counted in the current run.</summary>
    public int itsRecognizedBeats;

    public BBGuiProgressbar? itsProgressbar;
    public Button? itsButtonBookLink;

    protected override void Bind()
    {
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsCalibration ??= ORCAccessor.GetObject<BBCalibration>();
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonCalibrate?.OnClick.AddListener(CalibrationToggle);
        itsButtonBookLink?.OnClick.AddListener(OpenLink);
        if (itsCalibration == null) return;
        itsCalibration.EventStopCalibrating += HandleEventStopCalibrating;
        itsCalibration.EventUpdateCalibrationValue1 += HanldeEventUpdateCalibrationValue1;
        itsCalibration.EventUpdateCalibrationValue2 += HanldeEventUpdateCalibrationValue2;
    }

    public override void ORCDestroy()
    {
        if (itsCalibration == null) return;
        itsCalibration.EventStopCalibrating -= HandleEventStopCalibrating;
        itsCalibration.EventUpdateCalibrationValue1 -= HanldeEventUpdateCalibrationValue1;
        itsCalibration.EventUpdateCalibrationValue2 -= HanldeEventUpdateCalibrationValue2;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PerformanceController()?.Fast();
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsAudioPlayer?.StopBackground();
        bool aKit = BBCalibration.IsKitCalibration();
        SetValue(itsCalibrationValue1, aKit ? BBGlobals.GetSettingMidiOffset() : BBGlobals.GetSettingInputOffset());
        SetValue(itsCalibrationValue2, BBGlobals.GetSettingOutputOffset());
        ShowKitTexts(aKit);
        itsProgressbar?.SetProgressImmediately(0);
        itsRecognizedBeats = 0;
        SetProgress();
    }

    protected override void OnDisable() => PerformanceController()?.Beautiful();

    public bool IsCalibrating() => itsCalibration?.GetIsCalibrating() ?? false;

    public void CalibrationToggle()
    {
        if (IsCalibrating()) CalibrationStop();
        else CalibrationStart();
    }

    public void CalibrationStart()
    {
        if (IsCalibrating() || itsCalibration == null) return;
        // Without a device the run could only end in "too few beats", twenty seconds later. A kit's
        // run needs no microphone: the child strikes a pad with the clicks.
        string? aMissing = !BBSoundDevices.HasOutput(Scene) ? itsTextNoOutput
            : !BBCalibration.IsKitCalibration() && !BBSoundDevices.HasMicrophone(Scene) ? itsTextNoMicrophone : null;
        if (aMissing != null)
        {
            Engine.Platform.Log.Warning("calibration not started: " + (aMissing == itsTextNoOutput ? "no sound output device" : "no microphone"));
            itsGui?.OpenPanelMessage(GetText.GetTranslation(itsTitleImpossible), GetText.GetTranslation(aMissing), null, null, HandleMessageOKClose);
            return;
        }
        ClearCalibration();
        itsProgressbar?.SetProgress(0);
        itsRecognizedBeats = 0;
        SetProgress();
        itsCalibration.StartCalibrationInput();
        SetButtonsTakeInput(false);
    }

    /// <summary>Ends the run and judges it; nothing when no run is going on.</summary>
    public void CalibrationStop()
    {
        if (!IsCalibrating()) return;
        itsCalibration!.StopCalibration();
        SetButtonsTakeInput(true);
        int aExpected = ExpectedBeats();
        bool aKit = BBCalibration.IsKitCalibration();
        if (itsRecognizedBeats < aExpected)
        {
            Fail(itsTextTooFew);
            return;
        }
        if (itsRecognizedBeats == aExpected && itsCalibration.GetCalibration1_OK() && (aKit || itsCalibration.GetCalibration2_OK()))
        {
            itsCalibration.StoreOffsets();
            BBGlobals.SetSetting(BBSetting.Calibration, true);
            itsGui?.OpenPanelMessage(GetText.GetTranslation(itsTitleSuccess), GetText.GetTranslation(itsTextSuccess), null, null, HandleMessageOKClose);
            return;
        }
        if (itsRecognizedBeats == aExpected) Engine.Platform.Log.Error("Calibration went wrong");
        Fail(itsTextTooMany);
    }

    public void HanldeEventUpdateCalibrationValue1(float theValue) => Recognized(itsCalibrationValue1, theValue);

    public void HanldeEventUpdateCalibrationValue2(float theValue) => Recognized(itsCalibrationValue2, theValue);

    public void HandleEventStopCalibrating() => CalibrationStop();

    /// <summary>Both value texts back to 0.00, the run's measurements forgotten, the count to 0;
    /// the stored offsets stay those of the last good calibration.</summary>
    public void ClearCalibration()
    {
        itsRecognizedBeats = 0;
        if (itsCalibrationValue1 != null) itsCalibrationValue1.Content = BBCalibrationFormat.Seconds(0);
        if (itsCalibrationValue2 != null) itsCalibrationValue2.Content = BBCalibrationFormat.Seconds(0);
        itsCalibration?.ClearCalibration();
        SetProgress();
    }

    public void HandleMessageOKClose()
    {
        itsGui?.ClosePanelMessage();
        BackToMain();
    }

    public void HandleMessageFailedCloseRepeat()
    {
        ClearCalibration();
        itsGui?.OpenPanelCalibrationText1();
    }

    public void HandleMessageFailedCloseAskForManual()
    {
        ClearCalibration();
        itsGui?.OpenPanelCalibrationManual();
    }

    public void BackToMain()
    {
        PerformanceController()?.Beautiful();
        itsAudioPlayer?.PlayBackGround();
        CalibrationStop();
        itsGui?.OpenPanelMain();
    }

    public void Back()
    {
        PerformanceController()?.Beautiful();
        itsAudioPlayer?.PlayBackGround();
        CalibrationStop();
        itsGui?.OpenPanelCalibrationText3();
    }

    public void OpenLink() => ORCAccessor.GetObject<BBWebPages>()?.Open(eWebPage.eHome);

    /// <summary>Escape is Back, but not while a run goes on (its Back button takes no input then).</summary>
    public override bool HandleBackKey()
    {
        if (!IsCalibrating()) Back();
        return true;
    }

    /// <summary>The bar at count / the beats a good run gives, and its text, "Erkannte Beats: 5/16".</summary>
    public void SetProgress()
    {
        int aExpected = ExpectedBeats();
        itsProgressbar?.SetProgress((float)itsRecognizedBeats / aExpected);
        itsProgressbar?.SetText(GetText.GetTranslation(itsRecognizedBeatsText) + ": " + itsRecognizedBeats + "/" + aExpected);
    }

    public int ExpectedBeats() => BBCalibration.IsKitCalibration() ? itsKitBeats : itsBeats;

    // The first value is the kit's own offset in drum-kit mode.
    private void ShowKitTexts(bool theKit)
    {
        itsTextKit?.GameObject.SetActive(theKit);
        if (itsTextKit != null) itsTextKit.Content = GetText.GetTranslation(itsKitHint);
        if (itsLabelValue1?.GameObject.GetComponent<Localisation.BBGuiText>() is { } aLabel)
        {
            aLabel.itsText = theKit ? itsKitOffsetLabel : BBGuiCalibrationManual.itsInputLabel;
            aLabel.UpdateButtonText();
        }
    }

    private void Recognized(Text? theText, float theValue)
    {
        SetValue(theText, theValue);
        itsRecognizedBeats++;
        SetProgress();
    }

    private void Fail(string theText)
    {
        BBGlobals.SetSetting(BBSetting.Calibration, false);
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsTitleFailed), GetText.GetTranslation(theText),
            HandleMessageFailedCloseRepeat, HandleMessageFailedCloseAskForManual, null);
    }

    private void SetButtonsTakeInput(bool theTakeInput)
    {
        if (itsButtonCalibrate != null) itsButtonCalibrate.Interactable = theTakeInput;
        if (itsButtonBack != null) itsButtonBack.Interactable = theTakeInput;
    }

    private static void SetValue(Text? theText, float theValue)
    {
        if (theText != null) theText.Content = BBCalibrationFormat.Seconds(theValue);
    }

    private BBPerformanceController? PerformanceController() =>
        itsPerformanceController = ORCAccessor.GetObject<BBPerformanceController>();
}
