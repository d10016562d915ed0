/*
 * Keeps an on/off flag and mirrors it in the checkmark's Enabled. A left click goes through IsOn,
 * which stores the value and updates the checkmark before raising OnValueChanged, so listeners
 * already see the new state.
 */
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>An on/off switch: a click flips it; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Graphic enabled while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void Start()
    {
        base.Start();
        // Assigning Checkmark does not touch its Enabled, so a graphic set after IsOn is brought
        // in step here.
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }
}
