using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it (no drag between) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Press();
    }

    /// <summary>Clicks from code (keyboard shortcuts); does nothing while not interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
