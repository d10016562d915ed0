namespace Bumbalo.Engine.Ui.Events;

/// <summary>Called when a drag's pointer is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
