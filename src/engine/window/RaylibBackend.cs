using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Draws a frame's draw list with the window library. Every shape is emitted as textured
/// quads or triangles whose corners are transformed on the CPU, so rotation and scale of any
/// element (text included) come for free; clipping uses the scissor rectangle.
/// </summary>
internal sealed class RaylibBackend : IRenderBackend
{
    private readonly RaylibTextures _textures = new();
    private readonly RaylibFontAtlases _fonts = new();
    private readonly RaylibEffects _effects = new();
    private readonly List<PostEffect> _passEffects = new();
    private RectF? _clip;
    // While only a changed part is painted: the part, which every scissor stays inside.
    private ChangedArea.Box? _within;
    private uint _shapesTexture;
    private Vector2 _shapesUv;

    /// <summary>The opaque colour the window was cleared to before this frame.</summary>
    public Rgba ScreenClearedTo { get; set; } = Rgba.Black;

    public void Render(DrawList frame, ScreenSpace screen)
    {
        TakeShapesTexture();
        // Passes left empty (all of them hidden under a later one) do not count as first.
        bool drawnBefore = false;
        for (int i = 0; i < frame.PassCount; i++)
        {
            var pass = frame.PassAt(i);
            DrawPass(pass, screen, first: !drawnBefore);
            drawnBefore |= pass.Commands.Count > 0 || pass.Clear != null || pass.Effects.Count > 0;
        }
    }

    /// <summary>
    /// Paints only the changed area over the last frame (which the target still holds): each of its
    /// boxes is cleared to <see cref="ScreenClearedTo"/>, then every command that may touch it is
    /// drawn, scissored to the box, in the frame's order, so each pixel there comes out as a whole
    /// drawing would paint it. Frames with effects are never drawn this way.
    /// </summary>
    public void RenderChanged(DrawList frame, ScreenSpace screen, ChangedArea area)
    {
        TakeShapesTexture();
        var window = new RectF(0, 0, screen.WindowWidth, screen.WindowHeight);
        var cleared = ToColor(ScreenClearedTo);
        try
        {
            for (int b = 0; b < area.Count; b++)
            {
                var box = area[b];
                _within = box;
                _clip = null;
                ApplyScissor();
                RL.Raylib.ClearBackground(new RL.Color(cleared.R, cleared.G, cleared.B, (byte)255));
                bool drawnBefore = false;
                for (int i = 0; i < frame.PassCount; i++)
                {
                    var pass = frame.PassAt(i);
                    DrawPassPart(pass, screen, box, window, first: !drawnBefore);
                    drawnBefore |= pass.Commands.Count > 0 || pass.Clear != null;
                }
            }
        }
        finally
        {
            _within = null;
            _clip = null;
            RL.Raylib.EndScissorMode();
        }
    }

