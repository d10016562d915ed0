using Bumbalo.Engine.Ui.Controls;

namespace Bumbalo.Game.Calibration;

/// <summary>An instruction page before the automatic calibration, with its Back and Next buttons.</summary>
public abstract class BBGuiCalibrationText : BBGuiCalibrationPanel
{
    public Button? itsButtonBack;
    public Button? itsButtonNext;

    protected override void Bind()
    {
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonNext?.OnClick.AddListener(Next);
    }

    public abstract void Back();

    public abstract void Next();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }
}
