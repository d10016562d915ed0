using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;

namespace Bumbalo.Game.Calibration;

/// <summary>Asks whether to calibrate automatically (the instruction pages) or by hand (the sliders).</summary>
public sealed class BBGuiQuestionCalibrationManual : BBGuiCalibrationPanel
{
    /// <summary>Objects whose child holds the button.</summary>
    public GameObject? itsButtonAutomatisch;
    public GameObject? itsButtonManuell;

    /// <summary>Back to the settings screen the question was asked from.</summary>
    public Button? itsButtonBack;

    protected override void Bind()
    {
        ButtonOf(itsButtonAutomatisch)?.OnClick.AddListener(Automatisch);
        ButtonOf(itsButtonManuell)?.OnClick.AddListener(Manuell);
        itsButtonBack?.OnClick.AddListener(Back);
    }

    public void Automatisch() => itsGui?.OpenPanelCalibrationText1();

    public void Manuell() => itsGui?.OpenPanelCalibrationManual();

    public void Back() => OpenSettings();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    internal static Button? ButtonOf(GameObject? theHolder) =>
        theHolder?.GetComponent<Button>() ?? theHolder?.GetComponentInChildren<Button>(true);
}
