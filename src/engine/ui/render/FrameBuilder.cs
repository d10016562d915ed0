/*
 * Turns the UI tree into sorted draw commands. Build lays out the passes, then has the
 * ElementWalker call Visit for each element; Visit prepares the element's transform and clip and
 * lets its graphics call back into the Add methods. Those read the current element from shared
 * fields, so they belong inside a graphic's Draw during Build. Sorting comes last, once every
 * command is in its pass.
 */
using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// Builds a frame's draw list: every visible graphic, in hierarchy order, sorted by layer
/// and canvas order within its camera's pass. Graphics add their commands through the
/// <c>Add…</c> calls while their element is being visited.
/// </summary>
public sealed class FrameBuilder : IElementVisitor
{
    private readonly UiSystem _ui;
    private readonly ElementWalker _walker;
    private DrawList _list = new();
    /// <summary>
    /// Current element's state, overwritten by Prepare; it keeps the last drawn element's values
    /// after the walk.
    /// </summary>
    private ElementFrame _frame;
    private Matrix3x2 _drawTransform;
    private RectF? _windowClip;
    private int _commandSequence;

    public FrameBuilder(UiSystem ui)
    {
        _ui = ui;
        _walker = new ElementWalker(ui);
    }

    /// <summary>The element being visited (valid inside <see cref="Graphic"/> drawing).</summary>
    public ref readonly ElementFrame Frame => ref _frame;

    public void Build(DrawList list)
    {
        _list = list;
        list.Reset();
        _commandSequence = 0;
        var cameras = _ui.ActiveCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var pass = list.AddPass(camera);
            if (camera.ClearsScreen) pass.Clear = camera.ClearColor;
            camera.AddActiveEffects(pass.Effects);
        }
        // Added after the cameras so that its index equals the camera count, as the walker
        // expects. The passes must exist before the walk, because Append looks them up by index.
        var fallback = list.AddPass(null);
        if (cameras.Count == 0) fallback.Clear = Rgba.Black;
        _walker.Walk(this, cameras, _ui.MainPassIndex(cameras));
        list.Sort();
    }

    void IElementVisitor.Visit(in ElementFrame frame)
    {
        // Only this element is skipped; the walker still goes on to its children.
        if (frame.Culled || frame.LocalRect.IsEmpty || frame.Alpha <= 0) return;
        var components = frame.Rect.GameObject.Components;
        bool prepared = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
            // Matrices and clip are worked out once, at the first active graphic, and not at all
            // for elements without one.
            if (!prepared)
            {
                Prepare(frame);
                prepared = true;
            }
            graphic.Draw(this);
        }
    }

    public void AddRect(Graphic source, RectF box, Rgba color, float cornerRadius = 0)
    {
        var c = NewCommand(DrawKind.Rect, source, box, color);
        c.CornerRadius = cornerRadius;
        Append(c);
    }

    public void AddPicture(Graphic source, RectF box, Picture picture, RectF uv, Rgba color, Padding slices = default, float sliceScale = 1)
    {
        var c = NewCommand(DrawKind.Picture, source, box, color);
        c.Picture = picture;
        c.Uv = uv;
        c.Slices = slices;
        c.SliceScale = sliceScale;
        Append(c);
    }

    public void AddText(Graphic source, TextLayout layout, Rgba color)
    {
        // The box is the whole element in drawing space, hence the origin at zero.
        var c = NewCommand(DrawKind.Text, source, new RectF(0, 0, _frame.LocalRect.Width, _frame.LocalRect.Height), color);
        c.Text = layout;
        Append(c);
    }

    private void Prepare(in ElementFrame frame)
    {
        _frame = frame;
        var local = frame.LocalRect;
        // Drawing space: origin at the rectangle's upper-left corner, y down.
        var toLocal = new Matrix3x2(1, 0, 0, -1, local.XMin, local.YMax);
        // Applied left to right: drawing space to local, to world, to window. With YMax 50, a
        // drawing y of 10 becomes local y 40.
        _drawTransform = toLocal * frame.World * _ui.Screen.WorldToWindow;
        _windowClip = frame.Clip is { } clip ? _ui.Screen.WorldRectToWindow(clip) : null;
    }

    /// <summary>
    /// Picture part and slice scale get whole-picture defaults, which AddPicture overwrites. Group
    /// alpha is multiplied in here, so colour alpha 0.8 under a group alpha of 0.5 gives 0.4.
    /// </summary>
    private DrawCommand NewCommand(DrawKind kind, Graphic source, RectF box, Rgba color) => new()
    {
        Kind = kind,
        Transform = _drawTransform,
        Box = box,
        Color = color.WithAlpha(color.A * _frame.Alpha),
        Clip = _windowClip,
        Source = source,
        Layer = _frame.LayerName,
        LayerOrder = _frame.LayerOrder,
        CanvasOrder = _frame.CanvasOrder,
        Uv = new RectF(0, 0, 1, 1),
        SliceScale = 1,
    };

    private void Append(in DrawCommand command)
    {
        // Commands that could not show are dropped before they take a sequence number.
        if (command.Clip is { IsEmpty: true } || command.Color.A <= 0) return;
        var c = command;
        // List.Sort is not stable, so this number is what keeps commands of equal layer and canvas
        // order in the order they were added.
        c.Sequence = _commandSequence++;
        _list.PassAt(_frame.PassIndex).Commands.Add(c);
    }
}
