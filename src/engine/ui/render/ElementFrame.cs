using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>An element as the frame sees it: where it is and what its ancestors impose.</summary>
public readonly struct ElementFrame
{
    public UiRect Rect { get; init; }

    /// <summary>The rectangle in its own local space.</summary>
    public RectF LocalRect { get; init; }

    /// <summary>Local to world (canvas units).</summary>
    public Matrix3x2 World { get; init; }

    /// <summary>World-space clip from the masks above, or null.</summary>
    public RectF? Clip { get; init; }

    /// <summary>Product of the alphas of the groups above (and on) this element.</summary>
    public float Alpha { get; init; }

    public bool Interactable { get; init; }
    public bool BlocksRaycasts { get; init; }
    public int PassIndex { get; init; }
    public string LayerName { get; init; }
    public int LayerOrder { get; init; }
    public int CanvasOrder { get; init; }

    /// <summary>True when the element's camera does not draw its layer.</summary>
    public bool Culled { get; init; }

    /// <summary>Position of the element in hierarchy order.</summary>
    public int Sequence { get; init; }
}
