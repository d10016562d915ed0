using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.Widgets;

/// <summary>The result screen, opened for a task and closed through itself (it stores the result).</summary>
public interface IBBGuiRewardPanel
{
    void Open(BBTask theTask);
    void Close();
}
