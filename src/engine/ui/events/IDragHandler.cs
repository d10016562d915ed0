namespace Bumbalo.Engine.Ui.Events;

/// <summary>Called when every movement of a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
