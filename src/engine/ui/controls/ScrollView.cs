using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Layout;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>
/// A scrolled window onto a larger content: drag the content, turn the wheel, or move the
/// linked scroll bar. <see cref="Content"/> must be a child of <see cref="Viewport"/> (which
/// should carry a <see cref="RectMask"/>); the view keeps the content's top edge anchored to
/// the viewport's top, so the content's anchored y is how far it is scrolled down.
/// After a drag the content glides on and slows down (<see cref="DecelerationRate"/>). The
/// content is kept in range and the scroll bar sized once the layout has sized the content.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutFollower
{
    private Scrollbar? _scrollbar;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastReported = new(float.NaN);

    public UiRect Rect => UiRect.Of(GameObject);

    public UiRect? Content { get; set; }

    /// <summary>The visible window; by default the view's own rectangle.</summary>
    public UiRect? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Gliding speed in canvas units per second.</summary>
    public Vector2 Velocity => _velocity;

    public Scrollbar? VerticalScrollbar
    {
        get => _scrollbar;
        set
        {
            _scrollbar?.OnValueChanged.RemoveListener(HandleScrollbar);
            _scrollbar = value;
            _scrollbar?.OnValueChanged.AddListener(HandleScrollbar);
        }
    }

    /// <summary>1 = top, 0 = bottom (1 while the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = VerticalRange;
            return range <= 0 ? 1 : 1 - Math.Clamp(Offset.Y / range, 0, 1);
        }
        set
        {
            float range = VerticalRange;
            SetOffset(Offset with { Y = (1 - Math.Clamp(value, 0, 1)) * range });
        }
    }

    /// <summary>0 = left, 1 = right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = HorizontalRange;
            return range <= 0 ? 0 : Math.Clamp(-Offset.X / range, 0, 1);
        }
        set => SetOffset(Offset with { X = -Math.Clamp(value, 0, 1) * HorizontalRange });
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var delta = eventData.Delta / eventData.Ui.Screen.Scale;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = Offset;
        SetOffset(before + delta);
        double dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, (Offset - before) / (float)dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        _velocity = Vector2.Zero;
        var wheel = eventData.ScrollDelta * ScrollSensitivity;
        var offset = Offset;
        if (Vertical) offset.Y -= wheel.Y;
        else if (Horizontal) offset.X += wheel.Y;
        if (Horizontal) offset.X += wheel.X;
        SetOffset(offset);
    }

    protected internal override void Start()
    {
        if (Content == null) return;
        // Scrolling moves the content below the viewport's top edge.
        Content.AnchorMin = Content.AnchorMin with { Y = 1 };
        Content.AnchorMax = Content.AnchorMax with { Y = 1 };
        Content.Pivot = Content.Pivot with { Y = 1 };
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        if (!_dragging && Inertia && _velocity != Vector2.Zero)
        {
            float dt = (float)Time.UnscaledDeltaTime;
            var before = Offset;
            SetOffset(before + _velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.Length() < 1 || Offset == before) _velocity = Vector2.Zero;
        }
    }

    public void AfterLayout()
    {
        if (Content == null) return;
        SetOffset(Offset);
        SyncScrollbar();
        ReportChange();
    }

    protected internal override void OnEnable() => UiSystem.For(Scene).Layout.RegisterFollower(this);

    protected internal override void OnDisable() => UiSystem.For(Scene).Layout.UnregisterFollower(this);

    private UiRect ViewRect => Viewport ?? UiRect.Of(GameObject);

    private Vector2 Offset => Content?.AnchoredPosition ?? Vector2.Zero;

    private float VerticalRange => Content == null ? 0 : MathF.Max(0, Content.Height - ViewRect.Height);

    private float HorizontalRange => Content == null ? 0 : MathF.Max(0, Content.Width - ViewRect.Width);

    private void SetOffset(Vector2 offset)
    {
        if (Content == null) return;
        var clamped = new Vector2(
            Horizontal ? Math.Clamp(offset.X, -HorizontalRange, 0) : Content.AnchoredPosition.X,
            Vertical ? Math.Clamp(offset.Y, 0, VerticalRange) : Content.AnchoredPosition.Y);
        Content.AnchoredPosition = clamped;
    }

    private void SyncScrollbar()
    {
        if (_scrollbar == null || Content == null) return;
        float contentHeight = Content.Height;
        _scrollbar.Size = contentHeight <= 0 ? 1 : Math.Clamp(ViewRect.Height / contentHeight, 0.05f, 1);
        _scrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
    }

    private void ReportChange()
    {
        var now = new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        if (now == _lastReported) return;
        _lastReported = now;
        OnValueChanged.Invoke(now);
    }

    private void HandleScrollbar(float value)
    {
        _velocity = Vector2.Zero;
        VerticalNormalizedPosition = value;
    }
}
