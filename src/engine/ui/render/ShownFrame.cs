using System.Numerics;
using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// The draw list last put on the screen, kept to tell whether a new frame would show exactly
/// the same. A screen that does not move then costs no drawing at all, which matters most with
/// software rendering and on battery. Post-processing effects read values that the list does
/// not hold, so a frame with effects never counts as the same.
/// </summary>
public sealed class ShownFrame
{
    private readonly List<PassCopy> _passes = new();
    private int _used;
    private int _width;
    private int _height;
    private bool _valid;

    private sealed class PassCopy
    {
        public Camera? Camera;
        public Ui.Rgba? Clear;
        public readonly List<DrawCommand> Commands = new();
    }

    /// <summary>Forgets the frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>True when this list, in a window of this size, shows what was last remembered.</summary>
    public bool Shows(DrawList frame, int width, int height)
    {
        if (!_valid || width != _width || height != _height || frame.PassCount != _used) return false;
        for (int i = 0; i < _used; i++)
        {
            var pass = frame.PassAt(i);
            var copy = _passes[i];
            if (pass.Effects.Count > 0 || pass.Camera != copy.Camera || pass.Clear != copy.Clear) return false;
            var commands = pass.Commands;
            if (commands.Count != copy.Commands.Count) return false;
            for (int c = 0; c < commands.Count; c++)
                if (!Same(commands[c], copy.Commands[c])) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether this list can be drawn over the last one by painting only where they differ, and
    /// where: every pixel that a command found in one list but not matched in the other may touch.
    /// Matched commands keep their order, so every pixel outside the area is painted by the same
    /// commands in the same order in both lists. False (draw it whole) when the window, the
    /// passes, their clear colours or effects differ, or the changes cover most of the window.
    /// </summary>
    public bool TryChangedArea(DrawList frame, int width, int height, ChangedArea area)
    {
        area.Reset(width, height);
        if (!_valid || width != _width || height != _height || frame.PassCount != _used) return false;
        var window = new RectF(0, 0, width, height);
        for (int i = 0; i < _used; i++)
        {
            var pass = frame.PassAt(i);
            var copy = _passes[i];
            if (pass.Effects.Count > 0 || pass.Camera != copy.Camera || pass.Clear != copy.Clear) return false;
            AddChanges(copy.Commands, pass.Commands, window, area);
        }
        return area.Pixels <= (long)width * height * MaxChangedShare;
    }

    // Beyond this share of the window, painting all of it is as cheap and needs no clipping.
    private const float MaxChangedShare = 0.6f;

    // How far ahead a list is searched for the command where both agree again (one inserted or removed).
    private const int Resync = 8;

    private static void AddChanges(List<DrawCommand> old, List<DrawCommand> now, RectF window, ChangedArea area)
    {
        int i = 0, j = 0;
        while (i < old.Count && j < now.Count)
        {
            if (Same(old[i], now[j]))
            {
                i++;
                j++;
                continue;
            }
            int skipOld = Ahead(now[j], old, i), skipNew = Ahead(old[i], now, j);
            if (skipOld > 0 && (skipNew == 0 || skipOld <= skipNew))
                for (int k = 0; k < skipOld; k++) area.Add(Touched(old[i++], window));
            else if (skipNew > 0)
                for (int k = 0; k < skipNew; k++) area.Add(Touched(now[j++], window));
            else
            {
                area.Add(Touched(old[i++], window));
                area.Add(Touched(now[j++], window));
            }
        }
        while (i < old.Count) area.Add(Touched(old[i++], window));
        while (j < now.Count) area.Add(Touched(now[j++], window));
    }

    // How many commands from start on must be passed over to meet this one (0: not within reach).
    private static int Ahead(in DrawCommand wanted, List<DrawCommand> list, int start)
    {
        for (int d = 1; d <= Resync && start + d < list.Count; d++)
            if (Same(wanted, list[start + d])) return d;
        return 0;
    }

    /// <summary>
    /// The window rectangle a command may paint: its quad (a text's glyphs may reach beyond its
    /// box; a picture draws nothing outside its quad), inside its clip widened to the scissor's
    /// whole pixels and the window.
    /// </summary>
    public static RectF Touched(in DrawCommand c, RectF window)
    {
        var box = c.Kind == DrawKind.Text ? c.Text?.GlyphBounds ?? default : c.Box;
        // Slice corners keep their size, so in a box smaller than they are they reach past it.
        if (c.Kind == DrawKind.Picture && c.Slices != default)
        {
            var s = c.Slices;
            float reach = MathF.Max(MathF.Max(s.Left, s.Right), MathF.Max(s.Top, s.Bottom)) * MathF.Abs(c.SliceScale);
            box = new RectF(box.X - reach, box.Y - reach, MathF.Max(0, box.Width) + 2 * reach, MathF.Max(0, box.Height) + 2 * reach);
        }
        if (box.IsEmpty) return default;
        Span<Vector2> corners = stackalloc Vector2[4];
        c.WindowCorners(box, corners);
        var bounds = RectF.Bounding(corners).Intersect(window);
        if (c.Clip is { } clip) bounds = bounds.Intersect(new RectF(clip.X - 1, clip.Y - 1, clip.Width + 2, clip.Height + 2));
        return bounds;
    }

    /// <summary>Keeps a copy of the list that was just drawn (into buffers reused from frame to frame).</summary>
    public void Remember(DrawList frame, int width, int height)
    {
        _used = frame.PassCount;
        while (_passes.Count < _used) _passes.Add(new PassCopy());
        for (int i = 0; i < _passes.Count; i++)
        {
            var copy = _passes[i];
            copy.Commands.Clear();
            if (i >= _used)
            {
                copy.Camera = null;
                continue;
            }
            var pass = frame.PassAt(i);
            copy.Camera = pass.Camera;
            copy.Clear = pass.Clear;
            copy.Commands.AddRange(pass.Commands);
        }
        _width = width;
        _height = height;
        _valid = true;
    }

    // Everything that changes pixels; pictures and text layouts are never changed in place.
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Transform == b.Transform && a.Box == b.Box && a.Color == b.Color
        && a.CornerRadius == b.CornerRadius && ReferenceEquals(a.Picture, b.Picture) && a.Uv == b.Uv
        && a.Slices == b.Slices && a.SliceScale == b.SliceScale && ReferenceEquals(a.Text, b.Text) && a.Clip == b.Clip;
}
