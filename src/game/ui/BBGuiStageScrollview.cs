using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Game.Ui;

/// <summary>Sits on the task list's scrolling area and hands presses and releases to the stage screen.</summary>
public sealed class BBGuiStageScrollview : Component, IPointerDownHandler, IPointerUpHandler
{
    public BBGuiStage? itsStage;

    public void OnPointerDown(PointerEventData theEvent) => itsStage?.PointerDown(theEvent);

    public void OnPointerUp(PointerEventData theEvent) => itsStage?.PointerUp(theEvent);
}
