/*
 * Problem answers with null or a message, and hands the work to a Walk made for that one call.
 * Walk.Run reads the table directory, then the headers, then picks the character map, and each
 * step fills fields that the next ones read, so the order is fixed. After that it takes the
 * letters one by one, from lookup to glyph number to metrics to outline. A failed check at any
 * depth throws DamagedFont, which ends the whole walk and becomes the returned message. Offsets
 * are counted from the start of the file, and the outline readers return their points so that
 * composite glyphs can transform and combine them.
 */
using System.Buffers.Binary;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// Walks, with bounds, every part of a TrueType font that the native glyph reader (stb_truetype,
/// inside the window library) reads for the given letters: the table directory, head, hhea, maxp,
/// hmtx, the character map it picks and its lookup of each letter, loca and the outline of each
/// glyph with its components. That reader trusts all of them, so a damaged font must be caught
/// here; what it would read is read here first, the same way, with every offset checked.
/// </summary>
public static class TrueTypeCheck
{
    // Components deeper than this are a loop or a hostile file; real fonts use two or three.
    private const int MaxComponentDepth = 8;
    /// <summary>
    /// A simple outline can just reach this number, because its last point index is a 16-bit value
    /// (65535 + 1). Composite glyphs can pass it by adding up their components.
    /// </summary>
    private const int MaxPointsPerGlyph = 1 << 16;

    /// <summary>A glyph's outline may stray this far (in font units, per em of 1000) past its own box.</summary>
    private const double BoxSlackPerEm = 0.05;

