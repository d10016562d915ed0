using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// Something drawn in an element's rectangle. Graphics draw in hierarchy order (parents
/// first, then children in sibling order) within their drawing layer; a zero-size
/// rectangle draws nothing. A graphic that is a raycast target takes the pointer for its object.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The element's own colour and alpha.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier a control puts on its look (pressed, disabled).</summary>
    internal Rgba StateTint { get; set; } = Rgba.White;

    public UiRect Rect => UiRect.Of(GameObject);

    /// <summary>Colour as drawn: own colour times the control state.</summary>
    protected Rgba DrawColor => Color * StateTint;

    protected internal override void Awake() => UiRect.Of(GameObject);

    /// <summary>Adds this graphic's draw commands for the element being visited.</summary>
    protected internal abstract void Draw(FrameBuilder builder);
}
