/*
 * Reads one recorded frame into static arrays and redraws it in a raylib window until the
 * requested measurement is done. Run drives everything: Read fills the arrays, then the window
 * opens, the font loads, and Draw runs once per loop pass. Draw passes texts to Label and 3D
 * viewports to Draw3D. The font must load after the window opens, because its texture needs the
 * graphics context. A call measures either the first frame alone, steady frames at full speed, or
 * processor use at a capped rate.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// The yardstick: a plain raylib program, with none of the game loaded, that opens the same window and draws the
/// primitives of one garage frame (read from a snapshot file) with raylib's own calls: rectangles, rounded
/// rectangles, texts in DejaVu Sans, and two scissored 3D viewports of flat-coloured cubes, cylinders and spheres.
/// </summary>
public static unsafe class BareLoop
{
    // the snapshot's numbering of item, shape and alignment kinds (the game's drawing description)
    private const int Rect = 0, RoundedRect = 1, Outline = 2, Text = 3, Button = 4, View = 5, Circle = 6;
    /// <summary>
    /// These numbers must match those in the snapshot, because a kind without a case is silently
    /// not drawn.
    /// </summary>
    private const int Box = 0, Cylinder = 1, Sphere = 2, Disc = 3;
    /// <summary>
    /// Label treats a value other than these two as right alignment.
    /// </summary>
    private const int AlignLeft = 0, AlignCenter = 1;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// One record serves all kinds, so Size varies in meaning: text height, corner roundness from 0
    /// to 1, or outline thickness. A circle takes its diameter from the width of Rect.
    /// </summary>
    private struct Item
    {
        public int Kind;
        public Rectangle Rect;
        public Color Color, Color2;
        public byte[]? Text;
        public float Size;
        public int Align, ViewIndex, State;
        public byte[]? Badge;
    }

    /// <summary>
    /// Position is the shape's centre. A box uses Size as its three edge lengths; round shapes take
    /// the radius from X, and cylinders and discs their height from Y.
    /// </summary>
    private struct Shape
    {
        public int Kind;
        public Vector3 Position, Size, Axis;
        public float AngleDegrees;
        public Color Color;
    }

    private sealed class ViewData
    {
        public Rectangle Viewport;
        public Vector3 Eye, Target;
        public float Fov;
        public Color Background;
        public bool Clear;
        public Shape[] Shapes = Array.Empty<Shape>();
    }

    private static Item[] s_items = Array.Empty<Item>();
    private static ViewData[] s_views = Array.Empty<ViewData>();
    private static Color s_background;
    private static Font s_font;

    /// <summary>
    /// Frame mode: 60 warm-up and <paramref name="frames"/> steady frames without vsync, then the figures.
    /// Idle mode (<paramref name="idleSeconds"/> &gt; 0): frames at 60 per second for that long after a second's
    /// warm-up, then the process's CPU time over the wall time.
    /// </summary>
    public static int Run(long mainUtcTicks, ChildOutput output, string snapshot, int warmUp, int frames, bool firstFrameOnly, double idleSeconds)
    {
        output.Write("mainUtcTicks", mainUtcTicks);
        int width, height;
        using (var r = new BinaryReader(File.OpenRead(snapshot))) Read(r, out width, out height);

        bool vsync = idleSeconds > 0;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags take effect when the window is created, so they are set before InitWindow.
        SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        InitWindow(width, height, "bare loop");
        // A target of 0 removes the frame cap, so steady frames run as fast as they can.
        SetTargetFPS(vsync ? 60 : 0);
        // Glyphs are rasterised once at 64 pixels and scaled to each text's size, which is why the
        // texture gets bilinear filtering. Null and 0 select raylib's default character set.
        s_font = LoadFontEx(FontFile, 64, null, 0);
        SetTextureFilter(s_font.Texture, TextureFilter.Bilinear);
        output.Write("windowUtcTicks", DateTime.UtcNow.Ticks);

        var samples = new FrameSamples(warmUp, frames);
        bool first = true, measuring = false;
        var watch = new Stopwatch();
        TimeSpan cpuStart = default;
        int idleFrames = 0;
        while (!WindowShouldClose())
        {
            samples.Begin();
            BeginDrawing();
            Draw(GetScreenWidth(), GetScreenHeight());
            EndDrawing();
            // Sampling ends after EndDrawing, so presenting the frame is included, while the
            // reporting below falls outside the sample.
            samples.End();
            if (first)
            {
                first = false;
                output.Write("firstFrameUtcTicks", DateTime.UtcNow.Ticks);
                // StartTime is local time; converting it to UTC makes it comparable with the other
                // tick values.
                output.Write("processStartUtcTicks", Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks);
                output.Write("firstFrameJitMs", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
                output.Write("firstFrameJitMethods", System.Runtime.JitInfo.GetCompiledMethodCount());
                if (firstFrameOnly) break;
                watch.Start();
            }
            else if (vsync)
            {
                // The first second only warms up. The frame that ends it resets both the watch and
                // the CPU reading and is not counted itself, so frames, CPU time and wall time
                // cover the same stretch.
                if (!measuring && watch.Elapsed.TotalSeconds >= 1.0)
                {
                    measuring = true;
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    watch.Restart();
                }
                else if (measuring)
                {
                    idleFrames++;
                    if (watch.Elapsed.TotalSeconds >= idleSeconds) break;
                }
            }
            else if (samples.Full) break;
        }

        // If the window is closed during the warm-up, there is no stretch to divide by and no idle
        // figures are written.
        if (vsync && measuring)
        {
            double wall = watch.Elapsed.TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
            // CPU seconds per wall second: 0.5 s of processor time over 10 s gives 0.05 cores.
            output.Write("idle.cores", cpu / wall);
            output.Write("idle.fps", idleFrames / wall);
        }
        else if (!firstFrameOnly)
        {
            samples.Report(output, "frames");
        }
        // The font's texture belongs to the window's graphics context, so it is released before
        // the window closes.
        UnloadFont(s_font);
        CloseWindow();
        return 0;
    }

    private static void Draw(int screenWidth, int screenHeight)
    {
        ClearBackground(s_background);
        // Items are drawn in file order, so later ones cover earlier ones.
        for (int i = 0; i < s_items.Length; i++)
        {
            ref readonly var it = ref s_items[i];
            switch (it.Kind)
            {
                case Rect: DrawRectangleRec(it.Rect, it.Color); break;
                case RoundedRect: DrawRectangleRounded(it.Rect, Math.Clamp(it.Size, 0f, 1f), 0, it.Color); break;
                case Outline: DrawRectangleLinesEx(it.Rect, it.Size > 0 ? it.Size : 1f, it.Color); break;
                case Circle: DrawCircleV(new Vector2(it.Rect.X + it.Rect.Width / 2, it.Rect.Y + it.Rect.Height / 2), it.Rect.Width / 2, it.Color); break;
                case Text: Label(it.Text, it.Rect.X, it.Rect.Y, it.Size, it.Align, it.Color); break;
                case Button:
                    // The darker copy goes down first and the face covers all but its lower edge.
                    // A 50 pixel high button shows 3.5 pixels of it, a 20 pixel one the minimum of
                    // 2.
                    float drop = MathF.Max(2f, it.Rect.Height * 0.07f);
                    DrawRectangleRounded(new Rectangle(it.Rect.X, it.Rect.Y + drop, it.Rect.Width, it.Rect.Height), 0.35f, 0, it.Color2);
                    DrawRectangleRounded(it.Rect, 0.35f, 0, it.Color);
                    Label(it.Text, it.Rect.X + it.Rect.Width / 2, it.Rect.Y + it.Rect.Height / 2 - it.Size * 0.55f, it.Size, AlignCenter, Color.White);
                    if (it.Badge != null)
                    {
                        // For a label size of 20 the badge text is 11, and the tag is 33 wide and
                        // 14.85 high. It overhangs the button's right edge by 6.6 pixels and its
                        // top by about 6.7.
                        float size = MathF.Max(11f, it.Size * 0.55f), h = size * 1.35f, w = size * 3f;
                        var tag = new Rectangle(it.Rect.X + it.Rect.Width - w * 0.8f, it.Rect.Y - h * 0.45f, w, h);
                        DrawRectangleRounded(tag, 0.45f, 0, Color.Gold);
                        Label(it.Badge, tag.X + w / 2, tag.Y + h / 2 - size * 0.55f, size, AlignCenter, Color.Black);
                    }
                    break;
                case View:
                    // As an unsigned number a negative index becomes huge, so one comparison
                    // rejects both ends of the range.
                    if ((uint)it.ViewIndex < (uint)s_views.Length) Draw3D(s_views[it.ViewIndex], screenWidth, screenHeight);
                    break;
            }
        }
    }

    private static void Label(byte[]? text, float x, float y, float size, int align, Color color)
    {
        if (text == null || size <= 0.5f) return;
        // Pins the array while raylib reads it through a pointer; the text must end in a zero
        // byte, which Utf8 provides.
        fixed (byte* p = text)
        {
            if (align != AlignLeft)
            {
                float w = MeasureTextEx(s_font, (sbyte*)p, size, 0).X;
                // With x = 100 and a width of 40, centred text starts at 80 and right-aligned text
                // at 60.
                x -= align == AlignCenter ? w / 2 : w;
            }
            DrawTextEx(s_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
        }
    }

    private static void Draw3D(ViewData v, int screenWidth, int screenHeight)
    {
        int x = (int)v.Viewport.X, y = (int)v.Viewport.Y, w = (int)v.Viewport.Width, h = (int)v.Viewport.Height;
        if (w <= 0 || h <= 0) return;
        BeginScissorMode(x, y, w, h);
        // The scissor confines this clear to the viewport, leaving the rest of the window as
        // drawn.
        if (v.Clear) ClearBackground(v.Background);
        // Rlgl counts the viewport from the bottom of the window, the snapshot from the top: on a
        // 720 pixel high screen, y = 100 and h = 300 give 320.
        Rlgl.Viewport(x, screenHeight - (y + h), w, h);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // The cast to double keeps the aspect ratio from being an integer division.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(v.Fov * (MathF.PI / 180f), w / (double)h, 0.05, 2000));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(v.Eye, v.Target, new Vector3(0, 1, 0)));
        Rlgl.EnableDepthTest();
        foreach (ref readonly var s in v.Shapes.AsSpan())
        {
            Rlgl.PushMatrix();
            // The translation is issued before the rotation so that the shape turns about its own
            // centre and is then moved into place.
            Rlgl.Translatef(s.Position.X, s.Position.Y, s.Position.Z);
            if (s.AngleDegrees != 0) Rlgl.Rotatef(s.AngleDegrees, s.Axis.X, s.Axis.Y, s.Axis.Z);
            switch (s.Kind)
            {
                case Box: DrawCube(Vector3.Zero, s.Size.X, s.Size.Y, s.Size.Z, s.Color); break;
                // DrawCylinder builds upwards from its base, so the base is lowered by half the
                // height to centre it.
                case Cylinder: DrawCylinder(new Vector3(0, -s.Size.Y / 2, 0), s.Size.X, s.Size.X, s.Size.Y, 20, s.Color); break;
                case Disc:
                    // A disc without a thickness gets 2% of its radius, at least 0.01: radius 2
                    // gives 0.04, radius 0.3 gives 0.01.
                    float t = s.Size.Y > 0 ? s.Size.Y : MathF.Max(0.01f, s.Size.X * 0.02f);
                    DrawCylinder(new Vector3(0, -t / 2, 0), s.Size.X, s.Size.X, t, 48, s.Color);
                    break;
                case Sphere: DrawSphereEx(Vector3.Zero, s.Size.X, 10, 16, s.Color); break;
            }
            Rlgl.PopMatrix();
        }
        // Shapes are only batched until now, so they must be flushed while the 3D matrices and the
        // depth test are still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        EndScissorMode();
    }

    /// <summary>
    /// The format has no field names or markers, so the reads must keep exactly the writer's order
    /// and types; a file that ends early throws.
    /// </summary>
    private static void Read(BinaryReader r, out int width, out int height)
    {
        width = r.ReadInt32();
        height = r.ReadInt32();
        s_background = Colour(r);
        s_items = new Item[r.ReadInt32()];
        for (int i = 0; i < s_items.Length; i++)
        {
            // A reference into the array; a plain local would fill a copy and leave the element
            // empty.
            ref var it = ref s_items[i];
            it.Kind = r.ReadInt32();
            it.Rect = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            it.Color = Colour(r);
            it.Color2 = Colour(r);
            it.Text = Utf8(r.ReadString());
            it.Size = r.ReadSingle();
            it.Align = r.ReadInt32();
            it.ViewIndex = r.ReadInt32();
            it.State = r.ReadInt32();
            it.Badge = Utf8(r.ReadString());
            // A button's edge is its face colour at half brightness, 200 becoming 100. The stored
            // second colour is still read above to keep the stream in step.
            if (it.Kind == Button) it.Color2 = new Color(it.Color.R / 2, it.Color.G / 2, it.Color.B / 2, it.Color.A);
        }
        s_views = new ViewData[r.ReadInt32()];
        for (int i = 0; i < s_views.Length; i++)
        {
            var v = s_views[i] = new ViewData();
            v.Viewport = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            v.Eye = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            v.Target = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            v.Fov = r.ReadSingle();
            v.Background = Colour(r);
            v.Clear = r.ReadBoolean();
            v.Shapes = new Shape[r.ReadInt32()];
            for (int k = 0; k < v.Shapes.Length; k++)
            {
                ref var s = ref v.Shapes[k];
                s.Kind = r.ReadInt32();
                s.Position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                // Turns the quaternion into the axis and angle Rotatef wants. W = 0.7071 with Y =
                // 0.7071 gives 90 degrees about (0, 1, 0). Near no rotation the sine is almost
                // zero, so instead of dividing by it the code stores angle 0, which Draw3D skips.
                var q = Quaternion.Normalize(new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
                s.Axis = sin < 1e-5f ? new Vector3(0, 1, 0) : new Vector3(q.X, q.Y, q.Z) / sin;
                s.AngleDegrees = sin < 1e-5f ? 0f : angle * (180f / MathF.PI);
                s.Size = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                s.Color = Colour(r);
            }
        }
    }

    /// <summary>
    /// Empty text becomes null, which Draw and Label take as nothing to draw. The extra byte stays
    /// zero as the terminator, so "Hi" takes 3 bytes.
    /// </summary>
    private static byte[]? Utf8(string s)
    {
        if (s.Length == 0) return null;
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the four bytes are taken as red, green, blue
    /// and alpha.
    /// </summary>
    private static Color Colour(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
