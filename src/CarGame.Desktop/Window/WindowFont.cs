using System.Numerics;
using System.Text;
using Raylib_cs;
using TwinThrottle.Engine.Drawing;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The text font: DejaVu Sans, carried inside the program (so no system font is needed on any platform), with ASCII,
/// Latin-1, Latin Extended-A (the Turkish letters among them), U+FFFD and the symbols the game and its tools draw,
/// rendered large and filtered. The file is looked over before the native font code reads it; when it cannot be used
/// texts are drawn in raylib's built-in ASCII font, with one warning, and characters the font lacks are named in one
/// warning.
/// Each text is written as UTF-8 into one reusable buffer as it is drawn, so drawing allocates nothing, not even for
/// a text seen for the first time (a countdown's next number, a new log line).
/// Big texts (a countdown's numbers, headlines in a large window) are drawn from a second, larger set of the ASCII
/// glyphs, made on a worker thread the first time a text that big is drawn, so they stay sharp up to 4K; until it is
/// ready, and for a big text with other letters, the usual glyphs are drawn larger.
/// A text given a greatest width that it would pass is drawn smaller, centred on its line.
/// </summary>
internal sealed unsafe class WindowFont : IDisposable, ITextMeasure
{
    private const int BaseSize = 64;
    private const int GlyphPadding = 4;
    /// <summary>The larger glyphs' size, and the pixel size from which a text is drawn with them.</summary>
    internal const int LargeSize = 160;
    internal const float LargeFrom = 88f;

    /// <summary>The bundled font's name in the program's resources.</summary>
    internal const string ResourceName = "TwinThrottle.Desktop.Assets.DejaVuSans.ttf";
    /// <summary>The bundled font's name as players know it.</summary>
    internal const string BundledName = "DejaVu Sans";
    private const string Extra = "\uFFFD•·×−–—‘’“”‹›…→←↑↓▲▼◀▶▸▾●○■□✓✗€";

    private byte[] _utf8 = new byte[1024];
    private readonly bool _loaded;
    private Font _font;
    private Font _large;
    private bool _largeLoaded, _largeFailed;
    private Task<Glyphs>? _largeMaking;

    public WindowFont(Action<string> warn)
    {
        _font = GetFontDefault();
        var made = Take();
        if (made.Warning != null) warn(made.Warning);
        if (made.Font.Glyphs == null) return;
        var font = made.Upload();
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            warn("The font " + made.Name + " could not be made a texture: texts use the built-in font, without Turkish letters");
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = font;
        _loaded = true;
        Name = made.Name;
    }

    private static Task<Glyphs>? s_making;

    /// <summary>
    /// Read the font and draw its glyphs into the atlas (with its mipmaps) on a worker thread, ahead of the window:
    /// none of it needs the graphics driver. The next font made takes the result.
    /// </summary>
    public static Task Begin()
    {
        if (Volatile.Read(ref s_making) is { } making) return making;
        var made = Task.Run(Make);
        return Interlocked.CompareExchange(ref s_making, made, null) ?? made;
    }

    private static Glyphs Take()
    {
        var making = Interlocked.Exchange(ref s_making, null);
        return making != null ? making.Result : Make();
    }

    private static Glyphs Make() => Glyphs.Draw(BundledName, Bundled());

