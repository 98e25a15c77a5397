/*
 * Pins down the order of phases within a frame and the phase in which a waiting routine resumes.
 * Probes, a service and engine callbacks all write to one journal, and the tests compare the
 * entries of a single frame as an exact list, so an extra, missing or moved entry fails. Start
 * runs frame 0, which leaves frame 1 as the first one a test drives itself.
 */
using System.Collections;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Engine.Ui;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Runs up to the wait inside the StartRoutine call, so the note marks the moment of resuming
    /// and not of starting.
    /// </summary>
    private static IEnumerator NoteAfter(Probe p, object? wait, string what)
    {
        yield return wait;
        p.Note(what);
    }

    private static IEnumerator NoteEveryFrame(Probe p, string what)
    {
        while (true)
        {
            yield return null;
            p.Note(what);
        }
    }

    [Fact]
    public void A_frame_runs_switch_set_up_input_services_steps_routines_physics_drawing_then_frame_end_routines()
    {
        var host = new TestHost()
            .Scene("a", s => s.Create<Probe>("a"))
            .Scene("b", s =>
            {
                var b = s.Create<Probe>("b");
                b.WhenSetUp = p => p.StartRoutine(NoteAfter(p, Waits.FrameEnd, "routine at frame end"));
                var go = s.Create<ScreenButton>("go");
                go.ButtonName = "Go";
                go.Bind(b, nameof(Probe.Press));
            });
        var e = host.Engine;
        // Lives outside both scenes and so survives the switch. Its routine begins before frame 0
        // and is already waiting when frame 1 reaches the routine phase.
        var keeper = e.Persistent.Create<Probe>("keeper");
        keeper.StartRoutine(NoteEveryFrame(keeper, "routine after a frame"));
        e.AddService(new NotingService());
        e.AfterFrameSteps += () => host.Journal.Add("after frame steps");
        e.Render = () => host.Journal.Add("render");
        e.FrameFinished += () => host.Journal.Add("frame finished");
        host.Start("a");

        e.LoadScene("b");
        // Queued while scene a is still active, though the button belongs to b. The press lands
        // because the switch and set-up come before input is handled in the same frame.
        e.QueuePress("Go");
        host.Frame();

        Assert.Equal(new[]
        {
            "a:destroy", "b:create",
            "b:setup",
            "b:press",
            "service",
            "b:frame", "keeper:frame",
            "after frame steps",
            "keeper:routine after a frame",
            "b:fixed",
            "b:draw", "keeper:draw", "render",
            "b:routine at frame end",
            "frame finished",
        }, host.Journal.In(1));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("next frame")]
    public void A_routine_waiting_one_frame_resumes_in_the_next_frames_routine_phase_after_per_frame_steps(string waitName)
    {
        // Attribute arguments must be constants, so the wait is passed by name and turned into a
        // value here.
        object? wait = waitName == "null" ? null : Waits.NextFrame;
        var host = new TestHost().Scene("a", s =>
        {
            var p = s.Create<Probe>("p");
            // The second per-frame step is frame 1, so the routine starts there and a one-frame
            // wait ends in frame 2.
            p.WhenFrame = q => { if (q.FrameSteps == 2) q.StartRoutine(NoteAfter(q, wait, "resumed")); };
        }).Start("a");

        host.Frames(3);

        Assert.Equal(new[] { 2 }, host.Journal.FramesOf("p:resumed"));
        Assert.Equal(new[] { "p:frame", "p:resumed", "p:fixed", "p:draw" }, host.Journal.In(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_routine_waiting_for_the_frames_end_resumes_after_drawing_of_the_same_frame_and_a_wait_made_there_ends_a_frame_later(int waits)
    {
        var host = new TestHost().Scene("a", s =>
        {
            var p = s.Create<Probe>("p");
            p.WhenFrame = q =>
            {
                // Starts the routine once, in frame 1. With three waits they end in frames 1, 2
                // and 3, as a wait made during the frame-end phase is not served again in that
                // phase.
                if (q.FrameSteps == 2) q.StartRoutine(FrameEnds(q, waits));
            };
        });
        host.Engine.Render = () => host.Journal.Add("render");
        host.Start("a");

        host.Frames(4);

        Assert.Equal(new[] { "p:frame", "p:fixed", "p:draw", "render", "p:frame end 1" }, host.Journal.In(1));
        // started in frame 1: the i-th wait for the frame's end is over at the end of frame i
        Assert.Equal(Enumerable.Range(1, waits), Enumerable.Range(1, waits).Select(i => host.Journal.FramesOf($"p:frame end {i}").Single()));
    }

    private static IEnumerator FrameEnds(Probe p, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            yield return Waits.FrameEnd;
            p.Note($"frame end {i}");
        }
    }

    [Fact]
    public void A_routine_started_by_a_button_press_and_waiting_for_the_frames_end_resumes_in_that_frame()
    {
        var host = new TestHost().Scene("a", s =>
        {
            var p = s.Create<Probe>("p");
            // The press is handled before the per-frame steps, so the routine is already waiting
            // when the same frame reaches its end.
            p.WhenPressed = q => q.StartRoutine(NoteAfter(q, Waits.FrameEnd, "after press"));
            var b = s.Create<ScreenButton>("b");
            b.ButtonName = "B";
            b.Bind(p, nameof(Probe.Press));
        }).Start("a");

        host.Engine.QueuePress("B");
        host.Frame();

        Assert.Equal(new[] { "p:press", "p:frame", "p:fixed", "p:draw", "p:after press" }, host.Journal.In(1));
    }
}
