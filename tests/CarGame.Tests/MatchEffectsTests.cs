/*
 * Steps simulated matches frame by frame and reads back live particles, skid marks, camera shake
 * and per-player figures. Most tests build a MatchRun, advance it to the fight, overwrite a car
 * body's position and velocity to force a situation, run some frames, then look up the component
 * under test with First. Bodies are fetched with a null-forgiving access, so a car has to exist
 * before they are touched. Peaks are gathered inside the frame loop where the effect may be over
 * before the last frame. The camera shake setting is also tested from the garage side, by pressing
 * buttons by name and reading the setting and label back.
 */
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>Dust, sparks, skid marks and the camera's shake come from pools that never grow, and follow the settings.</summary>
public class MatchEffectsTests
{
    /// <summary>The two cars driven into each other head-on at <paramref name="speed"/> m/s each.</summary>
    private static void HeadOn(MatchRun run, float speed)
    {
        var p1 = run.Director.CarOf(1)!.Body!;
        var p2 = run.Director.CarOf(2)!.Body!;
        // The centres start 6 m apart and close at twice the given speed. At 12 m/s each that is
        // 24 m/s, a quarter of a second or about 15 frames at 60 a second. At 1 m/s each, 60
        // frames bring them at most about 2 m closer on speed alone.
        p1.Position = new JVector(0, 0.7f, 3f);
        p2.Position = new JVector(0, 0.7f, -3f);
        p1.Velocity = new JVector(0, 0, -speed);
        p2.Velocity = new JVector(0, 0, speed);
    }

    /// <summary>
    /// Plays up to 7200 frames, two minutes at 60 a second, and stops early once the match is over.
    /// The pool sizes are read before and after, while the live counts are sampled after every
    /// frame.
    /// </summary>
    [Fact]
    public void A_whole_match_of_hits_and_slides_keeps_the_effect_pools_at_their_size()
    {
        var run = MatchRun.Arena(props: true, computer: true);
        var effects = run.First<ArenaEffects>();
        var sizes = effects.PoolSizes;
        Assert.Equal((ArenaEffects.ParticleCount, ArenaEffects.MarkCount), sizes);
        int mostParticles = 0, mostMarks = 0;
        for (int frame = 0; frame < 60 * 120 && !run.Director.Over; frame++)
        {
            // W is held for 600 frames and released for the next 200, so the car both accelerates
            // and coasts.
            run.Key(Key.W, frame / 200 % 4 != 3);
            // A is held for the middle 90 frames of every 270. The two patterns have different
            // lengths, so turns fall on both driven and coasting stretches.
            run.Key(Key.A, frame / 90 % 3 == 1);
            run.Frames(1);
            mostParticles = Math.Max(mostParticles, effects.LiveParticles);
            mostMarks = Math.Max(mostMarks, effects.LiveMarks);
        }
        Assert.Equal(sizes, effects.PoolSizes);
        // The lower bound of 1 matters as much as the upper one: a pool that was never used would
        // also keep its size.
        Assert.InRange(mostParticles, 1, ArenaEffects.ParticleCount);
        Assert.InRange(mostMarks, 1, ArenaEffects.MarkCount);
    }