    /// <summary>Null when the font can go to the native reader; otherwise what is wrong.</summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> codepoints)
    {
        try
        {
            // A fresh Walk per call means no tables or glyph marks carry over from one font to the
            // next.
            new Walk(data).Run(codepoints);
            return null;
        }
        catch (DamagedFont e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Carries the message from any depth of the walk straight to Problem. Only this type is caught
    /// there, so another kind of exception goes on to the caller.
    /// </summary>
    private sealed class DamagedFont(string message) : Exception(message);

    /// <summary>
    /// A table's place in the file. The int casts that build it follow the check that offset plus
    /// length stays within the data, so End cannot overflow.
    /// </summary>
    private readonly record struct Table(int Offset, int Length)
    {
        public int End => Offset + Length;
    }

    /// <summary>
    /// The state of one pass over one font. Run is the entry point; the other methods rely on the
    /// fields it has had filled before them.
    /// </summary>
    private sealed class Walk(byte[] data)
    {
        private Table _head, _hhea, _hmtx, _loca, _glyf;
        /// <summary>
        /// _indexMap has two meanings in turn: ReadDirectory sets it to the start of the cmap
        /// table, and FindIndexMap replaces that with the start of the chosen map. _cmapEnd stays
        /// the end of the whole table and bounds the reads in both stages.
        /// </summary>
        private int _numGlyphs, _longMetrics, _locFormat, _indexMap, _cmapEnd;
        private double _slack;
        /// <summary>
        /// Glyphs already walked for an earlier letter, since several letters can share one glyph.
        /// </summary>
        private readonly HashSet<int> _checked = new();

        public void Run(IReadOnlyList<int> codepoints)
        {
            ReadDirectory();
            ReadHeaders();
            FindIndexMap();
            foreach (int codepoint in codepoints)
            {
                int glyph = FindGlyphIndex(codepoint);
                // The lookups return 0 for a letter the map does not cover, so such a letter
                // brings no outline of its own to check.
                if (glyph <= 0) continue;
                CheckMetrics(glyph);
                CheckGlyph(glyph, 0);
            }
        }

        private void ReadDirectory()
        {
            if (data.Length < 12) throw new DamagedFont("shorter than a font's header");
            long version = U32(0);
            if (version is not (0x00010000 or 0x74727565))
                throw new DamagedFont(version == 0x4F54544F ? "its outlines are PostScript (CFF); only TrueType outlines are drawn" : "not a TrueType font");
            // Zero tables gets its own message here; otherwise it would be reported as a missing
            // 'head'.
            int count = U16(4);
            if (count == 0) throw new DamagedFont("it lists no tables");
            var tables = new Dictionary<string, Table>();
            for (int i = 0; i < count; i++)
            {
                // Records of 16 bytes follow the 12-byte header, so record 2 starts at 12 + 32 =
                // 44. Within a record the name is at 0, the offset at 8 and the length at 12.
                int record = 12 + 16 * i;
                Need(record, 16, "table directory");
                // Latin-1 turns each byte into one character, so even a garbled name decodes to
                // four characters and cannot fail.
                string tag = System.Text.Encoding.Latin1.GetString(data, record, 4);
                long offset = U32(record + 8), length = U32(record + 12);
                // The sum is done in long, so two large 32-bit values cannot wrap round to a small
                // one. Passing this test also means both values fit the int casts below.
                if (offset + length > data.Length) throw new DamagedFont($"its table '{tag}' lies past the end of the file");
                // The reader takes the first table of a name.
                tables.TryAdd(tag, new Table((int)offset, (int)length));
            }
            // The minimum lengths cover the fixed offsets ReadHeaders uses (up to byte 52 of head
            // and 36 of hhea). It reads them with U16, which by itself only checks the end of the
            // file.
            _head = Required(tables, "head", 54);
            _hhea = Required(tables, "hhea", 36);
            _hmtx = Required(tables, "hmtx", 4);
            Table cmap = Required(tables, "cmap", 4);
            _indexMap = cmap.Offset;
            _cmapEnd = cmap.End;
            // No minimum length here: an empty glyf table is accepted as long as the glyphs looked
            // up have empty ranges.
            if (!tables.TryGetValue("glyf", out _glyf)) throw new DamagedFont("it has no TrueType outlines (glyf)");
            _loca = Required(tables, "loca", 2);
            // Without maxp the count is taken as 65535, which leaves the length of loca as the
            // limit on glyph lookups.
            _numGlyphs = tables.TryGetValue("maxp", out var maxp) ? U16In(maxp, 4) : 0xFFFF;
        }

        private Table Required(Dictionary<string, Table> tables, string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var table)) throw new DamagedFont($"it has no '{tag}' table");
            if (table.Length < minLength) throw new DamagedFont($"its '{tag}' table is cut short");
            return table;
        }

        private void ReadHeaders()
        {
            // Selects the entry size of loca in GlyphRange: 0 means 16-bit entries holding half
            // the offset, 1 means 32-bit entries holding the full offset.
            _locFormat = U16(_head.Offset + 50);
            if (_locFormat > 1) throw new DamagedFont("its glyph index format is unknown");
            int unitsPerEm = U16(_head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384) throw new DamagedFont($"its em of {unitsPerEm} units is out of range");
            // An em of 1000 gives 50 units of slack; the floor of 2 takes over for small ems, such
            // as 16, where the share would be only 0.8.
            _slack = Math.Max(2, BoxSlackPerEm * unitsPerEm);
            // Descent is signed and usually negative, so ascent 800 and descent -200 make a height
            // of 1000.
            int ascent = S16(_hhea.Offset + 4), descent = S16(_hhea.Offset + 6);
            // The reader scales every glyph by the pixel size over this height.
            int height = ascent - descent;
            // For an em of 1000 this accepts 250 to 4000. As the em is at least 16, the lower
            // bound is at least 4, which also rules out a zero or negative height.
            if (height < unitsPerEm / 4 || height > unitsPerEm * 4) throw new DamagedFont($"its line height of {height} units does not fit its em of {unitsPerEm}");
            _longMetrics = U16(_hhea.Offset + 34);
            // CheckMetrics goes back to entry _longMetrics - 1, so there must be at least one.
            if (_longMetrics == 0) throw new DamagedFont("its horizontal metrics are empty");
        }

        // As the reader picks it: the first Microsoft Unicode map (BMP or full) or Unicode-platform map.
        private void FindIndexMap()
        {
            int cmap = _indexMap;
            int count = U16In(new Table(cmap, _cmapEnd - cmap), 2);
            int found = -1;
            for (int i = 0; i < count && found < 0; i++)
            {
                int record = cmap + 4 + 8 * i;
                NeedBefore(record, 8, _cmapEnd, "character map list");
                int platform = U16(record), encoding = U16(record + 2);
                // The stored offset counts from the start of cmap. The sum is made in long and
                // capped, so a huge offset cannot turn negative and look like "not found"; the
                // capped value then fails the bounds check after the loop.
                if ((platform == 3 && encoding is 1 or 10) || platform == 0) found = (int)Math.Min(int.MaxValue, cmap + (long)U32(record + 4));
            }
            if (found < 0) throw new DamagedFont("it has no Unicode character map");
            NeedBefore(found, 2, _cmapEnd, "character map");
            // From here on _indexMap is the map itself, and the lookup methods count their offsets
            // from it.
            _indexMap = found;
        }

        /// <summary>
        /// Turns a letter into a glyph number with the layout the map declares. A format not listed
        /// gives 0, the same answer as for a letter the map lacks.
        /// </summary>
        private int FindGlyphIndex(int codepoint)
        {
            int map = _indexMap;
            int format = U16Map(map);
            switch (format)
            {
                case 0:
                {
                    // The length field includes the 6 header bytes, so a length of 262 covers
                    // letters 0 to 255 with one byte each.
                    int bytes = U16Map(map + 2);
                    if (codepoint < bytes - 6) return Byte(map + 6 + codepoint);
                    return 0;
                }
                case 6:
                {
                    int first = U16Map(map + 6), count = U16Map(map + 8);
                    // One dense run of 16-bit entries: with first 32, letter 35 is entry 3, at map
                    // + 16. The uint cast makes a negative codepoint huge, so it falls outside the
                    // run.
                    if ((uint)codepoint >= first && (uint)codepoint < first + count) return U16Map(map + 10 + (codepoint - first) * 2);
                    return 0;
                }
                case 4: return FindInSegments(map, codepoint);
                case 12 or 13: return FindInGroups(map, codepoint, format);
                default: return 0;
            }
        }

        // The reader's own binary search, step for step, with every read checked.
        private int FindInSegments(int map, int codepoint)
        {
            // This format stores letters in 16 bits, so higher codepoints cannot be in it.
            if (codepoint > 0xFFFF) return 0;
            // The file stores this count, the search range and the range shift doubled, as byte
            // sizes; halving gives numbers of segments.
            int segCount = U16Map(map + 6) >> 1;
            int searchRange = U16Map(map + 8) >> 1;
            int entrySelector = U16Map(map + 10);
            int rangeShift = U16Map(map + 12) >> 1;
            int endCount = map + 14;
            int search = endCount;
            if (codepoint >= U16Map(search + rangeShift * 2)) search += rangeShift * 2;
            // The search stands one entry before its window, so that the step of 2 after the loop
            // lands on the first segment whose end is not below the codepoint. With ends 50, 90,
            // 126, 200, 65535 and letter 100, the shift moves to entry 1 and this steps back to 0.
            // Probing entry 2 (126) stays, probing entry 1 (90) moves to 1, and the final step
            // gives entry 2.
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                int end = U16Map(search + searchRange * 2);
                if (codepoint > end) search += searchRange * 2;
                --entrySelector;
            }
            search += 2;
            int item = (search - endCount) >> 1;
            // Four parallel arrays of segCount 16-bit entries follow the header: ends, starts,
            // deltas and offsets. The extra 2 skips a padding word between ends and starts.
            int start = U16Map(map + 14 + segCount * 2 + 2 + 2 * item);
            int last = U16Map(endCount + 2 * item);
            // The search only looks at segment ends, so the letter may still lie in the gap before
            // this segment's start.
            if (codepoint < start || codepoint > last) return 0;
            int offset = U16Map(map + 14 + segCount * 6 + 2 + 2 * item);
            // The delta is added modulo 65536, which the ushort cast does: letter 65 with delta
            // -36 gives glyph 29.
            if (offset == 0) return (ushort)(codepoint + S16Map(map + 14 + segCount * 4 + 2 + 2 * item));
            // A non-zero offset counts from the place of the offset entry itself, not from the
            // start of the map, hence the entry's own address in the sum.
            return U16Map(offset + (codepoint - start) * 2 + map + 14 + segCount * 6 + 2 + 2 * item);
        }

