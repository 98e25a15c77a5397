/*
 * Checks when and how the engine swaps one scene for another. Tests build a TestHost, mostly
 * through ThreeScenes, ask for a load directly or through Request, then step frames by hand and
 * read the Journal, where scene builders and probes note their steps in order. Start already runs
 * frame 0, so the first Frame call after it is frame 1. A request leaves the switch pending until
 * the start of the next frame, so a test must run another frame before it looks at the new scene.
 */
using System.Collections;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class SceneLoadingTests
{
    /// <summary>Scenes "a" (0), "b" (1) and "c" (2), each with one probe named after it; each build is noted.</summary>
    private static TestHost ThreeScenes(Action<Probe>? onA = null)
    {
        // Declared before it is assigned because the builder lambdas capture the variable. They
        // run when a scene is built, and by then it holds the host.
        TestHost host = null!;
        host = new TestHost()
            .Scene("a", s =>
            {
                host.Journal.Add("build a");
                var a = s.Create<Probe>("a");
                onA?.Invoke(a);
            })
            .Scene("b", s => { host.Journal.Add("build b"); s.Create<Probe>("b"); })
            .Scene("c", s => { host.Journal.Add("build c"); s.Create<Probe>("c"); });
        return host;
    }

    /// <summary>
    /// Lets one InlineData string stand for each of the four ways to load: "background index:2"
    /// splits at the colon into the call and its argument. The operation a background load returns
    /// is dropped here, so tests that need it call the engine themselves.
    /// </summary>
    private static void Request(TestHost host, string request)
    {
        var (how, what) = (request.Split(':')[0], request.Split(':')[1]);
        switch (how)
        {
            case "name": host.Engine.LoadScene(what); break;
            case "index": host.Engine.LoadScene(int.Parse(what)); break;
            case "background name": host.Engine.LoadSceneInBackground(what); break;
            case "background index": host.Engine.LoadSceneInBackground(int.Parse(what)); break;
            default: throw new ArgumentException(request);
        }
    }

    [Theory]
    [InlineData("name:b")]
    [InlineData("index:1")]
    public void A_load_requested_mid_frame_takes_effect_at_the_start_of_the_next_frame(string request)
    {
        TestHost host = null!;
        // The probe has counted the step before WhenFrame runs: step 1 falls in frame 0, inside
        // Start, so step 2 is frame 1 and the request comes in the middle of that frame.
        host = ThreeScenes(a => a.WhenFrame = p => { if (p.FrameSteps == 2) Request(host, request); });
        host.Start("a");

        host.Frame();

        Assert.Equal("a", host.Active.Name);
        Assert.True(host.Engine.SwitchPending);
        // Scene a still gets its fixed and draw steps after the request, and no "build b" appears
        // among them.
        Assert.Equal(new[] { "a:frame", "a:fixed", "a:draw" }, host.Journal.In(1));

        host.Frame();

        Assert.Equal("b", host.Active.Name);
        Assert.False(host.Engine.SwitchPending);
        // a plain load builds the new scene at the switch, not when it is requested
        Assert.Equal(new[] { "build b", "a:destroy", "b:create", "b:setup", "b:frame", "b:fixed", "b:draw" }, host.Journal.In(2));
    }

    /// <summary>
    /// The rows mix names with indexes and plain with background loads, so a later request must
    /// replace an earlier one whatever the kind of either. With "name:b" then "background index:2"
    /// the winner is c.
    /// </summary>
    [Theory]
    [InlineData("name:b", "name:c", "c")]
    [InlineData("index:2", "index:1", "b")]
    [InlineData("name:c", "index:1", "b")]
    [InlineData("background name:b", "name:c", "c")]
    [InlineData("name:b", "background index:2", "c")]
    [InlineData("background name:b", "background name:c", "c")]
    public void Of_two_loads_requested_in_one_frame_the_last_wins(string first, string second, string winner)
    {
        var host = ThreeScenes().Start("a");

        Request(host, first);
        Request(host, second);
        host.Frames(2);

        Assert.Equal(winner, host.Active.Name);
        Assert.Equal(1, host.Journal.Count($"{winner}:create"));
        string loser = winner == "b" ? "c" : "b";
        // A replaced background load may have built its scene already, so the test counts creation
        // and frame steps, which the loser must not get, and not its "build" note.
        Assert.Equal(0, host.Journal.Count($"{loser}:create"));
        Assert.Equal(0, host.Journal.Count($"{loser}:frame"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_background_load_replaced_by_a_later_request_is_abandoned_and_never_done()
    {
        var host = ThreeScenes().Start("a");

        var op = host.Engine.LoadSceneInBackground("b")!;
        host.Engine.LoadScene("c");
        host.Frames(3);

        Assert.False(op.IsDone);
        Assert.True(op.IsAbandoned);
        Assert.Equal("c", host.Active.Name);
        // The objects prepared for b are gone although b was not shown. Their components had no
        // creation step, and so they get no destruction step either.
        Assert.All(op.Prepared!.Objects, o => Assert.False(Component.Exists(o)));
        Assert.Equal(0, host.Journal.Count("b:create"));
        Assert.Equal(0, host.Journal.Count("b:destroy"));
    }

    [Theory]
    [InlineData("background name:b")]
    [InlineData("background index:1")]
    public void A_background_load_prepares_the_scene_without_running_its_steps_and_is_done_at_the_switch_in_the_next_frame(string request)
    {
        SceneLoadOperation? op = null;
        var host = ThreeScenes(a => a.WhenFrame = p =>
        {
            // The operation has to be caught inside the probe's frame step, since the test checks
            // what it holds later in that same frame.
            if (p.FrameSteps == 2)
                op = request.Contains("index") ? p.Engine.LoadSceneInBackground(1) : p.Engine.LoadSceneInBackground("b");
        }).Start("a");

        host.Frame();

        Assert.NotNull(op);
        Assert.False(op.IsDone);
        // The bounds shut out both ends: preparation has begun, but the operation may not report 1
        // before the switch.
        Assert.InRange(op.Progress, 0.01f, 0.99f);
        var prepared = op.Prepared!;
        var b = Assert.IsType<Probe>(Assert.Single(prepared.Components));
        Assert.True(Component.Exists(b));
        Assert.False(b.IsCreated);
        // "build b" stands between a's frame and fixed steps, so a background load runs the
        // builder during the call itself. The creation steps wait for the switch and show up in
        // frame 2.
        Assert.Equal(new[] { "a:frame", "build b", "a:fixed", "a:draw" }, host.Journal.In(1));
        Assert.Equal("a", host.Active.Name);

        host.Frame();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(prepared, host.Active);
        Assert.Equal(new[] { "a:destroy", "b:create", "b:setup", "b:frame", "b:fixed", "b:draw" }, host.Journal.In(2));
        Assert.Equal(1, host.Journal.Count("build b"));
    }

    /// <summary>
    /// Yields before its first note, so starting it leaves no tick; one appears each time the
    /// routine is resumed.
    /// </summary>
    private static IEnumerator Ticking(Probe p)
    {
        while (true)
        {
            yield return null;
            p.Note("tick");
        }
    }

    [Fact]
    public void At_the_switch_every_old_destruction_step_runs_then_the_old_objects_are_destroyed_then_the_new_creation_steps_run()
    {
        var handles = new List<RoutineHandle>();
        SceneObject? oldObject = null;
        var host = new TestHost()
            .Scene("a", s =>
            {
                var shown = s.Create<Probe>("shown");
                oldObject = shown.Object;
                var hidden = s.Create<Probe>("hidden");
                // Hidden, with a child below it, to show that invisible objects get their
                // destruction steps and lose their routines just as the shown one does.
                hidden.Object.SetActive(false);
                var child = s.Create<Probe>("child", hidden.Object);
                foreach (var p in new[] { shown, hidden, child })
                {
                    p.WhenSetUp = q => handles.Add(q.StartRoutine(Ticking(q)));
                    // The note looks at shown from all three probes. As shown is the first to get
                    // its destruction step, "sees shown: True" from the later two proves that
                    // objects are destroyed after the last of these steps.
                    p.WhenDestroyed = q => q.Note($"sees itself: {Component.Exists(q.Object)}; sees shown: {Component.Exists(shown)}");
                }
            })
            .Scene("b", s => s.Create<Probe>("b").WhenCreated = q => q.Note($"old object exists: {Component.Exists(oldObject)}"))
            .Start("a");
        host.Frame();
        var old = host.Active;
        // Copied before the switch, so the checks below go over the objects the scene held while
        // it was active.
        var objects = old.Objects.ToList();

        host.Engine.LoadScene("b");
        host.Frame();

        Assert.Equal(new[]
        {
            "shown:destroy", "shown:sees itself: True; sees shown: True",
            "hidden:destroy", "hidden:sees itself: True; sees shown: True",
            "child:destroy", "child:sees itself: True; sees shown: True",
            "b:create", "b:old object exists: False",
        }, host.Journal.In(2).Take(8));
        Assert.All(objects, o =>
        {
            Assert.True(o.IsDestroyed);
            Assert.False(Component.Exists(o));
            Assert.False(o.IsVisible);
            Assert.Throws<MissingReferenceException>(() => o.SetActive(true));
            Assert.Throws<MissingReferenceException>(() => o.ShownSelf);
        });
        Assert.All(old.Components, c => Assert.False(Component.Exists(c)));
        Assert.All(handles, h => Assert.False(h.IsRunning));
        Assert.Equal(0, host.Engine.Routines.Count);
        host.Frames(3);
        // The routines start at set-up in frame 0, tick in frame 1 and are stopped by the switch
        // at the start of frame 2. Three further frames add no tick.
        Assert.Equal(new[] { 1, 1, 1 }, host.Journal.FramesOf("shown:tick").Concat(host.Journal.FramesOf("hidden:tick")).Concat(host.Journal.FramesOf("child:tick")));
    }

    /// <summary>
    /// The registered indexes are 0 to 2, so 7 and -3 lie outside on either side. The last two rows
    /// fail while a load of c is pending, and that load must still go through.
    /// </summary>
    [Theory]
    [InlineData("name:nowhere", "'nowhere'", false)]
    [InlineData("index:7", "build index 7", false)]
    [InlineData("background name:nowhere", "'nowhere'", false)]
    [InlineData("background index:-3", "build index -3", false)]
    [InlineData("name:nowhere", "'nowhere'", true)]
    [InlineData("background index:7", "build index 7", true)]
    public void Loading_an_unknown_scene_logs_an_error_naming_it_and_changes_nothing(string request, string naming, bool loadAlreadyPending)
    {
        var host = ThreeScenes().Start("a");
        if (loadAlreadyPending) host.Engine.LoadScene("c");

        Request(host, request);

        var error = Assert.Single(host.Errors);
        Assert.Contains(naming, error.Message);
        Assert.False(error.Fault);
        Assert.Equal(loadAlreadyPending, host.Engine.SwitchPending);
        host.Frames(2);
        Assert.Equal(loadAlreadyPending ? "c" : "a", host.Active.Name);
        Assert.Equal(loadAlreadyPending ? 1 : 0, host.Journal.Count("a:destroy"));
        Assert.Single(host.Errors);
    }

    [Fact]
    public void An_unknown_background_load_returns_no_operation()
    {
        var host = ThreeScenes().Start("a");
        Assert.Null(host.Engine.LoadSceneInBackground("nowhere"));
        // Index 3 is the first one past the last scene.
        Assert.Null(host.Engine.LoadSceneInBackground(3));
    }

    [Fact]
    public void The_active_build_index_follows_the_active_scene()
    {
        var host = ThreeScenes();
        Assert.Equal(-1, host.Engine.ActiveBuildIndex);

        host.Start("b");
        Assert.Equal(1, host.Engine.ActiveBuildIndex);

        host.Engine.LoadScene(2);
        // The index still belongs to b, because the load is pending until the next frame starts.
        Assert.Equal(1, host.Engine.ActiveBuildIndex);
        host.Frame();
        Assert.Equal(2, host.Engine.ActiveBuildIndex);

        host.Engine.LoadSceneInBackground("a");
        host.Frame();
        Assert.Equal(0, host.Engine.ActiveBuildIndex);
        Assert.Equal("a", host.Active.Name);
    }

    [Fact]
    public void The_game_time_scale_and_persistent_objects_outlive_a_switch()
    {
        var host = ThreeScenes();
        var keeper = host.Engine.Persistent.Create<Probe>("keeper");
        host.Start("a");
        host.Engine.TimeScale = 0.3f;

        host.Engine.LoadScene("b");
        host.Frames(2);

        Assert.Equal(0.3f, host.Engine.TimeScale);
        Assert.True(Component.Exists(keeper));
        // One step in Start's frame 0 and one in each of the two frames after it; the switch in
        // frame 1 costs the keeper none.
        Assert.Equal(3, keeper.FrameSteps);
        Assert.Equal(0, host.Journal.Count("keeper:destroy"));
    }

    [Fact]
    public void Reloading_the_active_scene_builds_it_afresh()
    {
        var host = ThreeScenes().Start("a");
        var first = host.Active.Components[0];

        host.Engine.LoadScene("a");
        host.Frame();

        Assert.NotSame(first, host.Active.Components[0]);
        Assert.False(Component.Exists(first));
        // The new copy is built while the old one still exists, and the old one is destroyed
        // before the new creation step. Both probes are called "a", so the order is what tells
        // their notes apart.
        Assert.Equal(new[] { "build a", "a:destroy", "a:create", "a:setup" }, host.Journal.In(1).Take(4));
    }
}
