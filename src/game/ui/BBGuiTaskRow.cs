using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Ui;

/// <summary>Marks a row of the stage screen's task list, so old rows are found and removed.</summary>
public sealed class BBGuiTaskRow : Component
{
}