        /// <summary>
        /// Binary search over groups of 12 bytes (first letter, last letter, first glyph) behind a
        /// 16-byte header. It needs the groups sorted by letter; in an unsorted map it may miss a
        /// letter, but it still ends, as the range shrinks each round.
        /// </summary>
        private int FindInGroups(int map, int codepoint, int format)
        {
            long groups = U32Map(map + 12);
            long low = 0, high = groups;
            while (low < high)
            {
                long mid = low + ((high - low) >> 1);
                long group = map + 16 + mid * 12;
                // The group count is a 32-bit value from the file, so the position is worked out
                // in long and tested before it is cut to int.
                if (group > int.MaxValue - 12) throw new DamagedFont("its character map points past the end");
                long startChar = U32Map((int)group), endChar = U32Map((int)group + 4);
                if (codepoint < startChar) high = mid;
                else if (codepoint > endChar) low = mid + 1;
                else
                {
                    long startGlyph = U32Map((int)group + 8);
                    // In format 12 glyphs run along with the letters: a group from letter 65 with
                    // glyph 100 gives 102 for letter 67. In format 13 the whole group shares one
                    // glyph.
                    return (int)((format == 12 ? startGlyph + codepoint - startChar : startGlyph) & 0xFFFFFFFF);
                }
            }
            return 0;
        }

