using System.Buffers.Binary;
using TwinThrottle.Desktop.Window;

namespace TwinThrottle.Tests;

/// <summary>The window's font: carried by the program, checked before the native font code reads it.</summary>
public sealed class WindowFontTests
{
    private static readonly byte[] s_bundled = WindowFont.Bundled() ?? throw new InvalidOperationException("the program carries no font");

    [Fact]
    public void The_program_carries_a_sound_font_with_every_character_the_game_draws()
    {
        Assert.Null(FontFileCheck.Problem(s_bundled));
        Assert.Empty(FontFileCheck.Missing(s_bundled, WindowFont.Codepoints()));
        var glyphs = WindowFont.Glyphs.Draw(WindowFont.BundledName, s_bundled);
        try
        {
            Assert.Null(glyphs.Warning);
            Assert.Equal(WindowFont.Codepoints().Length, glyphs.Font.GlyphCount);
            Assert.True(glyphs.Atlas.Width > 0);
        }
        finally { glyphs.Free(); }
    }

    [Fact]
    public void The_big_texts_glyphs_are_drawn_at_their_own_large_size()
    {
        var glyphs = WindowFont.Glyphs.Draw(WindowFont.BundledName, s_bundled, WindowFont.LargeCodepoints(), WindowFont.LargeSize);
        try
        {
            Assert.Null(glyphs.Warning);
            Assert.Equal(WindowFont.LargeSize, glyphs.Font.BaseSize);
            Assert.Equal(95, glyphs.Font.GlyphCount);
            // 95 glyphs of about 160 px need far more room than the usual set's atlas of 64 px glyphs
            Assert.True(glyphs.Atlas.Width * glyphs.Atlas.Height >= 95 * WindowFont.LargeSize * WindowFont.LargeSize / 4,
                $"the atlas is {glyphs.Atlas.Width}x{glyphs.Atlas.Height}");
        }
        finally { glyphs.Free(); }
    }

    public static TheoryData<string> BadFiles() => new() { "empty", "header only", "garbage", "cut at 1 KB", "cut at 100 KB", "one byte short", "scrambled glyph index", "scrambled character map" };

