using System.Numerics;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Content.Arena;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>The match camera keeps both cars and the edge nearest to them in view, clear of the score bar, in any window shape.</summary>
public class CameraFramingTests
{
    private const float Radius = ArenaScene.PlatformRadius;

    private static readonly (int W, int H)[] s_windows = { (640, 360), (1280, 720), (1080, 1080), (3840, 2160), (720, 1280), (2560, 1080), (800, 600) };

    private static readonly (float X1, float Z1, float X2, float Z2)[] s_cars =
    {
        (0, 8, 0, -8),        // the marks
        (0, 15, 0, -15),      // both at opposite edges
        (-14.5f, 0, 14.5f, 0), // both at the sides' edges
        (13, 3, 10, 1),       // together at the right edge
        (10, 10, -3, -2),     // one at a diagonal edge
        (0, 0, 1.5f, 3),      // nose to nose in the middle
        (-11, -11, 11, 11),   // far apart across a diagonal
    };

    public static TheoryData<int, int, float, float, float, float> Table()
    {
        var data = new TheoryData<int, int, float, float, float, float>();
        foreach (var (w, h) in s_windows)
            foreach (var (x1, z1, x2, z2) in s_cars) data.Add(w, h, x1, z1, x2, z2);
        return data;
    }

    /// <summary>The view's bounds within the margins the camera keeps for the HUD, in the projection's -1..1.</summary>
    private static void AssertInView(Vector3 eye, Vector3 target, float aspect, in ViewMargins m, Vector3 p, string what)
    {
        Assert.True(CameraFraming.Project(eye, target, ArenaCamera.FieldOfView, aspect, p, out float x, out float y), $"{what} is behind the eye");
        const float slack = 1e-3f;
        Assert.True(x >= -1 + m.Left - slack && x <= 1 - m.Right + slack && y >= -1 + m.Bottom - slack && y <= 1 - m.Top + slack,
            $"{what} at {p} shows at ({x:0.000}, {y:0.000}), outside x {-1 + m.Left:0.000}..{1 - m.Right:0.000}, y {-1 + m.Bottom:0.000}..{1 - m.Top:0.000}");
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Both_cars_and_the_edge_nearest_to_them_are_in_view_below_the_score_bar(int width, int height, float x1, float z1, float x2, float z2)
    {
        var cars = new[] { new Vector3(x1, 0.6f, z1), new Vector3(x2, 0.6f, z2) };
        var points = new Vector3[32];
        int n = ArenaCamera.FramePoints(cars, Radius, points);
        float scale = Math.Min(width / 1280f, height / 720f);
        var margins = ArenaCamera.MarginsFor(width, height, scale);
        float aspect = width / (float)height;
        var back = CameraFraming.Back(0, ArenaCamera.Pitch);
        var (focus, distance) = CameraFraming.Fit(points.AsSpan(0, n), back, ArenaCamera.FieldOfView, aspect, margins, ArenaCamera.Nearest);
        var eye = focus + back * distance;

        foreach (var car in cars)
        {
            var ground = car with { Y = 0 };
            AssertInView(eye, focus, aspect, margins, ground, "a car");
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * i / 8;
                AssertInView(eye, focus, aspect, margins, ground + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 2.2f, "a car's side");
            }
            AssertInView(eye, focus, aspect, margins, ground + new Vector3(0, 1.6f, 0), "a car's roof");
        }
        // the edge (its kerb, and a little past it) nearest to the car closest to it
        var closest = cars.OrderBy(c => Radius - new Vector2(c.X, c.Z).Length()).First();
        var outward = Vector3.Normalize(closest with { Y = 0 });
        AssertInView(eye, focus, aspect, margins, outward * Radius, "the nearest edge");
        AssertInView(eye, focus, aspect, margins, outward * (Radius + 1f), "past the nearest edge");
        Assert.True(distance >= ArenaCamera.Nearest);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 1080)]
    [InlineData(640, 360)]
    public void In_a_match_the_camera_settles_on_a_view_that_holds_both_cars_and_the_nearest_edge(int width, int height)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        var p1 = run.Director.CarOf(1)!.Body!;
        var p2 = run.Director.CarOf(2)!.Body!;
        p1.Position = new Jitter2.LinearMath.JVector(-13.5f, 0.7f, 2f);
        p2.Position = new Jitter2.LinearMath.JVector(-9f, 0.7f, -3f);
        run.Frames(240);
        var camera = run.First<ArenaCamera>();
        var (eye, target, fov) = camera.View;
        float aspect = width / (float)height;
        foreach (var car in new[] { run.Director.CarOf(1)!, run.Director.CarOf(2)! })
        {
            var at = car.Where() with { Y = 0 };
            Assert.True(CameraFraming.Project(eye, target, fov, aspect, at, out float x, out float y));
            Assert.InRange(x, -1f, 1f);
            Assert.InRange(y, -1f, 1f);
        }
        Assert.True(CameraFraming.Project(eye, target, fov, aspect, new Vector3(-ArenaScene.PlatformRadius, 0, 1.5f), out float ex, out float ey));
        Assert.InRange(ex, -1f, 1f);
        Assert.InRange(ey, -1f, 1f);
    }
}
