namespace Bumbalo.Engine.Ui.Events;

/// <summary>Called when a press lands where this object could be dragged.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