        // The reader looks up any glyph number the map gives, also past the glyph count.
        private void CheckMetrics(int glyph)
        {
            // The first _longMetrics glyphs have 4 bytes each, an advance and a side bearing.
            if (glyph < _longMetrics) NeedBefore(_hmtx.Offset + 4L * glyph, 4, _hmtx.End, "horizontal metrics");
            else
            {
                // Later glyphs share the last advance and have only a 2-byte bearing of their own,
                // so both places are checked. With 3 long entries, the bearing of glyph 5 is at 12
                // + 2 * 2 = 16.
                NeedBefore(_hmtx.Offset + 4 * (_longMetrics - 1), 4, _hmtx.End, "horizontal metrics");
                NeedBefore(_hmtx.Offset + 4L * _longMetrics + 2L * (glyph - _longMetrics), 2, _hmtx.End, "horizontal metrics");
            }
        }

        /// <summary>The glyph's outline within the glyf table, or an empty range for a glyph without one.</summary>
        private (int Start, int End) GlyphRange(int glyph)
        {
            if (glyph >= _numGlyphs) return (0, 0);
            long start, end;
            if (_locFormat == 0)
            {
                // A glyph's end is the start of the next one, so two neighbouring entries are
                // needed: 4 bytes here, 8 in the long format.
                NeedBefore(_loca.Offset + glyph * 2, 4, _loca.End, "glyph index");
                start = U16(_loca.Offset + glyph * 2) * 2L;
                end = U16(_loca.Offset + glyph * 2 + 2) * 2L;
            }
            else
            {
                NeedBefore(_loca.Offset + glyph * 4, 8, _loca.End, "glyph index");
                start = U32(_loca.Offset + glyph * 4);
                end = U32(_loca.Offset + glyph * 4 + 4);
            }
            // Equal offsets mean a glyph without an outline, as a space usually has. This comes
            // before the range test, so their value does not matter.
            if (start == end) return (0, 0);
            if (start > end || end > _glyf.Length) throw new DamagedFont($"the outline of glyph {glyph} lies outside its table");
            return (_glyf.Offset + (int)start, _glyf.Offset + (int)end);
        }

        private void CheckGlyph(int glyph, int depth)
        {
            if (depth > MaxComponentDepth) throw new DamagedFont($"glyph {glyph} is built of components nested too deep (or in a loop)");
            // The mark is set before the outline is walked. That is enough, because a failure ends
            // the whole run and no later letter can meet a half-checked glyph.
            if (depth == 0 && !_checked.Add(glyph)) return;
            var (start, end) = GlyphRange(glyph);
            if (start == end) return;
            NeedBefore(start, 10, end, $"outline of glyph {glyph}");
            // The sign tells the kind of outline: positive is the number of contours, negative
            // means components, and zero leaves nothing to check.
            int contours = S16(start);
            var box = (X0: S16(start + 2), Y0: S16(start + 4), X1: S16(start + 6), Y1: S16(start + 8));
            // An inverted box would make the reader allocate a bitmap of negative size.
            if (box.X0 > box.X1 || box.Y0 > box.Y1) throw new DamagedFont($"glyph {glyph} has an inverted box");
            if (contours > 0) CheckPoints(glyph, SimplePoints(glyph, start, end, contours), box);
            else if (contours < 0) CheckPoints(glyph, CompositePoints(glyph, start, end, depth), box);
        }

        private void CheckPoints(int glyph, List<(double X, double Y)> points, (int X0, int Y0, int X1, int Y1) box)
        {
            // The points include the curves' control points. A quadratic curve stays within the
            // hull of its points, so keeping these near the box keeps the drawn curve there too.
            foreach (var (x, y) in points)
                if (x < box.X0 - _slack || x > box.X1 + _slack || y < box.Y0 - _slack || y > box.Y1 + _slack)
                    throw new DamagedFont($"the outline of glyph {glyph} strays outside its box");
        }

