/*
 * Plays matches headlessly to check how rounds are lost, how a match is won, what a pause holds
 * and what the end panel and the match report show. A MatchRun starts the arena, sends keys and
 * named presses, and advances it by frames; the director's phase, scores and reason give the
 * outcome. Some tests drive the cars, others set a body's position or orientation to reach a
 * situation at once. Settings or car choices that must hold from the start go into the before
 * hook.
 */
using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public class MatchRulesTests
{
    /// <summary>
    /// These are names of scene objects. The presses use the buttons' own names, so the object
    /// RestartButton answers to Restart.
    /// </summary>
    private static readonly string[] EndButtons = { "RestartButton", "MenuButton", "RestartAdButton", "MenuAdButton" };

    [Fact]
    public void A_car_pushed_off_the_edge_loses_the_round()
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        run.FaceOff();
        run.Key(Key.W, true); // player 1 drives straight at player 2, who stands still
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 600);
        Assert.Equal((1, 0), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal("Player 2 fell off the edge", run.Director.RoundReason);
        Assert.True(run.Director.CarOf(2)!.Where().Y < MatchDirector.FallDepth);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void A_car_lying_on_its_roof_for_three_seconds_of_game_time_loses_the_round(float scale)
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        run.Engine.TimeScale = scale;
        var body = run.Director.CarOf(2)!.Body!;
        body.Position = new JVector(0, 2f, -8);
        body.Orientation = JQuaternion.CreateRotationZ(MathF.PI);
        // The limit counts game time, so slow motion stretches it in real frames. With a limit of
        // 3 seconds that is 180 frames at scale 1 and about 600 at 0.3. The fight must still be on
        // 30 frames before that point and over 30 frames after it.
        int realFrames = (int)(MatchDirector.FlippedSeconds * 60 / scale);
        run.Frames(realFrames - 30);
        Assert.Equal(MatchPhase.Fight, run.Director.Phase);
        run.Frames(60);
        Assert.Equal(MatchPhase.RoundOver, run.Director.Phase);
        Assert.Equal((1, 0), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal("Player 2 stayed upside down", run.Director.RoundReason);
    }

    [Fact]
    public void A_car_that_leaves_the_world_goes_back_to_its_mark_and_loses_the_round()
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        var mark = run.Director.CarOf(1)!.Mark;
        // Far out to the side but above the ground, so the round is lost for leaving the arena and
        // not for a fall. Two frames are enough for the loss and the return to the mark.
        run.Director.CarOf(1)!.Body!.Position = new JVector(400, 1, 0);
        run.Frames(2);
        Assert.Equal((0, 1), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal("Player 1 left the arena", run.Director.RoundReason);
        Assert.InRange(run.Director.CarOf(1)!.Where().X, mark.X - 0.1f, mark.X + 0.1f);
        Assert.InRange(run.Director.CarOf(1)!.Where().Z, mark.Z - 0.1f, mark.Z + 0.1f);
    }

    [Fact]
    public void The_computer_wins_three_rounds_against_an_idle_player_and_the_panel_names_it()
    {
        var run = MatchRun.Arena(props: true, computer: true);
        // The limit is 36,000 frames, ten minutes of play at 60 frames a second. Player 1 never
        // gets a key, so the computer must win the rounds by its own driving.
        run.RunUntil(() => run.Director.Over, 60 * 600);
        var d = run.Director;
        Assert.Equal(3, d.ScoreP2);
        Assert.Equal(2, d.Winner);
        Assert.Equal("Computer wins!", d.PanelTitle);
        Assert.True(run.Object("EndPanel").ShownSelf);
        // Once the match is over the panel offers Restart, but neither Pause nor Resume can be
        // pressed: there is nothing left to hold.
        Assert.Null(run.Engine.FindPressable("Pause"));
        Assert.Null(run.Engine.FindPressable("Resume"));
        Assert.NotNull(run.Engine.FindPressable("Restart"));
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void First_to_three_rounds_wins_and_each_round_starts_from_the_marks()
    {
        var run = MatchRun.Arena();
        var rounds = new List<int>();
        run.RunUntil(() =>
        {
            var p2 = run.Director.CarOf(2)!;
            // The list makes the mark check run once per round, on the first countdown frame seen,
            // before anything can have moved the car. It also shows that no fourth round was
            // started.
            if (run.Director.Phase == MatchPhase.Countdown && !rounds.Contains(run.Director.Round))
            {
                rounds.Add(run.Director.Round);
                // The car's height is flattened to 0, so the distance tells how far it stands from
                // the mark on the ground and ignores how high the body sits.
                Assert.InRange(Vector3.Distance(p2.Where() with { Y = 0 }, p2.Mark), 0f, 0.1f);
            }
            // each round, player 2 goes over the edge
            if (run.Director.Phase == MatchPhase.Fight && p2.Where().Y > -5f) p2.Body!.Position = new JVector(0, -10f, 30f);
            return run.Director.Over;
        }, 60 * 60);
        Assert.Equal(new[] { 1, 2, 3 }, rounds);
        Assert.Equal((3, 0), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal("Player 1 wins!", run.Director.PanelTitle);
        Assert.Equal("3 : 0", run.Director.PanelSubtitle);
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void Pause_is_pressable_in_the_first_frame_and_holds_everything_but_the_time_scale()
    {
        var run = MatchRun.Arena();
        Assert.NotNull(run.Engine.FindPressable("Pause"));
        run.Frames(60);
        // Slow motion is chosen first, so the test can tell a pause that leaves the time scale at
        // 0.3 from one that sets it to 0 or back to 1.
        Assert.True(run.Press("SlowMotion"));
        Assert.True(run.Press("Pause"));
        var d = run.Director;
        int countdown = d.CountdownNumber;
        var world = run.First<ArenaWorld>();
        int steps = world.StepCount;
        run.Key(Key.W, true);
        // Even at a scale of 0.3, 400 frames would be 2 seconds of game time, enough for the
        // physics steps to move on if the pause let them through. The held throttle adds a reason
        // to move.
        run.Frames(400);
        Assert.True(d.Paused);
        Assert.Equal(countdown, d.CountdownNumber);
        Assert.Equal(steps, world.StepCount);
        Assert.Equal(0.3f, run.Engine.TimeScale);
        Assert.Equal("Paused", d.PanelTitle);

        Assert.True(run.Press("Resume"));
        Assert.False(d.Paused);
        run.Frames(30);
        Assert.True(world.StepCount > steps);
    }

    [Fact]
    public void A_pause_pressed_in_the_very_first_frame_shows_the_pause_panel()
    {
        // The engine is started by hand so that the press is queued before any frame has run. Its
        // answer comes through the callback, which is why the flag is read after the frames.
        var run = new MatchRun();
        run.Engine.Start(GameScenes.Arena);
        bool pressed = false;
        run.Engine.QueuePress("Pause", ok => pressed = ok);
        run.Frames(2);
        Assert.True(pressed);
        Assert.True(run.Director.Paused);
        Assert.True(run.Object("EndPanel").ShownSelf);
        Assert.NotNull(run.Engine.FindPressable("Resume"));
        Assert.Equal(3, run.Director.CountdownNumber);
    }

    [Theory]
    [InlineData(Key.ESCAPE)]
    [InlineData(Key.P)]
    public void The_pause_keys_pause_and_resume(Key key)
    {
        var run = MatchRun.Arena();
        // A tap needs the frame with the key up as well: without it the second tap would look like
        // the same key still held, not like a new press.
        void Tap()
        {
            run.Key(key, true);
            run.Frames(1);
            run.Key(key, false);
            run.Frames(1);
        }
        Tap();
        Assert.True(run.Director.Paused);
        Tap();
        Assert.False(run.Director.Paused);
    }

    [Fact]
    public void A_gamepads_start_button_pauses()
    {
        var run = MatchRun.Arena();
        // Set directly on the pad's input state; one frame is enough for the match to read it and
        // pause.
        run.Engine.Input.Pad(1).Set(PadButton.Start, true);
        run.Frames(1);
        Assert.True(run.Director.Paused);
    }

    [Fact]
    public void The_match_shows_and_hides_only_the_end_panel_never_the_end_buttons()
    {
        var run = MatchRun.Arena(computer: true);
        // Keeps each button's own shown flag, which differs from being visible: Restart cannot be
        // pressed while its parent panel is hidden, whatever its own flag says. After a pause, a
        // resume and the end of the match the flags must be the same, so the match may switch the
        // panel but not the buttons.
        var own = EndButtons.ToDictionary(n => n, n => run.Object(n).ShownSelf);
        Assert.False(run.Object("EndPanel").ShownSelf);
        Assert.Null(run.Engine.FindPressable("Restart"));

        run.Press("Pause");
        Assert.True(run.Object("EndPanel").ShownSelf);
        Assert.NotNull(run.Engine.FindPressable("Resume"));
        run.Press("Resume");
        Assert.False(run.Object("EndPanel").ShownSelf);

        run.RunUntil(() => run.Director.Over, 60 * 600);
        Assert.True(run.Object("EndPanel").ShownSelf);
        Assert.Equal(own, EndButtons.ToDictionary(n => n, n => run.Object(n).ShownSelf));
    }

    [Fact]
    public void The_end_buttons_sit_under_the_end_panel_and_call_the_match_end_actions()
    {
        var run = MatchRun.Arena();
        var panel = run.Object("EndPanel");
        // Maps each object to its press name, its action and its badge. Actions are found by these
        // exact strings, so a renamed class or method has to be changed here and in the scene
        // together.
        var expected = new Dictionary<string, (string Button, string Action, string? Badge)>
        {
            ["RestartButton"] = ("Restart", "MatchEndAds.RestartNoAds", "R · X"),
            ["MenuButton"] = ("Menu", "MatchEndAds.MenuNoAds", "M · Y"),
            ["RestartAdButton"] = ("RestartAd", "MatchEndAds.RestartWithAds", "AD  R · X"),
            ["MenuAdButton"] = ("MenuAd", "MatchEndAds.MenuWithAds", "AD  M · Y"),
        };
        foreach (var (name, (button, action, badge)) in expected)
        {
            var o = run.Object(name);
            // Being children of the panel is what lets one switch hide and show the four buttons.
            Assert.Same(panel, o.Parent);
            var b = o.Get<ScreenButton>()!;
            Assert.Equal((button, action, badge), (b.ButtonName, b.ActionName, b.Badge));
        }
        Assert.NotNull(run.Object("MatchEnd").Get<MatchEndAds>());
        Assert.NotNull(run.Object("AdManager").Get<InterstitialAdManager>());
        Assert.Equal("SpeedSc.SpeedDown", run.Object("SlowMotionButton").Get<ScreenButton>()!.ActionName);
        Assert.Equal("SpeedSc.SpeedUP", run.Object("NormalSpeedButton").Get<ScreenButton>()!.ActionName);
    }

    [Fact]
    public void A_player_without_a_chosen_car_leaves_the_other_to_drive_alone()
    {
        // The first argument counts players from 0, so this takes car 1 from player 1 and leaves
        // that player with none.
        var run = MatchRun.Arena(before: _ => TwinThrottle.CarGame.Game.GameStatsSc.Set(0, 1, false));
        // UP is player 2's throttle. It is held from the start so that the remaining car moves off
        // its mark once the fight begins.
        run.Key(Key.UP, true);
        run.UntilFight();
        var mark = run.Director.CarOf(2)!.Mark;
        run.Frames(60);
        var cars = ((IMatchReport)run.Director).Cars.ToList();
        // The missing player is left out of the report, and CarOf gives null for it. The fight
        // goes on all the same: an absent car does not count as a lost round.
        Assert.Equal(new[] { 2 }, cars.Select(c => c.Player));
        Assert.True(Vector2.Distance(new(cars[0].X, cars[0].Z), new(mark.X, mark.Z)) > 2f);
        Assert.Null(run.Director.CarOf(1));
        Assert.Equal(MatchPhase.Fight, run.Director.Phase);
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void The_report_lists_the_shown_cars_and_the_placed_props()
    {
        // Each player's car 1 is unset before another is set. The report counts players from 1, so
        // Set(0, 33, true) comes back as player 1 with car 33.
        var run = MatchRun.Arena(props: true, before: _ =>
        {
            TwinThrottle.CarGame.Game.GameStatsSc.Set(0, 1, false);
            TwinThrottle.CarGame.Game.GameStatsSc.Set(0, 33, true);
            TwinThrottle.CarGame.Game.GameStatsSc.Set(1, 1, false);
            TwinThrottle.CarGame.Game.GameStatsSc.Set(1, 5, true);
        });
        run.Key(Key.W, true);
        run.UntilFight();
        run.Frames(30);
        IMatchReport report = run.Director;
        var cars = report.Cars.ToList();
        Assert.Equal(new[] { (1, 33), (2, 5) }, cars.Select(c => (c.Player, c.Car)));
        var mark1 = run.Director.CarOf(1)!.Mark;
        var mark2 = run.Director.CarOf(2)!.Mark;
        // Player 1 holds the throttle and must have left the mark at speed, while idle player 2
        // stays within 0.1 of its own. The two together show that the report gives live positions
        // and not the starting marks.
        Assert.True(Vector2.Distance(new(cars[0].X, cars[0].Z), new(mark1.X, mark1.Z)) > 0.5f && cars[0].Speed > 1f);
        Assert.Equal(mark2.Z, cars[1].Z, 0.1f);
        Assert.Equal(mark2.X, cars[1].X, 0.1f);
        Assert.Equal(8, report.Spawned.Count());
        Assert.Equal((1, 0, 0, false, false), (report.Round, report.ScoreP1, report.ScoreP2, report.Over, report.Paused));
        // The scene lookup by interface must give the director itself, so a reader that knows only
        // IMatchReport sees the running match.
        Assert.Same(report, run.Scene.First<IMatchReport>());
    }
}
