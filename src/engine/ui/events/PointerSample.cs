using System.Numerics;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>One raw pointer happening, in screen coordinates (pixels, origin lower-left, y up).</summary>
public readonly record struct PointerSample(PointerSampleKind Kind, int PointerId, Vector2 Position, PointerButton Button, Vector2 ScrollDelta);
