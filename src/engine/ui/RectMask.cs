using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// Clips everything below to this element's rectangle (its screen-aligned bounds), for
/// drawing and for the pointer alike. Masks nest: the visible area is their intersection.
/// </summary>
public sealed class RectMask : Component
{
}
