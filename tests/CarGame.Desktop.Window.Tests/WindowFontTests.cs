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
