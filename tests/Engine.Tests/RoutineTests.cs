/*
 * Tests when routines start, resume and end, for the different waits and ways of stopping. A test
 * usually takes a host with one probe, starts a routine that notes its progress, runs frames and
 * reads from the journal in which frame each note fell. OneProbe has already run frame 0, so a
 * routine started in the test body begins in frame 0 and can first resume in frame 1. Tests of
 * timed waits start theirs inside frame 1 instead, to measure from within a running frame.
 */
using System.Collections;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class RoutineTests
{
    /// <summary>
    /// Scene b is empty and serves as a place to switch to, which destroys the probe.
    /// </summary>
    private static TestHost OneProbe(out Probe probe)
    {
        Probe p = null!;
        var host = new TestHost().Scene("a", s => p = s.Create<Probe>("p")).Scene("b", _ => { }).Start("a");
        probe = p;
        return host;
    }

    /// <summary>
    /// Notes "step 0" before the first wait and "step n" after the n-th, so the highest number
    /// shows how many waits have ended.
    /// </summary>
    private static IEnumerator Steps(Probe p, params object?[] waits)
    {
        p.Note("step 0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            p.Note($"step {i + 1}");
        }
    }

    /// <summary>
    /// Builds a wait from a name that an attribute can carry. The condition matters only to "until"
    /// and holds at once if none is given.
    /// </summary>
    private static object? WaitNamed(string name, Func<bool>? condition = null) => name switch
    {
        "null" => null,
        "next frame" => Waits.NextFrame,
        "frame end" => Waits.FrameEnd,
        "seconds" => Waits.Seconds(0.25f),
        "until" => Waits.Until(condition ?? (() => true)),
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var host = OneProbe(out var p);

        p.Note("before start");
        var handle = p.StartRoutine(Steps(p, Waits.NextFrame));
        p.Note("after start");

        // Skips the probe's create, setup, frame and draw entries from frame 0, which has no
        // physics step.
        Assert.Equal(new[] { "p:before start", "p:step 0", "p:after start" }, host.Journal.In(0).Skip(4));
        Assert.True(handle.IsRunning);
    }

    /// <summary>Starts the routine in the probe's per-frame step of frame 1.</summary>
    private static void StartInFrameOne(Probe p, Func<IEnumerator> routine)
        => p.WhenFrame = q => { if (q.Engine.Time.Frame == 1) q.StartRoutine(routine()); };

    /// <summary>
    /// The expected counts fit 60 frames a second, rounded up to whole frames: 0.02 s is 1.2 frames
    /// and gives 2, while 0.01 s is 0.6 and gives 1. Exactly one sixtieth must give 1 and not slip
    /// to 2 through rounding.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 2)]
    public void A_real_time_wait_resumes_in_the_routine_phase_of_the_first_frame_that_starts_that_much_later(float seconds, int framesLater)
    {
        var host = OneProbe(out var p);
        StartInFrameOne(p, () => Steps(p, Waits.Seconds(seconds)));

        // Runs two frames past the expected one, so a late resume would be recorded and shown by
        // the comparison.
        host.Frames(framesLater + 3);

        Assert.Equal(new[] { 1 + framesLater }, host.Journal.FramesOf("p:step 1"));
        Assert.Equal(new[] { "p:frame", "p:step 1" }, host.Journal.In(1 + framesLater).Take(2));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_real_time_wait_of_zero_or_less_or_not_a_number_continues_in_the_same_call(float seconds)
    {
        var host = OneProbe(out var p);

        // Two such waits in a row show that the routine goes on past both without giving up the
        // call, and is finished when StartRoutine returns.
        var handle = p.StartRoutine(Steps(p, Waits.Seconds(seconds), Waits.Seconds(seconds)));

        Assert.Equal(new[] { "p:step 0", "p:step 1", "p:step 2" }, host.Journal.In(0).Skip(4));
        Assert.False(handle.IsRunning);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_real_time_wait_is_not_stretched_by_the_game_time_scale(float scale)
    {
        var host = OneProbe(out var p);
        host.Engine.TimeScale = scale;
        StartInFrameOne(p, () => Steps(p, Waits.Seconds(0.5f)));

        host.Frames(40);

        // Half a second is 30 frames, counted from frame 1, whatever the scale. At scale 0 a wait
        // on game time would not end at all.
        Assert.Equal(new[] { 31 }, host.Journal.FramesOf("p:step 1"));
    }

    [Fact]
    public void An_until_wait_is_polled_once_per_frame_from_the_next_frame_and_resumes_in_the_frame_it_holds()
    {
        var host = OneProbe(out var p);
        bool ready = false;
        var polls = new List<int>();

        p.StartRoutine(Steps(p, Waits.Until(() => { polls.Add(host.Engine.Time.Frame); return ready; })));
        host.Frames(4);          // frames 1 to 4
        ready = true;
        host.Frames(3);          // frames 5 to 7

        // Frame 0 is missing because the start call does not poll, and frames 6 and 7 are missing
        // because a condition that has held is not asked again.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, polls);
        Assert.Equal(new[] { 5 }, host.Journal.FramesOf("p:step 1"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("next frame")]
    [InlineData("frame end")]
    [InlineData("seconds")]
    [InlineData("until")]
    public void A_routine_stopped_through_its_handle_never_resumes(string wait)
    {
        var host = OneProbe(out var p);
        var polled = 0;

        // The condition would hold at the first poll, so a poll count of 0 proves that the stop
        // came before any polling.
        var handle = p.StartRoutine(Steps(p, WaitNamed(wait, () => { polled++; return true; })));
        handle.Stop();
        // Goes well past the longest wait, 0.25 s or 15 frames, so a routine that was still alive
        // would have resumed.
        host.Frames(30);

        Assert.False(handle.IsRunning);
        Assert.Equal(0, host.Journal.Count("p:step 1"));
        Assert.Equal(0, polled);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Stopping_through_the_component_or_stopping_twice_or_stopping_nothing_is_harmless()
    {
        var host = OneProbe(out var p);
        var handle = p.StartRoutine(Steps(p, null, null));

        p.StopRoutine(handle);
        handle.Stop();
        // Null is accepted, so callers may pass a handle they never set.
        p.StopRoutine(null);
        host.Frames(2);

        Assert.Equal(0, host.Journal.Count("p:step 1"));
    }

    [Fact]
    public void A_routine_that_stops_itself_runs_nothing_after_the_stop()
    {
        var host = OneProbe(out var p);
        RoutineHandle? handle = null;

        IEnumerator SelfStopping()
        {
            yield return null;
            // The handle is set by now, because the first step ended at the yield above and
            // StartRoutine returned. Stop does not break off the running code: "stopped" is still
            // noted, and the routine ends at the next yield.
            handle!.Stop();
            p.Note("stopped");
            yield return null;
            p.Note("after stop");
        }
        handle = p.StartRoutine(SelfStopping());
        host.Frames(3);

        Assert.Equal(1, host.Journal.Count("p:stopped"));
        Assert.Equal(0, host.Journal.Count("p:after stop"));
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_finished_routine_is_no_longer_running()
    {
        var host = OneProbe(out var p);

        // Both waits end in frame 1: the first in the routine phase, the second at the end of that
        // same frame.
        var handle = p.StartRoutine(Steps(p, null, Waits.FrameEnd));
        Assert.True(handle.IsRunning);
        host.Frame();

        Assert.False(handle.IsRunning);
        Assert.Equal(new[] { 1 }, host.Journal.FramesOf("p:step 2"));
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void All_routines_of_a_component_end_when_it_is_destroyed_and_others_go_on()
    {
        var host = OneProbe(out var p);
        var keeper = host.Engine.Persistent.Create<Probe>("keeper");
        var handles = new[]
        {
            p.StartRoutine(Steps(p, null, null, null)),
            p.StartRoutine(Steps(p, Waits.Seconds(0.1f))),
            p.StartRoutine(Steps(p, Waits.Until(() => false))),
            p.StartRoutine(Steps(p, Waits.FrameEnd, Waits.FrameEnd, Waits.FrameEnd)),
        };
        var kept = keeper.StartRoutine(Steps(keeper, null, null, null));

        // The switch at the start of frame 1 destroys the probe before the routine phase, so not
        // even the shortest wait gets to resume. The keeper is persistent and its routine runs out
        // in frame 3.
        host.Engine.LoadScene("b");
        host.Frames(10);

        Assert.All(handles, h => Assert.False(h.IsRunning));
        Assert.Equal(0, host.Journal.Count("p:step 1"));
        Assert.Equal(new[] { 1, 2, 3 }, host.Journal.FramesOf("keeper:step 1").Concat(host.Journal.FramesOf("keeper:step 2")).Concat(host.Journal.FramesOf("keeper:step 3")));
        Assert.False(kept.IsRunning);
    }

    [Fact]
    public void A_routine_started_on_a_destroyed_component_does_not_run()
    {
        var host = OneProbe(out var p);
        host.Engine.LoadScene("b");
        host.Frame();

        // The caller still gets a handle, already ended, and the routine's code is not entered:
        // even "step 0" is missing.
        var handle = p.StartRoutine(Steps(p, Waits.NextFrame));

        Assert.False(handle.IsRunning);
        Assert.False(Component.Exists(p));
        Assert.Equal(0, host.Journal.Count("p:step 0"));
    }

    [Fact]
    public void A_routine_started_in_a_destruction_step_ends_with_its_component()
    {
        Probe p = null!;
        var host = new TestHost().Scene("a", s =>
        {
            p = s.Create<Probe>("p");
            // Unlike a start after destruction, a start during the destruction step does run up to
            // the first yield. The routine is then ended with its component, so "step 0" appears
            // and "step 1" does not.
            p.WhenDestroyed = q => q.StartRoutine(Steps(q, null, null));
        }).Scene("b", _ => { }).Start("a");

        host.Engine.LoadScene("b");
        host.Frames(3);

        Assert.Equal(1, host.Journal.Count("p:step 0"));
        Assert.Equal(0, host.Journal.Count("p:step 1"));
    }
}
