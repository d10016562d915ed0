using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.Widgets;

/// <summary>A screen that shows one task: the task screen, the quiz screen and the result screen.
/// The screen manager hands the task over before it shows the panel.</summary>
public interface IBBGuiTaskPanel
{
    void SetTask(BBTask theTask);
}
