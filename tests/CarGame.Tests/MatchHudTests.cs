using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>The match's heads-up display: how each player drives, with the keys in force, and where its parts sit at every window size.</summary>
public sealed class MatchHudTests
{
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
        Assert.Same(before, run.Director.DrivingOf(1));

        GameSettings.Of(run.Engine).SetKey(1, PlayerAction.Brake, Key.K);
        run.Frames(1);
        var texts = Texts(run);
        Assert.Contains("Player 1:  drive W / K  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
        Assert.DoesNotContain(before, texts);
    }

    [Fact]
    public void A_player_the_computer_drives_is_named_so_instead_of_keys()
    {
        var run = MatchRun.Arena(computer: true);
        var texts = Texts(run);
        Assert.Contains("Player 2:  the computer drives", texts);
        Assert.Contains("Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
    }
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
        run.Frames(2);
        var l = run.Engine.Layout;
        var items = run.Engine.Draw.Items.ToArray();
        var title = items.Single(i => i.Kind == ItemKind.Text && i.Text == "How to drive");
        var box = ArenaHud.ControlsBox(l);
        Assert.InRange(title.Rect.Y, box.Y, box.Y + box.Height);
        Assert.True(box.X >= 0 && box.X + box.Width <= width, $"the panel {box} leaves the {width}x{height} window");
        Assert.True(box.Y + box.Height <= height - LoadingBar.Reserve(l), $"the panel ends at {box.Y + box.Height:0.0}, over the loading strip from {height - LoadingBar.Reserve(l):0.0}");
        Assert.True(box.Y >= height - run.First<ArenaHud>().BottomReserve, "the panel reaches above what the camera keeps free for it");
        foreach (var line in items.Where(i => i.Kind == ItemKind.Text && i.Rect.Y > box.Y && i.Rect.Y < box.Y + box.Height && i.Text != "How to drive"))
        {
            Assert.True(line.Rect.Width > 0 && line.Rect.Width <= box.Width, $"'{line.Text}' may be wider than its panel");
            Assert.True(line.Rect.Y + line.Size <= box.Y + box.Height, $"'{line.Text}' leaves its panel");
        }
    }

    [Fact]
    public void The_matchs_very_first_frame_already_frames_the_platform_above_how_to_drive()
    {
        var run = MatchRun.Arena(); // its first frame drawn, 1280x720
        var (eye, target, fov) = run.First<ArenaCamera>().View;
        float limit = 720 - run.First<ArenaHud>().BottomReserve;
        Assert.True(limit < 600, $"How to drive keeps {720 - limit} px");
        Assert.True(CameraFraming.Project(eye, target, fov, 1280 / 720f, new System.Numerics.Vector3(0, 0, ArenaScene.PlatformRadius), out _, out float y));
        float py = (1 - y) / 2 * 720;
        Assert.True(py <= limit, $"the platform's near edge shows at {py:0}, under the top of How to drive at {limit:0}");
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void The_camera_keeps_clear_of_the_score_bar_as_the_hud_draws_it(int width, int height)
    {
        var l = new UiLayout();
        l.Resize(width, height);
        float u = ArenaHud.UnitOf(l);
        var m = ArenaCamera.MarginsFor(width, height, u);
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
        run.Director.CarOf(1)!.Body!.Position = new Jitter2.LinearMath.JVector(0, 0.7f, 30f);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver);
        run.Frames(2);
        var items = run.Engine.Draw.Items.ToArray();
        var headline = items.Single(i => i.Kind == ItemKind.Text && i.Text == run.Director.RoundHeadline);
        var reason = items.Single(i => i.Kind == ItemKind.Text && i.Text == run.Director.RoundReason);
        int at = Array.IndexOf(items, headline);
        var backdrop = items.Take(at).Last(i => i.Kind == ItemKind.RoundedRect).Rect;
        foreach (var t in new[] { headline, reason })
        {
            Assert.True(t.Rect.Width > 0 && t.Rect.Width <= backdrop.Width, $"'{t.Text}' may be wider than its backdrop");
            Assert.True(t.Rect.Y >= backdrop.Y && t.Rect.Y + t.Size <= backdrop.Y + backdrop.Height, $"'{t.Text}' leaves its backdrop");
        }
        Assert.True(reason.Size >= 12f, $"the reason is {reason.Size} px");
    }
}
