using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// What one pass of the scene browser's layout measures with: its sizes at this window's scale (in pixels) and where
/// the pointer is (off the panel, at -1, when the pass only works out the layout).
/// </summary>
/// <param name="Scale">the tools' scale for this window (1 at 1280×720)</param>
/// <param name="Row">the height of a row</param>
/// <param name="Text">the size of row text</param>
/// <param name="Small">the size of small text (counts, hints, the legend)</param>
/// <param name="Pad">the space inside a column's edges</param>
internal readonly record struct BrowserMetrics(float Scale, float Row, float Text, float Small, float Pad, float MouseX, float MouseY)
{
    /// <summary>The sizes at a scale, with the pointer where it is.</summary>
    public static BrowserMetrics At(float scale, float mouseX, float mouseY)
        => new(scale, 26 * scale, 16 * scale, 14 * scale, 10 * scale, mouseX, mouseY);

    /// <summary>True when the pointer is over the rectangle.</summary>
    public bool Over(PixelRect r) => r.Contains(MouseX, MouseY);
}
