using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// What the calibration panels share: the screen manager, found once when the panel first comes
/// alive (a panel may be shown before its first frame, so the wiring is done then too), and the
/// way back to the settings screen the calibration was opened from.
/// </summary>
public abstract class BBGuiCalibrationPanel : BBGuiPanel
{
    public BBGui? itsGui;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable() => EnsureStarted();

    /// <summary>Binds the panel's buttons; called once.</summary>
    protected abstract void Bind();

    protected void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        Bind();
    }

    /// <summary>The settings screen; the main menu while the game has none, so Back never leads nowhere.</summary>
    protected void OpenSettings()
    {
        if (itsGui == null) return;
        if (itsGui.itsPanelSettings != null) itsGui.OpenPanelSettings();
        else itsGui.OpenPanelMain();
    }
}