    /// <summary>The bundled font file's bytes, or null when the program carries none.</summary>
    internal static byte[]? Bundled()
    {
        using var stream = typeof(WindowFont).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>The font in use, or null for the built-in font.</summary>
    public string? Name { get; }

    /// <summary>The code points of the larger glyphs: printable ASCII.</summary>
    internal static int[] LargeCodepoints()
    {
        var list = new int[127 - 32];
        for (int c = 32; c < 127; c++) list[c - 32] = c;
        return list;
    }

    /// <summary>The code points loaded: printable ASCII, printable Latin-1, Latin Extended-A, then the extra symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        foreach (var rune in Extra.EnumerateRunes())
            if (!list.Contains(rune.Value)) list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>
    /// A font's glyphs at <see cref="BaseSize"/> and its atlas image, with the atlas's smaller copies (mipmaps) made on
    /// the CPU: a software renderer takes a tenth of a second to make them itself once the atlas is a texture.
    /// <see cref="Warning"/> says what the player should know (a font that cannot be used, characters it lacks).
    /// </summary>
    internal readonly record struct Glyphs(string Name, Font Font, Image Atlas, string? Warning)
    {
        /// <summary>Check the font file and draw its glyphs; without glyphs (and with a warning) when it cannot be used.</summary>
        public static Glyphs Draw(string name, byte[]? data) => Draw(name, data, Codepoints());

        /// <summary>The same for a chosen set of code points, at a chosen glyph size in pixels.</summary>
        public static Glyphs Draw(string name, byte[]? data, int[] codepoints, int baseSize = BaseSize)
        {
            if (data == null) return Unusable(name, "the program does not carry it");
            if (FontFileCheck.Problem(data) is { } problem) return Unusable(name, problem);
            if (FontFileCheck.OutlineProblem(data, codepoints) is { } outline) return Unusable(name, outline);
            var missing = FontFileCheck.Missing(data, codepoints);
            var font = new Font { BaseSize = baseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
            // the native font code's own complaints stay off the terminal: the one warning below says what it means
            RaylibMessages.QuietFont(true);
            try
            {
                fixed (byte* file = data)
                fixed (int* points = codepoints)
                    font.Glyphs = LoadFontData(file, data.Length, baseSize, points, codepoints.Length, FontType.Default);
            }
            finally { RaylibMessages.QuietFont(false); }
            if (font.Glyphs == null) return Unusable(name, "its glyphs could not be drawn");
            if (DrawnProblem(font.Glyphs, codepoints, baseSize) is { } drawn)
            {
                UnloadFontData(font.Glyphs, font.GlyphCount);
                return Unusable(name, drawn);
            }
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, baseSize, GlyphPadding, 0);
            font.Recs = recs;
            ImageMipmaps(&atlas);
            string? warning = missing.Count == 0 ? null
                : $"The font {name} has no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}: those characters are drawn blank";
            return new Glyphs(name, font, atlas, warning);
        }

        /// <summary>
        /// Null when the glyphs came out as a font's glyphs do, else how they did not: one for each code point asked
        /// for, none larger than twice the glyph size nor placed or advancing further, and the letters and digits
        /// drawn, with ink on 15% to 75% of their boxes together (DejaVu Sans: 38%). Outlines that passed the file's
        /// check can still be nonsense (every letter blank, or a solid block).
        /// </summary>
        internal static string? DrawnProblem(GlyphInfo* glyphs, int[] codepoints, int baseSize)
        {
            int most = baseSize * 2;
            long ink = 0, area = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                if (glyph.Value != codepoints[i]) return "its glyphs came out for other characters";
                if (image.Width < 0 || image.Height < 0 || image.Width > most || image.Height > most
                    || glyph.AdvanceX < 0 || glyph.AdvanceX > most
                    || Math.Abs(glyph.OffsetX) > most || Math.Abs(glyph.OffsetY) > most)
                    return $"its glyph for U+{codepoints[i]:X4} came out {image.Width}×{image.Height} pixels, for glyphs of {baseSize}";
                // the letters and digits, which every text is mostly made of
                if (codepoints[i] > 0x7F || !char.IsAsciiLetterOrDigit((char)codepoints[i])) continue;
                if (image.Data == null || image.Width == 0 || image.Height == 0 || glyph.AdvanceX == 0)
                    return $"its glyph for '{(char)codepoints[i]}' came out blank";
                if (image.Format != PixelFormat.UncompressedGrayscale) continue;
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
                foreach (byte p in pixels) ink += p;
                area += pixels.Length * 255L;
            }
            if (area > 0 && (ink < area * 15 / 100 || ink > area * 75 / 100))
                return $"its letters came out as {(ink < area * 15 / 100 ? "faint marks" : "blocks")} ({100.0 * ink / area:F0}% ink)";
            return null;
        }

        private static Glyphs Unusable(string name, string why)
            => new(name, default, default, $"The font {name} cannot be used ({why}): texts use the built-in font, without Turkish letters");

        /// <summary>The font with its atlas made a texture (needs the window); an empty font when it cannot be.</summary>
        public Font Upload()
        {
            if (Font.Glyphs == null) return default;
            var font = Font;
            font.Texture = LoadTextureFromImage(Atlas);
            UnloadImage(Atlas);
            if (font.Texture.Id != 0) return font;
            UnloadFont(font);
            return default;
        }

        /// <summary>True when the glyphs were drawn.</summary>
        public bool HasGlyphs => Font.Glyphs != null;

        /// <summary>Free what <see cref="Draw"/> made, when it is not made a texture.</summary>
        public void Free()
        {
            if (Font.Glyphs == null) return;
            UnloadImage(Atlas);
            UnloadFontData(Font.Glyphs, Font.GlyphCount);
            MemFree(Font.Recs);
        }
    }

