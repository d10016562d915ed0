using Bumbalo.Game.Core;

namespace Bumbalo.Game.Widgets;

/// <summary>The form for a new player (null) or for changing one, filled before the panel is shown.</summary>
public interface IBBGuiPlayerFormPanel
{
    void SetPlayer(BBPlayer? thePlayer);
}
