using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// One thing to draw. <see cref="Box"/> lies in the element's drawing space (origin at its
/// rectangle's upper-left corner, y down, canvas units); <see cref="Transform"/> takes that
/// space to window pixels, rotation and scale included.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 Transform;
    public RectF Box;

    /// <summary>Final colour: the element's colour, its control state and every group's alpha.</summary>
    public Rgba Color;
    public float CornerRadius;
    public Picture? Picture;

    /// <summary>Part of the picture, in fractions with v from the top.</summary>
    public RectF Uv;

    /// <summary>Nine-slice borders in picture pixels (none: stretched).</summary>
    public Padding Slices;

    /// <summary>Canvas units per picture pixel for the slice borders.</summary>
    public float SliceScale;
    public TextLayout? Text;

    /// <summary>Clip rectangle in window pixels (x, y = upper-left), or null.</summary>
    public RectF? Clip;

    /// <summary>The element that asked for this drawing.</summary>
    public Graphic Source;

    /// <summary>Drawing layer name, for inspection.</summary>
    public string Layer;

    internal int LayerOrder;
    internal int CanvasOrder;
    internal int Sequence;

    /// <summary>The box's corners in window pixels: upper-left, lower-left, lower-right, upper-right.</summary>
    public readonly void WindowCorners(Span<Vector2> corners) => WindowCorners(Box, corners);

    public readonly void WindowCorners(RectF box, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(box.XMin, box.YMin), Transform);
        corners[1] = Vector2.Transform(new Vector2(box.XMin, box.YMax), Transform);
        corners[2] = Vector2.Transform(new Vector2(box.XMax, box.YMax), Transform);
        corners[3] = Vector2.Transform(new Vector2(box.XMax, box.YMin), Transform);
    }

    /// <summary>The axis-aligned window-pixel bounds of the box.</summary>
    public readonly RectF WindowBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            WindowCorners(corners);
            return RectF.Bounding(corners);
        }
    }
}
