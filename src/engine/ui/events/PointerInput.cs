using System.Numerics;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>
/// Pointer happenings waiting for the next input phase, fed by the window (mouse and touch
/// alike) or by a test. Positions are screen coordinates: pixels of the canvas area, origin
/// lower-left, y up (<see cref="ScreenSpace"/> converts from window pixels and world units).
/// </summary>
public sealed class PointerInput
{
    /// <summary>Pointer id of the mouse; touches use 0, 1, ….</summary>
    public const int MouseId = -1;

    private readonly Queue<PointerSample> _queue = new();

    public int Pending => _queue.Count;

    public void Down(Vector2 position, int pointerId = MouseId, PointerButton button = PointerButton.Left) =>
        _queue.Enqueue(new PointerSample(PointerSampleKind.Down, pointerId, position, button, Vector2.Zero));

    public void Move(Vector2 position, int pointerId = MouseId) =>
        _queue.Enqueue(new PointerSample(PointerSampleKind.Move, pointerId, position, PointerButton.Left, Vector2.Zero));

    public void Up(Vector2 position, int pointerId = MouseId, PointerButton button = PointerButton.Left) =>
        _queue.Enqueue(new PointerSample(PointerSampleKind.Up, pointerId, position, button, Vector2.Zero));

    /// <summary>Wheel notches at a position (y positive: away from the user).</summary>
    public void Scroll(Vector2 position, Vector2 delta) =>
        _queue.Enqueue(new PointerSample(PointerSampleKind.Scroll, MouseId, position, PointerButton.Left, delta));

    internal bool TryTake(out PointerSample sample) => _queue.TryDequeue(out sample);
}
