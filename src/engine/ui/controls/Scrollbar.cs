using System.Numerics;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>
/// A scroll bar: <see cref="Value"/> 0–1 places the handle along the track; with the
/// default direction (bottom to top) 1 is the top and 0 the bottom. <see cref="Size"/> is the
/// handle's share of the track. Dragging the handle moves it; pressing the track jumps there.
/// <see cref="HandleRect"/> should be a child of the track (the sliding area).
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;
    public UiRect? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track (0–1).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsPointerDown) return;
        float along = PointerAlong(eventData);
        float handleStart = _value * (1 - _size);
        bool onHandle = along >= handleStart && along <= handleStart + _size;
        _grabOffset = onHandle ? along - (handleStart + _size / 2) : 0;
        if (!onHandle) FollowPointer(along);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.Button == PointerButton.Left) FollowPointer(PointerAlong(eventData));
    }

    protected internal override void Start()
    {
        base.Start();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>The pointer's place along the track as a fraction 0–1 in the value's direction.</summary>
    private float PointerAlong(PointerEventData eventData)
    {
        var track = HandleRect?.ParentRect ?? UiRect.Of(GameObject);
        var local = track.InverseTransformPoint(eventData.WorldPosition);
        var rect = track.Rect;
        float length = Vertical ? rect.Height : rect.Width;
        if (length <= 0) return _value;
        float t = Vertical ? (local.Y - rect.YMin) / length : (local.X - rect.XMin) / length;
        return Reversed ? 1 - t : t;
    }

    private void FollowPointer(float along)
    {
        float room = 1 - _size;
        if (room <= 0) return;
        Value = (along - _grabOffset - _size / 2) / room;
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float start = _value * (1 - _size);
        float end = start + _size;
        if (Reversed) (start, end) = (1 - end, 1 - start);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = end;
        }
        else
        {
            min.X = start;
            max.X = end;
        }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }
}
