namespace Bumbalo.Game.Widgets;

/// <summary>The help overlay: renders a help text and runs the action when it is closed.</summary>
public interface IBBGuiHelpPanel
{
    void Open(string theHelp, Action? theCloseAction);
}
