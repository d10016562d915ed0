using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// The automatic calibration: starts a run of <see cref="BBCalibration"/>, shows both offsets and
/// the beats recognised so far while it goes on, and judges the run when it ends: exactly
/// <see cref="itsBeats"/> update events with both consistency checks passed is a success; fewer
/// means too few beats were heard, more (or a failed check) too many. Where taps are the beats
/// the child taps (anywhere on the screen, or a tap key) with the clicks instead; the run
/// succeeds when enough taps answered them.
/// </summary>
public sealed class BBGuiCalibration : BBGuiCalibrationPanel, IPointerDownHandler
{
    public const string itsTitleFailed = "Kalibrierung fehlgeschlagen";
    public const string itsTextTooFew = "Es wurden zu wenige Beats erkannt. Bitte erhöhe die Gerätelautstärke und versuche es erneut.";
    public const string itsTextTooMany = "Es wurden zu viele Beats erkannt. Bitte reduziere die Umgebungsgeräusche und versuche es erneut.";
    public const string itsTitleSuccess = "Kalibrierung erfolgreich";
    public const string itsTextSuccess = "Du hast dein Gerät erfolgreich kalibriert und kannst nun mit den Übungen beginnen.";
    public const string itsRecognizedBeatsText = "Erkannte Beats";
    public const string itsTitleImpossible = "Kalibrierung nicht möglich";
    public const string itsTextNoOutput = "Es wurde kein Tongerät gefunden: Bumbalo kann keine Klicks abspielen. Schließe Lautsprecher oder Kopfhörer an und versuche es erneut.";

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

    /// <summary>What to do with every click in drum-kit mode (strike a pad); hidden otherwise.</summary>
    public Text? itsTextHint;
    public const string itsKitHint = "Schlagzeug (MIDI): Schlag bei jedem Klick auf ein Pad.";
    public const string itsKitOffsetLabel = "MIDI-Verzögerung";
    public const string itsTapHint = "Tippe bei jedem Klick auf den Bildschirm oder drücke die Leertaste.";
    public Text? itsLabelValue1;

    /// <summary>The input offset's row; a tap run does not measure it, so what to do stands there instead.</summary>
    public GameObject? itsInputRow;
    public Text? itsTextTap;

    /// <summary>The calibrate button's picture: a microphone, or in tap mode the tap picture.</summary>
    public Image? itsCalibrateIcon;
    public string? itsTapIcon;
    private string? itsMicrophoneIcon;

