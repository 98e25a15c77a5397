/*
 * Checks how clock readings become real time, game time and fixed physics steps. TestHost moves
 * its ManualClock on by a sixtieth of a second per frame, and a test adds a stall by advancing the
 * clock itself. Frame 0 starts at time zero with no delta, so n frames span n - 1 intervals.
 */
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(3600)]
    public void Each_headless_frame_starts_exactly_a_sixtieth_of_a_second_after_the_last(int frame)
    {
        var host = new TestHost();

        // One more than the frame number, as counting starts at 0. The exact comparisons below
        // leave no room for error that builds up over 3600 frames.
        host.Frames(frame + 1);

        Assert.Equal(frame, host.Engine.Time.Frame);
        Assert.Equal(frame / 60.0, host.Engine.Time.RealTime);
        Assert.Equal((float)(1 / 60.0), host.Engine.Time.RealDelta);
    }

    [Fact]
    public void The_first_frame_starts_at_zero_whatever_the_clock_reads()
    {
        var clock = new ManualClock();
        // The clock reads 100 before the engine first looks at it; that reading becomes the zero
        // point.
        clock.Advance(100);
        var engine = new GameEngine(clock);

        engine.RunFrame();

        Assert.Equal(0, engine.Time.Frame);
        Assert.Equal(0.0, engine.Time.RealTime);
        Assert.Equal(0f, engine.Time.RealDelta);
        Assert.Equal(0.0, engine.Time.GameTime);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Game_time_advances_by_real_delta_times_the_game_time_scale(float scale)
    {
        var host = new TestHost();
        host.Engine.TimeScale = scale;

        // 61 frames hold 60 intervals, exactly one second of real time, so game time should equal
        // the scale.
        host.Frames(61);

        Assert.Equal(1.0, host.Engine.Time.RealTime);
        Assert.Equal(host.Engine.Time.RealDelta * scale, host.Engine.Time.GameDelta);
        Assert.Equal(scale, host.Engine.Time.GameTime, 5);
    }

    [Fact]
    public void A_long_stall_advances_game_time_by_at_most_a_tenth_of_a_second()
    {
        var host = new TestHost();
        host.Frames(2);

        host.Clock.Advance(5);
        host.Frame();

        // Real time keeps the whole stall: 5 seconds plus two ordinary intervals. Game time alone
        // is capped.
        Assert.Equal(5 + 2 / 60.0, host.Engine.Time.RealTime, 9);
        Assert.Equal(0.1f, host.Engine.Time.GameDelta);
    }

    [Theory]
    [InlineData(1f, 120, 120)]
    [InlineData(0.3f, 120, 36)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(2f, 60, 120)]
    [InlineData(0f, 120, 0)]
    public void Fixed_physics_steps_follow_game_time(float scale, int frames, int expectedSteps)
    {
        Probe probe = null!;
        var host = new TestHost().Scene("a", s => probe = s.Create<Probe>("body")).Start("a");
        // Set after Start, whose frame 0 runs no fixed step, so the scale covers the counted
        // frames.
        host.Engine.TimeScale = scale;
        var stepsPerFrame = new List<int>();

        for (int i = 0; i < frames; i++)
        {
            int before = probe.FixedSteps;
            host.Frame();
            stepsPerFrame.Add(probe.FixedSteps - before);
        }

        // At scale 0.3, 120 frames are 2 seconds of real time and 0.6 of game time, which makes 36
        // steps. One step either way is allowed for rounding in the sums.
        Assert.InRange(probe.FixedSteps, Math.Max(0, expectedSteps - 1), expectedSteps + 1);
        // A frame's share of steps rounded up, plus one for time carried over: at most 2 at scale
        // 0.3 and 3 at scale 2.
        int most = (int)Math.Ceiling(scale);
        Assert.All(stepsPerFrame, n => Assert.InRange(n, 0, most + 1));
        if (scale == 0) Assert.Equal(0, probe.FixedSteps);
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_five_fixed_steps_and_drops_the_rest_of_its_time()
    {
        Probe probe = null!;
        var host = new TestHost().Scene("a", s => probe = s.Create<Probe>("body")).Start("a");
        host.Frames(2);
        int before = probe.FixedSteps;

        host.Clock.Advance(5); // a tenth of a second of game time: six steps' worth
        host.Frame();
        Assert.Equal(5, probe.FixedSteps - before);

        host.Frame(); // one sixtieth more: one step, nothing left over from the stall
        Assert.Equal(6, probe.FixedSteps - before);
    }

    [Fact]
    public void The_game_time_scale_is_one_until_set_and_keeps_its_value()
    {
        var host = new TestHost();
        Assert.Equal(1f, host.Engine.TimeScale);

        host.Engine.TimeScale = 0.3f;
        host.Frames(3);

        Assert.Equal(0.3f, host.Engine.TimeScale);
        Assert.Equal(0.3f, host.Engine.Time.Scale);
    }
}
