/*
 * Checks which steps a component gets, and when, as its object is shown, hidden, added late,
 * copied or destroyed. Scenes are built from Probe components on a TestHost, whose Journal records
 * creation, set-up, frame, fixed and draw steps by frame number. Start builds the scene and runs
 * frame 0, so Frames(3) after it makes four frames in all. Creation and set-up do not depend on
 * visibility; the per-frame steps do.
 */
using System.Numerics;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class SceneObjectTests
{
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void An_object_is_visible_only_when_it_and_all_its_parents_are_shown_and_only_then_gets_per_frame_physics_and_drawing(
        bool rootShown, bool parentShown, bool selfShown, bool visible)
    {
        Probe probe = null!;
        var host = new TestHost().Scene("a", s =>
        {
            var root = s.CreateObject("root");
            var parent = s.CreateObject("parent", root);
            probe = s.Create<Probe>("self", parent);
            // Each level gets its own flag, so ShownSelf can be true while IsVisible is false, as
            // in the rows where a parent is hidden.
            root.SetActive(rootShown);
            parent.SetActive(parentShown);
            probe.Object.SetActive(selfShown);
        }).Start("a");

        host.Frames(3);

        Assert.Equal(visible, probe.Object.IsVisible);
        Assert.Equal(selfShown, probe.Object.ShownSelf);
        Assert.Equal(1, host.Journal.Count("self:create"));
        Assert.Equal(1, host.Journal.Count("self:setup"));
        // Frames 0 to 3 give four frame and four draw steps but three fixed ones, because no game
        // time has passed yet in frame 0.
        Assert.Equal(visible ? 4 : 0, host.Journal.Count("self:frame"));
        Assert.Equal(visible ? 3 : 0, host.Journal.Count("self:fixed"));
        Assert.Equal(visible ? 4 : 0, host.Journal.Count("self:draw"));
    }

    [Fact]
    public void Set_up_runs_once_in_the_first_frame_for_a_hidden_component_and_per_frame_steps_begin_when_it_is_shown()
    {
        Probe probe = null!;
        var host = new TestHost().Scene("a", s =>
        {
            probe = s.Create<Probe>("late");
            probe.Object.SetActive(false);
        }).Start("a");
        host.Frames(2);

        // Shown after frames 0 to 2, so the per-frame steps begin in frame 3. Set-up was done in
        // frame 0 and is not repeated.
        probe.Object.SetActive(true);
        host.Frames(2);

        Assert.Equal(new[] { 0 }, host.Journal.FramesOf("late:setup"));
        Assert.Equal(new[] { 3, 4 }, host.Journal.FramesOf("late:frame"));
    }

    [Fact]
    public void Hiding_an_object_stops_the_per_frame_steps_of_its_children_from_the_next_component_on()
    {
        Probe parent = null!, child = null!;
        var host = new TestHost().Scene("a", s =>
        {
            parent = s.Create<Probe>("parent");
            child = s.Create<Probe>("child", parent.Object);
            // The parent was created first and steps first, so hiding it in its second step, frame
            // 1, takes that same frame's step away from the child.
            parent.WhenFrame = p => { if (p.FrameSteps == 2) p.Object.SetActive(false); };
        }).Start("a");

        host.Frames(3);

        Assert.Equal(new[] { 0, 1 }, host.Journal.FramesOf("parent:frame"));
        Assert.Equal(new[] { 0 }, host.Journal.FramesOf("child:frame"));
        Assert.Equal(new[] { 0 }, host.Journal.FramesOf("child:draw"));
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_set_up_in_the_next_frame_before_its_first_per_frame_step()
    {
        var host = new TestHost().Scene("a", s =>
        {
            var maker = s.Create<Probe>("maker");
            maker.WhenFrame = p =>
            {
                // Without this guard the maker would add another probe in each later frame.
                if (p.FrameSteps != 2) return;
                p.Object.Scene.Create<Probe>("made");
                p.Note("made it");
            };
        }).Start("a");

        host.Frames(2);

        // "made:create" lies between the maker's two notes, so creation runs inside the Create
        // call. In this frame the new probe is drawn but gets no frame or fixed step, as its
        // set-up is still to come.
        Assert.Equal(new[] { "maker:frame", "made:create", "maker:made it", "maker:fixed", "maker:draw", "made:draw" }, host.Journal.In(1));
        Assert.Equal(new[] { "made:setup", "maker:frame", "made:frame", "maker:fixed", "made:fixed", "maker:draw", "made:draw" }, host.Journal.In(2));
    }

    [Fact]
    public void A_copy_made_in_a_live_scene_runs_the_creation_steps_of_all_its_components_at_once_with_the_templates_values()
    {
        Probe template = null!;
        var host = new TestHost().Scene("a", s =>
        {
            var crate = s.CreateObject("crate");
            crate.SetActive(false);
            template = crate.Add<Probe>();
            // The hook is copied along with the template and runs in the copy's creation step.
            // Finding both components there proves that the whole object is put together before
            // the first creation step runs.
            template.WhenCreated = p => p.Note($"sees {p.Object.Components.Count} components, tuned: {p.Object.Get<Tuned>() != null}");
            // Set after Add, so the template's own value changes late; the copy must already hold
            // 4 when its creation step reads it.
            crate.Add<Tuned>().speed = 4f;
        }).Start("a");
        host.Frame();
        host.Journal.Clear();

        var copy = host.Active.Instantiate(template.Object, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0));

        Assert.Equal(new[] { "crate (1):create", "crate (1):sees 2 components, tuned: True" }, host.Journal.All);
        Assert.NotSame(template.Object, copy);
        Assert.Equal("crate (1)", copy.Name);
        Assert.Null(copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(1, 0, 0), copy.Rotation);
        // The copy takes over the template's hidden state, and its creation steps ran all the
        // same.
        Assert.False(copy.ShownSelf);
        var tuned = copy.Get<Tuned>()!;
        Assert.NotSame(template.Object.Get<Tuned>(), tuned);
        Assert.Equal(4f, tuned.SpeedAtCreation);
        Assert.Same(copy, tuned.Object);
        Assert.Same(copy, host.Active.Find("crate (1)"));
        // The number goes up with each copy, so names made from one template stay distinct.
        Assert.Equal("crate (2)", host.Active.Instantiate(template.Object, Vector3.Zero, Quaternion.Identity).Name);
    }

    [Fact]
    public void A_copy_made_while_the_scene_is_built_is_created_with_the_rest_of_the_scene()
    {
        var host = new TestHost().Scene("a", s =>
        {
            var template = s.Create<Probe>("box");
            s.Instantiate(template.Object, Vector3.UnitX, Quaternion.Identity);
            // Marks the end of the build. It comes before both creation steps, so a copy made
            // during the build waits like the rest of the scene.
            template.Engine.Get<Journal>()!.Add("built");
        });

        host.Start("a");

        Assert.Equal(new[] { "built", "box:create", "box (1):create", "box:setup", "box (1):setup" }, host.Journal.All.Take(5));
    }

    [Fact]
    public void Copying_a_destroyed_template_raises_the_missing_reference_error()
    {
        var host = new TestHost().Scene("a", s => s.Create<Probe>("box")).Scene("b", _ => { }).Start("a");
        // The reference is kept across the switch to b, which destroys the object behind it.
        var template = host.Active.Find("box")!;
        host.Engine.LoadScene("b");
        host.Frame();

        Assert.Throws<MissingReferenceException>(() => host.Active.Instantiate(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Exists_is_true_only_for_a_set_reference_whose_object_is_not_destroyed()
    {
        var host = new TestHost().Scene("a", s => s.Create<Probe>("box")).Scene("b", _ => { }).Start("a");
        var box = host.Active.Find("box")!;
        var probe = box.Get<Probe>();

        // The casts give the bare nulls a type, one for objects and one for components.
        Assert.False(Component.Exists((SceneObject?)null));
        Assert.False(Component.Exists((Component?)null));
        Assert.True(Component.Exists(box));
        Assert.True(Component.Exists(probe));

        // Hiding is not destroying: the reference still counts as existing.
        box.SetActive(false);
        Assert.True(Component.Exists(box));

        host.Engine.LoadScene("b");
        host.Frame();
        Assert.False(Component.Exists(box));
        Assert.False(Component.Exists(probe));
    }
}
