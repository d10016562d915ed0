using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// A picture tinted with <see cref="Graphic.Color"/>, or, without a picture, a plain colour
/// (optionally with rounded corners). A picture that was asked for by name but is missing draws nothing.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Picture? _picture;
    private string? _pictureName;

    public Picture? Picture
    {
        get => _picture;
        set
        {
            _picture = value;
            _pictureName = value?.Name;
            PictureMissing = false;
        }
    }

    /// <summary>Loads the picture by resource path (cached for the run); a missing one is logged and draws nothing.</summary>
    public string? PictureName
    {
        get => _pictureName;
        set
        {
            _pictureName = value;
            _picture = value == null ? null : UiSystem.For(Scene).Pictures.Get(value);
            PictureMissing = value != null && _picture == null;
        }
    }

    /// <summary>True when the picture named last could not be loaded.</summary>
    public bool PictureMissing { get; private set; }

    /// <summary>Fits the picture inside the rectangle with its proportions kept.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Nine-slice borders in picture pixels: corners keep their size, the middle stretches.</summary>
    public Padding Slices { get; set; }

    /// <summary>Canvas units per picture pixel for the slice borders.</summary>
    public float SliceScale { get; set; } = 1;

    /// <summary>Corner radius of a plain-colour image, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Picture shown instead while a control is pressed or disabled.</summary>
    internal Picture? OverridePicture { get; set; }

    protected internal override void Draw(FrameBuilder builder)
    {
        if (PictureMissing) return;
        var local = builder.Frame.LocalRect;
        var box = new RectF(0, 0, local.Width, local.Height);
        var picture = OverridePicture ?? _picture;
        if (picture == null)
        {
            builder.AddRect(this, box, DrawColor, CornerRadius);
            return;
        }
        if (PreserveAspect) box = Fit(box, picture);
        builder.AddPicture(this, box, picture, new RectF(0, 0, 1, 1), DrawColor, Slices, SliceScale);
    }

    /// <summary>Sets the rectangle to the picture's own size.</summary>
    public void SetNativeSize()
    {
        if (_picture is { Width: > 0, Height: > 0 } p) Rect.SetSize(p.Width, p.Height);
    }

    private static RectF Fit(RectF box, Picture picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return box;
        float aspect = (float)picture.Width / picture.Height;
        if (box.Width / box.Height > aspect)
        {
            float w = box.Height * aspect;
            return new RectF((box.Width - w) / 2, 0, w, box.Height);
        }
        float h = box.Width / aspect;
        return new RectF(0, (box.Height - h) / 2, box.Width, h);
    }

    public float MinWidth => 0;
    public float PreferredWidth => _picture?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _picture?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