        private List<(double X, double Y)> SimplePoints(int glyph, int start, int end, int contours)
        {
            string part = $"outline of glyph {glyph}";
            int endPoints = start + 10;
            // Two bytes per contour for its last point, plus two for the length of the
            // instructions.
            NeedBefore(endPoints, contours * 2 + 2, end, part);
            int previous = -1;
            for (int i = 0; i < contours; i++)
            {
                int last = U16(endPoints + 2 * i);
                // The reader starts a contour exactly where the previous one ended.
                if (last <= previous) throw new DamagedFont($"the contours of glyph {glyph} are out of order");
                // Starting from -1 allows a first contour that ends at point 0. Ends of 3 and 7
                // describe points 0-3 and 4-7, 8 in all.
                previous = last;
            }
            int count = previous + 1;
            if (count > MaxPointsPerGlyph) throw new DamagedFont($"glyph {glyph} has too many points");
            int instructions = U16(endPoints + contours * 2);
            // The instructions are skipped, not read. If their length leads past the outline, the
            // check before the first flag catches it, as there is at least one point.
            int at = endPoints + contours * 2 + 2 + instructions;
            var flags = new byte[count];
            for (int i = 0, repeat = 0; i < count; i++)
            {
                if (repeat == 0)
                {
                    NeedBefore(at, 1, end, part);
                    flags[i] = data[at++];
                    if ((flags[i] & 8) != 0)
                    {
                        NeedBefore(at, 1, end, part);
                        // A set repeat bit is followed by a count of further points with the same
                        // flags, so a count of 3 covers four points. Repeats beyond the last point
                        // are dropped when the loop ends.
                        repeat = data[at++];
                    }
                }
                else
                {
                    flags[i] = flags[i - 1];
                    repeat--;
                }
            }
            // The x values are stored before the y values, and at moves on by reference, so these
            // two calls must stay in this order.
            var xs = Coordinates(flags, ref at, end, 2, 16, part);
            var ys = Coordinates(flags, ref at, end, 4, 32, part);
            return xs.Zip(ys, (x, y) => ((double)x, (double)y)).ToList();
        }

        /// <summary>
        /// Decodes one axis, stored as steps from the previous point. A short step is one unsigned
        /// byte with sameBit as its sign (set means plus); a long step is a signed 16-bit value.
        /// With the short bit clear and sameBit set nothing is stored and the coordinate repeats.
        /// </summary>
        private int[] Coordinates(byte[] flags, ref int at, int end, int shortBit, int sameBit, string part)
        {
            var values = new int[flags.Length];
            int value = 0;
            for (int i = 0; i < flags.Length; i++)
            {
                if ((flags[i] & shortBit) != 0)
                {
                    NeedBefore(at, 1, end, part);
                    int delta = data[at++];
                    value += (flags[i] & sameBit) != 0 ? delta : -delta;
                }
                else if ((flags[i] & sameBit) == 0)
                {
                    NeedBefore(at, 2, end, part);
                    value += (short)((data[at] << 8) | data[at + 1]);
                    at += 2;
                }
                // The reader sums in full width and keeps each point in 16 bits.
                values[i] = (short)value;
            }
            return values;
        }

