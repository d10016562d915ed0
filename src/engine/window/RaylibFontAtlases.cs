using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Graphics;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Glyph atlases of the fonts, one per font and pixel-size step, made when first needed.
/// Text is drawn from the smallest step at least as large as its size on screen, so it
/// stays sharp at every window size.
/// </summary>
internal sealed class RaylibFontAtlases
{
    private static readonly int[] Steps = [16, 24, 32, 48, 64, 96, 128, 160];

    internal sealed class Atlas
    {
        public RL.Texture2D Texture;
        public int BaseSize;
        public int Padding;
        public readonly Dictionary<int, (RL.Rectangle Rec, int OffsetX, int OffsetY)> Glyphs = new();
    }

    private readonly Dictionary<(UiFont Font, int Step), Atlas?> _atlases = new();

    public Atlas? Get(UiFont font, float pixelSize)
    {
        int step = Steps[^1];
        foreach (int s in Steps)
            if (s >= pixelSize)
            {
                step = s;
                break;
            }
        if (_atlases.TryGetValue((font, step), out var atlas)) return atlas;
        atlas = Build(font, step);
        _atlases[(font, step)] = atlas;
        return atlas;
    }

    public void UnloadAll()
    {
        foreach (var atlas in _atlases.Values)
            if (atlas != null) RL.Raylib.UnloadTexture(atlas.Texture);
        _atlases.Clear();
    }

    private static unsafe Atlas? Build(UiFont font, int size)
    {
        var rf = RL.Raylib.LoadFontFromMemory(".ttf", font.FileData, size, UiFont.Codepoints, UiFont.Codepoints.Length);
        if (rf.Glyphs == null || rf.Texture.Id == 0)
        {
            Log.Error($"font {font.Name} cannot be prepared for drawing at {size} px");
            return null;
        }
        var atlas = new Atlas { Texture = rf.Texture, BaseSize = rf.BaseSize, Padding = rf.GlyphPadding };
        for (int i = 0; i < rf.GlyphCount; i++)
            atlas.Glyphs[rf.Glyphs[i].Value] = (rf.Recs[i], rf.Glyphs[i].OffsetX, rf.Glyphs[i].OffsetY);
        RL.Raylib.SetTextureFilter(atlas.Texture, RL.TextureFilter.Bilinear);
        // Keep the texture; free only the glyph tables the library allocated.
        RL.Raylib.UnloadFontData(rf.Glyphs, rf.GlyphCount);
        RL.Raylib.MemFree(rf.Recs);
        return atlas;
    }
}
