using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Playalong;

/// <summary>The pause screen over a held run: go on, start again, or back to the stage. Escape goes on.</summary>
public sealed class BBGuiPause : BBGuiPanel
{
    public BBRunPause? itsRunPause;
    public Button? itsButtonResume, itsButtonRestart, itsButtonBack;

    protected override void Start()
    {
        itsButtonResume?.OnClick.AddListener(() => itsRunPause?.Resume());
        itsButtonRestart?.OnClick.AddListener(() => itsRunPause?.Restart());
        itsButtonBack?.OnClick.AddListener(() => itsRunPause?.BackToStage());
    }

    public override bool HandleBackKey()
    {
        if (itsRunPause != null) itsRunPause.Resume();
        else Hide();
        return true;
    }
}
