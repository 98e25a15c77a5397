/*
 * Runs matches and inspects what the last frame drew: the flat items for texts, pills and
 * backdrops, and the 3D shapes for the players' rings. A test usually resizes the layout, advances
 * to the fight, places the cars and runs a few frames, because the draw list shows a change only
 * after a new frame. Screen positions come from the arena camera and are compared with the HUD's
 * own measures, which scale with the unit from ArenaHud.UnitOf. Several checks find a backdrop by
 * its place in the draw order just before its text, so reordering the HUD's drawing affects them.
 * A few call the layout functions directly without a match.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>
/// The match's heads-up display: how each player drives, with the keys in force, where its parts sit at every window
/// size, which tag is whose when the cars are close, and a sudden-death line that never hides a car.
/// </summary>
public sealed class MatchHudTests
{
    /// <summary>
    /// Collects the texts of the latest drawn frame only, so call it again after running frames.
    /// </summary>
    private static string[] Texts(MatchRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    [Fact]
    public void How_to_drive_names_the_keys_out_of_the_box()
    {
        var run = MatchRun.Arena();
        var texts = Texts(run);
        Assert.Contains("How to drive", texts);
        Assert.Contains("Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
        Assert.Contains("Player 2:  drive UP / DOWN  -  steer LEFT / RIGHT  -  horn RIGHT SHIFT  -  pad 2: stick, triggers", texts);
    }

    /// <summary>
    /// Each row rebinds one action and expects the whole line, which also shows that the other keys
    /// keep their names.
    /// </summary>
    [Theory]
    [InlineData(1, PlayerAction.Throttle, Key.I, "Player 1:  drive I / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers")]
    [InlineData(1, PlayerAction.Horn, Key.E, "Player 1:  drive W / S  -  steer A / D  -  horn E  -  pad 1: stick, triggers")]
    [InlineData(2, PlayerAction.Left, Key.J, "Player 2:  drive UP / DOWN  -  steer J / RIGHT  -  horn RIGHT SHIFT  -  pad 2: stick, triggers")]
    public void How_to_drive_shows_a_key_bound_before_the_match(int player, PlayerAction action, Key key, string line)
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).SetKey(player, action, key));
        Assert.Contains(line, Texts(run));
    }

    [Fact]
    public void A_key_bound_during_the_match_shows_from_the_next_frame_and_unchanged_lines_are_not_made_again()
    {
        var run = MatchRun.Arena();
        string before = run.Director.DrivingOf(1);
        run.Frames(1);
        // Compares references, not contents: with no change of keys the director must hand back
        // the very same string and not build an equal one each frame.
        Assert.Same(before, run.Director.DrivingOf(1));

        GameSettings.Of(run.Engine).SetKey(1, PlayerAction.Brake, Key.K);
        run.Frames(1);
        var texts = Texts(run);
        Assert.Contains("Player 1:  drive W / K  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
        // The string captured before the rebinding must be gone, not merely joined by the new
        // line.
        Assert.DoesNotContain(before, texts);
    }

    /// <summary>
    /// The computer's line replaces the keys for player 2 only; player 1's line stays as in a
    /// two-player match.
    /// </summary>
    [Fact]
    public void A_player_the_computer_drives_is_named_so_instead_of_keys()
    {
        var run = MatchRun.Arena(computer: true);
        var texts = Texts(run);
        Assert.Contains("Player 2:  the computer drives", texts);
        Assert.Contains("Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
    }
    /// <summary>
    /// Window sizes from small to 4K, including square, 4:3, very wide and upright shapes, so a
    /// layout that follows only the width or only the height is caught.
    /// </summary>
    public static TheoryData<int, int> EverySize => new()
    {
        { 640, 360 }, { 720, 720 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 720, 1280 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(EverySize))]
    public void How_to_drive_sits_above_the_loading_strip_and_inside_what_the_camera_leaves_it(int width, int height)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        // Frames have to run after the resize, as the draw list would otherwise still hold items
        // laid out for the old size.
        run.Frames(2);
        var l = run.Engine.Layout;
        var items = run.Engine.Draw.Items.ToArray();
        var title = items.Single(i => i.Kind == ItemKind.Text && i.Text == "How to drive");
        var box = ArenaHud.ControlsBox(l);
        Assert.InRange(title.Rect.Y, box.Y, box.Y + box.Height);
        Assert.True(box.X >= 0 && box.X + box.Width <= width, $"the panel {box} leaves the {width}x{height} window");
        // The loading strip takes its reserve from the bottom of the window, so the panel must end
        // above height minus that reserve.
        Assert.True(box.Y + box.Height <= height - LoadingBar.Reserve(l), $"the panel ends at {box.Y + box.Height:0.0}, over the loading strip from {height - LoadingBar.Reserve(l):0.0}");
        // BottomReserve is also measured up from the bottom. The camera frames the arena above
        // that height, so a panel reaching higher would cover part of it.
        Assert.True(box.Y >= height - run.First<ArenaHud>().BottomReserve, "the panel reaches above what the camera keeps free for it");
        // Lines are picked by height alone: any text starting between the panel's top and bottom
        // counts as one of its lines, apart from the title.
        foreach (var line in items.Where(i => i.Kind == ItemKind.Text && i.Rect.Y > box.Y && i.Rect.Y < box.Y + box.Height && i.Text != "How to drive"))
        {
            // An item's width is the room its text is given. Zero is refused as well, since it
            // would put no usable limit on the line.
            Assert.True(line.Rect.Width > 0 && line.Rect.Width <= box.Width, $"'{line.Text}' may be wider than its panel");
            Assert.True(line.Rect.Y + line.Size <= box.Y + box.Height, $"'{line.Text}' leaves its panel");
        }
    }

    [Fact]
    public void The_matchs_very_first_frame_already_frames_the_platform_above_how_to_drive()
    {
        // No further frames are run, so a camera that only eases into its framing later would
        // fail.
        var run = MatchRun.Arena(); // its first frame drawn, 1280x720
        var (eye, target, fov) = run.First<ArenaCamera>().View;
        float limit = 720 - run.First<ArenaHud>().BottomReserve;
        // The panel must keep more than 120 px for itself; a missing or tiny reserve would make
        // the check below pass without meaning.
        Assert.True(limit < 600, $"How to drive keeps {720 - limit} px");
        Assert.True(CameraFraming.Project(eye, target, fov, 1280 / 720f, new System.Numerics.Vector3(0, 0, ArenaScene.PlatformRadius), out _, out float y));
        // Projected y runs from 1 at the top to -1 at the bottom, while pixels count downwards.
        // For example, y -0.5 becomes 0.75 of 720, or 540 px.
        float py = (1 - y) / 2 * 720;
        Assert.True(py <= limit, $"the platform's near edge shows at {py:0}, under the top of How to drive at {limit:0}");
    }

    /// <summary>
    /// Needs no match: the camera's margins and the HUD's unit are worked out from the window size
    /// alone and compared in pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(EverySize))]
    public void The_camera_keeps_clear_of_the_score_bar_as_the_hud_draws_it(int width, int height)
    {
        var l = new UiLayout();
        l.Resize(width, height);
        float u = ArenaHud.UnitOf(l);
        var m = ArenaCamera.MarginsFor(width, height, u);
        // The top margin is a share of half the window height. A margin of 0.2 at 720 px high
        // would keep 72 px free.
        Assert.True(m.Top * height / 2 >= ArenaHud.ScoreBarBottom * u, $"the camera keeps {m.Top * height / 2:0.0} px at the top, the score bar takes {ArenaHud.ScoreBarBottom * u:0.0}");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(720, 720)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void A_car_at_the_far_edge_wears_its_tag_where_the_score_bar_does_not_hide_it(int width, int height)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        run.Director.CarOf(1)!.Body!.Position = new Jitter2.LinearMath.JVector(0, 0.7f, 9f);
        // Close to the far edge, which shows high in the window, where a tag over the roof would
        // run into the score bar.
        run.Director.CarOf(2)!.Body!.Position = new Jitter2.LinearMath.JVector(2f, 0.7f, -14.6f);
        run.Frames(200);
        var l = run.Engine.Layout;
        float u = ArenaHud.UnitOf(l);
        var items = run.Engine.Draw.Items.ToArray();
        foreach (var tag in new[] { "P1", "P2" })
        {
            var text = items.Single(i => i.Kind == ItemKind.Text && i.Text == tag);
            Assert.True(text.Rect.Y >= ArenaHud.ScoreBarBottom * u, $"{tag} at {text.Rect.Y:0.0} is under the score bar (to {ArenaHud.ScoreBarBottom * u:0.0}) at {width}x{height}");
            Assert.True(text.Rect.Y + text.Size <= height, $"{tag} leaves the window");
        }
        // the one near the far edge is told apart from the score bar's chip too
        var chip = items.FirstOrDefault(i => i.Kind == ItemKind.Text && i.Text!.StartsWith("Sudden death in"));
        var p2 = items.Single(i => i.Kind == ItemKind.Text && i.Text == "P2");
        // The line may not be drawn at all, in which case FirstOrDefault gives an item with null
        // text. It matters only when the tag is within 140 units of the middle, for instance x 500
        // to 780 in a 1280 px window with a unit of 1.
        if (chip.Text != null && Math.Abs(p2.Rect.X - width / 2f) < 140 * u)
            Assert.True(p2.Rect.Y >= ArenaHud.CountdownChipBottom * u, "P2's tag is under the sudden-death line");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void The_round_headline_and_its_reason_are_kept_inside_their_backdrop(int width, int height)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        // Far outside the platform, so player 1 falls and the round ends with a headline and a
        // reason.
        run.Director.CarOf(1)!.Body!.Position = new Jitter2.LinearMath.JVector(0, 0.7f, 30f);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver);
        run.Frames(2);
        var items = run.Engine.Draw.Items.ToArray();
        var headline = items.Single(i => i.Kind == ItemKind.Text && i.Text == run.Director.RoundHeadline);
        var reason = items.Single(i => i.Kind == ItemKind.Text && i.Text == run.Director.RoundReason);
        int at = Array.IndexOf(items, headline);
        // The backdrop is taken to be the last rounded rectangle drawn before the headline, so
        // nothing else of that kind may be drawn between them.
        var backdrop = items.Take(at).Last(i => i.Kind == ItemKind.RoundedRect).Rect;
        foreach (var t in new[] { headline, reason })
        {
            Assert.True(t.Rect.Width > 0 && t.Rect.Width <= backdrop.Width, $"'{t.Text}' may be wider than its backdrop");
            Assert.True(t.Rect.Y >= backdrop.Y && t.Rect.Y + t.Size <= backdrop.Y + backdrop.Height, $"'{t.Text}' leaves its backdrop");
        }
        // A floor of 12 px holds at each size, the smallest window included, so the reason cannot
        // shrink with the layout without limit.
        Assert.True(reason.Size >= 12f, $"the reason is {reason.Size} px");
    }

    // ------------------------------------------------------------------ whose car is whose

    /// <summary>Where a car's roof shows, as the test sees it: the middle of its roof over the ground it stands on.</summary>
    private static (float X, float Y) Roof(MatchRun run, int player)
    {
        var car = run.Director.CarOf(player)!;
        var at = car.ShownPose.Position;
        // Only x and z come from the shown pose; the height is the design's own, measured from
        // ground level. The result is meant for cars standing on the deck, not falling ones. A
        // point the camera cannot show fails the test.
        Assert.True(run.First<ArenaCamera>().ToScreen(new System.Numerics.Vector3(at.X, car.Design!.Height, at.Z), out float x, out float y));
        return (x, y);
    }

    private static float Distance((float X, float Y) a, float x, float y) => MathF.Sqrt((a.X - x) * (a.X - x) + (a.Y - y) * (a.Y - y));

    /// <summary>Both cars placed standing still (ground point x, z and heading in degrees), then a few frames.</summary>
    private static void Place(MatchRun run, float x1, float z1, float h1, float x2, float z2, float h2)
    {
        run.Director.CarOf(1)!.Vehicle!.PlaceAt(new System.Numerics.Vector3(x1, 0, z1), ArenaMath.Yaw(h1 * MathF.PI / 180));
        run.Director.CarOf(2)!.Vehicle!.PlaceAt(new System.Numerics.Vector3(x2, 0, z2), ArenaMath.Yaw(h2 * MathF.PI / 180));
        // The frames let the shown poses, the camera and the draw list catch up with the new
        // places before anything is measured.
        run.Frames(3);
    }

    /// <summary>
    /// Pairs each of the five window sizes with each of the six placements, giving 30 cases. A
    /// placement lists x, z and heading for player 1, then for player 2.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float> CarsClose()
    {
        var data = new TheoryData<int, int, float, float, float, float, float, float>();
        var sizes = new[] { (640, 360), (720, 720), (1280, 720), (1920, 1080), (3840, 2160) };
        var places = new[]
        {
            // player 2 just behind player 1 at the far edge: its tag cannot go over it, and under it is player 1's roof
            (0f, -8.6f, 0f, 0f, -14f, 0f),
            (0f, -9f, 90f, 0.5f, -13.2f, 90f),
            // one behind the other in the middle, side by side, corner to corner, nose to nose near the camera
            (0f, 0f, 0f, 0f, -5.2f, 0f),
            (0f, 0f, 0f, 2.4f, 0f, 0f),
            (0f, 0f, 30f, 2.6f, -3.8f, 30f),
            (-1f, 9.5f, 90f, 3.6f, 9.5f, -90f),
        };
        foreach (var (w, h) in sizes)
            foreach (var (x1, z1, h1, x2, z2, h2) in places)
                data.Add(w, h, x1, z1, h1, x2, z2, h2);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsClose))]
    public void Close_together_each_tag_is_nearer_its_own_cars_roof_than_the_other_cars(int width, int height,
        float x1, float z1, float h1, float x2, float z2, float h2)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        Place(run, x1, z1, h1, x2, z2, h2);
        var items = run.Engine.Draw.Items.ToArray();
        float u = ArenaHud.UnitOf(run.Engine.Layout);
        // Indexed by player minus one. Below, p - 1 picks the car's own roof and 2 - p the
        // other's: for player 1 these are 0 and 1, for player 2 they are 1 and 0.
        var roofs = new[] { Roof(run, 1), Roof(run, 2) };
        for (int p = 1; p <= 2; p++)
        {
            int at = Array.FindIndex(items, i => i.Kind == ItemKind.Text && i.Text == "P" + p);
            // A missing tag gives -1, and the pill sits two items before its text, so an index
            // under 2 has no pill to read.
            Assert.True(at >= 2, $"no tag P{p}");
            var pill = items[at - 2];
            Assert.Equal(ItemKind.RoundedRect, pill.Kind);
            float cx = pill.Rect.CenterX, cy = pill.Rect.CenterY;
            float own = Distance(roofs[p - 1], cx, cy), other = Distance(roofs[2 - p], cx, cy);
            Assert.True(own < other, $"P{p}'s tag at ({cx:0}, {cy:0}) is {own:0.0} px from its car's roof at ({roofs[p - 1].X:0}, {roofs[p - 1].Y:0}) "
                + $"and {other:0.0} px from the other's at ({roofs[2 - p].X:0}, {roofs[2 - p].Y:0}), {width}x{height}");
            // Being nearer its own car is not enough: a tag far from both cars could pass that, so
            // its distance is capped too.
            Assert.True(own < 120 * u, $"P{p}'s tag is {own:0} px from its car");
            Assert.True(pill.Rect.Y >= ArenaHud.ScoreBarBottom * u && pill.Rect.Y + pill.Rect.Height <= height, $"P{p}'s tag at {pill.Rect} is hidden or outside the window");
        }
    }

    // a car's screen box 100 x 60 px with its roof at (500, 300), the other car far off to its right, and where the
    // ball shows: just over the roof (where the tag goes with no ball), over and under the car, over, under and to the left
    [Theory]
    [InlineData(475f, 200f, 50f, 50f)]
    [InlineData(475f, 200f, 50f, 190f)]
    [InlineData(370f, 200f, 155f, 190f)]
    public void A_tag_keeps_off_the_ball_where_a_place_beside_its_car_is_free(float x, float y, float w, float h)
    {
        // The box spans x 450 to 550 and y 280 to 340. The balls reach y 250 or 390, so the longer
        // ones cover the space over and under it, and the third also covers the left from x 370.
        var own = new CarOnScreen(500, 300, new PixelRect(450, 280, 100, 60));
        var other = new CarOnScreen(1100, 300, new PixelRect(1050, 280, 100, 60));
        var line = new PixelRect(0, 0, 0, 0);
        var ball = new PixelRect(x, y, w, h);
        // Places the tag without a ball first. Unless that place meets the ball, the row would
        // pass even if the ball were ignored.
        Assert.True(Meets(ArenaHud.TagPlace(own, other, default, "CPU", 1f, 60f, line, 1280, 720).Pill, ball), "the ball is not where the tag goes without it");
        var pill = ArenaHud.TagPlace(own, other, ball, "CPU", 1f, 60f, line, 1280, 720).Pill;
        Assert.False(Meets(pill, ball), $"the tag at {pill} covers the ball at {ball}");
        Assert.False(other.Overlaps(pill), $"the tag at {pill} covers the other car");
        // Dodging the ball must not send the tag away: its middle stays within 120 px of the roof
        // point.
        Assert.True(Distance((own.RoofX, own.RoofY), pill.CenterX, pill.CenterY) < 120, $"the tag at {pill} left its car");
    }

    /// <summary>
    /// Strict comparisons mean that rectangles which only share an edge do not meet: one ending at
    /// x 10 and one starting at x 10 are apart.
    /// </summary>
    private static bool Meets(PixelRect a, PixelRect b) => a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    /// <summary>The shapes of a ring in a player's colour: flat boxes in its colour, as many as make the ring.</summary>
    private static Shape3D[] RingOf(MatchRun run, int player)
    {
        var colour = PlayerColours.Of(player - 1);
        // The alpha and thickness limits keep out faint or thick shapes in the same colour.
        // Position is not looked at, so callers check where the pieces lie.
        return run.Engine.Draw.Shapes.ToArray()
            .Where(s => s.Kind == ShapeKind.Box && s.Color.R == colour.R && s.Color.G == colour.G && s.Color.B == colour.B && s.Color.A >= 150 && s.Size.Y < 0.05f)
            .ToArray();
    }

    /// <summary>
    /// The offsets put the car's middle 0.5 m inside the edge, on it, and 0.6 and 1.4 m beyond it.
    /// Scenes come from the arena list, so an arena added there is tested as well.
    /// </summary>
    public static TheoryData<string, float> EdgesEveryArena()
    {
        var data = new TheoryData<string, float>();
        foreach (var scene in TwinThrottle.CarGame.Arenas.ArenaList.Scenes)
            foreach (var toEdge in new[] { 0.5f, 0f, -0.6f, -1.4f })
                data.Add(scene, toEdge);
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgesEveryArena))]
    public void A_car_overhanging_the_edge_or_going_over_it_keeps_its_ring_in_its_players_colour(string scene, float toEdge)
    {
        var run = MatchRun.Arena(scene: scene);
        run.UntilFight();
        // EdgeDistance is positive inside the edge and negative outside. The search below walks
        // out in 2 cm steps until the distance no longer exceeds the target, so the place is right
        // to about one step.
        var world = run.First<TwinThrottle.CarGame.Physics.ArenaWorld>();
        // out along the camera's side line until the car's middle is that far inside (or outside) the edge
        float x = 0;
        while (world.EdgeDistance(new System.Numerics.Vector2(x, 0), out _) > toEdge) x += 0.02f;
        // The other car goes to the opposite side, 4 m further in: with x at 15 it stands at -11,
        // well away from player 1.
        Place(run, x, 0, 0, -x + 4f, 0, 0);
        var ring = RingOf(run, 1);
        Assert.True(ring.Length >= 20, $"{ring.Length} pieces of player 1's ring with its middle {toEdge} m inside the edge of {scene}");
        var at = run.Director.CarOf(1)!.ShownPose.Position;
        // The greatest distance on the ground from the car to a piece of its ring. It shows that
        // the ring keeps its size and its centre when part of it hangs over nothing.
        float across = ring.Max(s => MathF.Sqrt((s.Position.X - at.X) * (s.Position.X - at.X) + (s.Position.Z - at.Z) * (s.Position.Z - at.Z)));
        Assert.InRange(across, 1.5f, 3.5f);
        // and while it falls, the ring goes down with it
        run.Frames(30);
        at = run.Director.CarOf(1)!.ShownPose.Position;
        // A car still supported by the deck may not have dropped by now, so the falling checks
        // apply only once it is more than 1 m down.
        if (at.Y < -1f)
        {
            ring = RingOf(run, 1);
            Assert.True(ring.Length >= 20, $"the falling car's ring has {ring.Length} pieces");
            // Pieces must lie below deck level but no more than 2 m under the car, so a ring left
            // behind on the deck fails.
            Assert.All(ring, s => Assert.True(s.Position.Y < 0f && s.Position.Y > at.Y - 2f, $"a piece of the ring at {s.Position.Y:0.00} m, the car at {at.Y:0.00} m"));
        }
    }

    // ------------------------------------------------------------------ the sudden-death line and the cars

    [Theory]
    [InlineData(640, 360)]
    [InlineData(720, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void The_sudden_death_banner_turns_see_through_over_a_car_and_comes_back_when_it_leaves(int width, int height)
    {
        var run = MatchRun.Arena();
        run.Engine.Layout.Resize(width, height);
        run.UntilFight();
        // Zero brings sudden death on at once, so the match need not be played that far; the
        // assertion after the two frames confirms it.
        run.Director.LateMatchAfter = 0;
        run.Frames(2);
        Assert.True(run.Director.SuddenDeath);
        float u = ArenaHud.UnitOf(run.Engine.Layout);
        // Reads the draw list afresh on each call and returns the backdrop, which must be the item
        // drawn immediately before the title. Call it after running frames to see the current
        // colour.
        DrawItem Banner()
        {
            var items = run.Engine.Draw.Items.ToArray();
            int title = Array.FindIndex(items, i => i.Kind == ItemKind.Text && i.Text == "SUDDEN DEATH");
            Assert.True(title >= 1, "no sudden-death banner");
            Assert.Equal(ItemKind.RoundedRect, items[title - 1].Kind);
            return items[title - 1];
        }
        // player 1 from the middle of the deck out to the far edge, straight up the screen
        int under = 0;
        // Walks through 21 places half a metre apart. Place runs three frames at each, so the
        // banner has that long to turn see-through.
        for (float z = -4f; z >= -14f; z -= 0.5f)
        {
            Place(run, 0, z, 90, 0, 8f, 90);
            var banner = Banner();
            var car = CarOnScreen.Of(run.First<ArenaCamera>(), run.Director.CarOf(1)!);
            var roof = Roof(run, 1);
            bool covered = car.Overlaps(banner.Rect);
            if (covered) under++;
            // Checks the car's screen box against the roof point, which is worked out separately:
            // a roof inside the banner with a box outside it would mean the overlap test misses
            // cars.
            if (banner.Rect.Contains(roof.X, roof.Y)) Assert.True(covered, $"the car's roof at {roof} is under the banner {banner.Rect} and the banner does not know it");
            // Over a car the alpha may be at most 50, against 210 when the banner is whole.
            if (covered)
                Assert.True(banner.Color.A <= 50, $"the banner's backdrop is {banner.Color.A}/255 over the car at z {z}, {width}x{height}");
        }
        // Without this count, a walk that never passed under the banner would skip the alpha
        // checks and still succeed.
        Assert.True(under > 0, $"no place on the way put the car under the banner at {width}x{height}");
        // the cars go back near the camera, clear of the banner: it comes back whole within half a second
        Place(run, -5f, 9f, 90, 5f, 9f, 90);
        run.Frames(30);
        var camera = run.First<ArenaCamera>();
        var rect = Banner().Rect;
        // Both cars must be clear first, otherwise the full colour expected next would not be due.
        Assert.False(CarOnScreen.Of(camera, run.Director.CarOf(1)!).Overlaps(rect) || CarOnScreen.Of(camera, run.Director.CarOf(2)!).Overlaps(rect),
            "a car is still under the banner");
        // The exact colour with alpha 210 shows that the fade has ended and is not merely on its
        // way back.
        Assert.Equal(new Rgba(10, 12, 20, 210), Banner().Color);
    }
}
