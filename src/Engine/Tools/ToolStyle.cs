using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// Sizes and colours shared by the tool panels (inspector, log console, help). Tool sizes follow the window like the
/// game's layout does, but never shrink below a readable size on small windows.
/// </summary>
internal static class ToolStyle
{
    /// <summary>The smallest scale tools are drawn at (at 1280×720 the scale is 1): their smallest text stays 12 pixels or more.</summary>
    public const float MinScale = 0.86f;

    /// <summary>An estimate of a DejaVu Sans letter's advance, as a share of the text size (mixed texts average about 0.45).</summary>
    public const float CharWidth = 0.5f;

    public static readonly Rgba Panel = new(15, 17, 23, 252);
    public static readonly Rgba TitleBar = new(27, 31, 42, 255);
    public static readonly Rgba Column = new(20, 23, 31, 255);
    public static readonly Rgba Divider = new(48, 54, 70, 255);
    public static readonly Rgba Hover = new(33, 38, 52, 255);
    public static readonly Rgba Chosen = new(44, 84, 150, 255);
    public static readonly Rgba ComponentBar = new(31, 37, 52, 255);
    public static readonly Rgba ComponentInk = new(125, 196, 255);
    public static readonly Rgba Gold = new(255, 196, 60);
    public static readonly Rgba Ink = new(226, 230, 238);
    public static readonly Rgba Value = Rgba.White;
    public static readonly Rgba Muted = new(138, 145, 160);
    public static readonly Rgba Faint = new(96, 102, 116);
    public static readonly Rgba Control = new(58, 65, 84);
    public static readonly Rgba Field = new(32, 36, 48, 255);
    public static readonly Rgba Typing = new(36, 56, 96, 255);
    public static readonly Rgba Shown = new(96, 210, 120);
    public static readonly Rgba ShownUnderHidden = new(70, 110, 80);
    public static readonly Rgba Hidden = new(120, 126, 140);
    public static readonly Rgba On = new(38, 128, 78);
    public static readonly Rgba Off = new(92, 60, 64);
    public static readonly Rgba Tip = new(44, 50, 68, 252);
    public static readonly Rgba Flash = new(200, 160, 40, 255);
    public static readonly Rgba Adjusted = new(230, 120, 40, 255);
    public static readonly Rgba Error = new(255, 112, 100);
    public static readonly Rgba Warning = new(255, 200, 90);
    public static readonly Rgba Info = new(200, 210, 222);

    /// <summary>Pixels per tool unit (one unit is one pixel at 1280×720).</summary>
    public static float Scale(UiLayout layout) => Math.Max(layout.Scale, MinScale);

    /// <summary>About how many letters of this size fit in a width.</summary>
    public static int CharsIn(float width, float size) => Math.Max(1, (int)(width / (size * CharWidth)));

    /// <summary>A thin scroll bar: its track, and a thumb where the shown rows stand among all of them.</summary>
    public static void ScrollBar(DrawList draw, float x, float y, float height, int first, int shown, int total, float s)
    {
        if (total <= shown || height <= 0) return;
        draw.RoundedRect(new PixelRect(x, y, 4 * s, height), Field, 1f);
        float h = Math.Max(12 * s, height * shown / total);
        float t = y + (height - h) * first / Math.Max(1, total - shown);
        draw.RoundedRect(new PixelRect(x, t, 4 * s, h), Control.Scale(1.5f), 1f);
    }
}
