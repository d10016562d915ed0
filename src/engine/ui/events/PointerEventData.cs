using System.Numerics;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>
/// One pointer's state as its handlers see it. Positions are screen coordinates: pixels of
/// the canvas area, origin at its lower-left corner, y up.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(UiSystem ui, int pointerId)
    {
        Ui = ui;
        PointerId = pointerId;
    }

    /// <summary>The mouse is <see cref="PointerInput.MouseId"/>; touches count from 0.</summary>
    public int PointerId { get; }

    public UiSystem Ui { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Wheel movement in notches (y positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object whose graphic is under the pointer (topmost raycast target).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold while pressed.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once a drag began: the release is then no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Seconds of the frame clock at the press.</summary>
    public double PressTime { get; internal set; }

    /// <summary>The pointer position in world (canvas) units.</summary>
    public Vector2 WorldPosition => Ui.Screen.ScreenToWorld(Position);
}
