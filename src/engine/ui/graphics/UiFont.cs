using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// A TrueType font: its file bytes (the window builds glyph atlases from them) and the glyph
/// advances the text layout needs. The advances are read without a graphics device, so
/// headless layout measures text exactly as the window draws it.
/// </summary>
public sealed class UiFont
{
    /// <summary>Pixel size at which the advances are measured; they scale linearly to any size.</summary>
    public const int MetricsSize = 128;

    private readonly Dictionary<int, float> _advance;
    private readonly float _fallbackAdvance;

    private UiFont(string name, byte[] fileData, Dictionary<int, float> advance)
    {
        Name = name;
        FileData = fileData;
        _advance = advance;
        _fallbackAdvance = advance.TryGetValue('?', out float q) ? q : MetricsSize / 2f;
    }

    /// <summary>ASCII 32–126 and the letters and marks German and French texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    public string Name { get; }
    public byte[] FileData { get; }

    /// <summary>Renderer's cache slot for glyph atlases.</summary>
    public object? RendererData { get; set; }

    /// <summary>Reads a font file; null (and a log line naming the file) when it cannot be used.</summary>
    public static UiFont? Load(string file)
    {
        byte[]? data = RegularFile.ReadBytes(file, FileLimits.Font, out string problem);
        if (data != null) return FromBytes(file, data);
        Log.Error($"font {file} cannot be read: it {problem}");
        return null;
    }

    public static unsafe UiFont? FromBytes(string name, byte[] data)
    {
        // The native glyph reader trusts every offset in the file: a damaged font must not reach it.
        string? damage = TrueTypeCheck.Problem(data, Codepoints);
        if (damage != null)
        {
            Log.Error($"font {name} is damaged or not a usable TrueType font: {damage}");
            return null;
        }
        try
        {
            var advance = new Dictionary<int, float>(Codepoints.Length);
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
            {
                var glyphs = RL.Raylib.LoadFontData(bytes, data.Length, MetricsSize, codepoints, Codepoints.Length, RL.FontType.Default);
                if (glyphs == null)
                {
                    Log.Error($"font {name} is not a readable TrueType font");
                    return null;
                }
                for (int i = 0; i < Codepoints.Length; i++)
                    if (glyphs[i].Value == Codepoints[i] && (glyphs[i].AdvanceX > 0 || Codepoints[i] == ' '))
                        advance[Codepoints[i]] = glyphs[i].AdvanceX;
                RL.Raylib.UnloadFontData(glyphs, Codepoints.Length);
            }
            if (advance.Count == 0)
            {
                Log.Error($"font {name} has none of the needed letters");
                return null;
            }
            return new UiFont(name, data, advance);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Error($"font {name} cannot be measured: the native graphics library is missing ({e.Message})");
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>The codepoint that is drawn for this one: itself, a plain space for a space the font
    /// lacks (French puts no-break spaces before ! ? :), or '?' for a missing letter.</summary>
    public int Resolve(int codepoint)
    {
        if (_advance.ContainsKey(codepoint)) return codepoint;
        bool space = codepoint <= char.MaxValue && char.GetUnicodeCategory((char)codepoint) == System.Globalization.UnicodeCategory.SpaceSeparator;
        return space && _advance.ContainsKey(' ') ? ' ' : '?';
    }

    /// <summary>Horizontal advance of a letter at a font size (both in canvas units).</summary>
    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance) * size / MetricsSize;

    public override string ToString() => Name;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        const string extra = "\u00A0«»°·×©ÄÖÜäöüßÀÂÆÇÈÉÊËÎÏÔŒÙÛŸàâæçèéêëîïôœùûÿ„“”‘’‚…–—•€‹›\u202F";
        foreach (char c in extra)
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }
}