    /// <summary>Over the whole screen during a tap run: a tap anywhere, the buttons too, is a beat.</summary>
    public GameObject? itsTouchArea;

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
        itsMicrophoneIcon = itsCalibrateIcon?.PictureName;
        if (itsCalibration == null) return;
        itsCalibration.EventStopCalibrating += HandleEventStopCalibrating;
        itsCalibration.EventUpdateCalibrationValue1 += HanldeEventUpdateCalibrationValue1;
        itsCalibration.EventUpdateCalibrationValue2 += HanldeEventUpdateCalibrationValue2;
    }

    public override void ORCDestroy()
    {
        // Mirrors Bind: when no calibration object was found there, nothing was subscribed and
        // there is nothing to remove.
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
        SetValue(itsCalibrationValue2, BBOutputLatency.Get(Scene));
        ShowModeTexts(aKit, BBCalibration.IsTapCalibration(Scene));
        itsTouchArea?.SetActive(false);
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
        // Without a sound device the run could only end in "too few beats", twenty seconds later.
        // Without a microphone taps are the beats, and a kit's run needs none either.
        if (!BBSoundDevices.HasOutput(Scene))
        {
            Engine.Platform.Log.Warning("calibration not started: no sound output device");
            itsGui?.OpenPanelMessage(GetText.GetTranslation(itsTitleImpossible), GetText.GetTranslation(itsTextNoOutput), null, null, HandleMessageOKClose);
            return;
        }
        ClearCalibration();
        itsProgressbar?.SetProgress(0);
        itsRecognizedBeats = 0;
        SetProgress();
        itsCalibration.StartCalibrationInput();
        SetButtonsTakeInput(false);
        itsTouchArea?.SetActive(itsCalibration.itsIsTapRun);
    }

    /// <summary>Ends the run and judges it; nothing when no run is going on.</summary>
    public void CalibrationStop()
    {
        if (!IsCalibrating()) return;
        itsCalibration!.StopCalibration();
        SetButtonsTakeInput(true);
        itsTouchArea?.SetActive(false);
        if (itsCalibration.itsIsTapRun)
        {
            JudgeTaps();
            return;
        }
        int aExpected = ExpectedBeats();
        bool aKit = BBCalibration.IsKitCalibration();
        if (itsRecognizedBeats < aExpected)
        {
            Fail(itsTextTooFew);
            return;
        }
        if (itsRecognizedBeats == aExpected && itsCalibration.GetCalibration1_OK() && (aKit || itsCalibration.GetCalibration2_OK()))
        {
            Succeed();
            return;
        }
        if (itsRecognizedBeats == aExpected) Engine.Platform.Log.Error("Calibration went wrong");
        Fail(itsTextTooMany);
    }

    /// <summary>A tap or a tap key during a tap run is a beat; elsewhere nothing.</summary>
    public void OnPointerDown(PointerEventData theEventData)
    {
        if (IsCalibrating()) itsCalibration!.HandleTap(eBeatSource.eTouch);
    }

    protected override void Update()
    {
        if (itsCalibration is { itsIsTapRun: true } && IsCalibrating() && BBTapKeys.Pressed(Scene)) itsCalibration.HandleTap(eBeatSource.eKeyboard);
    }

    public void HanldeEventUpdateCalibrationValue1(float theValue) => Recognized(itsCalibrationValue1, theValue);

    public void HanldeEventUpdateCalibrationValue2(float theValue) => Recognized(itsCalibrationValue2, theValue);

    /// <summary>
    /// The event is raised while the status is still the output phase, so the guard in
    /// CalibrationStop lets the call through and the run is judged.
    /// </summary>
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
        // Offsets are stored during a run, before the verdict is known, so those of the failed run
        // are set back to 0 here.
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
        // Does nothing after a success message, where the run is already idle. If a run is still
        // going on, it is ended and judged here, before the main panel opens.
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
        // The result is true in both cases, even when the key is ignored during a run.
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

    public int ExpectedBeats() => BBCalibration.IsKitCalibration() ? itsKitBeats
        : BBCalibration.IsTapCalibration(Scene) ? BBCalibration.itsClipClicks : itsBeats;

    // The first value is the kit's own offset in drum-kit mode; taps measure the second alone.
    private void ShowModeTexts(bool theKit, bool theTap)
    {
        itsTextHint?.GameObject.SetActive(theKit);
        if (itsTextHint != null) itsTextHint.Content = GetText.GetTranslation(itsKitHint);
        itsInputRow?.SetActive(!theTap);
        itsTextTap?.GameObject.SetActive(theTap);
        if (itsTextTap != null) itsTextTap.Content = GetText.GetTranslation(itsTapHint);
        if (itsCalibrateIcon != null && itsTapIcon != null) itsCalibrateIcon.PictureName = theTap ? itsTapIcon : itsMicrophoneIcon;
        if (itsLabelValue1?.GameObject.GetComponent<Localisation.BBGuiText>() is { } aLabel)
        {
            aLabel.itsText = theKit ? itsKitOffsetLabel : BBGuiCalibrationManual.itsInputLabel;
            aLabel.UpdateButtonText();
        }
    }

    // Enough taps answered the clicks: their lag is the output's latency. Too few (or a run
    // stopped before the clip had played) is the failure of too few beats.
    private void JudgeTaps()
    {
        if (itsCalibration!.itsMeasuredOutputOffset is not { } aLag)
        {
            Fail(itsTextTooFew);
            return;
        }
        SetValue(itsCalibrationValue2, aLag);
        Succeed();
    }

    private void Succeed()
    {
        itsCalibration!.StoreOffsets();
        // A microphone run's second figure was its round trip again: what taps now use is shown.
        if (!itsCalibration.itsIsTapRun && !BBCalibration.IsKitCalibration()) SetValue(itsCalibrationValue2, BBOutputLatency.Get(Scene));
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsTitleSuccess), GetText.GetTranslation(itsTextSuccess), null, null, HandleMessageOKClose);
    }

    /// <summary>
    /// Shared by both phases, so the count runs on from input to output. A beat that yields no
    /// offset raises no event and is not counted, for example a first input beat at or before 1 s.
    /// </summary>
    private void Recognized(Text? theText, float theValue)
    {
        SetValue(theText, theValue);
        itsRecognizedBeats++;
        SetProgress();
    }

    private void Fail(string theText)
    {
        // Overwrites the result of an earlier successful run, so a failed repeat leaves the device
        // marked as not calibrated.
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
