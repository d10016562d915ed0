namespace Bumbalo.Game.Calibration;

/// <summary>The second instruction page: how to set the computer up.</summary>
public sealed class BBGuiCalibrationText2 : BBGuiCalibrationText
{
    public override void Back() => itsGui?.OpenPanelCalibrationText1();

    public override void Next() => itsGui?.OpenPanelCalibrationText3();
}
