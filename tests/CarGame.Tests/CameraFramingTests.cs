/*
 * Checks the match camera at two levels. The table and random tests call the framing maths
 * directly: they build points, ask for a focus or distance, place the eye at focus + back *
 * distance and project points through it. The others run a real match, step frames and read the
 * camera's View, which takes in its movement over time. Both end in CameraFraming.Project, whose
 * -1..1 result is compared with margins or turned into pixels and held against the HUD. In the
 * match tests the layout is resized to the same width and height used for the aspect.
 */
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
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

    /// <summary>
    /// Crosses each window with each pair of cars: 7 windows by 7 pairs give 49 cases.
    /// </summary>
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
        // Project returns false for a point behind the eye, where x and y would mean nothing, so
        // this comes before the bounds check.
        Assert.True(CameraFraming.Project(eye, target, ArenaCamera.FieldOfView, aspect, p, out float x, out float y), $"{what} is behind the eye");
        const float slack = 1e-3f;
        // Margins are in projection units, where the full view is 2 across. A top margin of 0.3
        // allows y up to 0.7, plus the slack for rounding.
        Assert.True(x >= -1 + m.Left - slack && x <= 1 - m.Right + slack && y >= -1 + m.Bottom - slack && y <= 1 - m.Top + slack,
            $"{what} at {p} shows at ({x:0.000}, {y:0.000}), outside x {-1 + m.Left:0.000}..{1 - m.Right:0.000}, y {-1 + m.Bottom:0.000}..{1 - m.Top:0.000}");
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Both_cars_and_the_edge_nearest_to_them_are_in_view_below_the_score_bar(int width, int height, float x1, float z1, float x2, float z2)
    {
        var cars = new[] { new Vector3(x1, 0.6f, z1), new Vector3(x2, 0.6f, z2) };
        var points = new Vector3[32];
        // Only the first n of the 32 slots hold points. The rest stay at zero, so the span passed
        // to Fit is cut to n; the whole array would make the camera hold the arena's middle too.
        int n = ArenaCamera.FramePoints(cars, Radius, points);
        // The HUD scales by the tighter side against 1280x720: a 720x1280 window gives min(0.5625,
        // 1.78) = 0.5625.
        float scale = Math.Min(width / 1280f, height / 720f);
        var margins = ArenaCamera.MarginsFor(width, height, scale);
        float aspect = width / (float)height;
        var back = CameraFraming.Back(0, ArenaCamera.Pitch);
        var (focus, distance) = CameraFraming.Fit(points.AsSpan(0, n), back, ArenaCamera.FieldOfView, aspect, margins, ArenaCamera.Nearest);
        var eye = focus + back * distance;

        foreach (var car in cars)
        {
            // The cars' centres sit at 0.6, so Y is dropped to the deck first. The car is then
            // stood for by its middle, eight points on a 2.2 circle around it and one 1.6 up for
            // the roof.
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
        // The closest car is the one with least deck left outside it: of (13, 3) and (10, 1), at
        // 13.3 and 10.0 from the middle, the first wins. Its direction is undefined at the exact
        // middle, so a new table row needs at least one car away from (0, 0).
        var outward = Vector3.Normalize(closest with { Y = 0 });
        AssertInView(eye, focus, aspect, margins, outward * Radius, "the nearest edge");
        AssertInView(eye, focus, aspect, margins, outward * (Radius + 1f), "past the nearest edge");
        Assert.True(distance >= ArenaCamera.Nearest);
    }

    [Theory]
    [InlineData(GameScenes.Arena, 1280, 720)]
    [InlineData(GameScenes.Ice, 1280, 720)]
    [InlineData(GameScenes.Arena, 720, 1280)]
    public void In_king_of_the_hill_the_camera_keeps_the_zone_in_view_wherever_it_moves(string arena, int width, int height)
    {
        // The mode is set in the before callback, and the seed is fixed so the zone's moves repeat
        // from run to run.
        var run = MatchRun.Arena(seed: 5, scene: arena, before: r => GameSettings.Of(r.Engine).Mode = MatchMode.King);
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        var d = run.Director;
        var camera = run.First<ArenaCamera>();
        float aspect = width / (float)height;
        int looked = 0;
        // Collects the distinct places the zone was checked in. The count at the end stops the
        // test from passing on a zone that stayed put.
        var zones = new HashSet<Vector2>();
        // both cars stand together off to one side; the zone moves every 15 s, however far from them
        for (int frame = 0; frame < 50 * 60 && !d.Over; frame++)
        {
            // The cars are put back and stopped before each frame, so neither driving nor knocks
            // can carry them toward the zone. What changes in the framing is then the zone's
            // place.
            d.CarOf(1)!.Body!.Position = new Jitter2.LinearMath.JVector(-8f, 0.7f, 1.5f);
            d.CarOf(2)!.Body!.Position = new Jitter2.LinearMath.JVector(-8f, 0.7f, -1.5f);
            d.CarOf(1)!.Body!.Velocity = d.CarOf(2)!.Body!.Velocity = Jitter2.LinearMath.JVector.Zero;
            run.Frames(1);
            var king = d.King!;
            if (king.SinceMove < 2f) continue; // the camera is still turning to the zone's new place
            zones.Add(king.Zone);
            var (eye, target, fov) = camera.View;
            // The zone is a flat point: its Y is the world's Z.
            var at = new Vector3(king.Zone.X, 0, king.Zone.Y);
            Assert.True(CameraFraming.Project(eye, target, fov, aspect, at, out float x, out float y), "the zone is behind the eye");
            Assert.True(x is >= -1f and <= 1f && y is >= -1f and <= 1f, $"the zone at {king.Zone} shows at ({x:0.00}, {y:0.00}), off the screen");
            looked++;
        }
        Assert.True(zones.Count >= 3, $"the zone stood in {zones.Count} places");
        Assert.True(looked > 0);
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
        // The cars are placed once, near the left edge, and the 240 frames give the camera time to
        // come to them. Their positions are read again afterwards with Where, since they may have
        // moved meanwhile.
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
        // A point level with the deck's left rim and close to car 1. At Z 1.5 it lies slightly
        // outside the circle, so the rim beside it is held as well.
        Assert.True(CameraFraming.Project(eye, target, fov, aspect, new Vector3(-ArenaScene.PlatformRadius, 0, 1.5f), out float ex, out float ey));
        Assert.InRange(ex, -1f, 1f);
        Assert.InRange(ey, -1f, 1f);
    }
    [Theory]
    [InlineData(720, 720)]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(3840, 2160)]
    public void During_the_countdown_the_whole_rink_is_in_view_its_long_ends_too(int width, int height)
    {
        var run = MatchRun.Arena(scene: GameScenes.Ice);
        run.Engine.Layout.Resize(width, height);
        run.Frames(90); // the countdown: nobody drives
        // Confirms that 90 frames have not run past the countdown; once fighting starts the camera
        // may follow the cars rather than hold the whole rink.
        Assert.NotEqual(MatchPhase.Fight, run.Director.Phase);
        var (eye, target, fov) = run.First<ArenaCamera>().View;
        float aspect = width / (float)height;
        var hud = run.First<ArenaHud>();
        float u = ArenaHud.UnitOf(run.Engine.Layout);
        for (int i = 0; i < 36; i++)
        {
            // Goes round in 36 steps of 10 degrees.
            float a = MathF.Tau * i / 36;
            // the rink's outline: round ends about the straight part's ends
            var way = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The sign of X picks which rounded end the direction belongs to. At 0 degrees the
            // centre is (HalfStraight, 0) and the edge point (HalfStraight + HalfWidth, 0), the
            // right-hand tip.
            var centre = new Vector2(MathF.Sign(way.X) * IceRink.HalfStraight, 0);
            var edge = centre + way * IceRink.HalfWidth;
            Assert.True(CameraFraming.Project(eye, target, fov, aspect, new Vector3(edge.X, 0, edge.Y), out float x, out float y));
            // Projection Y grows upward and pixel Y downward, hence 1 - y. In a window 720 high, y
            // = 0.5 lands at pixel 180.
            float px = (x + 1) / 2 * width, py = (1 - y) / 2 * height;
            // ScoreBarBottom is in HUD units and is multiplied by u, while BottomReserve is taken
            // as pixels already.
            Assert.True(px >= 0 && px <= width && py >= ArenaHud.ScoreBarBottom * u && py <= height - hud.BottomReserve,
                $"the rink's edge at ({edge.X:0.0}, {edge.Y:0.0}) shows at ({px:0}, {py:0}) in {width}x{height}, outside the free view");
        }
    }

    [Fact]
    public void The_distance_to_hold_keeps_every_point_in_view_from_any_focus()
    {
        // A fixed seed makes the 200 trials the same on each run, so a failure can be repeated.
        var random = new Random(3);
        var back = CameraFraming.Back(0, ArenaCamera.Pitch);
        var margins = new ViewMargins(0.05f, 0.05f, 0.3f, 0.4f);
        var points = new Vector3[10];
        for (int trial = 0; trial < 200; trial++)
        {
            for (int i = 0; i < points.Length; i++)
                points[i] = new Vector3(random.NextSingle() * 36 - 18, random.NextSingle() * 2, random.NextSingle() * 36 - 18);
            // The focus is drawn separately from the points, which reach 18 from the middle on
            // each axis. It is often well off their centre, so the distance alone has to bring the
            // farthest one in.
            var focus = new Vector3(random.NextSingle() * 20 - 10, 0, random.NextSingle() * 20 - 10);
            float aspect = 0.5f + random.NextSingle() * 2f;
            float d = CameraFraming.DistanceToHold(points, focus, back, ArenaCamera.FieldOfView, aspect, margins, ArenaCamera.Nearest);
            Assert.True(d >= ArenaCamera.Nearest);
            var eye = focus + back * d;
            foreach (var p in points) AssertInView(eye, focus, aspect, margins, p, "a point");
        }
    }

    [Theory]
    [InlineData("ice", 720, 720)]
    [InlineData("ice", 1280, 720)]
    [InlineData("crumble", 720, 720)]
    [InlineData("hazards", 640, 360)]
    public void In_a_fast_computer_match_every_drawn_frame_keeps_both_cars_in_view_below_the_score_bar(string arena, int width, int height)
    {
        var run = MatchRun.Arena(computer: true, scene: arena, before: r =>
        {
            // Driver 1 is handed to a hard computer player so that both cars drive themselves.
            // Shake is off so that the view tested is the framing alone.
            GameSettings.Of(r.Engine).SetDriver(1, CpuLevel.Hard);
            GameSettings.Of(r.Engine).CameraShake = false;
        });
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        var camera = run.First<ArenaCamera>();
        var hud = run.First<ArenaHud>();
        float aspect = width / (float)height;
        float u = ArenaHud.UnitOf(run.Engine.Layout);
        int checkedFrames = 0;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            run.Frames(1);
            // Frames outside the fight are passed over, since the framing promise tested here is
            // for moving cars in play.
            if (run.Director.Phase != MatchPhase.Fight) continue;
            var (eye, target, fov) = camera.View;
            for (int p = 1; p <= 2; p++)
            {
                var car = run.Director.CarOf(p)!;
                var at = car.Where();
                // A car is left out once it is out of play, has sunk below 0.2 or is more than 0.5
                // past the edge, where EdgeDistance is negative. Up to that point it must still be
                // in view.
                if (!car.InPlay || at.Y < 0.2f || IsOff(run, at)) continue;
                var ground = at with { Y = 0 };
                // Steps 0 to 7 go round the car at radius 2; step 8 is the roof.
                for (int i = 0; i <= 8; i++)
                {
                    // the car's ground all round it, and its roof
                    float a = MathF.Tau * i / 8;
                    var point = i == 8 ? ground + new Vector3(0, 1.6f, 0) : ground + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 2f;
                    Assert.True(CameraFraming.Project(eye, target, fov, aspect, point, out float x, out float y));
                    float px = (x + 1) / 2 * width, py = (1 - y) / 2 * height;
                    // One pixel of leeway is given at the bottom only.
                    Assert.True(px >= 0 && px <= width && py >= ArenaHud.ScoreBarBottom * u && py <= height - hud.BottomReserve + 1,
                        $"frame {frame}: car {p} at ({at.X:0.0}, {at.Z:0.0}) shows its side at ({px:0}, {py:0}) in {width}x{height}");
                }
            }
            checkedFrames++;
        }
        // Without a minimum, a match that ended early or never reached the fight would pass with
        // nothing checked.
        Assert.True(checkedFrames > 300, $"only {checkedFrames} frames of fighting");
    }

    /// <summary>A car already past the deck's edge (going off): the camera lets it go.</summary>
    private static bool IsOff(MatchRun run, Vector3 at)
        => run.First<ArenaWorld>().EdgeDistance(new Vector2(at.X, at.Z), out _) < -0.5f;
}
