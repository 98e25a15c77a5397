using System.Numerics;
using Raylib_cs;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// The real window under a virtual display: a few frames, a screenshot, and the pixels read back. Without a display
/// these tests pass with a note saying why they did not run, except where a display is required (CI).
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    private bool NoWindow(string reason)
    {
        if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + reason);
        _out.WriteLine("Not run: " + reason);
        return true;
    }

    /// <summary>Run the engine's frames in a window and return the screenshot's pixels, or null when there is no window.</summary>
    private Pixels? Shoot(GameEngine engine, string name)
    {
        if (_display.Display == null) { NoWindow(_display.Reason); return null; }
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-{name}-{Environment.ProcessId}.png");
        WindowRun run;
        try { run = WindowProbe.Run(engine, frames: 8, warmUp: 4, screenshot: png); }
        catch (InvalidOperationException ex) { NoWindow(ex.Message); return null; }
        Assert.Null(run.ScreenshotError);
        _out.WriteLine($"{png}: median frame {run.MedianFrameMs:0.00} ms");
        return Pixels.Load(png);
    }

    [Fact]
    public void Garage_shows_the_title_and_the_Play_button_where_the_layout_puts_them_in_their_colours()
    {
        if (_display.Display == null) { NoWindow(_display.Reason); return; }
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-garage-{Environment.ProcessId}.png");
        string script = Path.Combine(Path.GetTempPath(), $"twin-throttle-garage-{Environment.ProcessId}.txt");
        File.WriteAllText(script, $"frames 10\nscreenshot {png}\n");
        File.Delete(png);

        // through the command line, as a player's or a script's run starts the window
        WindowedRun run;
        try { run = WindowedRun.Execute("--script", script, "--no-vsync"); }
        finally { File.Delete(script); }
        if (run.NoWindow) { NoWindow(run.Stderr.Trim()); return; }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var engine = run.Engine;
        var stderr = run.Stderr;
        Assert.DoesNotContain("not taken", stderr);
        var shot = Pixels.Load(png);

        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        var background = new Color(18, 20, 27, 255);
        var titleColour = new Color(255, 196, 60, 255);
        Assert.True(shot.Near(640, 712, background), $"bottom edge is {shot[640, 712]}");

        // the title: gold text centred at the top of the window
        var title = shot.Find(0, 0, 1280, 90, titleColour, 40);
        Assert.True(title.Count > 600, $"only {title.Count} title-coloured pixels");
        Assert.InRange(title.Left, 400, 640);
        Assert.InRange(title.Right, 640, 880);
        Assert.InRange((title.Left + title.Right) / 2f, 630, 650);
        Assert.InRange(title.Top, 0, 24);
        Assert.InRange(title.Bottom, 28, 64);

        // the Play button: its fill on both sides of the label, the white label inside, the background just outside
        var playButton = engine!.FindPressable("Play")!;
        var play = playButton.PixelRect;
        var fill = new Color((int)playButton.Fill.R, playButton.Fill.G, playButton.Fill.B, 255);
        int cy = (int)play.CenterY;
        Assert.True(shot.Near((int)play.X + 14, cy, fill, 16), $"left of the label is {shot[(int)play.X + 14, cy]}");
        Assert.True(shot.Near((int)(play.X + play.Width) - 14, cy, fill, 16), $"right of the label is {shot[(int)(play.X + play.Width) - 14, cy]}");
        Assert.True(shot.Near((int)play.CenterX, (int)play.Y + 6, fill, 16), $"above the label is {shot[(int)play.CenterX, (int)play.Y + 6]}");
        var label = shot.Find((int)play.X, (int)play.Y, (int)(play.X + play.Width), (int)(play.Y + play.Height), new Color(255, 255, 255, 255), 60);
        Assert.True(label.Count > 80, $"only {label.Count} label pixels");
        Assert.InRange((label.Left + label.Right) / 2f, play.CenterX - 8, play.CenterX + 8);
        Assert.True(shot.Near((int)play.X - 12, cy, background), $"left of the button is {shot[(int)play.X - 12, cy]}");
        Assert.True(shot.Near((int)play.CenterX, (int)(play.Y + play.Height) + 16, background), "below the button");
    }

    [Fact]
    public void Three_d_views_draw_lit_shapes_inside_their_viewports_with_the_viewports_own_aspect()
    {
        var engine = new GameEngine(new WallClock());
        engine.Scenes.Register("shapes", 0, s => s.Create<ShapeStage>("stage"));
        engine.Start("shapes");
        var shot = Shoot(engine, "shapes");
        if (shot == null) return;

        Assert.True(shot.Near(30, 30, ShapeStage.Window), $"outside the views is {shot[30, 30]}");
        Assert.True(shot.Near(600, 600, ShapeStage.Window), $"between the views is {shot[600, 600]}");
        Assert.True(shot.Near(84, 84, ShapeStage.BoxSky), $"the box view's corner is {shot[84, 84]}");
        Assert.True(shot.Near(1236, 124, ShapeStage.BallSky), $"the ball view's corner is {shot[1236, 124]}");

        // the box: three visible faces, each evenly shaded, the top one (facing the light) the brightest
        var faces = shot.Shades(80, 80, 560, 440, c => c.R > 90 && c.G < 80 && c.B < 80, minimum: 400);
        Assert.True(faces.Count >= 3, $"{faces.Count} evenly shaded faces");
        var top = faces.MaxBy(f => f.Colour.R)!;
        Assert.True(faces.Where(f => f != top).All(f => f.CenterY > top.CenterY), "the brightest face is the top one");
        Assert.Equal(0, shot.Find(560, 0, 1280, 720, ShapeStage.BoxColour, 120, c => c.R > 90 && c.G < 80 && c.B < 80).Count);

        // the ball in a wide viewport is still round
        var ball = shot.Find(640, 120, 1240, 320, ShapeStage.BallColour, 255, c => c.R > 60 && c.G > 50 && c.B < 40 && c.R > c.B * 2);
        Assert.True(ball.Count > 2000, $"only {ball.Count} ball pixels");
        float aspect = (ball.Right - ball.Left + 1) / (float)(ball.Bottom - ball.Top + 1);
        Assert.InRange(aspect, 0.9f, 1.1f);
    }
}

