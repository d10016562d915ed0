using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// A text in its rectangle: size in canvas units, colour, alignment, wrapping at the
/// rectangle's width. Text that is longer than the rectangle is tall overflows it (it is not cut).
/// Texts let the pointer through by default, so a label never steals its button's clicks.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = "";
    private TextLayout? _layout;
    private LayoutKey _layoutKey;
    // Unwrapped and wrapped measures are asked for in turn every layout pass; one cache each
    // keeps both from being rebuilt every frame.
    private TextLayout? _measureLine;
    private LayoutKey _measureLineKey;
    private TextLayout? _measureWrapped;
    private LayoutKey _measureWrappedKey;

    private readonly record struct LayoutKey(string Content, UiFont Font, float Size, float Spacing, bool Wrap, float Width, float Height, TextAnchor Alignment);

    public string Content { get => _content; set => _content = value ?? ""; }

    public float FontSize { get; set; } = 36;

    public FontStyle Style { get; set; }

    /// <summary>A font of one's own; null uses the library's font of the <see cref="Style"/>.</summary>
    public UiFont? Font { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1;

    public override bool RaycastTarget { get; set; }

    /// <summary>The font drawn with, or null when none could be loaded.</summary>
    public UiFont? ResolvedFont => Font ?? UiSystem.For(Scene).Fonts.For(Style);

    /// <summary>The text laid out in the current rectangle; null without a font.</summary>
    public TextLayout? GetLayout()
    {
        var size = Rect.Size;
        return Layout(size.X, size.Y, Alignment, ref _layout, ref _layoutKey);
    }

    protected internal override void Draw(FrameBuilder builder)
    {
        if (_content.Length == 0) return;
        var local = builder.Frame.LocalRect;
        var layout = Layout(local.Width, local.Height, Alignment, ref _layout, ref _layoutKey);
        if (layout == null || layout.GlyphCount == 0) return;
        builder.AddText(this, layout, DrawColor);
    }

    public float MinWidth => 0;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => Measure(float.PositiveInfinity)?.Width ?? 0;

    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Measure(Wrap ? Rect.Width : float.PositiveInfinity)?.Height ?? 0;

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private TextLayout? Measure(float width) => float.IsInfinity(width)
        ? Layout(width, 0, TextAnchor.UpperLeft, ref _measureLine, ref _measureLineKey)
        : Layout(width, 0, TextAnchor.UpperLeft, ref _measureWrapped, ref _measureWrappedKey);

    private TextLayout? Layout(float width, float height, TextAnchor alignment, ref TextLayout? cache, ref LayoutKey cacheKey)
    {
        var font = ResolvedFont;
        if (font == null) return null;
        var key = new LayoutKey(_content, font, FontSize, LineSpacing, Wrap, width, height, alignment);
        if (cache != null && cacheKey == key) return cache;
        cache = TextLayout.Build(_content, font, FontSize, LineSpacing, Wrap && !float.IsInfinity(width), width, height, alignment);
        cacheKey = key;
        return cache;
    }
}
