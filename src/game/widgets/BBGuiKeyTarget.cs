using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// Something a child can press: a button, a toggle, or a picture that its screen treats as a
/// button (a stage on the map, a task in the list). The keyboard reaches it, and it grows a little
/// under the mouse or the keyboard focus and sinks while pressed. It takes only enter and exit
/// events, so pictures on a scrolling map still leave drags and taps to the map.
/// </summary>
public sealed class BBGuiKeyTarget : Component, IPointerEnterHandler, IPointerExitHandler
{
    private const float itsHoverScale = 1.06f;
    private const float itsPressedScale = 0.96f;

    /// <summary>Canvas units a wide target may grow by on each side, so a list row stays inside its list.</summary>
    private const float itsMaxGrowth = 14;

    /// <summary>What Enter does; without it the button or toggle on the object is pressed.</summary>
    public Action? itsPress;

    /// <summary>What Left (-1) and Right (+1) do; without it a slider on the object takes the arrows along it.</summary>
    public Action<int>? itsAdjust;

    private bool itsHovered;
    private bool itsFocused;
    private bool itsPressed;

    public UiRect GetRect() => UiRect.Of(GameObject);

    /// <summary>Reachable now: shown, and its control (if any) takes input.</summary>
    public bool IsReachable()
    {
        if (!IsActiveAndEnabled) return false;
        var aSelectable = GameObject.GetComponent<Selectable>();
        return aSelectable == null || aSelectable.IsInteractable();
    }

    public void Press()
    {
        if (itsPress != null)
        {
            itsPress();
            return;
        }
        if (GameObject.GetComponent<Button>() is { } aButton) aButton.Press();
        else if (GameObject.GetComponent<Toggle>() is { } aToggle && aToggle.IsInteractable()) aToggle.IsOn = !aToggle.IsOn;
    }

    /// <summary>An arrow key (x right, y up) that changes this target's value; false when the arrow
    /// is not for it, so it moves the focus instead.</summary>
    public bool Adjust(int theX, int theY)
    {
        if (itsAdjust != null)
        {
            if (theX == 0) return false;
            itsAdjust(theX);
            return true;
        }
        return GameObject.GetComponent<Slider>() is { } aSlider && aSlider.StepByArrow(theX, theY);
    }

    public void SetFocused(bool theFocused) => itsFocused = theFocused;

    public void SetPressed(bool thePressed) => itsPressed = thePressed;

    public void OnPointerEnter(PointerEventData theEvent) => itsHovered = true;

    public void OnPointerExit(PointerEventData theEvent) => itsHovered = false;

    protected override void OnDisable()
    {
        itsHovered = false;
        itsPressed = false;
        GetRect().Scale = Vector2.One;
    }

    protected override void LateUpdate()
    {
        bool aDown = itsPressed || GameObject.GetComponent<Selectable>()?.CurrentState == SelectionState.Pressed;
        float aWidth = MathF.Max(1, GetRect().Width);
        float aGrow = MathF.Min(itsHoverScale, 1 + 2 * itsMaxGrowth / aWidth);
        float aScale = aDown ? itsPressedScale : itsHovered || itsFocused ? aGrow : 1f;
        GetRect().Scale = new Vector2(aScale);
    }
}
