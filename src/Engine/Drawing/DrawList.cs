using System.Numerics;

namespace TwinThrottle.Engine.Drawing;

/// <summary>An RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public Rgba WithAlpha(byte a) => new(R, G, B, a);
    public Rgba Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
    public float CenterX => X + Width / 2;
    public float CenterY => Y + Height / 2;
    public PixelRect Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);
}

public enum ShapeKind { Box, Cylinder, Sphere, Disc }

/// <summary>A lit 3D primitive: a box (size is its extent), a cylinder along its local Y (size.X radius, size.Y height), a sphere (size.X radius) or a flat disc.</summary>
public struct Shape3D
{
    public ShapeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Size;
    public Rgba Color;
}

/// <summary>A 3D view: a camera drawing a range of shapes into a viewport.</summary>
public struct View3D
{
    public PixelRect Viewport;
    public Vector3 CameraPosition;
    public Vector3 CameraTarget;
    public float FieldOfView;
    public Rgba Background;
    public bool ClearBackground;
    public int FirstShape;
    public int ShapeCount;
}

public enum TextAlign { Left, Center, Right }

public enum ItemKind { Rect, RoundedRect, RectOutline, Text, Button, View3D, Circle, ClipBegin, ClipEnd }

/// <summary>One drawing command, in order.</summary>
public struct DrawItem
{
    public ItemKind Kind;
    public PixelRect Rect;
    public Rgba Color;
    public Rgba Color2;
    public string? Text;
    public float Size;
    public TextAlign Align;
    public int ViewIndex;
    /// <summary>Buttons: 0 normal, 1 hovered, 2 held. The end of a clip: 1 when it goes back to an outer clip (its rectangle), 0 when to none.</summary>
    public int State;
    public string? Badge;
}

