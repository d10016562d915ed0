namespace Bumbalo.Engine.Ui.Events;

/// <summary>Called when press and release on the same object with no drag between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