    private void DrawPassPart(RenderPass pass, ScreenSpace screen, ChangedArea.Box box, RectF window, bool first)
    {
        SetClip(null);
        if (pass.Clear is { } clear && !(first && SameColour(clear, ScreenClearedTo)))
        {
            var all = screen.WorldRectToWindow(new RectF(Vector2.Zero, screen.ReferenceSize));
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(all.X, all.Y, all.Width, all.Height), ToColor(clear));
        }
        foreach (var command in pass.Commands)
        {
            if (box.Overlaps(ShownFrame.Touched(command, window))) Draw(command);
            // Still on the screen: its texture is kept as if drawn.
            else if (command.Picture != null) _textures.KeepShown(command.Picture);
        }
        SetClip(null);
    }

    private void TakeShapesTexture()
    {
        var shapes = RL.Raylib.GetShapesTexture();
        var shapesRect = RL.Raylib.GetShapesTextureRectangle();
        _shapesTexture = shapes.Id;
        _shapesUv = new Vector2((shapesRect.X + shapesRect.Width / 2) / shapes.Width, (shapesRect.Y + shapesRect.Height / 2) / shapes.Height);
    }

    /// <summary>Decodes these pictures ahead of their first drawing.</summary>
    public void Prefetch(IEnumerable<Resources.Picture> pictures) => _textures.Prefetch(pictures);

    /// <summary>Hands a few decoded pictures to the graphics card (once per frame, between screens' first frames).</summary>
    public void UploadDecoded(int count) => _textures.UploadDecoded(count);

    /// <summary>Releases textures of pictures gone or long undrawn; once a frame.</summary>
    public void ReleaseUnused() => _textures.Release();

    /// <summary>Bytes of picture textures held now.</summary>
    public long TextureBytes => _textures.Bytes;

    /// <summary>Builds the glyph atlas a text of this size will be drawn from, if it is not there yet.</summary>
    public void PrepareFont(Ui.Graphics.UiFont font, float pixelSize) => _fonts.Get(font, pixelSize);

    /// <summary>
    /// Needs the graphics context, so the window calls it before it closes.
    /// </summary>
    public void UnloadAll()
    {
        _textures.UnloadAll();
        _fonts.UnloadAll();
        _effects.UnloadAll();
    }

    private void DrawPass(RenderPass pass, ScreenSpace screen, bool first)
    {
        _passEffects.Clear();
        _passEffects.AddRange(pass.Effects);
        bool effects = _passEffects.Count > 0;
        if (effects) _effects.Begin(screen.WindowWidth, screen.WindowHeight);
        // Painting the first pass in the colour the window was just cleared to would cost a
        // full-screen fill for nothing, which software rendering pays dearly for.
        if (pass.Clear is { } clear && !(first && !effects && SameColour(clear, ScreenClearedTo)))
        {
            // The fill covers the reference area mapped to the window, so bars beside it keep the
            // colour the window was cleared to. A later pass needs its fill even in that same
            // colour, since earlier passes have already drawn there.
            var area = screen.WorldRectToWindow(new RectF(Vector2.Zero, screen.ReferenceSize));
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(area.X, area.Y, area.Width, area.Height), ToColor(clear));
        }
        foreach (var command in pass.Commands) Draw(command);
        // A clip left by the last command would also cut the next pass's background, which is
        // painted before any command sets its own clip.
        SetClip(null);
        if (effects) _effects.End(_passEffects);
    }

    private void Draw(in DrawCommand c)
    {
        // Set for every command, also when c.Clip is null, so that a command without a clip does
        // not inherit the one before it.
        SetClip(c.Clip);
        switch (c.Kind)
        {
            case DrawKind.Rect:
                // The source rectangle has no size, so all four corners sample the same point and
                // the quad comes out in the flat command colour.
                if (c.CornerRadius > 0) RoundedRect(c);
                else Quad(c, c.Box, _shapesTexture, new RectF(_shapesUv.X, _shapesUv.Y, 0, 0));
                break;
            case DrawKind.Picture:
                DrawPicture(c);
                break;
            case DrawKind.Text:
                DrawText(c);
                break;
        }
    }

    private void DrawPicture(in DrawCommand c)
    {
        if (c.Picture == null) return;
        var texture = _textures.Get(c.Picture);
        if (texture is not { } tex) return;
        // Without slices the picture is one quad using the command's Uv; the sliced path below
        // ignores c.Uv and spreads the whole texture.
        if (c.Slices == default)
        {
            Quad(c, c.Box, tex.Id, c.Uv);
            return;
        }
        // Nine slices: corners keep their size, edges stretch one way, the middle both.
        float w = tex.Width, h = tex.Height;
        var s = c.Slices;
        float sx = c.SliceScale;
        // Slice borders are in texture pixels. SliceScale applies to the box only, never to the
        // texture coordinates. A box from 0 to 100 with Left 10, Right 20 and scale 2 is cut at 0,
        // 20, 60, 100; on a texture 40 wide, the matching us are 0, 0.25, 0.5, 1.
        Span<float> xs = [c.Box.XMin, c.Box.XMin + s.Left * sx, c.Box.XMax - s.Right * sx, c.Box.XMax];
        Span<float> ys = [c.Box.YMin, c.Box.YMin + s.Top * sx, c.Box.YMax - s.Bottom * sx, c.Box.YMax];
        Span<float> us = [0, s.Left / w, 1 - s.Right / w, 1];
        Span<float> vs = [0, s.Top / h, 1 - s.Bottom / h, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var box = RectF.FromMinMax(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]));
                // A border of 0 makes its row or column empty, and there is nothing to draw there.
                if (box.IsEmpty) continue;
                var uv = RectF.FromMinMax(new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
                Quad(c, box, tex.Id, uv);
            }
    }

    private void DrawText(in DrawCommand c)
    {
        var layout = c.Text;
        if (layout == null) return;
        // Pixels per canvas unit along the text's baseline, rotation and scale included.
        float pixelScale = new Vector2(c.Transform.M11, c.Transform.M12).Length();
        var atlas = _fonts.Get(layout.Font, layout.FontSize * pixelScale);
        if (atlas == null) return;
        // Brings atlas pixels back to layout units; the command's transform enlarges them again.
        // With FontSize 20, a pixel scale of 2 and an atlas of BaseSize 40, scale is 0.5: a glyph
        // 30 atlas pixels wide takes 15 units, which is 30 pixels in the window.
        float scale = layout.FontSize / atlas.BaseSize;
        float pad = atlas.Padding;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            int cp = layout.Codepoints[i];
            // Skipping a glyph moves no other, because each position comes ready from the layout.
            if (cp == ' ' || !atlas.Glyphs.TryGetValue(cp, out var g)) continue;
            // The box and the texture rectangle grow by the same padding on every side. Change
            // both together, or the glyph is stretched and shifted.
            var box = new RectF(
                layout.X[i] + (g.OffsetX - pad) * scale,
                layout.Y[i] + (g.OffsetY - pad) * scale,
                (g.Rec.Width + 2 * pad) * scale,
                (g.Rec.Height + 2 * pad) * scale);
            var uv = new RectF((g.Rec.X - pad) / tw, (g.Rec.Y - pad) / th, (g.Rec.Width + 2 * pad) / tw, (g.Rec.Height + 2 * pad) / th);
            Quad(c, box, atlas.Texture.Id, uv);
        }
    }

    private void Quad(in DrawCommand c, RectF box, uint texture, RectF uv)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        // The corners must come in the order the texture coordinates below expect: (XMin, YMin),
        // (XMin, YMax), (XMax, YMax), (XMax, YMin).
        c.WindowCorners(box, p);
        var color = ToColor(c.Color);
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin((int)RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        RL.Rlgl.Normal3f(0, 0, 1);
        RL.Rlgl.TexCoord2f(uv.XMin, uv.YMin);
        RL.Rlgl.Vertex2f(p[0].X, p[0].Y);
        RL.Rlgl.TexCoord2f(uv.XMin, uv.YMax);
        RL.Rlgl.Vertex2f(p[1].X, p[1].Y);
        RL.Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        RL.Rlgl.Vertex2f(p[2].X, p[2].Y);
        RL.Rlgl.TexCoord2f(uv.XMax, uv.YMin);
        RL.Rlgl.Vertex2f(p[3].X, p[3].Y);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private void RoundedRect(in DrawCommand c)
    {
        const int segments = 8;
        var box = c.Box;
        // Capped at half the shorter side so that opposite corners cannot overlap: a 100 by 40 box
        // with radius 30 gets 20, which makes its short ends half circles.
        float r = MathF.Min(c.CornerRadius, MathF.Min(box.Width, box.Height) / 2);
        // Each corner has segments + 1 points, both ends of its arc included, so 4 * 9 = 36 in
        // all.
        Span<Vector2> outline = stackalloc Vector2[4 * (segments + 1)];
        // Clockwise on screen from the top right. The order must match the start angles below.
        Span<Vector2> centres = [
            new(box.XMax - r, box.YMin + r), new(box.XMax - r, box.YMax - r),
            new(box.XMin + r, box.YMax - r), new(box.XMin + r, box.YMin + r)];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // With y down, -90 degrees points up. Corner 0 therefore turns from up to right, and
            // each next corner starts a quarter turn further on.
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float a = start + s * (MathF.PI / 2) / segments;
                outline[n++] = Vector2.Transform(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, c.Transform);
            }
        }
        var centre = Vector2.Transform(box.Center, c.Transform);
        var color = ToColor(c.Color);
        RL.Rlgl.SetTexture(_shapesTexture);
        RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // A fan of 36 triangles around the centre. The straight sides come from joining one
        // corner's last point to the next corner's first, and the modulo closes the outline.
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            // Drawing space has y down, so this winding is counter-clockwise on screen.
            RL.Rlgl.TexCoord2f(_shapesUv.X, _shapesUv.Y);
            RL.Rlgl.Vertex2f(centre.X, centre.Y);
            RL.Rlgl.TexCoord2f(_shapesUv.X, _shapesUv.Y);
            RL.Rlgl.Vertex2f(b.X, b.Y);
            RL.Rlgl.TexCoord2f(_shapesUv.X, _shapesUv.Y);
            RL.Rlgl.Vertex2f(a.X, a.Y);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private void SetClip(RectF? clip)
    {
        if (clip == _clip) return;
        if (_within != null)
        {
            _clip = clip;
            ApplyScissor();
            return;
        }
        if (_clip != null) RL.Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } r)
            RL.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    // The clip's scissor box as a whole drawing sets it, cut down to the box being painted.
    private void ApplyScissor()
    {
        var box = _within!.Value;
        if (_clip is { } r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            var clipped = box.Intersect(new ChangedArea.Box(x, y, x + (int)MathF.Ceiling(r.Width), y + (int)MathF.Ceiling(r.Height)));
            box = clipped.IsEmpty ? new ChangedArea.Box(box.X0, box.Y0, box.X0, box.Y0) : clipped;
        }
        RL.Raylib.BeginScissorMode(box.X0, box.Y0, box.Width, box.Height);
    }

    /// <summary>
    /// Both colours must be opaque, as a translucent fill would blend with what is there. Bytes are
    /// compared because that is the precision handed to the library.
    /// </summary>
    private static bool SameColour(Rgba a, Rgba b) =>
        a.AByte == 255 && b.AByte == 255 && a.RByte == b.RByte && a.GByte == b.GByte && a.BByte == b.BByte;

    private static RL.Color ToColor(Rgba c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
