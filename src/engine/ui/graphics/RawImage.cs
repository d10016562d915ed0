using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>A picture (or a part of it, <see cref="UvRect"/>) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic, ILayoutElement
{
    private Picture? _picture;

    public Picture? Picture
    {
        get => _picture;
        set
        {
            _picture = value;
            PictureMissing = false;
        }
    }

    /// <summary>Loads the picture by resource path; a missing one is logged and draws nothing.</summary>
    public string? PictureName
    {
        get => _picture?.Name;
        set
        {
            _picture = value == null ? null : UiSystem.For(Scene).Pictures.Get(value);
            PictureMissing = value != null && _picture == null;
        }
    }

    public bool PictureMissing { get; private set; }

    /// <summary>The part of the picture shown, in fractions with v from the top.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(FrameBuilder builder)
    {
        if (PictureMissing) return;
        var local = builder.Frame.LocalRect;
        var box = new RectF(0, 0, local.Width, local.Height);
        if (_picture == null) builder.AddRect(this, box, DrawColor);
        else builder.AddPicture(this, box, _picture, UvRect, DrawColor);
    }

    public float MinWidth => 0;
    public float PreferredWidth => _picture == null ? 0 : _picture.Width * UvRect.Width;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _picture == null ? 0 : _picture.Height * UvRect.Height;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
