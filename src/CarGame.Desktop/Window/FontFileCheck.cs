using System.Buffers.Binary;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Looks a TrueType/OpenType font file over before the native font code reads it, which trusts every offset in the
/// file and ends the process on a truncated or damaged one: the header, the table directory (every table inside the
/// file), the tables glyphs are drawn from, the glyph index's bounds, and the character map's subtables. It also tells
/// which characters the file's character map has no glyph for.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12, RecordSize = 16;
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>Null when the file can be handed to the native font code, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize) return $"it is {file.Length} bytes long, too short for a font";
        long version = U32(file, 0);
        if (version is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */))
            return "it is not a TrueType or OpenType font";
        int tables = U16(file, 4);
        if (tables == 0 || tables > 256) return $"its table directory claims {tables} tables";
        if (HeaderSize + (long)tables * RecordSize > file.Length) return "its table directory is cut short";
        for (int i = 0; i < tables; i++)
        {
            int at = HeaderSize + i * RecordSize;
            long offset = U32(file, at + 8), length = U32(file, at + 12);
            if (offset + length > file.Length) return $"its table '{TagText(file, at)}' lies past the end of the file (truncated?)";
        }
        if (Table(file, "cmap").IsEmpty) return "it has no character map";
        var head = Table(file, "head");
        if (head.Length < 54 || U32(head, 12) != HeadMagic) return "its header table is damaged";
        var maxp = Table(file, "maxp");
        if (maxp.Length < 6) return "it has no glyph count";
        var hhea = Table(file, "hhea");
        if (hhea.Length < 36) return "it has no horizontal metrics header";
        int metrics = U16(hhea, 34);
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
        // a long metric for the first glyphs, then a side bearing for each of the rest
        if (metrics == 0 || Table(file, "hmtx").Length < metrics * 4 + Math.Max(0, glyphs - metrics) * 2) return "its horizontal metrics are cut short";
        if (!Table(file, "CFF ").IsEmpty) return CharacterMapProblem(file);
        var loca = Table(file, "loca");
        var glyf = Table(file, "glyf");
        if (glyf.IsEmpty) return "it has no glyph outlines";
        bool longOffsets = U16(head, 50) != 0;
        if (loca.Length < (glyphs + 1) * (longOffsets ? 4 : 2)) return "its glyph index is cut short";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long offset = longOffsets ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
            if (offset < previous || offset > glyf.Length) return "its glyph index points outside the glyph outlines";
            previous = offset;
        }
        return CharacterMapProblem(file);
    }

    private static string? CharacterMapProblem(ReadOnlySpan<byte> file)
    {
        var cmap = Table(file, "cmap");
        if (cmap.Length < 4) return "its character map is cut short";
        int count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length) return "its character map is cut short";
        for (int i = 0; i < count; i++)
        {
            long offset = U32(cmap, 4 + i * 8 + 4);
            if (offset + 4 > cmap.Length) return "its character map points outside itself";
            int format = U16(cmap, (int)offset);
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(cmap, (int)offset + 2),
                8 or 10 or 12 or 13 => offset + 8 <= cmap.Length ? U32(cmap, (int)offset + 4) : long.MaxValue,
                _ => 0,
            };
            if (offset + length > cmap.Length) return "a character map subtable lies past its end";
        }
        return null;
    }

    /// <summary>
    /// The code points among <paramref name="wanted"/> that the file's Unicode character map has no glyph for (all of
    /// them when it has no Unicode map it can read). The file must have passed <see cref="Problem"/>.
    /// </summary>
    public static List<int> Missing(ReadOnlySpan<byte> file, ReadOnlySpan<int> wanted)
    {
        var cmap = Table(file, "cmap");
        var (format4, format12) = UnicodeSubtables(cmap);
        var missing = new List<int>();
        foreach (int c in wanted)
            if (GlyphOf(cmap, format4, format12, c) == 0) missing.Add(c);
        return missing;
    }

    /// <summary>The glyph the file's Unicode character map draws a character with (0 when none). The file must have passed <see cref="Problem"/>.</summary>
    internal static int GlyphIndex(ReadOnlySpan<byte> file, int c)
    {
        var cmap = Table(file, "cmap");
        var (format4, format12) = UnicodeSubtables(cmap);
        return GlyphOf(cmap, format4, format12, c);
    }

    /// <summary>The Unicode subtables of a character map the glyphs are looked up in (-1 where there is none).</summary>
    private static (int Format4, int Format12) UnicodeSubtables(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 4 + i * 8 + 2);
            int offset = (int)U32(cmap, 4 + i * 8 + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(cmap, offset);
            if (format == 4 && format4 < 0) format4 = offset;
            if (format == 12 && format12 < 0) format12 = offset;
        }
        return (format4, format12);
    }

    /// <summary>The glyph a character is drawn with (0, the font's "missing" glyph, when the map has none for it).</summary>
    private static int GlyphOf(ReadOnlySpan<byte> cmap, int format4, int format12, int c)
        => format12 >= 0 ? Format12(cmap[format12..], c) : format4 >= 0 ? Format4(cmap[format4..], c) : 0;

    private static int Format4(ReadOnlySpan<byte> sub, int c)
    {
        if (c > 0xFFFF) return 0;
        int length = Math.Min(U16(sub, 2), sub.Length);
        int segments = U16(sub, 6) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        if (ranges + segments * 2 > length) return 0;
        for (int s = 0; s < segments; s++)
        {
            if (c > U16(sub, ends + s * 2)) continue;
            int start = U16(sub, starts + s * 2);
            if (c < start) return 0;
            int delta = U16(sub, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(sub, rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            int at = rangeAt + range + (c - start) * 2;
            if (at + 2 > length) return 0;
            int glyph = U16(sub, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Format12(ReadOnlySpan<byte> sub, int c)
    {
        if (sub.Length < 16) return 0;
        long groups = U32(sub, 12);
        if (16 + groups * 12 > sub.Length) return 0;
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + g * 12;
            long start = U32(sub, at), end = U32(sub, at + 4), first = U32(sub, at + 8);
            if (c >= start && c <= end) return (int)Math.Min(first + (c - start), int.MaxValue);
        }
        return 0;
    }

    /// <summary>The deepest a glyph made of other glyphs may nest them, and the most parts one may have.</summary>
    private const int MostNesting = 8, MostParts = 64;

    /// <summary>
    /// Null when the outlines of the glyphs <paramref name="wanted"/> is drawn with (and of the glyphs those are made
    /// of) are well formed, else what is wrong with them. The native font code follows an outline's counts and
    /// offsets wherever they lead: junk outlines in a file whose tables look whole make it read past the font, loop
    /// for minutes, recurse until the stack runs out or draw glyphs far larger than their box. So each outline is
    /// walked as that code will walk it: its box within the font's box, its contours' ends in order, its points'
    /// flags and coordinates inside its own bytes and within its box, and a glyph made of others naming glyphs the
    /// font has, nested no deeper than a few levels. The file must have passed <see cref="Problem"/>.
    /// </summary>
    public static string? OutlineProblem(ReadOnlySpan<byte> file, ReadOnlySpan<int> wanted)
    {
        if (!Table(file, "CFF ").IsEmpty) return null; // outlines of the other kind are not looked into
        var head = Table(file, "head");
        var glyf = Table(file, "glyf");
        var loca = Table(file, "loca");
        var cmap = Table(file, "cmap");
        int glyphs = U16(Table(file, "maxp"), 4);
        bool longOffsets = U16(head, 50) != 0;
        var box = new Box(S16(head, 36), S16(head, 38), S16(head, 40), S16(head, 42));
        if (box.XMin > box.XMax || box.YMin > box.YMax) return "its header's glyph box is inside out";
        var (format4, format12) = UnicodeSubtables(cmap);
        var sound = new HashSet<int>();
        foreach (int c in wanted)
        {
            int glyph = GlyphOf(cmap, format4, format12, c);
            if (glyph >= glyphs) return $"its character map sends U+{c:X4} to a glyph it does not have";
            if (GlyphProblem(glyf, loca, longOffsets, glyphs, box, glyph, 0, sound) is { } problem)
                return $"the outline of U+{c:X4} is damaged: {problem}";
        }
        return null;
    }

    private readonly record struct Box(int XMin, int YMin, int XMax, int YMax)
    {
        public bool Holds(Box b) => b.XMin >= XMin && b.YMin >= YMin && b.XMax <= XMax && b.YMax <= YMax;
        public bool Holds(int x, int y) => x >= XMin && x <= XMax && y >= YMin && y <= YMax;
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, bool longOffsets, int glyphs,
        Box fontBox, int glyph, int depth, HashSet<int> sound)
    {
        if (sound.Contains(glyph)) return null;
        if (depth > MostNesting) return "its parts nest too deep";
        long start = longOffsets ? U32(loca, glyph * 4) : U16(loca, glyph * 2) * 2L;
        long end = longOffsets ? U32(loca, glyph * 4 + 4) : U16(loca, glyph * 2 + 2) * 2L;
        var g = glyf.Slice((int)start, (int)(end - start));
        if (g.Length == 0) { sound.Add(glyph); return null; } // a glyph with no outline, as a space's
        if (g.Length < 10) return "it is cut short";
        int contours = S16(g, 0);
        var box = new Box(S16(g, 2), S16(g, 4), S16(g, 6), S16(g, 8));
        if (box.XMin > box.XMax || box.YMin > box.YMax) return "its box is inside out";
        if (!fontBox.Holds(box)) return "its box lies outside the font's";
        string? problem = contours >= 0 ? SimpleProblem(g, contours, box)
            : contours == -1 ? PartsProblem(glyf, loca, longOffsets, glyphs, fontBox, g, depth, sound)
            : "its count of contours is negative";
        if (problem == null) sound.Add(glyph);
        return problem;
    }

    /// <summary>An outline of its own: contours' ends, instructions, then each point's flag and its coordinates.</summary>
    private static string? SimpleProblem(ReadOnlySpan<byte> g, int contours, Box box)
    {
        int at = 10 + contours * 2;
        if (at + 2 > g.Length) return "its contours lie past its end";
        int points = 0;
        for (int i = 0; i < contours; i++)
        {
            int last = U16(g, 10 + i * 2);
            if (last + 1 <= points) return "its contours' ends are out of order";
            points = last + 1;
        }
        at += 2 + U16(g, at); // the instructions
        if (at > g.Length) return "its instructions lie past its end";
        // the flags, each repeated as it says; then how many bytes each point's x and y take
        Span<byte> flags = points <= 4096 ? stackalloc byte[points] : new byte[points];
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return "its points' flags lie past its end";
            byte flag = g[at++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= g.Length) return "its points' flags lie past its end";
                repeat += g[at++];
            }
            for (int r = 0; r < repeat && p < points; r++) flags[p++] = flag;
        }
        int xAt = at, xBytes = 0, yBytes = 0;
        foreach (byte flag in flags)
        {
            xBytes += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            yBytes += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
        }
        if (xAt + xBytes + yBytes > g.Length) return "its points lie past its end";
        int yAt = xAt + xBytes, x = 0, y = 0;
        foreach (byte flag in flags)
        {
            x += Step(g, ref xAt, flag, 2, 16);
            y += Step(g, ref yAt, flag, 4, 32);
            if (!box.Holds(x, y)) return "its points lie outside its box";
        }
        return null;
    }

    /// <summary>One coordinate's change: a byte with its sign in the flag, none (the same), or a signed 16-bit number.</summary>
    private static int Step(ReadOnlySpan<byte> g, ref int at, byte flag, int shortBit, int sameBit)
    {
        if ((flag & shortBit) != 0) return (flag & sameBit) != 0 ? g[at++] : -g[at++];
        if ((flag & sameBit) != 0) return 0;
        int step = S16(g, at);
        at += 2;
        return step;
    }

    /// <summary>A glyph made of others: each part names a glyph the font has, and its placement lies within the glyph's bytes.</summary>
    private static string? PartsProblem(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, bool longOffsets, int glyphs,
        Box fontBox, ReadOnlySpan<byte> g, int depth, HashSet<int> sound)
    {
        int at = 10;
        for (int part = 0; ; part++)
        {
            if (part == MostParts) return "it has too many parts";
            if (at + 4 > g.Length) return "its parts lie past its end";
            int flags = U16(g, at), glyph = U16(g, at + 2);
            at += 4 + ((flags & 1) != 0 ? 4 : 2); // the offsets: words or bytes
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0; // the scale
            if (at > g.Length) return "its parts lie past its end";
            if (glyph >= glyphs) return "a part names a glyph the font does not have";
            if (GlyphProblem(glyf, loca, longOffsets, glyphs, fontBox, glyph, depth + 1, sound) is { } problem) return problem;
            if ((flags & 0x20) == 0) return null; // no more parts
        }
    }

    /// <summary>A table's bytes, or empty when the file has none of that name (the directory must have been checked).</summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, string tag)
    {
        int tables = U16(file, 4);
        for (int i = 0; i < tables; i++)
        {
            int at = HeaderSize + i * RecordSize;
            if (file[at] != tag[0] || file[at + 1] != tag[1] || file[at + 2] != tag[2] || file[at + 3] != tag[3]) continue;
            return file.Slice((int)U32(file, at + 8), (int)U32(file, at + 12));
        }
        return default;
    }

    private static string TagText(ReadOnlySpan<byte> file, int at)
    {
        Span<char> tag = stackalloc char[4];
        for (int i = 0; i < 4; i++) tag[i] = file[at + i] is >= 0x20 and < 0x7F ? (char)file[at + i] : '?';
        return new string(tag);
    }

    private static int S16(ReadOnlySpan<byte> b, int at) => (short)U16(b, at);
    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;
    private static long U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
