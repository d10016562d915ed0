using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.Widgets;

/// <summary>The stage screen: the screen manager hands the chosen stage over before it shows the panel.</summary>
public interface IBBGuiStagePanel
{
    void SetStage(BBStage theStage);

    /// <summary>Opens a task as pressing it on the stage screen does: the black fade, the loading screen, the task's screen.</summary>
    void LoadTaskData(BBTask theTask);
}
