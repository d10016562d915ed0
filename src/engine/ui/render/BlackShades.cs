using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// A see-through black rectangle over the whole window (a fade to black, the shade behind a
/// message) only darkens what lies under it: blending black at alpha a leaves each colour times
/// 1 − a. So instead of filling every pixel once more, the commands under it are given that much
/// darker colours and the rectangle is left out. Software rendering pays for every pixel filled,
/// and these shades lie over a full screen already drawn. Only passes that draw straight onto the
/// window are folded (an effect reads the pass's pixels as they are).
/// </summary>
internal static class BlackShades
{
    /// <summary>Folds the shades into the colours under them; returns what the window's own clear colour is to be multiplied by.</summary>
    public static float Fold(DrawList frame, RectF window)
    {
        int passes = 0;
        while (passes < frame.PassCount && frame.PassAt(passes).Effects.Count == 0) passes++;
        if (!AnyShadeOverDrawing(frame, passes, window)) return 1;
        float darkening = 1;
        for (int p = passes - 1; p >= 0; p--)
        {
            var pass = frame.PassAt(p);
            var commands = pass.Commands;
            for (int i = commands.Count - 1; i >= 0; i--)
            {
                var c = commands[i];
                if (IsShade(c, window))
                {
                    // The blend uses the alpha as a byte; so does the darkening.
                    darkening *= 1 - c.Color.AByte / 255f;
                    commands.RemoveAt(i);
                    continue;
                }
                if (darkening == 1) continue;
                c.Color = Darker(c.Color, darkening);
                commands[i] = c;
            }
            if (pass.Clear is { } clear && darkening != 1) pass.Clear = Darker(clear, darkening);
        }
        return darkening;
    }

    public static Rgba Darker(Rgba colour, float factor) => new(colour.R * factor, colour.G * factor, colour.B * factor, colour.A);

    // Only worth it, and only safe for telling frames apart, when something is drawn under the shade.
    private static bool AnyShadeOverDrawing(DrawList frame, int passes, RectF window)
    {
        bool drawingBelow = false;
        for (int p = 0; p < passes; p++)
        {
            var pass = frame.PassAt(p);
            if (pass.Clear != null) drawingBelow = true;
            foreach (var c in pass.Commands)
            {
                if (drawingBelow && IsShade(c, window)) return true;
                drawingBelow = true;
            }
        }
        return false;
    }

    // Plain, unturned, black, neither opaque nor invisible, over every pixel of the window.
    private static bool IsShade(in DrawCommand c, RectF window)
    {
        if (c.Kind != DrawKind.Rect || c.CornerRadius > 0 || c.Transform.M12 != 0 || c.Transform.M21 != 0) return false;
        var colour = c.Color;
        if (colour.RByte != 0 || colour.GByte != 0 || colour.BByte != 0 || colour.AByte is 0 or 255) return false;
        var a = Vector2.Transform(c.Box.Min, c.Transform);
        var b = Vector2.Transform(c.Box.Max, c.Transform);
        var quad = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return Covers(quad, window) && (c.Clip is not { } clip || Covers(clip, window));
    }

    private static bool Covers(RectF outer, RectF inner) =>
        outer.XMin <= inner.XMin && outer.YMin <= inner.YMin && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;
}
