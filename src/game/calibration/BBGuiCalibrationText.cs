using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Localisation;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// An instruction page before the automatic calibration, with its Back and Next buttons. Where
/// taps are the beats a page may say what to do instead (tap with the clicks), and show its picture.
/// </summary>
public abstract class BBGuiCalibrationText : BBGuiCalibrationPanel
{
    public const string itsTapText2 = "Setze Kopfhörer auf oder stelle die Lautstärke hoch, damit du die Klicks gut hörst.";
    public const string itsTapText3 = "Tippe auf Kalibrieren. Dein Gerät spielt acht Klicks. Tippe bei jedem Klick auf den Bildschirm oder drücke die Leertaste.";

    public Button? itsButtonBack;
    public Button? itsButtonNext;

    /// <summary>The page's text and picture; where taps are the beats they show the tap text and picture, if the page has them.</summary>
    public BBGuiText? itsText;
    public Image? itsPicture;
    public string? itsTapText;
    public string? itsTapPicture;

    private string? itsMicrophoneText;
    private string? itsMicrophonePicture;

    protected override void Bind()
    {
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonNext?.OnClick.AddListener(Next);
        itsMicrophoneText = itsText?.itsText;
        itsMicrophonePicture = itsPicture?.PictureName;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        bool aTap = BBCalibration.IsTapCalibration(Scene);
        if (itsText != null && itsTapText != null)
        {
            itsText.itsText = (aTap ? itsTapText : itsMicrophoneText) ?? "";
            itsText.UpdateButtonText();
        }
        if (itsPicture != null && itsTapPicture != null) itsPicture.PictureName = aTap ? itsTapPicture : itsMicrophonePicture;
    }

    public abstract void Back();

    public abstract void Next();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }
}