        /// <summary>
        /// Collects the points of all components, moved into this glyph's coordinates. A round uses
        /// up at least 6 bytes, so even if the "more" bit stays set the loop ends at the outline's
        /// end.
        /// </summary>
        private List<(double X, double Y)> CompositePoints(int glyph, int start, int end, int depth)
        {
            string part = $"components of glyph {glyph}";
            var points = new List<(double X, double Y)>();
            int at = start + 10;
            bool more = true;
            while (more)
            {
                NeedBefore(at, 4, end, part);
                int flags = U16(at);
                // The reader takes the component's number as signed: past 32767 it would look before the index.
                int component = S16(at + 2);
                if (component < 0) throw new DamagedFont($"glyph {glyph} names a component past glyph 32767");
                at += 4;
                double dx, dy;
                if ((flags & 2) == 0) throw new DamagedFont($"glyph {glyph} places a component by its points, which is not drawn");
                // Bit 1 tells whether the two offsets are 16-bit or 8-bit; both kinds are signed.
                if ((flags & 1) != 0)
                {
                    NeedBefore(at, 4, end, part);
                    (dx, dy) = (S16(at), S16(at + 2));
                    at += 4;
                }
                else
                {
                    NeedBefore(at, 2, end, part);
                    (dx, dy) = ((sbyte)data[at], (sbyte)data[at + 1]);
                    at += 2;
                }
                // Without a scale bit the component is only shifted. Bit 8 brings one scale for
                // both axes, 64 one per axis, and 128 a full 2x2 matrix; they are tested in that
                // order and the first one set wins.
                double a = 1, b = 0, c = 0, d = 1;
                if ((flags & 8) != 0)
                {
                    NeedBefore(at, 2, end, part);
                    a = d = F2Dot14(at);
                    at += 2;
                }
                else if ((flags & 64) != 0)
                {
                    NeedBefore(at, 4, end, part);
                    (a, d) = (F2Dot14(at), F2Dot14(at + 2));
                    at += 4;
                }
                else if ((flags & 128) != 0)
                {
                    NeedBefore(at, 8, end, part);
                    (a, b, c, d) = (F2Dot14(at), F2Dot14(at + 2), F2Dot14(at + 4), F2Dot14(at + 6));
                    at += 8;
                }
                // The depth grows with each level, so a component that contains itself ends in an
                // error and not in endless recursion. The shift is added after scaling: with a =
                // 0.5, b = c = 0 and dx = 100, x = 200 becomes 200.
                foreach (var (x, y) in ComponentPoints(component, depth + 1))
                    points.Add((a * x + c * y + dx, b * x + d * y + dy));
                if (points.Count > MaxPointsPerGlyph) throw new DamagedFont($"glyph {glyph} has too many points");
                more = (flags & 32) != 0;
            }
            return points;
        }

        /// <summary>
        /// Returns a component's points in its own coordinates. They are not compared with the
        /// component's box; CheckGlyph tests them, transformed, against the box of the glyph the
        /// letter maps to. The _checked set plays no part, since the points are needed again for
        /// each use.
        /// </summary>
        private List<(double X, double Y)> ComponentPoints(int glyph, int depth)
        {
            if (depth > MaxComponentDepth) throw new DamagedFont($"glyph {glyph} is built of components nested too deep (or in a loop)");
            var (start, end) = GlyphRange(glyph);
            if (start == end) return [];
            NeedBefore(start, 10, end, $"outline of glyph {glyph}");
            int contours = S16(start);
            if (contours > 0) return SimplePoints(glyph, start, end, contours);
            return contours < 0 ? CompositePoints(glyph, start, end, depth) : [];
        }

        /// <summary>
        /// A signed number with 14 fraction bits: 16384 is 1.0, and the range is -2 to just under
        /// 2.
        /// </summary>
        private double F2Dot14(int at) => S16(at) / 16384.0;

        /// <summary>
        /// Checks against the end of the file only. The position is a long so that adding the
        /// length cannot overflow.
        /// </summary>
        private void Need(long at, int length, string part)
        {
            if (at < 0 || at + length > data.Length) throw new DamagedFont($"its {part} runs past the end of the file");
        }

        /// <summary>
        /// Checks against an exclusive end given by the caller, such as that of a table or an
        /// outline, and against the end of the file as well.
        /// </summary>
        private void NeedBefore(long at, long length, long end, string part)
        {
            if (at < 0 || length < 0 || at + length > end || at + length > data.Length) throw new DamagedFont($"its {part} runs past where it should end");
        }

        private int U16In(Table table, int at)
        {
            NeedBefore(table.Offset + (long)at, 2, table.End, "table");
            return U16(table.Offset + at);
        }

        // Reads inside the chosen character map: bounded by the cmap table.
        private int U16Map(int at)
        {
            NeedBefore(at, 2, _cmapEnd, "character map");
            return U16(at);
        }

        /// <summary>
        /// The cast reinterprets the upper half of the range as negative: 65500 becomes -36.
        /// </summary>
        private int S16Map(int at) => (short)U16Map(at);

        private long U32Map(int at)
        {
            NeedBefore(at, 4, _cmapEnd, "character map");
            return U32(at);
        }

        private int Byte(int at)
        {
            NeedBefore(at, 1, _cmapEnd, "character map");
            return data[at];
        }

        private int U16(int at)
        {
            Need(at, 2, "data");
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        }

        private int S16(int at) => (short)U16(at);

        /// <summary>
        /// Returned as long so that values from 2^31 up stay positive in the callers' comparisons
        /// and sums.
        /// </summary>
        private long U32(int at)
        {
            Need(at, 4, "data");
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        }
    }
}