public sealed class WindowSoundTests : IClassFixture<DisplayFixture>
{
    private const string AlsaBase = "/usr/share/alsa/alsa.conf";
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public WindowSoundTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Fact]
    public void With_a_sound_device_the_game_sounds_play_overlap_pause_and_loop_without_complaint()
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        if (!File.Exists(AlsaBase)) { _out.WriteLine("Not run: the ALSA sound library is not installed"); return; }

        // a sound card that accepts and drops everything, so the sound code runs on any machine
        string conf = Path.Combine(Path.GetTempPath(), $"twin-throttle-null-sound-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, $"<{AlsaBase}>\npcm.!default {{ type null }}\n");
        string? previousConf = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        string? previousPulse = Environment.GetEnvironmentVariable("PULSE_SERVER");
        NativeEnvironment.Set("ALSA_CONFIG_PATH", conf);
        NativeEnvironment.Set("PULSE_SERVER", "unix:/nonexistent"); // never a desktop's real speakers
        try
        {
            var boot = GameBoot.Create(new WallClock());
            boot.Settings.Muted = true;
            var log = new CapturingLogSink();
            boot.Engine.Log.AddSink(log);
            boot.Engine.Start(GameScenes.Garage);
            using var host = new WindowHost(boot.Engine, 640, 360, fullscreen: false, vsync: false);
            if (!host.HasAudio) { _out.WriteLine("Not run: the silent sound device could not be opened"); return; }
            var audio = boot.Engine.Audio;
            Assert.True(audio.Available);

            string[] sounds = { "click", "horn", "beep", "beep-go", "impact" };
            for (int frame = 0; frame < 90; frame++)
            {
                host.BeforeFrame();
                boot.Engine.RunFrame();
                foreach (var s in sounds) audio.Play(s, 0.7f, 1f + frame / 100f); // more than one voice each: they overlap
                audio.Loop(0, 0.6f, 1f + frame / 30f);
                audio.Loop(1, frame % 20 < 10 ? 0f : 0.4f, 2f);
                if (frame == 30) audio.Paused = true;
                if (frame == 45) audio.Paused = false;
                if (frame == 60) boot.Settings.Volume = 0.2f;
                host.AfterFrame();
            }
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            NativeEnvironment.Set("ALSA_CONFIG_PATH", previousConf);
            NativeEnvironment.Set("PULSE_SERVER", previousPulse);
            File.Delete(conf);
        }
    }
}