    [Fact]
    public void A_hard_turn_at_speed_lays_skid_marks()
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        var body = run.Director.CarOf(1)!.Body!;
        // Starting at x -6 and moving at 14 m/s, the car travels less than 5 m in the 20 frames
        // below, so it slides across the middle and does not leave the deck.
        body.Position = new JVector(-6, 0.7f, 6);
        body.Orientation = JQuaternion.Identity; // heading along +Z
        body.Velocity = new JVector(14, 0, 0); // sideways to its heading: every tyre slides
        run.Frames(20);
        Assert.True(run.First<ArenaEffects>().LiveMarks > 4, $"{run.First<ArenaEffects>().LiveMarks} marks");
    }

    /// <summary>
    /// Checks the ring and the marks at a spot that a limit based on the rink's narrow side would
    /// wrongly treat as outside.
    /// </summary>
    [Fact]
    public void Out_on_the_rinks_long_end_a_car_still_wears_its_ring_and_lays_skid_marks()
    {
        var run = MatchRun.Arena(scene: GameScenes.Ice);
        run.UntilFight();
        var body = run.Director.CarOf(1)!.Body!;
        // 15 m out along the rink: past the width of its narrow way, well inside its rounded end
        body.Position = new JVector(15, 0.7f, -1);
        // A quarter turn about Y swings the heading from +Z to +X, so the +Z velocity on the next
        // line is purely sideways.
        body.Orientation = JQuaternion.CreateRotationY(MathF.PI / 2); // heading along the rink
        body.Velocity = new JVector(0, 0, 9); // sideways to its heading: every tyre slides
        run.Frames(12);
        Assert.True(run.First<ArenaEffects>().LiveMarks > 4, $"{run.First<ArenaEffects>().LiveMarks} marks");
        // Colours are indexed from zero while CarOf counts players from one, so index 0 belongs to
        // player 1.
        var colour = GarageLayout.PlayerColour(0);
        var at = run.Director.CarOf(1)!.Where();
        // A ring piece is recognised by colour without alpha, by lying under 0.1 m, and by a
        // ground distance from the car of 2.8 m give or take 1.5, that is 1.3 to 4.3 m. Other
        // shapes in the player's colour are left out by height or distance.
        int ring = run.Engine.Draw.Shapes.ToArray().Count(sh => sh.Color.R == colour.R && sh.Color.G == colour.G && sh.Color.B == colour.B
            && sh.Position.Y < 0.1f && Math.Abs(new System.Numerics.Vector2(sh.Position.X - at.X, sh.Position.Z - at.Z).Length() - 2.8f) < 1.5f);
        Assert.True(ring >= 20, $"{ring} pieces of player 1's ring round the car at ({at.X:0.0}, {at.Z:0.0})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strong_hit_between_the_cars_throws_sparks_and_shakes_the_camera_unless_shaking_is_off(bool shake)
    {
        // The setting is written through the callback that runs before the match, so it is in
        // force from the first frame.
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).CameraShake = shake);
        run.UntilFight();
        var camera = run.First<ArenaCamera>();
        HeadOn(run, 12f);
        float most = 0;
        int sparks = 0;
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            // Shake and particles are kept as maxima over the frames, because the impact comes
            // partway through and both may have faded by the end.
            most = MathF.Max(most, camera.Shaking);
            sparks = Math.Max(sparks, run.First<ArenaEffects>().LiveParticles);
        }
        // Checked with shaking on and off alike: with it off, the sparks prove that the hit
        // happened, so a zero shake comes from the setting and not from a miss.
        Assert.True(sparks >= 5, $"{sparks} particles");
        if (shake) Assert.True(most > 0.2f, $"shook {most}");
        else Assert.Equal(0f, most);
    }

    [Fact]
    public void A_slow_touch_neither_shakes_the_camera_nor_counts_as_a_push()
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        HeadOn(run, 1f);
        run.Frames(60);
        Assert.Equal(0f, run.First<ArenaCamera>().Shaking);
        var figures = run.First<MatchFigures>();
        Assert.Equal((0, 0), (figures.Pushes(1), figures.Pushes(2)));
    }

    [Fact]
    public void The_figures_count_the_pushes_landed_the_top_speed_and_the_time_near_the_edge()
    {
        var run = MatchRun.Arena();
        // The key goes down before the cars are set facing each other and stays down, so player 1
        // pushes for the whole round.
        run.Key(Key.W, true); // player 1 drives into player 2, who stands still
        MatchReplayTests.FaceOff(run);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 900);
        var figures = run.First<MatchFigures>();
        Assert.True(figures.Pushes(1) >= 1, $"player 1 landed {figures.Pushes(1)} pushes");
        Assert.Equal(0, figures.Pushes(2));
        Assert.True(figures.TopSpeed(1) > 5f, $"top speed {figures.TopSpeed(1)}");
        Assert.True(figures.TopSpeed(2) < figures.TopSpeed(1));
        Assert.True(figures.NearEdgeSeconds(2) > 0.1f, $"player 2 near the edge for {figures.NearEdgeSeconds(2)} s");
        // The third argument is a tolerance: up to half a second near the edge is accepted for the
        // pushing car, which may follow its rival outward.
        Assert.Equal(0f, figures.NearEdgeSeconds(1), 0.5f);
    }

    /// <summary>
    /// The first row puts the rink's end at 18 m and its sides at 12 m from the middle. So x 16.5
    /// is 1.5 m from the end and z 10 is 2 m from a side, while x 11 is far from both.
    /// </summary>
    [Theory]
    [InlineData(11f, 0f, false)]   // along the rink, 7 m short of its end and 12 m from its sides
    [InlineData(16.5f, 0f, true)]  // at the tip of its rounded end
    [InlineData(0f, 10f, true)]    // by its long side
    public void Time_near_the_edge_on_the_rink_counts_by_the_rinks_own_edge(float x, float z, bool near)
    {
        var run = MatchRun.Arena(scene: GameScenes.Ice);
        run.UntilFight();
        var body = run.Director.CarOf(1)!.Body!;
        for (int frame = 0; frame < 120; frame++)
        {
            // Position and velocity are reset before each frame, so the car can neither drift nor
            // fall while the time is counted. The 120 frames make 2 seconds, of which a car near
            // the edge must be credited with more than 1.5.
            body.Position = new JVector(x, 0.7f, z);
            body.Velocity = JVector.Zero;
            run.Frames(1);
        }
        float seconds = run.First<MatchFigures>().NearEdgeSeconds(1);
        if (near) Assert.True(seconds > 1.5f, $"{seconds} s near the edge at ({x}, {z})");
        else Assert.Equal(0f, seconds, 0.01f);
    }
}

/// <summary>
/// Covers the player's side of the shake setting: the button in the settings panel, its label and
/// the change counter.
/// </summary>
public class CameraShakeSettingTests
{
    [Fact]
    public void The_settings_panel_turns_the_camera_shake_off_and_on_and_its_label_says_which()
    {
        var run = new GarageTestRun();
        run.Frames();
        // The shake button must not be pressable until the settings panel has been opened by the
        // next press.
        Assert.Null(run.Engine.FindPressable(ButtonNames.SettingsShake));
        Assert.True(run.Press(ButtonNames.Settings));
        // The button is found once and kept, so the later label checks show that the same object
        // changes its text after each press.
        var button = run.Scene.All<TwinThrottle.Engine.Ui.ScreenButton>().Single(b => b.ButtonName == ButtonNames.SettingsShake);
        Assert.True(run.Settings.CameraShake);
        Assert.Equal("Camera shake: on", button.Label);
        // Taken before the press, since only a rise in the counter is required, not a particular
        // value.
        int revision = run.Settings.Revision;
        Assert.True(run.Press(ButtonNames.SettingsShake));
        Assert.False(run.Settings.CameraShake);
        Assert.Equal("Camera shake: off", button.Label);
        Assert.True(run.Settings.Revision > revision, "a change to be saved");
        Assert.True(run.Press(ButtonNames.SettingsShake));
        Assert.True(run.Settings.CameraShake);
    }
}
