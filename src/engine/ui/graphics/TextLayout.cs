using System.Text;
using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// A text broken into lines and placed in its box. Positions are in the box's drawing space:
/// origin at the box's upper-left corner, y down, canvas units; each glyph's position is the
/// left end of its advance at the top of its line. Lines break at explicit line feeds and,
/// when wrapping, at the last blank that still fits (a word longer than the box breaks between letters).
/// </summary>
public sealed class TextLayout
{
    private TextLayout(UiFont font, float fontSize, float lineHeight, int[] codepoints, float[] x, float[] y, TextLine[] lines)
    {
        Font = font;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Codepoints = codepoints;
        X = x;
        Y = y;
        Lines = lines;
        foreach (var line in lines) Width = MathF.Max(Width, line.Width);
        Height = lines.Length * lineHeight;
        GlyphBounds = Bounds(x, y, fontSize, lineHeight);
    }

    // Generous on purpose: a glyph reaches at most about a font size beyond its advance's start,
    // accents and descenders about a font size beyond its line.
    private static RectF Bounds(float[] x, float[] y, float fontSize, float lineHeight)
    {
        if (x.Length == 0) return default;
        float x0 = x[0], x1 = x[0], y0 = y[0], y1 = y[0];
        for (int i = 1; i < x.Length; i++)
        {
            x0 = MathF.Min(x0, x[i]);
            x1 = MathF.Max(x1, x[i]);
            y0 = MathF.Min(y0, y[i]);
            y1 = MathF.Max(y1, y[i]);
        }
        float below = MathF.Max(lineHeight, fontSize) + fontSize;
        return new RectF(x0 - fontSize, y0 - fontSize, x1 - x0 + 3 * fontSize, y1 - y0 + fontSize + below);
    }

    public UiFont Font { get; }
    public float FontSize { get; }
    public float LineHeight { get; }

    /// <summary>Codepoints as drawn (letters the font lacks are already replaced).</summary>
    public int[] Codepoints { get; }
    public float[] X { get; }
    public float[] Y { get; }
    public TextLine[] Lines { get; }

    /// <summary>Width of the widest line (trailing blanks not counted).</summary>
    public float Width { get; }

    /// <summary>Number of lines × line height.</summary>
    public float Height { get; }

    public int GlyphCount => Codepoints.Length;

    /// <summary>A box in drawing space that holds every glyph's ink (none for an empty text).</summary>
    public RectF GlyphBounds { get; }

    public static TextLayout Build(string text, UiFont font, float fontSize, float lineSpacing, bool wrap,
        float boxWidth, float boxHeight, TextAnchor alignment)
    {
        var (codepoints, advances) = Measure(text, font, fontSize);
        var lines = BreakLines(codepoints, advances, wrap ? boxWidth : float.PositiveInfinity);
        float lineHeight = fontSize * lineSpacing;
        var outCodepoints = new List<int>(codepoints.Length);
        var xs = new List<float>(codepoints.Length);
        var ys = new List<float>(codepoints.Length);
        var placed = new TextLine[lines.Count];
        float blockHeight = lines.Count * lineHeight;
        float top = ((int)alignment / 3) switch
        {
            0 => 0,
            1 => (boxHeight - blockHeight) / 2,
            _ => boxHeight - blockHeight,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            float left = ((int)alignment % 3) switch
            {
                0 => 0,
                1 => (boxWidth - width) / 2,
                _ => boxWidth - width,
            };
            int first = outCodepoints.Count;
            float x = left;
            for (int i = start; i < end; i++)
            {
                outCodepoints.Add(font.Resolve(codepoints[i]));
                xs.Add(x);
                ys.Add(top + l * lineHeight);
                x += advances[i];
            }
            placed[l] = new TextLine(first, end - start, width);
        }
        return new TextLayout(font, fontSize, lineHeight, outCodepoints.ToArray(), xs.ToArray(), ys.ToArray(), placed);
    }

    private static (int[] Codepoints, float[] Advances) Measure(string text, UiFont font, float fontSize)
    {
        var codepoints = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            codepoints.Add(rune.Value == '\t' ? ' ' : rune.Value);
        }
        var advances = new float[codepoints.Count];
        for (int i = 0; i < advances.Length; i++)
            advances[i] = codepoints[i] == '\n' ? 0 : font.Advance(font.Resolve(codepoints[i]), fontSize);
        return (codepoints.ToArray(), advances);
    }

    /// <summary>Lines as [start, end) ranges of the input with their widths.</summary>
    private static List<(int Start, int End, float Width)> BreakLines(int[] cp, float[] adv, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        int n = cp.Length;
        int i = 0;
        while (i < n)
        {
            int start = i;
            int end;
            int next;
            float x = 0;
            int lastBlank = -1;
            while (true)
            {
                if (i >= n || cp[i] == '\n')
                {
                    end = i;
                    next = i + 1;
                    break;
                }
                if (cp[i] != ' ' && x + adv[i] > maxWidth + 0.001f && i > start)
                {
                    if (lastBlank > start)
                    {
                        end = lastBlank;
                        next = lastBlank + 1;
                    }
                    else
                    {
                        end = i;
                        next = i;
                    }
                    while (next < n && cp[next] == ' ') next++;
                    break;
                }
                if (cp[i] == ' ') lastBlank = i;
                x += adv[i];
                i++;
            }
            lines.Add((start, end, VisibleWidth(cp, adv, start, end)));
            i = next;
            if (i == n && n > 0 && cp[n - 1] == '\n') lines.Add((n, n, 0));
        }
        return lines;
    }

    private static float VisibleWidth(int[] cp, float[] adv, int start, int end)
    {
        while (end > start && cp[end - 1] == ' ') end--;
        float width = 0;
        for (int i = start; i < end; i++) width += adv[i];
        return width;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var line in Lines)
        {
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++) sb.Append(char.ConvertFromUtf32(Codepoints[i]));
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
