using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Render;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// A vertical scroll view with drag, wheel and inertia. The content's local y is the scroll
/// distance in UI units: 0 at the top, R = content height − viewport height at the bottom.
/// The inertia speed is cut to whole units every frame, so a fling ends on its own.
/// </summary>
public sealed class BBGuiScrollRect : ORCObject, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    public Camera? itsCamera;
    public GameObject? itsCanvas;
    public UiRect? viewport;
    public UiRect? content;
    public Vector2 viewportOld;
    public Vector2 contentOld;
    public readonly List<Vector2> dragCoordinates = new();
    public readonly List<float> offsets = new();
    public int offsetsAveraged = 4;
    public float offset;

    /// <summary>UI units per frame.</summary>
    public float velocity;

    public bool changesMade;
    public float decelration = 0.135f;

    /// <summary>Wheel notches to UI units; negative, so turning the wheel forwards goes up.</summary>
    public float scrollSensitivity = -80;

    /// <summary>Raised whenever the content was (re)positioned.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>Optional bar beside the view; it follows the content and moves it when dragged.</summary>
    public Scrollbar? itsScrollbar;

    private Vector2 itsCanvasSize = ScreenSpace.DefaultReferenceSize;

    public override void ORCAwake()
    {
        if (itsCanvas != null) itsCanvasSize = UiRect.Of(itsCanvas).Size;
    }

    protected override void Start()
    {
        if (itsCanvas != null) itsCanvasSize = UiRect.Of(itsCanvas).Size;
        itsScrollbar?.OnValueChanged.AddListener(theValue => verticalNormalizedPosition = theValue);
    }

    /// <summary>1 = top, 0 = bottom; content that fits reads 0.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float aRange = GetRange();
            return aRange <= 0 ? 0 : 1 - GetY() / aRange;
        }
        set
        {
            float aBefore = verticalNormalizedPosition;
            float aValue = Math.Clamp(value, 0, 1);
            SetY(MathF.Max(0, (1 - aValue) * GetRange()));
            if (verticalNormalizedPosition != aBefore) RaiseChanged();
        }
    }

    public void OnPointerDown(PointerEventData theEvent)
    {
        velocity = 0;
        dragCoordinates.Clear();
        offsets.Clear();
        dragCoordinates.Add(ToUi(theEvent.Position));
    }

    public void OnPointerUp(PointerEventData theEvent)
    {
        DragTo(ToUi(theEvent.Position));
        float aSum = 0;
        foreach (var aOffset in offsets) aSum += aOffset;
        // Always the full divisor: a short flick starts slower.
        velocity = aSum / offsetsAveraged;
        dragCoordinates.Clear();
        offsets.Clear();
    }

    public void OnDrag(PointerEventData theEvent) => DragTo(ToUi(theEvent.Position));

    public void OnScroll(PointerEventData theEvent)
    {
        float aDelta = ToUi(theEvent.ScrollDelta).Y * scrollSensitivity;
        KeepOffset(aDelta);
        OffsetContent(aDelta);
    }

    public void OffsetContent(float theDelta)
    {
        float aY = MathF.Max(0, MathF.Min(GetRange(), GetY() + theDelta));
        if (aY != GetY()) SetY(aY);
        RaiseChanged();
    }

    /// <summary>Scrolls just far enough that the element (inside the content) is fully in view, with
    /// what it shows outside its own rectangle (a stage's bar below its drum) and a margin in canvas
    /// units around it; an element taller than the view shows its top.</summary>
    public void ScrollIntoView(UiRect theElement, float theMargin = 0)
    {
        if (viewport == null || content == null) return;
        var aView = viewport.WorldBounds;
        float aScale = MathF.Max(1e-4f, viewport.LossyScale.Y);
        float aBottom = float.MaxValue, aTop = float.MinValue;
        foreach (var aRect in theElement.GameObject.GetComponentsInChildren<UiRect>())
        {
            var aBounds = aRect.WorldBounds;
            if (aBounds.Height <= 0) continue;
            aBottom = MathF.Min(aBottom, aBounds.YMin);
            aTop = MathF.Max(aTop, aBounds.YMax);
        }
        if (aTop < aBottom) return;
        aBottom -= theMargin * aScale;
        aTop += theMargin * aScale;
        if (aTop > aView.YMax) OffsetContent(-(aTop - aView.YMax) / aScale);
        else if (aBottom < aView.YMin) OffsetContent((aView.YMin - aBottom) / aScale);
    }

    public float GetRange()
    {
        if (viewport == null || content == null) return 0;
        return MathF.Max(0, content.Height - viewport.Height);
    }

    // After everything else of the frame: layout changes and the inertia move the content.
    protected override void LateUpdate()
    {
        if (viewport != null && content != null && (viewport.Size != viewportOld || content.Size != contentOld))
        {
            viewportOld = viewport.Size;
            contentOld = content.Size;
            changesMade = true;
        }
        if (velocity != 0)
        {
            velocity = MathF.Sign(velocity) * MathF.Floor(MathF.Abs(velocity) * (1 - decelration));
            offset = velocity;
            changesMade = true;
        }
        if (!changesMade) return;
        OffsetContent(offset);
        changesMade = false;
        offset = 0;
    }

    private void DragTo(Vector2 thePosition)
    {
        if (dragCoordinates.Count > 0)
        {
            float aMove = thePosition.Y - dragCoordinates[^1].Y;
            KeepOffset(aMove);
            OffsetContent(aMove);
        }
        dragCoordinates.Add(thePosition);
    }

    private void KeepOffset(float theOffset)
    {
        offsets.Add(theOffset);
        while (offsets.Count > offsetsAveraged) offsets.RemoveAt(0);
    }

    private Vector2 ToUi(Vector2 theScreen)
    {
        float aWidth = itsCamera?.PixelWidth ?? UiSystem.For(Scene).Screen.PixelWidth;
        float aHeight = itsCamera?.PixelHeight ?? UiSystem.For(Scene).Screen.PixelHeight;
        return new Vector2(theScreen.X / aWidth * itsCanvasSize.X, theScreen.Y / aHeight * itsCanvasSize.Y);
    }

    private float GetY() => content?.AnchoredPosition.Y ?? 0;

    private void SetY(float theY)
    {
        if (content != null) content.AnchoredPosition = content.AnchoredPosition with { Y = theY };
    }

    private void RaiseChanged()
    {
        float aPosition = verticalNormalizedPosition;
        if (itsScrollbar != null)
        {
            itsScrollbar.SetValueWithoutNotify(aPosition);
            if (viewport != null && content != null && content.Height > 0)
                itsScrollbar.Size = Math.Clamp(viewport.Height / content.Height, 0.05f, 1f);
        }
        onValueChanged?.Invoke(aPosition);
    }
}
