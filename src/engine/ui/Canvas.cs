using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// A drawing surface: the element it sits on and everything below draw through its camera
/// (null: the main camera) and at its sort order, above surfaces of lower order within a layer.
/// On a root object the canvas fills the reference canvas.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    public Camera? Camera { get; set; }

    protected internal override void Awake()
    {
        var rect = UiRect.Of(GameObject);
        if (rect.ParentRect == null) rect.StretchToParent();
    }
}
