using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// Drops the commands of a draw list that cannot change a pixel: those outside the window or
/// their clip (rows scrolled out of a list), and those wholly under an opaque rectangle drawn
/// later in the same pass (the screen under a full-screen backdrop or a card), or under one over
/// the whole window in a later pass (a fade at full black); a see-through black shade over the
/// whole window is folded into the colours under it (<see cref="BlackShades"/>); a large plain
/// layer half under such a card is cut down to the bands around it. Software rendering pays
/// for every pixel it fills, and a hidden figure that moves would otherwise keep an unchanged
/// screen being drawn again. Buffers are kept, so a frame allocates nothing.
/// </summary>
public sealed class HiddenDrawing
{
    // Occluders smaller than this share of the window save less than they cost to test against.
    private const float MinOccluderShare = 1f / 64;
    private const int MaxOccluders = 8;

    // Filtering spreads a picture's edge by a texel, and smaller mipmap levels by about a pixel more.
    private const float InkSpreadPixels = 2;

    // Pixel centres this close to an edge count as on both sides of it.
    private const float EdgeDoubt = 0.01f;

    /// <summary>Whole pixels, first and last column and row (inclusive).</summary>
    private readonly record struct Pixels(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 < X0 || Y1 < Y0;
        public long Count => IsEmpty ? 0 : (long)(X1 - X0 + 1) * (Y1 - Y0 + 1);

        public bool Holds(Pixels p) => p.X0 >= X0 && p.Y0 >= Y0 && p.X1 <= X1 && p.Y1 <= Y1;

        /// <summary>Every pixel whose centre may lie in the rectangle.</summary>
        public static Pixels Touched(RectF r) => new(
            (int)MathF.Ceiling(r.XMin - 0.5f - EdgeDoubt), (int)MathF.Ceiling(r.YMin - 0.5f - EdgeDoubt),
            (int)MathF.Floor(r.XMax - 0.5f + EdgeDoubt), (int)MathF.Floor(r.YMax - 0.5f + EdgeDoubt));

        /// <summary>Only the pixels whose centres surely lie in the rectangle.</summary>
        public static Pixels Filled(RectF r) => new(
            (int)MathF.Floor(r.XMin - 0.5f + EdgeDoubt) + 1, (int)MathF.Floor(r.YMin - 0.5f + EdgeDoubt) + 1,
            (int)MathF.Ceiling(r.XMax - 0.5f - EdgeDoubt) - 1, (int)MathF.Ceiling(r.YMax - 0.5f - EdgeDoubt) - 1);
    }

    // A covered part smaller than this share of the window is not worth more commands.
    private const float MinSplitShare = 1f / 16;

    private readonly List<Pixels> _occluders = new();
    private readonly List<DrawCommand> _pieces = new();
    private readonly List<int> _pieceOf = new();
    private readonly List<DrawCommand> _rebuilt = new();
    private byte[] _state = new byte[256];
    private int[] _firstPiece = new int[256];

    /// <summary>
    /// The colour of an opaque rectangle over the whole window that the last list began with: it is
    /// taken out of the list, and the window is cleared to its colour instead (clearing costs next
    /// to nothing, filling every pixel does not). Null when the list began otherwise.
    /// </summary>
    public Rgba? ScreenFill { get; private set; }

    /// <summary>
    /// What the colour the window is cleared to must be multiplied by, when a see-through black
    /// shade over the whole window was folded into the colours under it (1 otherwise).
    /// </summary>
    public float WindowDarkening { get; private set; } = 1;

    /// <summary>The window's clear colour, darkened as the folded shades would have darkened it.</summary>
    public Rgba Darkened(Rgba windowColour) => WindowDarkening == 1 ? windowColour : BlackShades.Darker(windowColour, WindowDarkening);

    /// <summary>Forgets the last list's screen fill and darkening (for a list drawn whole).</summary>
    public void Forget()
    {
        ScreenFill = null;
        WindowDarkening = 1;
    }

