using System.Numerics;
using Raylib_cs;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Ui;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>Draws the engine's plain description of a frame, item by item, in order.</summary>
internal sealed class DrawListRenderer
{
    private static readonly Color s_badgeFill = new(250, 204, 21, 255);
    private static readonly Color s_badgeText = new(34, 30, 20, 255);

    private readonly WindowFont _font;
    private readonly ShapeRenderer _shapes = new();

    public DrawListRenderer(WindowFont font)
    {
        _font = font;
        ReadyEveryCall();
    }

    /// <summary>
    /// Make each flat shape's drawing call once, drawing nothing (no size, no colour; the window opened, so it goes into
    /// the first frame's batch). The first call of a drawing function from the program's precompiled code sets it up
    /// and allocates 40 bytes then: a replay's blinking dot was the first circle of a run, and so the one frame of
    /// play that allocated.
    /// </summary>
    private static void ReadyEveryCall()
    {
        var none = new Color(0, 0, 0, 0);
        var nowhere = new Rectangle(0, 0, 0, 0);
        DrawRectangleRec(nowhere, none);
        DrawRectangleRounded(nowhere, 0.5f, 0, none);
        DrawRectangleLinesEx(nowhere, 1f, none);
        DrawCircleV(Vector2.Zero, 0f, none);
    }

