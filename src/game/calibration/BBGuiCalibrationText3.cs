using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Calibration;

/// <summary>The third instruction page: what happens during the run; Next opens the automatic calibration.</summary>
public sealed class BBGuiCalibrationText3 : BBGuiCalibrationText
{
    /// <summary>A scene reference the page's code does not use (its picture).</summary>
    public GameObject? itsImage;

    public override void Back() => itsGui?.OpenPanelCalibrationText2();

    public override void Next() => itsGui?.OpenPanelCalibration();
}
