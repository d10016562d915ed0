using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Game.Ui;

/// <summary>Sits on the map's scrolling area and hands presses and releases to the map.</summary>
public sealed class BBGuiMapScrollview : Component, IPointerDownHandler, IPointerUpHandler
{
    public BBGuiMap? itsMap;

    public void OnPointerDown(PointerEventData theEvent) => itsMap?.PointerDown(theEvent);

    public void OnPointerUp(PointerEventData theEvent) => itsMap?.PointerUp(theEvent);
}
