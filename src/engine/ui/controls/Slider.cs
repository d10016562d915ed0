using System.Numerics;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 by default) set by
/// pressing or dragging along the slider. <see cref="FillRect"/> is stretched from the start
/// to the value; <see cref="HandleRect"/> is anchored at the value. Both should be children of
/// the sliding area (a child of the slider that gives its usable length).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }

    /// <summary>How far one arrow key moves the value; 0 means a tenth of the range (1 with whole numbers).</summary>
    public float KeyStep { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Moves the value by whole key steps towards the end (positive) or the start (negative),
    /// as the arrow keys do; an uninteractable slider stays where it is.</summary>
    public void Step(int steps)
    {
        if (!IsInteractable() || steps == 0) return;
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1 : MathF.Abs(MaxValue - MinValue) / 10;
        Value = _value + MathF.Sign(MaxValue - MinValue) * step * steps;
    }

    /// <summary>An arrow key (x right, y up) moves the value when it points along the slider: one step
    /// towards the end the arrow points at. False for an arrow across it, which the caller may use.</summary>
    public bool StepByArrow(int x, int y)
    {
        int along = Vertical ? y : x;
        if (along == 0) return false;
        Step(Reversed ? -along : along);
        return true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsPointerDown) FollowPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.Button == PointerButton.Left) FollowPointer(eventData);
    }

    protected internal override void Start()
    {
        base.Start();
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void FollowPointer(PointerEventData eventData)
    {
        var area = (HandleRect ?? FillRect)?.ParentRect ?? UiRect.Of(GameObject);
        var local = area.InverseTransformPoint(eventData.WorldPosition);
        var rect = area.Rect;
        float length = Vertical ? rect.Height : rect.Width;
        if (length <= 0) return;
        float t = Vertical ? (local.Y - rect.YMin) / length : (local.X - rect.XMin) / length;
        if (Reversed) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - t); else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
