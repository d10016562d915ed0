namespace Bumbalo.Engine.Ui.Events;

/// <summary>Called when a press lands on the object or one below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
