namespace Bumbalo.Game.Calibration;

/// <summary>The first instruction page: why the game calibrates.</summary>
public sealed class BBGuiCalibrationText1 : BBGuiCalibrationText
{
    public override void Back() => OpenSettings();

    public override void Next() => itsGui?.OpenPanelCalibrationText2();
}
