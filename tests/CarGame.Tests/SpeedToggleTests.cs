/*
 * Checks SpeedSc, which switches the engine's time scale between 1 and 0.3 and shows the button
 * for the opposite speed. Build registers a scene with both buttons but leaves starting it to the
 * test, so state can be disturbed beforehand. State gathers the scale and the two shown flags for
 * comparison. The remaining tests cover missing buttons, scene loads in the arena, and a real-time
 * wait measured by HalfSecondWaiter.
 */
using System.Collections;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;

namespace TwinThrottle.Tests;

/// <summary>Counts the frames a real-time wait of half a second takes.</summary>
internal sealed class HalfSecondWaiter : Component
{
    /// <summary>
    /// -1 marks a point not reached. A wait that never ends leaves a negative difference, and one
    /// that never begins leaves 0, so neither can pass for 30 frames.
    /// </summary>
    public int StartedAt = -1, EndedAt = -1;

    public void Begin() => StartRoutine(Wait());

    private IEnumerator Wait()
    {
        StartedAt = Engine.Time.Frame;
        yield return Waits.Seconds(0.5f);
        EndedAt = Engine.Time.Frame;
    }
}

public class SpeedToggleTests
{
    private const string Scene = "speed";

    private static MatchRun Build(bool slowButton = true, bool fastButton = true)
    {
        var run = new MatchRun();
        run.With(Scene, 32, s =>
        {
            var speed = s.Create<SpeedSc>("Speed");
            var slow = s.CreateObject("slow");
            var fast = s.CreateObject("fast");
            // The buttons start opposite to what the set-up should leave, so a passing check
            // proves that it changed them.
            slow.SetActive(false);
            fast.SetActive(true);
            // A button left out stays null in the component although its object is in the scene,
            // so State can still read it.
            if (slowButton) Configuration.SetValue(speed, "slowBtn", slow);
            if (fastButton) Configuration.SetValue(speed, "fastBtn", fast);
            s.Create<HalfSecondWaiter>("Waiter");
        });
        return run;
    }

    private static (float Scale, bool Slow, bool Fast) State(MatchRun run)
        => (run.Engine.TimeScale, run.Object("slow").ShownSelf, run.Object("fast").ShownSelf);

    [Fact]
    public void The_set_up_puts_the_scene_at_normal_speed_whatever_was_left_before()
    {
        var run = Build();
        run.Engine.TimeScale = 0.3f;
        run.Start(Scene);
        Assert.Equal((1f, true, false), State(run));
    }

    [Fact]
    public void Slow_motion_pressed_twice_stays_slow()
    {
        var run = Build().Start(Scene);
        var speed = run.First<SpeedSc>();
        speed.SpeedDown();
        speed.SpeedDown();
        Assert.Equal((0.3f, false, true), State(run));
        Assert.Equal(0.3f, run.Engine.TimeScale); // the single-precision value nearest to 0.3
    }

    [Fact]
    public void Normal_speed_at_normal_speed_changes_nothing()
    {
        var run = Build().Start(Scene);
        run.First<SpeedSc>().SpeedUP();
        Assert.Equal((1f, true, false), State(run));
        run.First<SpeedSc>().SpeedDown();
        run.First<SpeedSc>().SpeedUP();
        Assert.Equal((1f, true, false), State(run));
    }

    /// <summary>
    /// The missing button throws before the slow one is touched, which therefore stays hidden as
    /// built. During the start the exception ends up in the log as a fault; called directly,
    /// SpeedDown passes it to the test.
    /// </summary>
    [Fact]
    public void An_empty_fast_button_still_sets_the_scale_and_leaves_the_slow_button_alone()
    {
        var run = Build(fastButton: false).Start(Scene); // the set-up fails after setting the scale
        Assert.Single(run.Errors, e => e.Fault && e.Message.Contains(nameof(SpeedSc)));
        Assert.False(run.Object("slow").ShownSelf);
        Assert.Throws<NullReferenceException>(() => run.First<SpeedSc>().SpeedDown());
        Assert.Equal(0.3f, run.Engine.TimeScale);
        Assert.False(run.Object("slow").ShownSelf);
    }

    [Fact]
    public void An_empty_slow_button_fails_after_the_scale_and_the_fast_button()
    {
        var run = Build(slowButton: false).Start(Scene);
        Assert.Throws<NullReferenceException>(() => run.First<SpeedSc>().SpeedDown());
        Assert.Equal(0.3f, run.Engine.TimeScale);
        // The set-up had hidden this button before failing on the slow one, so being shown now is
        // the work of SpeedDown.
        Assert.True(run.Object("fast").ShownSelf);
    }

    [Fact]
    public void A_match_restarted_from_slow_motion_is_back_at_normal_speed_by_its_first_frame()
    {
        var run = new MatchRun().Start(GameScenes.Arena);
        // Confirms the press found its button; otherwise the return to 1 below could pass without
        // slow motion ever having been on.
        Assert.True(run.Press("SlowMotion"));
        Assert.Equal(0.3f, run.Engine.TimeScale);
        run.Engine.LoadScene(GameScenes.Arena);
        run.Frames(1);
        Assert.Equal(1f, run.Engine.TimeScale);
        Assert.True(run.Object("SlowMotionButton").ShownSelf);
        Assert.False(run.Object("NormalSpeedButton").ShownSelf);
        Assert.NotNull(run.Engine.FindPressable("SlowMotion"));
        Assert.Null(run.Engine.FindPressable("NormalSpeed"));
    }

    /// <summary>
    /// The scale belongs to the engine and not to the scene, so it outlives a load until some
    /// SpeedSc sets it again.
    /// </summary>
    [Fact]
    public void A_scene_without_the_toggle_keeps_the_slow_scale()
    {
        var run = new MatchRun().Start(GameScenes.Arena);
        run.Press("SlowMotion");
        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames(3);
        Assert.Equal(GameScenes.Garage, run.Scene.Name);
        Assert.Equal(0.3f, run.Engine.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_real_time_wait_lasts_its_real_seconds_at_either_speed(bool slow)
    {
        var run = Build().Start(Scene);
        if (slow) run.First<SpeedSc>().SpeedDown();
        var waiter = run.First<HalfSecondWaiter>();
        waiter.Begin();
        // Half a second is 30 frames at 60 a second, and 40 leaves some room. A wait that followed
        // the 0.3 scale would need about 100 frames and would not have ended here.
        run.Frames(40);
        Assert.Equal(30, waiter.EndedAt - waiter.StartedAt);
    }
}
