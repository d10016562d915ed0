using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Layout;

/// <summary>
/// Sizes its own element to what its content asks for (its layout group, text or picture),
/// in every layout phase while enabled. Switched off, the element keeps its last size.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private LayoutEngine? _engine;

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);

    public void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    protected internal override void OnEnable()
    {
        _engine = UiSystem.For(Scene).Layout;
        _engine.Register(this);
    }

    protected internal override void OnDisable() => _engine?.Unregister(this);

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = UiRect.Of(GameObject);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