    /// <summary>
    /// Clear with the list's background and draw every item (call between BeginDrawing and EndDrawing). What an opaque
    /// rectangle over the whole window covers (the scene under a full-screen advertisement) is not drawn at all: the
    /// window is cleared to that rectangle's colour instead, and drawing starts after it, as a CPU renderer would
    /// otherwise fill every covered pixel again.
    /// </summary>
    public void Draw(DrawList list)
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        var items = list.Items;
        int first = LastCover(items, width, height);
        ClearBackground(WindowHost.ToColor(first < 0 ? list.Background : items[first].Color));
        // a clip begun before the cover (whose items are not drawn) still holds for the items after it
        bool clipped = OpenClip(items, first, out var clip);
        if (clipped) Scissor(clip);
        for (int i = first + 1; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            switch (it.Kind)
            {
                case ItemKind.Rect:
                    DrawRectangleRec(Rect(it.Rect), WindowHost.ToColor(it.Color));
                    break;
                case ItemKind.RoundedRect:
                    DrawRectangleRounded(Rect(it.Rect), Math.Clamp(it.Size, 0f, 1f), 0, WindowHost.ToColor(it.Color));
                    break;
                case ItemKind.RectOutline:
                    DrawRectangleLinesEx(Rect(it.Rect), it.Size > 0 ? it.Size : 1f, WindowHost.ToColor(it.Color));
                    break;
                case ItemKind.Circle:
                    DrawCircleV(new Vector2(it.Rect.CenterX, it.Rect.CenterY), it.Rect.Width / 2, WindowHost.ToColor(it.Color));
                    break;
                case ItemKind.Text:
                    if (it.Text != null) _font.Draw(it.Text, it.Rect.X, it.Rect.Y, it.Size, it.Align, WindowHost.ToColor(it.Color), it.Rect.Width);
                    break;
                case ItemKind.Button:
                    Button(in it);
                    break;
                case ItemKind.View3D:
                    if ((uint)it.ViewIndex < (uint)list.ViewCount)
                    {
                        ref readonly var view = ref list.Views[it.ViewIndex];
                        _shapes.DrawView(in view, list.Shapes.Slice(view.FirstShape, view.ShapeCount), width, height);
                        if (clipped) Scissor(clip); // the view clipped itself to its viewport and let go of the clip
                    }
                    break;
                case ItemKind.ClipBegin:
                    clipped = true;
                    clip = it.Rect;
                    Scissor(clip);
                    break;
                case ItemKind.ClipEnd:
                    clipped = it.State == 1;
                    clip = it.Rect;
                    if (clipped) Scissor(clip);
                    else EndScissorMode();
                    break;
            }
        }
        if (clipped) EndScissorMode();
    }

    /// <summary>Draw only inside the rectangle from here (whole pixels covering it).</summary>
    private static void Scissor(PixelRect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)); // also sends what was drawn so far
    }

    /// <summary>The clip open after item <paramref name="upTo"/> (none before the first item), if any.</summary>
    private static bool OpenClip(ReadOnlySpan<DrawItem> items, int upTo, out PixelRect clip)
    {
        clip = default;
        bool open = false;
        for (int i = 0; i <= upTo && i < items.Length; i++)
        {
            if (items[i].Kind == ItemKind.ClipBegin) { open = true; clip = items[i].Rect; }
            else if (items[i].Kind == ItemKind.ClipEnd) { open = items[i].State == 1; clip = items[i].Rect; }
        }
        return open;
    }

    /// <summary>
    /// The last item that hides everything before it (an opaque rectangle over the whole window, drawn where no clip
    /// holds it in), or -1.
    /// </summary>
    internal static int LastCover(ReadOnlySpan<DrawItem> items, int width, int height)
    {
        int last = -1;
        bool clipped = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Kind == ItemKind.ClipBegin) clipped = true;
            else if (it.Kind == ItemKind.ClipEnd) clipped = it.State == 1;
            else if (!clipped && it.Kind == ItemKind.Rect && it.Color.A == 255 && it.Rect.X <= 0 && it.Rect.Y <= 0
                && it.Rect.X + it.Rect.Width >= width && it.Rect.Y + it.Rect.Height >= height) last = i;
        }
        return last;
    }

    private static Rectangle Rect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A rounded button with a soft drop edge: lighter when hovered, darker and pressed down when held.</summary>
    private void Button(in DrawItem it)
    {
        var r = it.Rect;
        const float roundness = 0.35f;
        // Seven percent of the height but at least 2: a height of 60 gives 4.2, a height of 20
        // gives 2.
        float drop = MathF.Max(2f, r.Height * 0.07f);
        Rgba fill = it.State switch
        {
            2 => it.Color.Scale(0.78f),
            1 => Lighten(it.Color, 0.2f),
            _ => it.Color,
        };
        var shadow = WindowHost.ToColor(it.Color.Scale(0.5f));
        if (it.State == 2)
        {
            // The shadow below is placed from the already moved face, so 0.6 + 0.4 leaves it where
            // it sits at rest. With a drop of 5 the face sinks 3 and 2 of shadow still shows.
            r = new PixelRect(r.X, r.Y + drop * 0.6f, r.Width, r.Height);
            DrawRectangleRounded(Rect(new PixelRect(r.X, r.Y + drop * 0.4f, r.Width, r.Height)), roundness, 0, shadow);
        }
        else
        {
            DrawRectangleRounded(Rect(new PixelRect(r.X, r.Y + drop, r.Width, r.Height)), roundness, 0, shadow);
        }
        DrawRectangleRounded(Rect(r), roundness, 0, WindowHost.ToColor(fill));

        // Placed from r, so the label sinks with a held face.
        if (!string.IsNullOrEmpty(it.Text))
            _font.Draw(it.Text, r.CenterX, r.CenterY - it.Size * 0.55f, it.Size, TextAlign.Center, WindowHost.ToColor(it.Color2));

        if (!string.IsNullOrEmpty(it.Badge))
        {
            float size = ButtonBadge.TextSize(it.Size);
            float pad = ButtonBadge.Padding(it.Size);
            float w = _font.Measure(it.Badge, size).X + pad * 2, h = ButtonBadge.Height(it.Size);
            // Placed from the item's own rectangle, so the badge stays put while the button is
            // held. A fifth of it overhangs the right edge: 40 wide, it sticks out 8.
            var tag = new PixelRect(it.Rect.X + it.Rect.Width - w * 0.8f, it.Rect.Y - ButtonBadge.Rise(it.Size), w, h);
            DrawRectangleRounded(Rect(tag), 0.45f, 0, s_badgeFill);
            _font.Draw(it.Badge, tag.CenterX, tag.CenterY - size * 0.55f, size, TextAlign.Center, s_badgeText);
        }
    }

    /// <summary>
    /// Moves each channel the fraction f of its way to 255 and keeps alpha: 100 with 0.2 becomes
    /// 131. An f within 0..1 keeps the result inside a byte.
    /// </summary>
    private static Rgba Lighten(Rgba c, float f)
        => new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);
}
