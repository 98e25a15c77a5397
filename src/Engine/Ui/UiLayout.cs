using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Engine.Ui;

/// <summary>
/// A rectangle anchored to a point of the window (0..1 on each axis) and offset from it in layout units:
/// one unit is one pixel of a 1280×720 window and scales with the window's smaller ratio.
/// </summary>
public readonly record struct UiRect(float AnchorX, float AnchorY, float X, float Y, float Width, float Height)
{
    /// <summary>A rectangle centred on its anchor.</summary>
    public static UiRect Centered(float anchorX, float anchorY, float dx, float dy, float w, float h)
        => new(anchorX, anchorY, dx - w / 2, dy - h / 2, w, h);
}

/// <summary>The window's size and the scale of the layout; the same in the window and headless.</summary>
public sealed class UiLayout
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Pixels per layout unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Bumped on every resize, so cached layouts know to refresh.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        Version++;
    }

    public PixelRect Resolve(UiRect r)
        => new(r.AnchorX * Width + r.X * Scale, r.AnchorY * Height + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A length in layout units, in pixels.</summary>
    public float Px(float units) => units * Scale;

    public PixelRect Full => new(0, 0, Width, Height);
}
