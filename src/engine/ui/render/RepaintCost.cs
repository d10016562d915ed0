using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// Whether painting only a frame's changed part (and then copying the whole kept picture onto the
/// screen) costs less than drawing it whole, counted in pixels filled as software rendering pays
/// for them: copying the window costs about as much as clearing it, a picture's pixel (filtered
/// from two texture levels and blended) about three times a plain one. A plain screen with a large
/// animation is cheaper drawn whole; a screen of pictures with a small moving part is not.
/// </summary>
public static class RepaintCost
{
    private const double PictureWeight = 3, TextWeight = 1, RectWeight = 1.5;

    public static bool PaintingInPartPays(DrawList frame, ChangedArea area, int width, int height)
    {
        var window = new RectF(0, 0, width, height);
        double screen = (double)width * height;
        double whole = screen, part = screen + area.Pixels;
        for (int p = 0; p < frame.PassCount; p++)
            foreach (var c in frame.PassAt(p).Commands)
            {
                var touched = ShownFrame.Touched(c, window);
                if (touched.IsEmpty) continue;
                double weight = c.Kind switch { DrawKind.Picture => PictureWeight, DrawKind.Text => TextWeight, _ => RectWeight };
                whole += weight * touched.Width * touched.Height;
                for (int b = 0; b < area.Count; b++)
                {
                    var box = area[b];
                    var inBox = touched.Intersect(new RectF(box.X0, box.Y0, box.Width, box.Height));
                    part += weight * inBox.Width * inBox.Height;
                }
            }
        return part < whole;
    }
}