    private static byte[] Make(string kind)
    {
        var random = new Random(7);
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "header only": return s_bundled[..12];
            case "garbage": { var b = new byte[100_000]; random.NextBytes(b); return b; }
            case "cut at 1 KB": return s_bundled[..1024];
            case "cut at 100 KB": return s_bundled[..100_000];
            case "one byte short": return s_bundled[..^1];
            case "scrambled glyph index": return Scramble("loca", random);
            case "scrambled character map": return Scramble("cmap", random);
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>The bundled font with one table's bytes replaced by noise (its directory entry left as it was).</summary>
    private static byte[] Scramble(string tag, Random random)
    {
        var b = (byte[])s_bundled.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(b, at, 4) != tag) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 12));
            random.NextBytes(b.AsSpan(offset, length));
            if (tag == "cmap") b[offset + 2] = 0x40; // many subtables, each somewhere
            return b;
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>The bundled font with one table's bytes all set to <paramref name="value"/>.</summary>
    private static byte[] Fill(string tag, byte value)
    {
        var b = (byte[])s_bundled.Clone();
        var (offset, length) = TableAt(b, tag);
        b.AsSpan(offset, length).Fill(value);
        return b;
    }

    private static (int Offset, int Length) TableAt(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) != tag) continue;
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// The bundled font with each glyph's outline as <paramref name="outline"/> makes it from the old one: the new
    /// outlines and their index go at the end of the file, and the table directory points there.
    /// </summary>
    private static byte[] WithOutlines(Func<int, byte[], byte[]> outline)
    {
        var font = (byte[])s_bundled.Clone();
        var (glyfAt, _) = TableAt(font, "glyf");
        var (locaAt, _) = TableAt(font, "loca");
        var (headAt, _) = TableAt(font, "head");
        var (maxpAt, _) = TableAt(font, "maxp");
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(maxpAt + 4));
        bool longOffsets = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(headAt + 50)) != 0;
        long Offset(int g) => longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(locaAt + g * 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(locaAt + g * 2)) * 2L;
        var glyf = new MemoryStream();
        var loca = new byte[(glyphs + 1) * 4];
        for (int g = 0; g < glyphs; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(g * 4), (uint)glyf.Length);
            var old = font.AsSpan((int)(glyfAt + Offset(g)), (int)(Offset(g + 1) - Offset(g))).ToArray();
            glyf.Write(outline(g, old));
            while (glyf.Length % 4 != 0) glyf.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(glyphs * 4), (uint)glyf.Length);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(headAt + 50), 1); // long offsets
        var result = new MemoryStream();
        result.Write(font);
        while (result.Length % 4 != 0) result.WriteByte(0);
        long newGlyf = result.Length;
        result.Write(glyf.ToArray());
        long newLoca = result.Length;
        result.Write(loca);
        var b = result.ToArray();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(b, at, 4);
            if (tag == "glyf") { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 8), (uint)newGlyf); BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 12), (uint)glyf.Length); }
            if (tag == "loca") { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 8), (uint)newLoca); BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 12), (uint)loca.Length); }
        }
        return b;
    }

    /// <summary>
    /// An outline that fills the old outline's box (its header kept): one contour through its four corners, the last
    /// corner <paramref name="reach"/> units further out than the box.
    /// </summary>
    private static byte[] Block(byte[] old, int reach = 0)
    {
        short xMin = BinaryPrimitives.ReadInt16BigEndian(old.AsSpan(2)), yMin = BinaryPrimitives.ReadInt16BigEndian(old.AsSpan(4));
        short xMax = BinaryPrimitives.ReadInt16BigEndian(old.AsSpan(6)), yMax = BinaryPrimitives.ReadInt16BigEndian(old.AsSpan(8));
        var g = new byte[10 + 2 + 2 + 4 + 8 + 8];
        old.AsSpan(0, 10).CopyTo(g);
        BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(0), 1); // one contour
        BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(10), 3); // of four points, no instructions
        for (int p = 0; p < 4; p++) g[14 + p] = 1; // on the curve, x and y as 16-bit steps
        int[] xs = { xMin, xMax, xMax, xMin - reach }, ys = { yMin, yMin, yMax, yMax };
        for (int p = 0; p < 4; p++)
        {
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(18 + p * 2), (short)(xs[p] - (p == 0 ? 0 : xs[p - 1])));
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(26 + p * 2), (short)(ys[p] - (p == 0 ? 0 : ys[p - 1])));
        }
        return g;
    }

    /// <summary>A glyph made of one part, the glyph <paramref name="part"/> (placed by byte offsets), under <paramref name="header"/>'s box.</summary>
    private static byte[] Parts(byte[] header, int part)
    {
        var g = new byte[10 + 6];
        header.CopyTo(g, 0);
        BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(0), -1);
        BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(10), 0x0002); // offsets as x and y, bytes, no more parts
        BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(12), (ushort)part);
        return g;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_font_file_is_refused_with_a_warning_and_texts_use_the_built_in_font(string kind)
    {
        var data = Make(kind);
        Assert.NotNull(FontFileCheck.Problem(data));
        // through the native font code's own door: a file it would crash on never reaches it
        var glyphs = WindowFont.Glyphs.Draw("Test Sans", data);
        Assert.False(glyphs.HasGlyphs, "no glyphs from a damaged file");
        Assert.NotNull(glyphs.Warning);
        Assert.Contains("Test Sans", glyphs.Warning);
        Assert.Contains("built-in font", glyphs.Warning);
        Assert.DoesNotContain("install", glyphs.Warning);
    }

    /// <summary>Junk outlines, and what gives them away: walking them before the native font code does, or the glyphs it drew.</summary>
    public static TheoryData<string, string> JunkOutlines() => new()
    {
        { "noise", "the outline of U+0021 is damaged" }, // the native font code loops for minutes over these
        { "bytes of 0xFF", "the outline of U+0021 is damaged: a part names a glyph the font does not have" }, // it recursed until the stack ran out
        { "a letter made of itself", "the outline of U+0041 is damaged: its parts nest too deep" },
        { "a point outside its box", "the outline of U+0041 is damaged: its points lie outside its box" },
        { "blank", "its glyph for '0' came out blank" },
        { "solid blocks", "its letters came out as blocks" },
    };

    /// <summary>The bundled font with its glyph outlines spoilt one way, every table and the table directory left whole.</summary>
    private static byte[] Spoil(string kind)
    {
        switch (kind)
        {
            case "noise": return Scramble("glyf", new Random(3));
            case "bytes of 0xFF": return Fill("glyf", 0xFF);
            case "blank": return Fill("glyf", 0);
            case "solid blocks": return WithOutlines((_, old) => old.Length == 0 ? old : Block(old));
            case "a letter made of itself":
            {
                int a = FontFileCheck.GlyphIndex(s_bundled, 'A');
                return WithOutlines((g, old) => g != a ? old : Parts(old[..10], a));
            }
            case "a point outside its box":
            {
                int a = FontFileCheck.GlyphIndex(s_bundled, 'A');
                return WithOutlines((g, old) => g != a ? old : Block(old, reach: 3000));
            }
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(JunkOutlines))]
    public void A_font_whose_outlines_are_junk_is_refused_with_the_one_warning_and_no_word_from_the_library(string kind, string why)
    {
        var data = Spoil(kind);
        Assert.Null(FontFileCheck.Problem(data)); // its tables look whole
        var captured = new StringWriter();
        var previous = Console.Error;
        RaylibMessages.Install();
        Console.SetError(captured);
        WindowFont.Glyphs glyphs;
        try { glyphs = WindowFont.Glyphs.Draw("Test Sans", data); }
        finally { Console.SetError(previous); }
        Assert.False(glyphs.HasGlyphs, "no glyphs from junk outlines");
        Assert.StartsWith("The font Test Sans cannot be used (", glyphs.Warning);
        Assert.EndsWith("): texts use the built-in font, without Turkish letters", glyphs.Warning);
        Assert.True(glyphs.Warning!.Contains(why, StringComparison.Ordinal), glyphs.Warning);
        Assert.Equal("", captured.ToString());
    }

    [Fact]
    public void Characters_the_font_lacks_are_named_in_one_warning()
    {
        int[] wanted = { 'A', 0x011F, 0x1F697, 0x2192, 0xE000 };
        Assert.Equal(new[] { 0x1F697, 0xE000 }, FontFileCheck.Missing(s_bundled, wanted));
        var glyphs = WindowFont.Glyphs.Draw(WindowFont.BundledName, s_bundled, wanted);
        try
        {
            Assert.True(glyphs.HasGlyphs);
            Assert.Equal("The font DejaVu Sans has no glyph for U+1F697, U+E000: those characters are drawn blank", glyphs.Warning);
        }
        finally { glyphs.Free(); }
    }

    [Fact]
    public void Without_a_font_the_built_in_one_is_used_with_a_warning()
    {
        var glyphs = WindowFont.Glyphs.Draw(WindowFont.BundledName, null);
        Assert.False(glyphs.HasGlyphs);
        Assert.Equal("The font DejaVu Sans cannot be used (the program does not carry it): texts use the built-in font, without Turkish letters", glyphs.Warning);
    }
}
