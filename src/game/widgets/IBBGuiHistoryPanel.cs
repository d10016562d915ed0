using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.Widgets;

/// <summary>A task's practice history: filled for the task once the overlay is shown.</summary>
public interface IBBGuiHistoryPanel
{
    void Open(BBTask theTask);
}