    /// <summary>The text as UTF-8 ending in a zero, in the reusable buffer (valid until the next text).</summary>
    private byte[] Utf8(string text)
    {
        int most = text.Length * 3 + 1; // no UTF-16 unit takes more than three bytes
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)]; // only an unusually long text
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    /// <summary>Extra space between letters: none for the scalable font, raylib's usual tenth for the built-in one.</summary>
    private float Spacing(float size) => _loaded ? 0f : size / 10f;

    /// <summary>Width and height of a text at this pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        var bytes = Utf8(text);
        SetTextLineSpacing((int)(size * 0.25f));
        fixed (byte* p = bytes) return MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>The width in pixels of a text drawn at this pixel size, as <see cref="Draw"/> draws it.</summary>
    public float Width(string text, float size)
    {
        if (size <= 0.5f || text.Length == 0) return 0;
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return MeasureTextEx(FontFor(text, size), (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>
    /// Draw a text whose top edge is at <paramref name="y"/>; x is its left edge, centre or right edge by alignment.
    /// With a <paramref name="maxWidth"/> (pixels, 0 for none) a text that would be wider is drawn at the size that
    /// fits, centred on the line it would have taken.
    /// </summary>
    public void Draw(string text, float x, float y, float size, TextAlign align, Color color, float maxWidth = 0)
    {
        if (size <= 0.5f || text.Length == 0) return;
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            var font = FontFor(text, size);
            float w = 0;
            if (align != TextAlign.Left || maxWidth > 0) w = MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
            if (maxWidth > 0 && w > maxWidth)
            {
                float smaller = size * maxWidth / w;
                y += (size - smaller) / 2;
                w = maxWidth;
                size = smaller;
                font = FontFor(text, size);
            }
            SetTextLineSpacing((int)(size * 0.25f));
            if (align != TextAlign.Left) x -= align == TextAlign.Center ? w / 2 : w;
            DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
        }
    }

    /// <summary>The larger glyphs for a big ASCII text once they are made (asking for them the first time), else the usual.</summary>
    private Font FontFor(string text, float size)
    {
        if (!_loaded || _largeFailed || size < LargeFrom || !IsAscii(text)) return _font;
        if (_largeLoaded) return _large;
        if (_largeMaking == null)
        {
            _largeMaking = Task.Run(() => Glyphs.Draw(BundledName, Bundled(), LargeCodepoints(), LargeSize));
            return _font;
        }
        if (!_largeMaking.IsCompleted) return _font;
        var made = _largeMaking.IsCompletedSuccessfully ? _largeMaking.Result : default;
        _largeMaking = null;
        var large = made.Upload();
        if (large.Texture.Id == 0 || large.GlyphCount == 0)
        {
            _largeFailed = true; // the usual glyphs, drawn larger, for the rest of the run
            return _font;
        }
        SetTextureFilter(large.Texture, TextureFilter.Trilinear);
        _large = large;
        _largeLoaded = true;
        return _large;
    }

    private static bool IsAscii(string text)
    {
        foreach (char c in text)
            if (c < ' ' || c > '~') return false;
        return true;
    }

    public void Dispose()
    {
        if (_loaded) UnloadFont(_font);
        if (_largeLoaded) UnloadFont(_large);
        else if (_largeMaking is { IsCompletedSuccessfully: true } making) making.Result.Free();
        _largeMaking = null;
        _font = _large = default;
        _largeLoaded = false;
    }
}
