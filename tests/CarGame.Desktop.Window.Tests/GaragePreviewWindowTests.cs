using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Time;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>The garage's two 3D previews in the real window follow each player's choice.</summary>
public sealed class GaragePreviewWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public GaragePreviewWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>
    /// The garage in the real window on a clock that advances 1/60 s a frame, as a headless run's does: a shot, the same
    /// garage again as many frames later as the presses and the six frames after them take, then the presses (a frame
    /// each) and a shot six frames after them. The turntables turn on the
    /// engine's real clock, so the first two say exactly how much the previews change by themselves over the stretch in
    /// which the cars change, however long a busy machine takes to draw those frames.
    /// </summary>
    private (Pixels Before, Pixels Again, Pixels After, PixelRect[] Views)? Garage(params string[] presses)
    {
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-previews-{Environment.ProcessId}");
        HeadlessRun.ResetProcessState();
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock, headless: false);
        var engine = boot.Engine;
        engine.Start(GameScenes.Garage);
        WindowHost host;
        try { host = new WindowHost(engine, 1280, 720, fullscreen: false, vsync: false); }
        catch (InvalidOperationException ex)
        {
            Assert.False(VirtualDisplay.Required, ex.Message);
            _out.WriteLine("Not run: " + ex.Message);
            return null;
        }
        var pressed = new List<bool>();
        try
        {
            using (host)
            {
                void Frames(int n)
                {
                    for (int i = 0; i < n; i++)
                    {
                        host.BeforeFrame();
                        engine.RunFrame();
                        host.AfterFrame();
                        clock.AdvanceFrame();
                    }
                }
                void Shot(string name) => Assert.True(host.Screenshot(png + name, out var error), error);
                Frames(60);
                Shot("-a.png");
                Frames(6 + presses.Length);
                Shot("-b.png");
                foreach (var name in presses)
                {
                    engine.QueuePress(name, pressed.Add);
                    Frames(1);
                }
                Frames(6);
                Shot("-c.png");
            }
            Assert.Equal(presses.Select(_ => true), pressed);
            var views = engine.Draw.Views.ToArray().Select(v => v.Viewport).ToArray();
            return (Pixels.Load(png + "-a.png"), Pixels.Load(png + "-b.png"), Pixels.Load(png + "-c.png"), views);
        }
        finally
        {
            foreach (var f in new[] { "-a.png", "-b.png", "-c.png" }) File.Delete(png + f);
        }
    }

    private static double Differing(Pixels a, Pixels b, PixelRect r)
    {
        int differ = 0, all = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                all++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differ++;
            }
        return differ / (double)all;
    }

    [Fact]
    public void Choosing_other_cars_changes_what_each_players_preview_shows()
    {
        if (_display.Display == null)
        {
            Assert.False(VirtualDisplay.Required, "A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        // player 1 on car 4 (a truck), player 2 on car 60
        var shots = Garage("P1Next", "P1Next", "P1Next", "P2Prev", "P2Prev");
        if (shots == null) return;
        var (before, again, after, views) = shots.Value;

        Assert.True(views.Length >= 2, $"{views.Length} 3D views in the garage");
        var left = views.OrderBy(v => v.X).First();
        var right = views.OrderBy(v => v.X).Last();
        Assert.True(left.X + left.Width <= right.X, "the previews sit side by side");

        double leftChange = Differing(again, after, left);
        double rightChange = Differing(again, after, right);
        double leftSame = Differing(before, again, left);
        double rightSame = Differing(before, again, right);
        _out.WriteLine($"preview pixels changed: left {leftChange:P1} (same car {leftSame:P1}), right {rightChange:P1} (same car {rightSame:P1})");
        Assert.True(leftChange > 0.05 && leftChange > 2 * leftSame, $"player 1's preview changed in {leftChange:P1} of its pixels, {leftSame:P1} with the same car");
        Assert.True(rightChange > 0.05 && rightChange > 2 * rightSame, $"player 2's preview changed in {rightChange:P1} of its pixels, {rightSame:P1} with the same car");
    }
}
