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
        if (metrics == 0 || Table(file, "hmtx").Length < metrics * 4) return "its horizontal metrics are cut short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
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
        var missing = new List<int>();
        foreach (int c in wanted)
        {
            bool found = format12 >= 0 ? Format12(cmap[format12..], c) : format4 >= 0 && Format4(cmap[format4..], c);
            if (!found) missing.Add(c);
        }
        return missing;
    }

    private static bool Format4(ReadOnlySpan<byte> sub, int c)
    {
        if (c > 0xFFFF) return false;
        int length = Math.Min(U16(sub, 2), sub.Length);
        int segments = U16(sub, 6) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        if (ranges + segments * 2 > length) return false;
        for (int s = 0; s < segments; s++)
        {
            if (c > U16(sub, ends + s * 2)) continue;
            int start = U16(sub, starts + s * 2);
            if (c < start) return false;
            int delta = U16(sub, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(sub, rangeAt);
            if (range == 0) return ((c + delta) & 0xFFFF) != 0;
            int at = rangeAt + range + (c - start) * 2;
            if (at + 2 > length) return false;
            int glyph = U16(sub, at);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static bool Format12(ReadOnlySpan<byte> sub, int c)
    {
        if (sub.Length < 16) return false;
        long groups = U32(sub, 12);
        if (16 + groups * 12 > sub.Length) return false;
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + g * 12;
            long start = U32(sub, at), end = U32(sub, at + 4), first = U32(sub, at + 8);
            if (c >= start && c <= end) return first + (c - start) != 0;
        }
        return false;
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

    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;
    private static long U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
