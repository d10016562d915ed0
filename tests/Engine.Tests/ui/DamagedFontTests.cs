/*
 * Damages single places of a working font and checks that TrueTypeCheck.Problem gives the matching
 * reason, and that UiFont.FromBytes returns null and logs the file's name. The names in Damages
 * are also the case labels in Damaged, which finds a table through FontSurgery and overwrites a
 * few bytes in place. No UI scene is needed, only bytes.
 */
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Ui.Graphics;
using static Bumbalo.Engine.Tests.Support.FontSurgery;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>
/// Fonts damaged where the native glyph reader trusts them are refused before they reach it, each
/// with a reason; the shipped fonts pass.
/// </summary>
public sealed class DamagedFontTests
{
    // Each a way of damaging the shipped font, with what the refusal must say.
    public static TheoryData<string, string> Damages => new()
    {
        { "cut in half", "past the end of the file" },
        { "a table longer than the file", "lies past the end of the file" },
        { "no character map", "no 'cmap' table" },
        { "PostScript outlines", "PostScript (CFF)" },
        { "an unknown glyph index format", "glyph index format is unknown" },
        { "an em of zero", "em of 0 units" },
        { "no line height", "line height of 0 units" },
        { "no horizontal metrics", "horizontal metrics are empty" },
        { "metrics cut short", "horizontal metrics runs past" },
        { "a character map search sent astray", "character map runs past" },
        { "outlines beyond the glyph table", "lies outside its table" },
        { "inverted glyph boxes", "inverted box" },
        { "contours out of order", "are out of order" },
        { "outlines outside their boxes", "strays outside its box" },
        { "components in a loop", "nested too deep (or in a loop)" },
        { "a component past glyph 32767", "past glyph 32767" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFont_IsRefusedWithItsReason(string damage, string reason)
    {
        byte[] font = Damaged(damage);

        string? problem = TrueTypeCheck.Problem(font, UiFont.Codepoints);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        // Opened after the direct check, so the one line counted comes from FromBytes.
        using var log = new LogCapture();
        Assert.Null(UiFont.FromBytes("damaged.ttf", font));
        Assert.Single(log.Lines, l => l.Message.Contains("damaged.ttf"));
    }

    [Fact]
    public void TheShippedFonts_Pass()
    {
        foreach (string name in new[] { "Andika-Regular.ttf", "Andika-Bold.ttf" })
        {
            byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", name));
            Assert.Null(TrueTypeCheck.Problem(font, UiFont.Codepoints));
        }
    }

    private static byte[] Damaged(string damage)
    {
        byte[] font = Shipped();
        if (damage == "cut in half") return font[..(font.Length / 2)];
        var (head, _) = Table(font, "head");
        var (hhea, _) = Table(font, "hhea");
        switch (damage)
        {
            // Offset 12 in a directory record is the table's length. A table that starts after
            // byte 0 and is as long as the file must end past it.
            case "a table longer than the file": SetU32(font, Record(font, "glyf") + 12, (uint)font.Length); break;
            // Changes the tag's last letter, so a search for 'cmap' finds nothing though the
            // table's data is still there.
            case "no character map": font[Record(font, "cmap") + 3] = (byte)'X'; break;
            case "PostScript outlines": SetU32(font, 0, 0x4F54544F); break;
            case "an unknown glyph index format": SetU16(font, head + 50, 7); break;
            case "an em of zero": SetU16(font, head + 18, 0); break;
            case "no line height": SetU16(font, hhea + 4, 0); SetU16(font, hhea + 6, 0); break;
            case "no horizontal metrics": SetU16(font, hhea + 34, 0); break;
            // Four bytes hold one advance and its bearing, while hhea goes on announcing the
            // font's full count.
            case "metrics cut short": SetU32(font, Record(font, "hmtx") + 12, 4); break;
            case "a character map search sent astray": SetU16(font, Format4Map(font) + 12, 0xFFFE); break;
            case "outlines beyond the glyph table": PointOutlinesPastTheTable(font, 3); break;
            case "inverted glyph boxes":
                // The left edge goes one unit past the right: with a right edge of 500 it becomes
                // 501.
                foreach (int glyph in Outlines(font)) SetU16(font, glyph + 2, U16(font, glyph + 6) + 1);
                break;
            case "contours out of order":
                // The contour ends start at byte 10, two bytes each, and must rise. Giving the
                // second the first one's value breaks that, which takes a glyph with two contours
                // or more.
                foreach (int glyph in Outlines(font).Where(g => (short)U16(font, g) > 1)) SetU16(font, glyph + 12, U16(font, glyph + 10));
                break;
            case "outlines outside their boxes":
                // A count above 0 marks a plain outline; bytes 2 to 9 are its box, which shrinks
                // to a point while the outline stays.
                foreach (int glyph in Outlines(font).Where(g => (short)U16(font, g) > 0))
                    for (int i = 2; i < 10; i += 2) SetU16(font, glyph + i, 0);
                break;
            case "components in a loop":
            case "a component past glyph 32767":
                var outlines = Outlines(font);
                var glyphs = GlyphNumbers(font);
                // A negative count, hence the cast to short, marks a glyph built of components,
                // with the first component's number at byte 12. Its own number there makes it
                // contain itself; 0xFFFF is 65535, past the limit of 32767.
                foreach (int glyph in outlines.Where(g => (short)U16(font, g) < 0))
                    SetU16(font, glyph + 12, damage == "components in a loop" ? glyphs[glyph] : 0xFFFF);
                break;
        }
        return font;
    }

    // Outline start (the shipped fonts index their outlines in 32 bits) → glyph number.
    private static Dictionary<int, int> GlyphNumbers(byte[] font)
    {
        var (loca, _) = Table(font, "loca");
        var (glyf, _) = Table(font, "glyf");
        var (maxp, _) = Table(font, "maxp");
        var numbers = new Dictionary<int, int>();
        // Index entries count from the start of the glyph table, so adding glyf gives the position
        // in the file, the key by which outline starts are looked up above.
        for (int g = U16(font, maxp + 4) - 1; g >= 0; g--) numbers[glyf + (int)U32(font, loca + 4 * g)] = g;
        return numbers;
    }
}
