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

    private (Pixels Shot, PixelRect[] Views)? Garage(string presses)
    {
        string png = Path.Combine(Path.GetTempPath(), $"twin-throttle-previews-{Environment.ProcessId}-{presses.Length}.png");
        string script = png + ".txt";
        File.WriteAllText(script, $"frames 2\n{presses}frames 6\nscreenshot {png}\n");
        WindowedRun run;
        try { run = WindowedRun.Execute("--script", script, "--no-vsync"); }
        finally { File.Delete(script); }
        if (run.NoWindow)
        {
            Assert.False(VirtualDisplay.Required, run.Stderr);
            _out.WriteLine("Not run: " + run.Stderr.Trim());
            return null;
        }
        Assert.True(run.ExitCode == 0, run.Stderr);
        var engine = run.Engine;
        var views = engine!.Draw.Views.ToArray().Select(v => v.Viewport).ToArray();
        return (Pixels.Load(png), views);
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
        var first = Garage("");
        if (first == null) return;
        // player 1 on car 4 (a truck), player 2 on car 60
        var second = Garage("press P1Next\npress P1Next\npress P1Next\npress P2Prev\npress P2Prev\n");
        if (second == null) return;
        // the same choice again: the turntables turn on real time, so this says how much a run differs by itself
        var again = Garage("frames 0\n");
        if (again == null) return;

        var views = first.Value.Views;
        Assert.True(views.Length >= 2, $"{views.Length} 3D views in the garage");
        var left = views.OrderBy(v => v.X).First();
        var right = views.OrderBy(v => v.X).Last();
        Assert.True(left.X + left.Width <= right.X, "the previews sit side by side");

        double leftChange = Differing(first.Value.Shot, second.Value.Shot, left);
        double rightChange = Differing(first.Value.Shot, second.Value.Shot, right);
        double leftSame = Differing(first.Value.Shot, again.Value.Shot, left);
        double rightSame = Differing(first.Value.Shot, again.Value.Shot, right);
        _out.WriteLine($"preview pixels changed: left {leftChange:P1} (same car {leftSame:P1}), right {rightChange:P1} (same car {rightSame:P1})");
        Assert.True(leftChange > 0.05 && leftChange > 2 * leftSame, $"player 1's preview changed in {leftChange:P1} of its pixels, {leftSame:P1} with the same car");
        Assert.True(rightChange > 0.05 && rightChange > 2 * rightSame, $"player 2's preview changed in {rightChange:P1} of its pixels, {rightSame:P1} with the same car");
    }
}
