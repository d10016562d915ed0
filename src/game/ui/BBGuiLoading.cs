using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Ui;

/// <summary>A loading screen, shown while a task's data is read. It takes no input: a load is not
/// cancelled halfway.</summary>
public sealed class BBGuiLoading : BBGuiPanel
{
}