    public void Drop(DrawList frame, int windowWidth, int windowHeight)
    {
        Forget();
        var window = new RectF(0, 0, windowWidth, windowHeight);
        // Folded first: a shade cut into bands around a card could no longer be told.
        WindowDarkening = BlackShades.Fold(frame, window);
        for (int i = 0; i < frame.PassCount; i++) Drop(frame.PassAt(i).Commands, window);
        DropPassesUnderFill(frame, window);
        int first = 0;
        while (first < frame.PassCount && frame.PassAt(first) is { Commands.Count: 0, Clear: null, Effects.Count: 0 }) first++;
        if (first < frame.PassCount) TakeScreenFill(frame.PassAt(first), window);
    }

    // An opaque rectangle over the whole window (a fade at full black) hides every pass drawn before its own.
    private static void DropPassesUnderFill(DrawList frame, RectF window)
    {
        for (int p = frame.PassCount - 1; p > 0; p--)
        {
            var pass = frame.PassAt(p);
            if (pass.Effects.Count > 0) return;
            if (pass.Commands.Count == 0 || !FillsWindow(pass.Commands[0], window)) continue;
            for (int q = 0; q < p; q++)
                if (frame.PassAt(q).Effects.Count > 0) return;
            for (int q = 0; q < p; q++)
            {
                frame.PassAt(q).Commands.Clear();
                frame.PassAt(q).Clear = null;
            }
            return;
        }
    }

    // Only the first pass that draws anything draws straight onto the cleared window; one with effects draws into a texture first.
    private void TakeScreenFill(RenderPass pass, RectF window)
    {
        if (pass.Effects.Count > 0 || pass.Commands.Count == 0) return;
        var c = pass.Commands[0];
        if (!FillsWindow(c, window)) return;
        ScreenFill = c.Color;
        // Whatever the pass would have cleared to lies under the rectangle; as the pass's clear
        // colour the rectangle still tells an unchanged frame from a changed one.
        pass.Clear = c.Color;
        pass.Commands.RemoveAt(0);
    }

    // Such a rectangle hides all below it, so it ends up first in its pass and becomes the clear colour.
    private static bool FillsWindow(in DrawCommand c, RectF window) =>
        IsOpaqueRect(c) && c.CornerRadius <= 0 && Pixels.Filled(Solid(c).Intersect(window)).Holds(Pixels.Filled(window));

    private static bool IsOpaqueRect(in DrawCommand c) =>
        c.Kind == DrawKind.Rect && c.Color.AByte == 255 && c.Transform.M12 == 0 && c.Transform.M21 == 0;

    // The window rectangle an unturned rectangle fills, inside the part of its clip the scissor surely keeps.
    private static RectF Solid(in DrawCommand c)
    {
        var a = Vector2.Transform(c.Box.Min, c.Transform);
        var b = Vector2.Transform(c.Box.Max, c.Transform);
        var solid = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return c.Clip is { } clip ? solid.Intersect(Inset(clip, 1, 1)) : solid;
    }

