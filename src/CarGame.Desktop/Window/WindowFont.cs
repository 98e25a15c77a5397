using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using TwinThrottle.Engine.Drawing;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The text font: DejaVu Sans (where the usual packages put it, else found through fontconfig) with ASCII, Latin-1,
/// Latin Extended-A (the Turkish letters among them), U+FFFD and the symbols the game and its tools draw, rendered
/// large and filtered; raylib's built-in ASCII font when none is found (one warning).
/// Each text is written as UTF-8 into one reusable buffer as it is drawn, so drawing allocates nothing, not even for
/// a text seen for the first time (a countdown's next number, a new log line).
/// </summary>
internal sealed unsafe class WindowFont : IDisposable
{
    private const int BaseSize = 64;
    private const int GlyphPadding = 4;

    /// <summary>Where Debian and Ubuntu, Fedora, Arch and openSUSE install DejaVu Sans.</summary>
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/DejaVuSans.ttf",
    };
    private const string Extra = "\uFFFD•·×−–—‘’“”‹›…→←↑↓▲▼◀▶▸▾●○■□✓✗€";

    private byte[] _utf8 = new byte[1024];
    private readonly bool _loaded;
    private Font _font;

    public WindowFont(Action<string> warn)
    {
        _font = GetFontDefault();
        var made = Take();
        if (made.Path == null)
        {
            warn("No DejaVu Sans font found (install fonts-dejavu-core): texts use the built-in font, without Turkish letters");
            return;
        }
        var font = made.Upload();
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            warn("The font " + made.Path + " could not be loaded: texts use the built-in font, without Turkish letters");
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = font;
        _loaded = true;
        Path = made.Path;
    }

    private static Task<Glyphs>? s_making;

    /// <summary>
    /// Find the font file and draw its glyphs into the atlas (with its mipmaps) on a worker thread, ahead of the window:
    /// none of it needs the graphics driver. The next font made takes the result.
    /// </summary>
    public static void Begin()
    {
        if (Volatile.Read(ref s_making) != null) return;
        Interlocked.CompareExchange(ref s_making, Task.Run(Make), null);
    }

    private static Glyphs Take()
    {
        var making = Interlocked.Exchange(ref s_making, null);
        return making != null ? making.Result : Make();
    }

    private static Glyphs Make()
    {
        string? path = FindFile();
        return path == null ? new Glyphs(null, default, default) : Glyphs.Draw(path);
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; }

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
    /// </summary>
    private readonly record struct Glyphs(string? Path, Font Font, Image Atlas)
    {
        public static Glyphs Draw(string path)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new Glyphs(path, default, default); }
            var codepoints = Codepoints();
            var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
            fixed (byte* file = data)
            fixed (int* points = codepoints)
                font.Glyphs = LoadFontData(file, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
            if (font.Glyphs == null) return new Glyphs(path, default, default);
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, GlyphPadding, 0);
            font.Recs = recs;
            ImageMipmaps(&atlas);
            return new Glyphs(path, font, atlas);
        }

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
    }

    /// <summary>The system's DejaVu Sans: where the usual packages put it, else where fontconfig says it is.</summary>
    private static string? FindFile()
    {
        foreach (var known in KnownPaths)
            if (File.Exists(known)) return known; // asking fontconfig costs a process start
        string? found = null;
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "DejaVu Sans" })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p != null)
            {
                string output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (IsUsable(output)) found = output;
            }
        }
        catch (Exception) { /* no fontconfig: try the usual place */ }
        return found;
    }

    private static bool IsUsable(string file)
        => file.Length > 0 && File.Exists(file)
           && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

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

    /// <summary>Draw a text whose top edge is at <paramref name="y"/>; x is its left edge, centre or right edge by alignment.</summary>
    public void Draw(string text, float x, float y, float size, TextAlign align, Color color)
    {
        if (size <= 0.5f || text.Length == 0) return;
        var bytes = Utf8(text);
        SetTextLineSpacing((int)(size * 0.25f));
        fixed (byte* p = bytes)
        {
            if (align != TextAlign.Left)
            {
                float w = MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
                x -= align == TextAlign.Center ? w / 2 : w;
            }
            DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
        }
    }

    public void Dispose()
    {
        if (_loaded) UnloadFont(_font);
        _font = default;
    }
}