/// <summary>Two 3D views: a turned box lit from above, and a ball in a wide, low viewport.</summary>
public sealed class ShapeStage : Component
{
    public static readonly Rgba WindowRgba = new(12, 12, 12), BoxSkyRgba = new(30, 60, 200), BallSkyRgba = new(20, 140, 60);
    public static readonly Color Window = new(12, 12, 12, 255), BoxSky = new(30, 60, 200, 255), BallSky = new(20, 140, 60, 255);
    public static readonly Color BoxColour = new(220, 40, 40, 255), BallColour = new(230, 200, 30, 255);

    protected override void OnDraw(DrawList draw)
    {
        draw.Background = WindowRgba;
        draw.BeginView(new PixelRect(80, 80, 480, 360), new Vector3(3.2f, 2.8f, 4.2f), Vector3.Zero, 45, BoxSkyRgba, true);
        draw.Box(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.15f, 0, 0), new Vector3(2, 2, 2), new Rgba(220, 40, 40));
        draw.EndView();
        draw.BeginView(new PixelRect(640, 120, 600, 200), new Vector3(0, 0, 6), Vector3.Zero, 40, BallSkyRgba, true);
        draw.Shape(ShapeKind.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 1), new Rgba(230, 200, 30));
        draw.EndView();
    }
}

/// <summary>A screenshot's pixels, read back with raylib.</summary>
internal sealed class Pixels
{
    private readonly Color[] _pixels;
    public int Width { get; }
    public int Height { get; }

    private Pixels(Color[] pixels, int width, int height) { _pixels = pixels; Width = width; Height = height; }

    /// <summary>Read a screenshot and delete the file (kept when TWIN_THROTTLE_KEEP_SCREENSHOTS=1, to look at).</summary>
    public static Pixels Load(string png)
    {
        Assert.True(File.Exists(png), png + " was not written");
        var image = Raylib.LoadImage(png);
        try
        {
            if (Environment.GetEnvironmentVariable("TWIN_THROTTLE_KEEP_SCREENSHOTS") != "1") File.Delete(png);
            Assert.True(image.Width > 0 && image.Height > 0, png + " could not be read");
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Pixels(pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public bool Near(int x, int y, Color c, int tolerance = 10)
    {
        var p = this[x, y];
        return Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
    }

    public readonly record struct Region(int Count, int Left, int Top, int Right, int Bottom);

    /// <summary>The pixels within a rectangle close to a colour (and passing an optional test): how many and their bounds.</summary>
    public Region Find(int x0, int y0, int x1, int y1, Color c, int tolerance, Func<Color, bool>? test = null)
    {
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (!Near(x, y, c, tolerance)) continue;
                if (test != null && !test(this[x, y])) continue;
                count++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return new Region(count, left, top, right, bottom);
    }

    public sealed record Shade(Color Colour, int Count, float CenterY);

    /// <summary>Exact colours passing a test that cover at least <paramref name="minimum"/> pixels of a rectangle.</summary>
    public List<Shade> Shades(int x0, int y0, int x1, int y1, Func<Color, bool> test, int minimum)
    {
        var groups = new Dictionary<(byte, byte, byte), (int Count, long SumY)>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = this[x, y];
                if (!test(p)) continue;
                var key = (p.R, p.G, p.B);
                groups.TryGetValue(key, out var g);
                groups[key] = (g.Count + 1, g.SumY + y);
            }
        return groups.Where(g => g.Value.Count >= minimum)
            .Select(g => new Shade(new Color(g.Key.Item1, g.Key.Item2, g.Key.Item3, (byte)255), g.Value.Count, g.Value.SumY / (float)g.Value.Count))
            .ToList();
    }
}
