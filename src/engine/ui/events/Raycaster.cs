using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>
/// Finds the topmost graphic under a screen point that takes the pointer: the one drawn
/// last among raycast targets whose rectangle (rotation included) and clip hold the point.
/// Hidden, disabled, zero-size and click-through elements are skipped.
/// </summary>
public sealed class Raycaster : IElementVisitor
{
    private readonly UiSystem _ui;
    private readonly ElementWalker _walker;
    private Vector2 _world;
    private Graphic? _best;
    private (int Pass, int Layer, int Canvas, int Sequence) _bestKey;

    public Raycaster(UiSystem ui)
    {
        _ui = ui;
        _walker = new ElementWalker(ui);
    }

    /// <summary>The topmost raycast target under the point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        _world = _ui.Screen.ScreenToWorld(screenPoint);
        _best = null;
        var cameras = _ui.ActiveCameras;
        _walker.Walk(this, cameras, _ui.MainPassIndex(cameras));
        return _best;
    }

    public GameObject? RaycastObject(Vector2 screenPoint) => Raycast(screenPoint)?.GameObject;

    void IElementVisitor.Visit(in ElementFrame frame)
    {
        if (frame.Culled || !frame.BlocksRaycasts || frame.LocalRect.IsEmpty) return;
        if (frame.Clip is { } clip && !clip.Contains(_world)) return;
        var key = (frame.PassIndex, frame.LayerOrder, frame.CanvasOrder, frame.Sequence);
        if (_best != null && Compare(key, _bestKey) < 0) return;
        Graphic? target = null;
        var components = frame.Rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) target = g;
        if (target == null) return;
        if (!Matrix3x2.Invert(frame.World, out var inverse)) return;
        if (!frame.LocalRect.Contains(Vector2.Transform(_world, inverse))) return;
        _best = target;
        _bestKey = key;
    }

    private static int Compare((int, int, int, int) a, (int, int, int, int) b) => a.CompareTo(b);
}
