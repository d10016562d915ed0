using System.Buffers.Binary;
using System.Text;

namespace Bumbalo.Engine.Tests.Support;

/// <summary>Finds the parts of a TrueType font in its bytes and changes them in place, to make damaged fonts.</summary>
public static class FontSurgery
{
    public static byte[] Shipped() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Andika-Regular.ttf"));

    /// <summary>Offset of a table's directory record.</summary>
    public static int Record(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.Latin1.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new ArgumentException("no table " + tag);
    }

    public static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int record = Record(font, tag);
        return ((int)U32(font, record + 8), (int)U32(font, record + 12));
    }

    public static int U16(byte[] font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
    public static uint U32(byte[] font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
    public static void SetU16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);
    public static void SetU32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

    /// <summary>Where each glyph's outline starts in the file; none for a glyph without one.</summary>
    public static List<int> Outlines(byte[] font)
    {
        var (loca, _) = Table(font, "loca");
        var (glyf, _) = Table(font, "glyf");
        var (head, _) = Table(font, "head");
        var (maxp, _) = Table(font, "maxp");
        bool wide = U16(font, head + 50) == 1;
        int glyphs = U16(font, maxp + 4);
        var starts = new List<int>();
        for (int g = 0; g < glyphs; g++)
        {
            long start = wide ? U32(font, loca + 4 * g) : U16(font, loca + 2 * g) * 2L;
            long end = wide ? U32(font, loca + 4 * g + 4) : U16(font, loca + 2 * g + 2) * 2L;
            if (end > start) starts.Add(glyf + (int)start);
        }
        return starts;
    }

    /// <summary>Points the outline of every glyph from <paramref name="firstGlyph"/> on past the end of the glyph table.</summary>
    public static void PointOutlinesPastTheTable(byte[] font, int firstGlyph)
    {
        var (loca, length) = Table(font, "loca");
        var (_, glyfLength) = Table(font, "glyf");
        var (head, _) = Table(font, "head");
        bool wide = U16(font, head + 50) == 1;
        int size = wide ? 4 : 2;
        for (int at = loca + firstGlyph * size, k = 1; at + size <= loca + length; at += size, k++)
            if (wide) SetU32(font, at, (uint)(glyfLength + 4 * k));
            else SetU16(font, at, Math.Min(0xFFFF, glyfLength / 2 + k));
    }

    /// <summary>The first Microsoft Unicode BMP character map (format 4), as the glyph reader picks it.</summary>
    public static int Format4Map(byte[] font)
    {
        var (cmap, _) = Table(font, "cmap");
        for (int i = 0; i < U16(font, cmap + 2); i++)
        {
            int record = cmap + 4 + 8 * i;
            int map = cmap + (int)U32(font, record + 4);
            if (((U16(font, record) == 3 && U16(font, record + 2) is 1 or 10) || U16(font, record) == 0) && U16(font, map) == 4) return map;
        }
        throw new ArgumentException("no format 4 map");
    }

    /// <summary>Fonts with a few bytes of the tables the glyph reader uses overwritten at random, seeded.</summary>
    public static IEnumerable<(string Name, byte[] Font)> ByteChanged(byte[] font, int count, int seed)
    {
        string[] tags = ["glyf", "loca", "cmap", "hmtx", "hhea", "head", "maxp"];
        var random = new Random(seed);
        for (int k = 0; k < count; k++)
        {
            byte[] changed = (byte[])font.Clone();
            string tag = tags[k % tags.Length];
            var (offset, length) = Table(font, tag);
            // The outlines of the letters in use lie in the first part of the glyph table.
            if (tag == "glyf") length = Math.Min(length, 20000);
            for (int i = random.Next(1, 13); i > 0; i--) changed[offset + random.Next(length)] = (byte)random.Next(256);
            yield return ($"changed-{k:00}-{tag}.ttf", changed);
        }
    }
}
