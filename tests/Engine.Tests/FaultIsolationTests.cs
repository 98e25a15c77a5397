/*
 * Breaks components, routines, references and services on purpose, then checks that the engine
 * logs a fault and carries on. Scenes are built on a TestHost, whose Start runs frame 0, so the
 * first Frame call after it is frame 1. The fixtures write finished work to the host's journal and
 * the log sink collects faults, so a test compares what ran with what was reported. A step that
 * throws leaves no "done" entry, because the throw comes before the note.
 */
using System.Collections;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class FaultIsolationTests
{
    /// <summary>
    /// Routine steps are left out: a throw in set-up prevents the routine from starting, and a
    /// throw in one routine step prevents the later ones, so their absence would not point to a
    /// lost component step.
    /// </summary>
    private static readonly string[] s_plainSteps = { "create", "setup", "frame", "fixed", "draw", "destroy", "press" };

    /// <summary>
    /// The fault count follows from how often the failing step comes round while scene a is active,
    /// in frames 0 to 2. Per-frame and drawing steps come three times, physics twice as frame 0 has
    /// none, and the rest once. A faulty step is therefore called again in the next frame, not
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData("create", "its creation step", 1)]
    [InlineData("setup", "its set-up step", 1)]
    [InlineData("frame", "its per-frame step", 3)]
    [InlineData("fixed", "its physics step", 2)]
    [InlineData("draw", "its drawing", 3)]
    [InlineData("destroy", "its destruction step", 1)]
    [InlineData("press", "the action of button Hit", 1)]
    [InlineData("routine start", "a routine", 1)]
    [InlineData("routine resume", "a routine", 1)]
    [InlineData("routine wait", "a routine's wait", 1)]
    public void An_exception_is_logged_as_a_fault_naming_the_component_and_object_and_ends_only_that_step(string failIn, string what, int faults)
    {
        var host = new TestHost()
            .Scene("a", s =>
            {
                var bad = s.Create<Thrower>("bad");
                bad.failIn = failIn;
                s.Create<Probe>("after");
                var hit = s.Create<ScreenButton>("hit");
                hit.ButtonName = "Hit";
                hit.Bind(bad, nameof(Thrower.Press));
            })
            .Scene("b", s => s.Create<Probe>("b"))
            .Start("a");
        host.Frame();
        host.Engine.QueuePress("Hit");
        host.Frame();
        // The switch waits for the start of the next frame: a is destroyed and b takes its first
        // step in frame 3, so b is seen in frames 3 and 4.
        host.Engine.LoadScene("b");
        host.Frames(2);

        Assert.Equal(faults, host.Faults.Count);
        Assert.All(host.Faults, f =>
        {
            Assert.Equal(LogLevel.Error, f.Level);
            Assert.Equal($"Thrower on 'bad' stopped in {what}: InvalidOperationException: boom in {failIn}", f.Message);
        });
        // For the three routine cases the filter removes nothing, so the seven plain steps must
        // have finished in spite of the broken routine.
        foreach (var step in s_plainSteps.Where(x => x != failIn))
            Assert.True(host.Journal.Count($"bad:{step} done") > 0, $"the thrower's {step} step did not run");
        Assert.Equal(new[] { 0, 1, 2 }, host.Journal.FramesOf("after:frame"));
        Assert.Equal(new[] { 0, 1, 2 }, host.Journal.FramesOf("after:draw"));
        Assert.Equal(1, host.Journal.Count("after:destroy"));
        Assert.Equal("b", host.Active.Name);
        Assert.Equal(new[] { 3, 4 }, host.Journal.FramesOf("b:frame"));
    }

    [Fact]
    public void A_routine_that_throws_ends_while_the_components_other_routines_go_on()
    {
        Probe p = null!;
        var host = new TestHost().Scene("a", s => p = s.Create<Probe>("p")).Start("a");

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Counting()
        {
            for (int i = 0; i < 3; i++) { yield return null; p.Note("count"); }
        }
        // Both routines run up to their first yield inside these calls, in frame 0. The throw
        // therefore comes in frame 1, and the counts fall in frames 1, 2 and 3 of the four frames
        // run.
        var failing = p.StartRoutine(Failing());
        var counting = p.StartRoutine(Counting());
        host.Frames(4);

        Assert.False(failing.IsRunning);
        Assert.Equal(3, host.Journal.Count("p:count"));
        Assert.Equal("Probe on 'p' stopped in a routine: InvalidOperationException: routine broke", Assert.Single(host.Faults).Message);
        Assert.Equal(5, p.FrameSteps);
    }

    [Fact]
    public void Using_an_empty_reference_without_the_test_is_a_missing_reference_fault_that_ends_the_step_there()
    {
        var host = new TestHost().Scene("a", s => s.Create<Shower>("shower")).Start("a");

        host.Frame();

        // The target is left null, so frame 0 (run by Start) and frame 1 give one fault each, and
        // the note after the failing call is never reached.
        Assert.Equal(2, host.Faults.Count);
        Assert.All(host.Faults, f => Assert.Equal("Shower on 'shower' stopped in its per-frame step: missing reference: an empty reference was used", f.Message));
        Assert.Equal(0, host.Journal.Count("shower:shown"));
    }

    [Fact]
    public void Using_a_reference_whose_object_was_destroyed_is_a_missing_reference_fault()
    {
        SceneObject? old = null;
        var host = new TestHost()
            .Scene("a", s => old = s.CreateObject("lamp"))
            .Scene("b", s => s.Create<Shower>("shower").target = old)
            .Start("a");

        // Destroys the lamp along with scene a, while the variable still holds a non-null
        // reference to it. Scene b has run one frame when the log is read, hence a single fault.
        host.Engine.LoadScene("b");
        host.Frame();

        var fault = Assert.Single(host.Faults);
        Assert.Equal("Shower on 'shower' stopped in its per-frame step: missing reference: the object 'lamp' has been destroyed but is still used", fault.Message);
        // The exception must stay a kind of NullReferenceException, so that code catching that
        // type also catches this one.
        Assert.IsAssignableFrom<NullReferenceException>(new MissingReferenceException("x"));
    }

    [Fact]
    public void A_frame_service_that_throws_is_logged_as_a_fault_and_the_other_services_still_update()
    {
        var host = new TestHost();
        host.Engine.AddService(new NotingService("first") { Fails = true });
        host.Engine.AddService(new NotingService("second"));

        // No scene is started, yet services update in frames 0 and 1. The broken one comes first,
        // so its throw would cut off the second if it were not contained.
        host.Frames(2);

        Assert.Equal(2, host.Faults.Count);
        Assert.All(host.Faults, f => Assert.Contains("first is broken", f.Message));
        Assert.Equal(new[] { 0, 1 }, host.Journal.FramesOf("second"));
    }

    [Fact]
    public void A_message_the_game_logs_itself_is_not_a_fault()
    {
        var host = new TestHost();

        host.Engine.Log.Error("too few spawn points");
        host.Engine.Log.Warning("ads did not start");

        Assert.All(host.Log.Entries, e => Assert.False(e.Fault));
        Assert.Single(host.Errors);
    }
}
