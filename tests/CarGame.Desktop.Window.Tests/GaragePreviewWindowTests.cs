using TwinThrottle.Engine.Drawing;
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
    /// One windowed run of the garage: a shot, the same garage again six frames later, then the presses and a shot six
    /// frames after them. The turntables turn on real time, so the first two say how much the previews change by
    /// themselves over such a stretch, however busy the machine; taken in one run, the stretches are alike.
    /// </summary>
    private (Pixels Before, Pixels Again, Pixels After, PixelRect[] Views)? Garage(string presses)
    {
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-previews-{Environment.ProcessId}");
        string script = png + ".txt";
        File.WriteAllText(script, $"frames 60\nscreenshot {png}-a.png\nframes 6\nscreenshot {png}-b.png\n{presses}frames 6\nscreenshot {png}-c.png\n");
        WindowedRun run;
        try { run = WindowedRun.Execute("--script", script, "--no-vsync"); }
        finally { File.Delete(script); }
        try
        {
            if (run.NoWindow)
            {
                Assert.False(VirtualDisplay.Required, run.Stderr);
                _out.WriteLine("Not run: " + run.Stderr.Trim());
                return null;
            }
            Assert.True(run.ExitCode == 0, run.Stderr);
            var views = run.Engine!.Draw.Views.ToArray().Select(v => v.Viewport).ToArray();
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
        var shots = Garage("press P1Next\npress P1Next\npress P1Next\npress P2Prev\npress P2Prev\n");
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