    private void Drop(List<DrawCommand> commands, RectF window)
    {
        if (_state.Length < commands.Count)
        {
            _state = new byte[Math.Max(commands.Count, _state.Length * 2)];
            _firstPiece = new int[_state.Length];
        }
        _occluders.Clear();
        _pieces.Clear();
        _pieceOf.Clear();
        long minPixels = (long)(window.Width * window.Height * MinOccluderShare);
        long minSplit = (long)(window.Width * window.Height * MinSplitShare);
        int hidden = 0, split = 0;
        // From the top down: whatever lies under something opaque drawn later is never seen.
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            var touched = TouchedPixels(c, window);
            if (touched.IsEmpty || Covered(touched))
            {
                _state[i] = Hidden;
                hidden++;
                continue;
            }
            _state[i] = Kept;
            if (TrySplit(c, window, minSplit, i))
            {
                _state[i] = Split;
                split++;
            }
            AddOpaqueArea(c, window, minPixels);
        }
        if (hidden == 0 && split == 0) return;
        _rebuilt.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            if (_state[i] == Kept) _rebuilt.Add(commands[i]);
            else if (_state[i] == Split)
                for (int p = _firstPiece[i]; p < _pieces.Count && _pieceOf[p] == i; p++) _rebuilt.Add(_pieces[p]);
        }
        commands.Clear();
        commands.AddRange(_rebuilt);
    }

    private const byte Kept = 0, Hidden = 1, Split = 2;

    // A large plain layer (a background, a shade) half under an opaque card is drawn as the bands
    // around the card only. Split lines fall on pixel edges, so every pixel is drawn exactly once.
    private bool TrySplit(in DrawCommand c, RectF window, long minSplit, int index)
    {
        bool plain = c.Kind == DrawKind.Rect ? c.CornerRadius <= 0
            : c.Kind == DrawKind.Picture && c.Slices == default && c.Uv.Width > 0 && c.Uv.Height > 0;
        var m = c.Transform;
        if (!plain || m.M12 != 0 || m.M21 != 0 || m.M11 <= 0 || m.M22 <= 0 || c.Box.IsEmpty || FillsWindow(c, window)) return false;
        var quad = RectF.FromMinMax(Vector2.Transform(c.Box.Min, m), Vector2.Transform(c.Box.Max, m));
        var seen = quad.Intersect(window);
        if (c.Clip is { } clip) seen = seen.Intersect(Inset(clip, -1, -1));
        if (seen.IsEmpty) return false;
        var touched = Pixels.Touched(seen);
        Pixels best = default;
        long bestCount = 0;
        foreach (var o in _occluders)
        {
            long n = Overlap(o, touched).Count;
            if (n > bestCount)
            {
                best = o;
                bestCount = n;
            }
        }
        if (bestCount < minSplit) return false;
        // The occluder's pixels as a rectangle in window coordinates, within the quad.
        float xa = MathF.Max(best.X0, quad.XMin), xb = MathF.Min(best.X1 + 1, quad.XMax);
        float ya = MathF.Max(best.Y0, quad.YMin), yb = MathF.Min(best.Y1 + 1, quad.YMax);
        _firstPiece[index] = _pieces.Count;
        AddPiece(c, quad, quad.XMin, quad.YMin, quad.XMax, ya, index);
        AddPiece(c, quad, quad.XMin, yb, quad.XMax, quad.YMax, index);
        AddPiece(c, quad, quad.XMin, ya, xa, yb, index);
        AddPiece(c, quad, xb, ya, quad.XMax, yb, index);
        return true;
    }

    private static float ToBox(float window, float quadMin, float quadMax, float boxMin, float boxMax, float offset, float scale) =>
        window == quadMin ? boxMin : window == quadMax ? boxMax : (window - offset) / scale;

    private static Pixels Overlap(Pixels a, Pixels b) =>
        new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    // One band, given in window coordinates; the quad's own edges keep their exact box values.
    private void AddPiece(in DrawCommand c, RectF quad, float x0, float y0, float x1, float y1, int index)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var m = c.Transform;
        var b = c.Box;
        var box = RectF.FromMinMax(
            new Vector2(ToBox(x0, quad.XMin, quad.XMax, b.XMin, b.XMax, m.M31, m.M11), ToBox(y0, quad.YMin, quad.YMax, b.YMin, b.YMax, m.M32, m.M22)),
            new Vector2(ToBox(x1, quad.XMin, quad.XMax, b.XMin, b.XMax, m.M31, m.M11), ToBox(y1, quad.YMin, quad.YMax, b.YMin, b.YMax, m.M32, m.M22)));
        var piece = c;
        piece.Box = box;
        if (c.Kind == DrawKind.Picture)
        {
            float su = c.Uv.Width / c.Box.Width, sv = c.Uv.Height / c.Box.Height;
            piece.Uv = new RectF(c.Uv.X + (box.X - c.Box.X) * su, c.Uv.Y + (box.Y - c.Box.Y) * sv, box.Width * su, box.Height * sv);
        }
        _pieces.Add(piece);
        _pieceOf.Add(index);
    }

    private bool Covered(Pixels p)
    {
        foreach (var o in _occluders)
            if (o.Holds(p)) return true;
        return false;
    }

    // The pixels the command may touch: its box (a text's glyphs may reach beyond it, a picture's
    // transparent margins draw nothing), inside the window and its clip.
    private static Pixels TouchedPixels(in DrawCommand c, RectF window)
    {
        var box = c.Kind switch
        {
            DrawKind.Text => c.Text?.GlyphBounds ?? default,
            DrawKind.Picture => InkBox(c),
            _ => c.Box,
        };
        if (box.IsEmpty) return new Pixels(0, 0, -1, -1);
        Span<Vector2> corners = stackalloc Vector2[4];
        c.WindowCorners(box, corners);
        var bounds = RectF.Bounding(corners);
        if (c.Kind == DrawKind.Picture) bounds = Inset(bounds, -InkSpreadPixels, -InkSpreadPixels);
        bounds = bounds.Intersect(window);
        // The scissor box is the clip widened to whole pixels.
        if (c.Clip is { } clip) bounds = bounds.Intersect(Inset(clip, -1, -1));
        return bounds.IsEmpty ? new Pixels(0, 0, -1, -1) : Pixels.Touched(bounds);
    }

    // The part of the box the picture's visible pixels are drawn to (all of it for stretched slices
    // or a picture not decoded yet).
    private static RectF InkBox(in DrawCommand c)
    {
        if (c.Picture?.InkArea is not { } ink || c.Slices != default || c.Uv.Width <= 0 || c.Uv.Height <= 0) return c.Box;
        var inUv = c.Uv.Intersect(ink);
        if (inUv.IsEmpty) return default;
        float sx = c.Box.Width / c.Uv.Width, sy = c.Box.Height / c.Uv.Height;
        return new RectF(c.Box.X + (inUv.X - c.Uv.X) * sx, c.Box.Y + (inUv.Y - c.Uv.Y) * sy, inUv.Width * sx, inUv.Height * sy);
    }

    // Only plain, unturned, fully opaque rectangles count: what they cover is certain.
    private void AddOpaqueArea(in DrawCommand c, RectF window, long minPixels)
    {
        if (!IsOpaqueRect(c)) return;
        var solid = Solid(c);
        if (c.CornerRadius <= 0)
        {
            AddOccluder(solid, window, minPixels);
            return;
        }
        // A rounded rectangle covers the cross its corners leave.
        float r = MathF.Min(c.CornerRadius, MathF.Min(c.Box.Width, c.Box.Height) / 2);
        float rx = r * MathF.Abs(c.Transform.M11), ry = r * MathF.Abs(c.Transform.M22);
        AddOccluder(Inset(solid, rx, 0), window, minPixels);
        AddOccluder(Inset(solid, 0, ry), window, minPixels);
    }

    // When there are many, the largest are kept: they hide the most.
    private void AddOccluder(RectF r, RectF window, long minPixels)
    {
        var filled = Pixels.Filled(r.Intersect(window));
        long count = filled.Count;
        if (count < minPixels || count == 0) return;
        if (_occluders.Count < MaxOccluders)
        {
            _occluders.Add(filled);
            return;
        }
        int smallest = 0;
        for (int i = 1; i < _occluders.Count; i++)
            if (_occluders[i].Count < _occluders[smallest].Count) smallest = i;
        if (_occluders[smallest].Count < count) _occluders[smallest] = filled;
    }

    private static RectF Inset(RectF r, float dx, float dy) =>
        new(r.X + dx, r.Y + dy, MathF.Max(0, r.Width - 2 * dx), MathF.Max(0, r.Height - 2 * dy));
}