/// <summary>
/// The plain description of what the active scene shows this frame: ordered 2D items and 3D views.
/// Rebuilt every frame into the same arrays, so steady frames allocate nothing.
/// Items between <see cref="Clip"/> and <see cref="EndClip"/> show only inside the clip's rectangle (3D views only
/// inside their own viewports), and <see cref="TextWidth"/> tells how wide a text will be drawn.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Shapes the description holds before it must grow (growing allocates, once, in whatever frame first needs more):
    /// room for the busiest frame the game's scenes draw.
    /// </summary>
    public const int ShapeRoom = 2048;

    private DrawItem[] _items = new DrawItem[256];
    private Shape3D[] _shapes = new Shape3D[ShapeRoom];
    private View3D[] _views = new View3D[8];
    private int _openView = -1;
    private const int ClipNesting = 8;
    private readonly PixelRect[] _clips = new PixelRect[ClipNesting];
    private int _clipDepth;

    /// <summary>Width of a character, in text heights, where no font says (the window's font averages a little less).</summary>
    public const float EstimatedAdvance = 0.6f;

    /// <summary>How wide texts are drawn: the window sets its font; without one, widths are estimated.</summary>
    public ITextMeasure? Measure { get; set; }

    public int ItemCount { get; private set; }
    public int ShapeCount { get; private set; }
    public int ViewCount { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, ItemCount);
    public ReadOnlySpan<Shape3D> Shapes => _shapes.AsSpan(0, ShapeCount);
    public ReadOnlySpan<View3D> Views => _views.AsSpan(0, ViewCount);

    /// <summary>Colour the window is cleared with.</summary>
    public Rgba Background { get; set; } = new(24, 26, 32);

    public void Clear()
    {
        ItemCount = ShapeCount = ViewCount = 0;
        _openView = -1;
        _clipDepth = 0;
    }

    /// <summary>
    /// The width in pixels of <paramref name="text"/> drawn <paramref name="size"/> pixels high: as the window's font
    /// draws it, or, with no font to ask (headless), <see cref="EstimatedAdvance"/> of the size a character.
    /// </summary>
    public float TextWidth(string text, float size)
        => Measure is { } measure ? measure.Width(text, size) : text.Length * size * EstimatedAdvance;

    /// <summary>
    /// From here until <see cref="EndClip"/>, what is drawn shows only inside <paramref name="r"/> (and inside the
    /// clip already open, if any: clips nest, up to eight deep).
    /// </summary>
    public void Clip(PixelRect r)
    {
        if (_clipDepth > 0) r = Intersect(r, _clips[Math.Min(_clipDepth, ClipNesting) - 1]);
        if (_clipDepth < ClipNesting) _clips[_clipDepth] = r;
        _clipDepth++;
        ref var it = ref Next();
        it.Kind = ItemKind.ClipBegin; it.Rect = r;
    }

    /// <summary>End the clip <see cref="Clip"/> began: what follows shows inside the outer clip again, or everywhere.</summary>
    public void EndClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        ref var it = ref Next();
        it.Kind = ItemKind.ClipEnd;
        if (_clipDepth > 0)
        {
            it.Rect = _clips[Math.Min(_clipDepth, ClipNesting) - 1];
            it.State = 1;
        }
    }

    /// <summary>True while a clip is open.</summary>
    public bool Clipping => _clipDepth > 0;

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private ref DrawItem Next()
    {
        if (ItemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[ItemCount++];
        it = default;
        return ref it;
    }

    public void Rect(PixelRect r, Rgba color) { ref var it = ref Next(); it.Kind = ItemKind.Rect; it.Rect = r; it.Color = color; }

    public void RoundedRect(PixelRect r, Rgba color, float roundness = 0.2f)
    { ref var it = ref Next(); it.Kind = ItemKind.RoundedRect; it.Rect = r; it.Color = color; it.Size = roundness; }

    public void Outline(PixelRect r, Rgba color, float thickness = 2f)
    { ref var it = ref Next(); it.Kind = ItemKind.RectOutline; it.Rect = r; it.Color = color; it.Size = thickness; }

    public void Circle(float cx, float cy, float radius, Rgba color)
    { ref var it = ref Next(); it.Kind = ItemKind.Circle; it.Rect = new PixelRect(cx - radius, cy - radius, radius * 2, radius * 2); it.Color = color; }

    /// <summary>
    /// Text at (x, y) (top edge; x is the left, centre or right edge by alignment), height in pixels. With a
    /// <paramref name="maxWidth"/> (pixels, kept in the item's rectangle width) a text that would be wider is drawn
    /// smaller, so it never runs out of the box it belongs to.
    /// </summary>
    public void Text(string text, float x, float y, float size, Rgba color, TextAlign align = TextAlign.Left, float maxWidth = 0)
    {
        ref var it = ref Next();
        it.Kind = ItemKind.Text; it.Rect = new PixelRect(x, y, MathF.Max(0, maxWidth), size); it.Text = text; it.Size = size; it.Color = color; it.Align = align;
    }

    /// <summary>A button: its rectangle, label, colours and state (0 normal, 1 hovered, 2 held).</summary>
    public void Button(PixelRect r, string label, float textSize, Rgba fill, Rgba textColor, int state, string? badge = null)
    {
        ref var it = ref Next();
        it.Kind = ItemKind.Button; it.Rect = r; it.Text = label; it.Size = textSize; it.Color = fill; it.Color2 = textColor; it.State = state; it.Badge = badge;
    }

    /// <summary>Open a 3D view; shapes added until <see cref="EndView"/> belong to it.</summary>
    public void BeginView(PixelRect viewport, Vector3 cameraPosition, Vector3 target, float fieldOfView, Rgba background, bool clear)
    {
        if (ViewCount == _views.Length) Array.Resize(ref _views, _views.Length * 2);
        _openView = ViewCount;
        _views[ViewCount++] = new View3D
        {
            Viewport = viewport, CameraPosition = cameraPosition, CameraTarget = target, FieldOfView = fieldOfView,
            Background = background, ClearBackground = clear, FirstShape = ShapeCount, ShapeCount = 0,
        };
        ref var it = ref Next();
        it.Kind = ItemKind.View3D; it.Rect = viewport; it.ViewIndex = _openView;
    }

    public void EndView() => _openView = -1;

    public bool InView => _openView >= 0;

    public void Shape(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 size, Rgba color)
    {
        if (_openView < 0) return;
        if (ShapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[ShapeCount++] = new Shape3D { Kind = kind, Position = position, Rotation = rotation, Size = size, Color = color };
        _views[_openView].ShapeCount++;
    }

    public void Box(Vector3 position, Quaternion rotation, Vector3 size, Rgba color) => Shape(ShapeKind.Box, position, rotation, size, color);
}
