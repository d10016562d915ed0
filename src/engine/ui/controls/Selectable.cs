using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>
/// Base of the controls: whether it takes input (<see cref="Interactable"/>, and every
/// canvas group above), and the look of its state on its target graphic. A control that is
/// not interactable ignores the pointer entirely (it still hides what lies below it).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private bool _targetChosen;

    public bool Interactable { get; set; } = true;

    public UiRect Rect => UiRect.Of(GameObject);

    /// <summary>The graphic that shows the state; by default the first graphic on the control's object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetChosen && GameObject != null)
            {
                _targetGraphic = GameObject.GetComponent<Graphic>();
                _targetChosen = true;
            }
            return _targetGraphic;
        }
        set
        {
            if (_targetGraphic != null) ResetLook(_targetGraphic);
            _targetGraphic = value;
            _targetChosen = true;
        }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Picture? HighlightedPicture { get; set; }
    public Picture? PressedPicture { get; set; }
    public Picture? DisabledPicture { get; set; }

    protected bool IsPointerDown { get; private set; }
    protected bool IsPointerInside { get; private set; }

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        // Asked by every selectable every frame: indexed, so no enumerator is made.
        for (var obj = GameObject; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Interactable: false } g && g.Enabled) return false;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) IsPointerDown = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyLook();
    }

    /// <summary>Keeps the look in step with <see cref="Interactable"/> changes made by code.</summary>
    protected internal override void LateUpdate() => ApplyLook();

    protected internal override void Start() => ApplyLook();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (_targetGraphic != null) ResetLook(_targetGraphic);
    }

    protected void ApplyLook()
    {
        var graphic = TargetGraphic;
        if (graphic == null) return;
        var state = CurrentState;
        graphic.StateTint = Transition == SelectionTransition.ColorTint ? Colors.For(state) : Rgba.White;
        if (graphic is Image image)
            image.OverridePicture = Transition != SelectionTransition.PictureSwap ? null : state switch
            {
                SelectionState.Highlighted => HighlightedPicture,
                SelectionState.Pressed => PressedPicture,
                SelectionState.Disabled => DisabledPicture,
                _ => null,
            };
    }

    private static void ResetLook(Graphic graphic)
    {
        graphic.StateTint = Rgba.White;
        if (graphic is Image image) image.OverridePicture = null;
    }
}
