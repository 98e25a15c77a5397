using System.Numerics;
using Raylib_cs;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>The window draws what a clip holds in only inside the clip's rectangle, 3D views and whole-window rectangles included.</summary>
public sealed class ClippedDrawingWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public ClippedDrawingWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Fact]
    public void What_a_clip_holds_in_shows_only_inside_it_and_what_follows_it_shows_everywhere()
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        var engine = new GameEngine(new WallClock());
        engine.Scenes.Register("clips", 0, s => s.Create<ClipStage>("stage"));
        engine.Start("clips");
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-clips-{Environment.ProcessId}.png");
        WindowRun run;
        try { run = WindowProbe.Run(engine, frames: 4, warmUp: 2, screenshot: png); }
        catch (InvalidOperationException ex)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + ex.Message);
            _out.WriteLine("Not run: " + ex.Message);
            return;
        }
        Assert.Null(run.ScreenshotError);
        var shot = Pixels.Load(png);
        bool White(Color c) => c.R > 200 && c.G > 200 && c.B > 200;
        bool Yellow(Color c) => c.R > 150 && c.G > 150 && c.B < 90;
        bool Red(Color c) => c.R > 150 && c.G < 60 && c.B < 60;

        // a rectangle over the whole window, clipped: white only in the clip, and what came before it still drawn
        var a = ClipStage.WhiteClip;
        Assert.Equal((int)(a.Width * a.Height), shot.Find((int)a.X, (int)a.Y, (int)(a.X + a.Width), (int)(a.Y + a.Height), new Color(255, 255, 255, 255), 60, White).Count);
        Assert.Equal((int)(a.Width * a.Height), shot.Find(0, 0, 1280, 720, new Color(255, 255, 255, 255), 60, White).Count);
        Assert.True(shot.Near(20, 20, ClipStage.BackgroundColour), $"the background is {shot[20, 20]}");

        // a long text clipped at its room's right edge; the same text after the clip runs on past it
        var t = ClipStage.TextClip;
        int right = (int)(t.X + t.Width);
        var clipped = shot.Find(0, (int)t.Y, 1280, (int)(t.Y + t.Height), new Color(250, 220, 40, 255), 120, Yellow);
        Assert.True(clipped.Count > 200, $"only {clipped.Count} pixels of the clipped text");
        Assert.True(clipped.Left >= t.X && clipped.Right < right, $"the clipped text spans x {clipped.Left}..{clipped.Right}, its room {t.X}..{right}");
        var free = shot.Find(0, (int)t.Y + 100, 1280, (int)(t.Y + t.Height) + 100, new Color(250, 220, 40, 255), 120, Yellow);
        Assert.True(free.Right > right + 100, $"the unclipped text ends at x {free.Right}");

        // a 3D view inside a clip does not let go of it: the red after the view stays in the clip
        var b = ClipStage.ViewClip;
        var red = shot.Find(0, 0, 1280, 720, new Color(220, 30, 30, 255), 80, Red);
        Assert.True(red.Count > 1000, $"only {red.Count} red pixels");
        Assert.True(red.Left >= b.X && red.Top >= b.Y && red.Right < b.X + b.Width && red.Bottom < b.Y + b.Height,
            $"red spans {red.Left},{red.Top}..{red.Right},{red.Bottom}, the clip {b}");
    }
}

/// <summary>A whole-window rectangle, a long text and a 3D view, each inside a clip of its own; then the text again, unclipped.</summary>
public sealed class ClipStage : Component
{
    public static readonly Rgba Background = new(12, 12, 12);
    public static readonly Color BackgroundColour = new(12, 12, 12, 255);
    public static readonly PixelRect WhiteClip = new(100, 100, 300, 60);
    public static readonly PixelRect TextClip = new(500, 300, 200, 50);
    public static readonly PixelRect ViewClip = new(800, 480, 240, 160);
    private const string Long = "a text far longer than the room it is clipped to";

    protected override void OnDraw(DrawList draw)
    {
        draw.Background = Background;
        draw.Clip(WhiteClip);
        draw.Rect(new PixelRect(0, 0, 1280, 720), Rgba.White);
        draw.EndClip();
        draw.Clip(TextClip);
        draw.Text(Long, TextClip.X, TextClip.Y + 5, 32, new Rgba(250, 220, 40));
        draw.EndClip();
        draw.Text(Long, TextClip.X, TextClip.Y + 105, 32, new Rgba(250, 220, 40));
        draw.Clip(ViewClip);
        draw.BeginView(new PixelRect(ViewClip.X, ViewClip.Y, 80, 80), new Vector3(0, 0, 5), Vector3.Zero, 45, new Rgba(12, 12, 12), true);
        draw.Box(Vector3.Zero, Quaternion.Identity, Vector3.One, new Rgba(40, 40, 200));
        draw.EndView();
        draw.Rect(new PixelRect(ViewClip.X - 100, ViewClip.Y - 100, ViewClip.Width + 200, ViewClip.Height + 200), new Rgba(220, 30, 30));
        draw.EndClip();
    }
}
