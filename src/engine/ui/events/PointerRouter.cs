using System.Numerics;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>
/// Turns pointer samples into handler calls, in the input phase:
/// a press goes to the nearest pointer-down handler above the topmost element under the
/// pointer (or, failing that, the nearest click handler); the release goes back to that
/// object, and is a click only when it happens over the same object and the pointer never
/// moved past <see cref="DragThreshold"/>; moving further starts a drag on the nearest
/// drag handler above the pressed element; the wheel goes to the nearest scroll handler.
/// Each pointer (mouse, every touch) is followed on its own.
/// </summary>
public sealed class PointerRouter
{
    private readonly UiSystem _ui;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, GameObject?> _hovered = new();

    internal PointerRouter(UiSystem ui)
    {
        _ui = ui;
        Raycaster = new Raycaster(ui);
    }

    public Raycaster Raycaster { get; }

    /// <summary>Movement in canvas units beyond which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12;

    /// <summary>The state of a pointer, or null when it was never seen.</summary>
    public PointerEventData? Pointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Delivers every waiting sample of <see cref="UiSystem.Pointers"/>.</summary>
    public void ProcessPending()
    {
        while (_ui.Pointers.TryTake(out var sample)) Process(sample);
    }

    private void Process(in PointerSample sample)
    {
        var data = DataFor(sample.PointerId);
        data.Delta = sample.Position - data.Position;
        data.Position = sample.Position;
        data.ScrollDelta = Vector2.Zero;
        switch (sample.Kind)
        {
            case PointerSampleKind.Down:
                if (!data.IsPressed) Press(data, sample.Button);
                break;
            case PointerSampleKind.Move:
                Move(data);
                break;
            case PointerSampleKind.Up:
                if (data.IsPressed && data.Button == sample.Button) Release(data);
                break;
            case PointerSampleKind.Scroll:
                data.ScrollDelta = sample.ScrollDelta;
                data.PointerCurrentRaycast = _ui.Raycaster.RaycastObject(data.Position);
                EventExecution.ExecuteHierarchy<IScrollHandler, PointerEventData>(data.PointerCurrentRaycast, data, static (h, d) => h.OnScroll(d));
                break;
        }
    }

    private PointerEventData DataFor(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(_ui, pointerId);
            _pointers[pointerId] = data;
        }
        return data;
    }

    private void Press(PointerEventData data, PointerButton button)
    {
        var hit = _ui.Raycaster.RaycastObject(data.Position);
        UpdateHover(data, hit);
        data.PointerCurrentRaycast = hit;
        data.Button = button;
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.PressTime = _ui.Scene.Time.Time;
        data.Delta = Vector2.Zero;
        var pressed = EventExecution.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d));
        data.PointerPress = pressed ?? EventExecution.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerDrag = EventExecution.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null)
            EventExecution.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData data)
    {
        var hit = _ui.Raycaster.RaycastObject(data.Position);
        data.PointerCurrentRaycast = hit;
        UpdateHover(data, hit);
        if (!data.IsPressed) return;
        if (!data.Dragging && PastThreshold(data))
        {
            // Past the threshold the press is a drag, never a click.
            data.EligibleForClick = false;
            if (data.PointerDrag != null)
            {
                data.Dragging = true;
                EventExecution.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
                if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
                {
                    EventExecution.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                    data.PointerPress = null;
                }
            }
        }
        if (data.Dragging && data.PointerDrag != null)
            EventExecution.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data)
    {
        var hit = _ui.Raycaster.RaycastObject(data.Position);
        data.PointerCurrentRaycast = hit;
        if (data.Dragging && data.PointerDrag != null)
            EventExecution.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        if (data.PointerPress != null) EventExecution.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = EventExecution.GetEventHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && data.PointerPress != null && clickHandler == data.PointerPress)
            EventExecution.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging && data.PointerDrag != null)
            EventExecution.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        // A touch that lifts leaves nothing hovered; the mouse still hovers where it is.
        UpdateHover(data, data.PointerId == PointerInput.MouseId ? hit : null);
    }

    private bool PastThreshold(PointerEventData data)
    {
        float distance = Vector2.Distance(data.Position, data.PressPosition) / _ui.Screen.Scale;
        return distance >= DragThreshold;
    }

    private void UpdateHover(PointerEventData data, GameObject? hit)
    {
        var enter = EventExecution.GetEventHandler<IPointerEnterHandler>(hit);
        var old = _hovered.GetValueOrDefault(data.PointerId);
        if (old == enter) return;
        var exit = EventExecution.GetEventHandler<IPointerExitHandler>(old);
        if (exit != null) EventExecution.Execute<IPointerExitHandler, PointerEventData>(exit, data, static (h, d) => h.OnPointerExit(d));
        if (enter != null) EventExecution.Execute<IPointerEnterHandler, PointerEventData>(enter, data, static (h, d) => h.OnPointerEnter(d));
        _hovered[data.PointerId] = enter;
    }
}
