using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// Sets both offsets by hand: a slider value v stands for v × 0.5 s. Every movement stores at
/// once and counts as a calibration. When the screen opens, both sliders and both value texts
/// show the stored offsets.
/// </summary>
public sealed class BBGuiCalibrationManual : BBGuiCalibrationPanel
{
    /// <summary>Seconds of offset per unit of slider value.</summary>
    public const float itsSecondsPerSliderUnit = 0.5f;

    public const string itsInputLabel = "Eingangsverzögerung";
    public const string itsOutputLabel = "Ausgangsverzögerung";
    public const string itsMidiLabel = "MIDI-Verzögerung";

    public Text? itsCalibrationValue1;
    public Text? itsCalibrationValue2;
    public Button? itsButtonBack;

    /// <summary>A scene reference the screen's code does not use.</summary>
    public BBCalibration? itsCalibration;

    public Button? itsButtonBookLink;
    public Slider? itsSlider;
    public Slider? itsSlider2;

    /// <summary>A drum kit's own offset (MIDI), beside the microphone's two.</summary>
    public Slider? itsSliderMidi;
    public Text? itsCalibrationValueMidi;

    /// <summary>Objects whose child holds the button.</summary>
    public GameObject? itsButtonHelp;
    public GameObject? itsButtonDevices;

    protected override void Bind()
    {
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonBookLink?.OnClick.AddListener(OpenLink);
        BBGuiQuestionCalibrationManual.ButtonOf(itsButtonHelp)?.OnClick.AddListener(OpenHelp);
        BBGuiQuestionCalibrationManual.ButtonOf(itsButtonDevices)?.OnClick.AddListener(OpenDevices);
        itsSlider?.OnValueChanged.AddListener(HandleEventValueChanged);
        itsSlider2?.OnValueChanged.AddListener(HandleEventValueChanged2);
        itsSliderMidi?.OnValueChanged.AddListener(HandleEventValueChangedMidi);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        float aInput = BBGlobals.GetSettingInputOffset();
        float aOutput = BBOutputLatency.Get(Scene);
        Show(itsCalibrationValue1, aInput);
        Show(itsCalibrationValue2, aOutput);
        // Only shown: opening the screen must not count as calibrating by hand.
        itsSlider?.SetValueWithoutNotify(aInput / itsSecondsPerSliderUnit);
        itsSlider2?.SetValueWithoutNotify(aOutput / itsSecondsPerSliderUnit);
        float aMidi = BBGlobals.GetSettingMidiOffset();
        Show(itsCalibrationValueMidi, aMidi);
        itsSliderMidi?.SetValueWithoutNotify(aMidi / itsSecondsPerSliderUnit);
    }

    public void HandleEventValueChanged(float theValue)
    {
        float aOffset = theValue * itsSecondsPerSliderUnit;
        BBGlobals.SetSettingInputOffset(aOffset);
        Show(itsCalibrationValue1, aOffset);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
    }

    public void HandleEventValueChanged2(float theValue)
    {
        float aOffset = theValue * itsSecondsPerSliderUnit;
        BBGlobals.SetSettingOutputOffset(aOffset);
        Show(itsCalibrationValue2, aOffset);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
    }

    public void HandleEventValueChangedMidi(float theValue)
    {
        float aOffset = theValue * itsSecondsPerSliderUnit;
        BBGlobals.SetSettingMidiOffset(aOffset);
        Show(itsCalibrationValueMidi, aOffset);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
    }

    public void Back() => OpenSettings();

    public void OpenLink() => ORCAccessor.GetObject<BBWebPages>()?.Open(eWebPage.eHome);

    public void OpenHelp() => ORCAccessor.GetObject<BBWebPages>()?.Open(eWebPage.eFaq);

    public void OpenDevices() => ORCAccessor.GetObject<BBWebPages>()?.Open(eWebPage.eDevices);

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    private static void Show(Text? theText, float theSeconds)
    {
        if (theText != null) theText.Content = BBCalibrationFormat.Seconds(theSeconds);
    }
}
