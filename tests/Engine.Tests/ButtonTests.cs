/*
 * Checks the ways a screen button can be pressed: by queued name, by a click at a pixel, by a key
 * and by a pad button. The press tests build a scene on a TestHost, hand input to its engine and
 * run frames; a press shows up in the host's journal as the target object's name followed by
 * ":press", under the number of the frame it happened in. Input only takes effect when a frame
 * runs, so it has to be set or queued first. While an overlay is showing, buttons outside it
 * cannot be pressed. The last two tests cover which methods a button can be bound to.
 */
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class ButtonTests
{
    /// <summary>
    /// The object and the button get the same name here, but presses by name go by ButtonName.
    /// Without a rect or keys, the tests reach the button by name or by pad buttons set afterwards.
    /// </summary>
    private static ScreenButton Button(Scene s, string name, Probe target, SceneObject? parent = null, UiRect rect = default, params Key[] keys)
    {
        var b = s.Create<ScreenButton>(name, parent);
        b.ButtonName = name;
        b.Rect = rect;
        b.Keys = keys;
        b.Bind(target, nameof(Probe.Press));
        return b;
    }

    /// <summary>"Go" shown, "Hidden" hidden itself, "Nested" under a hidden panel, and an ad overlay with "AdClose".</summary>
    private static TestHost Menu(string overlay)
    {
        // The overlay argument is "none", "shown" or "hidden". With "hidden" the engine still has
        // an overlay set, but an inactive one, which must block nothing.
        var host = new TestHost();
        host.Scene("m", s =>
        {
            Button(s, "Go", s.Create<Probe>("go"));
            Button(s, "Hidden", s.Create<Probe>("hidden")).Object.SetActive(false);
            var panel = s.CreateObject("panel");
            // Only the panel is switched off; the nested button stays active itself, so the test
            // proves that an inactive parent is enough to stop a press.
            panel.SetActive(false);
            Button(s, "Nested", s.Create<Probe>("nested"), panel);
            if (overlay == "none") return;
            var ad = s.CreateObject("ad");
            Button(s, "AdClose", s.Create<Probe>("close", ad), ad);
            ad.SetActive(overlay == "shown");
            host.Engine.Overlay = ad;
        });
        return host.Start("m");
    }

    /// <summary>
    /// Each case gives the button to press, the state of the overlay, the expected answer and the
    /// probe that would record the press. "Nobody" matches no button and is answered with false,
    /// just like a button that cannot be pressed.
    /// </summary>
    [Theory]
    [InlineData("Go", "none", true, "go")]
    [InlineData("Hidden", "none", false, "hidden")]
    [InlineData("Nested", "none", false, "nested")]
    [InlineData("Nobody", "none", false, "")]
    [InlineData("Go", "shown", false, "go")]
    [InlineData("AdClose", "shown", true, "close")]
    [InlineData("Go", "hidden", true, "go")]
    [InlineData("AdClose", "hidden", false, "close")]
    public void A_queued_press_calls_the_action_in_the_next_frames_input_phase_only_when_the_button_is_pressable(
        string button, string overlay, bool ok, string target)
    {
        var host = Menu(overlay);
        bool? result = null;

        host.Engine.QueuePress(button, r => result = r);
        // Still null: queueing neither presses nor answers before the frame runs.
        Assert.Null(result);
        host.Frame();

        Assert.Equal(ok, result);
        Assert.Equal(ok ? 1 : 0, host.Journal.Count($"{target}:press"));
        // The press has to be the first journal entry of frame 1, ahead of whatever else the
        // probes record in that frame.
        if (ok) Assert.Equal($"{target}:press", host.Journal.In(1)[0]);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Every_queued_press_gets_its_own_result_in_order()
    {
        var host = Menu("none");
        var results = new List<bool>();

        // The same button is queued twice for one frame, and both presses must run; the refused
        // one between them neither stops the queue nor shifts the answers.
        host.Engine.QueuePress("Go", results.Add);
        host.Engine.QueuePress("Hidden", results.Add);
        host.Engine.QueuePress("Go", results.Add);
        host.Frame();

        Assert.Equal(new[] { true, false, true }, results);
        Assert.Equal(2, host.Journal.Count("go:press"));
    }

    /// <summary>
    /// Go covers x 100 to 300 and y 100 to 150 in layout units, so y 150 is already outside it. At
    /// 275 both Go and Top lie under the pixel, and Top wins because it was created later. In a
    /// 2560 by 1440 window the layout is doubled: pixel (300, 240) becomes (150, 120) and hits Go,
    /// while the same pixel at 1280 by 720 hits nothing.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 1280, 720, "Go")]
    [InlineData(275, 120, 1280, 720, "Top")]
    [InlineData(300, 120, 1280, 720, "Top")]
    [InlineData(99, 120, 1280, 720, null)]
    [InlineData(150, 150, 1280, 720, null)]
    [InlineData(150, 320, 1280, 720, "Under")]
    [InlineData(300, 240, 2560, 1440, "Go")]
    [InlineData(300, 240, 1280, 720, null)]
    [InlineData(1180, 700, 1280, 720, "Corner")]
    [InlineData(2460, 1420, 2560, 1440, "Corner")]
    public void A_click_presses_the_topmost_pressable_button_under_the_pixel_in_the_scaled_layout(float x, float y, int width, int height, string? hit)
    {
        var host = new TestHost().Scene("m", s =>
        {
            var p = s.Create<Probe>("p");
            Button(s, "Go", p, rect: new UiRect(0, 0, 100, 100, 200, 50));
            Button(s, "Top", p, rect: new UiRect(0, 0, 250, 100, 200, 50));
            Button(s, "Under", p, rect: new UiRect(0, 0, 100, 300, 200, 50));
            // Lies exactly over Under and was created after it, so the click at (150, 320) must
            // pass through the inactive button to the one below.
            Button(s, "Hidden", p, rect: new UiRect(0, 0, 100, 300, 200, 50)).Object.SetActive(false);
            // Anchored to the bottom right corner: at 1280 by 720 it covers x 1180 to 1280 and y
            // 680 to 720. Pixel 1180 is its left edge and counts as a hit.
            Button(s, "Corner", p, rect: new UiRect(1, 1, -100, -40, 100, 40));
        }).Start("m");
        host.Engine.Layout.Resize(width, height);
        ScreenButton? result = null;
        // A null result could mean either that no button was hit or that the callback never ran;
        // this flag tells the two apart.
        bool answered = false;

        host.Engine.QueueClick(x, y, b => { result = b; answered = true; });
        host.Frame();

        Assert.True(answered);
        Assert.Equal(hit, result?.ButtonName);
        // The buttons share one probe, so a count of 1 also shows that no second button under the
        // pixel was pressed.
        Assert.Equal(hit == null ? 0 : 1, host.Journal.Count("p:press"));
    }

    [Fact]
    public void A_click_on_a_button_covered_by_the_overlay_hits_nothing()
    {
        var host = new TestHost().Scene("m", s =>
        {
            Button(s, "Go", s.Create<Probe>("go"), rect: new UiRect(0, 0, 0, 0, 200, 200));
            var ad = s.CreateObject("ad");
            // Covers 150 to 250 both ways, overlapping Go's 0 to 200. The click at (175, 175) lies
            // on both buttons and goes to the overlay; the one at (50, 50) lies on Go alone and is
            // still refused, so the overlay blocks the whole screen and not just its own area.
            Button(s, "AdClose", s.Create<Probe>("close", ad), ad, new UiRect(0, 0, 150, 150, 100, 100));
            s.Engine.Overlay = ad;
        }).Start("m");
        var hits = new List<string?>();

        host.Engine.QueueClick(50, 50, b => hits.Add(b?.ButtonName));
        host.Engine.QueueClick(175, 175, b => hits.Add(b?.ButtonName));
        host.Frame();

        Assert.Equal(new string?[] { null, "AdClose" }, hits);
        Assert.Equal(0, host.Journal.Count("go:press"));
        Assert.Equal(1, host.Journal.Count("close:press"));
    }

    [Fact]
    public void A_click_the_click_filter_takes_reaches_no_button()
    {
        var host = new TestHost().Scene("m", s => Button(s, "Go", s.Create<Probe>("go"), rect: new UiRect(0, 0, 0, 0, 400, 400))).Start("m");
        // Returning true takes the click. Its callback still runs, with null, so whoever queued it
        // gets an answer.
        host.Engine.ClickFilter = (x, y) => x < 100;
        var hits = new List<string?>();

        host.Engine.QueueClick(50, 50, b => hits.Add(b?.ButtonName));
        host.Engine.QueueClick(150, 50, b => hits.Add(b?.ButtonName));
        host.Frame();

        Assert.Equal(new string?[] { null, "Go" }, hits);
        Assert.Equal(1, host.Journal.Count("go:press"));
    }

    /// <summary>
    /// Each letter is one frame, d for key down and u for key up, and frames count from 1. A press
    /// needs a change from up to down: "ddudd" presses in frames 1 and 4, and the held frames 2 and
    /// 5 add nothing.
    /// </summary>
    [Theory]
    [InlineData("d", new[] { 1 })]
    [InlineData("ddd", new[] { 1 })]
    [InlineData("dud", new[] { 1, 3 })]
    [InlineData("uuu", new int[0])]
    [InlineData("ududu", new[] { 2, 4 })]
    [InlineData("ddudd", new[] { 1, 4 })]
    public void A_key_bound_button_is_pressed_on_the_frame_its_key_goes_down(string keyPerFrame, int[] pressedIn)
    {
        // Two keys are bound and only SPACE is used, so one of them is enough.
        var host = new TestHost().Scene("m", s => Button(s, "Go", s.Create<Probe>("go"), keys: new[] { Key.ENTER, Key.SPACE })).Start("m");

        foreach (char state in keyPerFrame)
        {
            host.Engine.Input.SetKey(Key.SPACE, state == 'd');
            host.Frame();
        }

        Assert.Equal(pressedIn, host.Journal.FramesOf("go:press"));
    }

    [Fact]
    public void A_pad_bound_button_is_pressed_by_that_button_going_down_on_any_pad()
    {
        var host = new TestHost().Scene("m", s =>
        {
            var b = Button(s, "Go", s.Create<Probe>("go"));
            // A pad number of -1 stands for whichever pad it is; the test presses on pad 2 and
            // then on pad 0.
            b.PadButtons = new[] { (-1, PadButton.FaceDown) };
        }).Start("m");

        // Pad 2 goes down in frame 1, is held through frame 2 and released in frame 3; pad 0 goes
        // down in frame 4. That gives presses in frames 1 and 4.
        host.Engine.Input.Pad(2).Set(PadButton.FaceDown, true);
        host.Frames(2);
        host.Engine.Input.Pad(2).Set(PadButton.FaceDown, false);
        host.Frame();
        host.Engine.Input.Pad(0).Set(PadButton.FaceDown, true);
        host.Frame();

        Assert.Equal(new[] { 1, 4 }, host.Journal.FramesOf("go:press"));
    }

    /// <summary>
    /// Three buttons share the key and a single key press is sent, so the journal shows which of
    /// them was able to take it.
    /// </summary>
    [Fact]
    public void A_key_does_not_press_a_hidden_or_covered_button()
    {
        var host = new TestHost().Scene("m", s =>
        {
            Button(s, "Hidden", s.Create<Probe>("hidden"), keys: Key.P).Object.SetActive(false);
            Button(s, "Covered", s.Create<Probe>("covered"), keys: Key.P);
            var ad = s.CreateObject("ad");
            Button(s, "AdClose", s.Create<Probe>("close", ad), ad, keys: Key.P);
            s.Engine.Overlay = ad;
        }).Start("m");

        host.Engine.Input.SetKey(Key.P, true);
        host.Frame();

        Assert.Equal(0, host.Journal.Count("hidden:press"));
        Assert.Equal(0, host.Journal.Count("covered:press"));
        Assert.Equal(1, host.Journal.Count("close:press"));
    }

    /// <summary>
    /// Both cases hold the key for frames 1 and 2, release it in frame 3 and press it again in
    /// frame 4. In the scene, Pause acts in frame 1 and reveals Resume, which has to wait until
    /// frame 4. From the overlay, AdClose takes frame 1 and uncovers Pause, which acts in frame 4,
    /// and Resume gets no press.
    /// </summary>
    [Theory]
    [InlineData("in the scene")]
    [InlineData("from the overlay")]
    public void A_key_press_that_reveals_another_button_bound_to_the_same_key_does_not_press_that_one_too(string where)
    {
        var host = new TestHost().Scene("m", s =>
        {
            var resume = s.CreateObject("pause panel");
            resume.SetActive(false);
            var pauseProbe = s.Create<Probe>("pause");
            var resumeProbe = s.Create<Probe>("resume");
            var pause = Button(s, "Pause", pauseProbe, keys: Key.ESCAPE);
            Button(s, "Resume", resumeProbe, resume, keys: Key.ESCAPE);
            // These run during the press itself, so the visible button changes while the frame's
            // key presses are still being handled. Resume comes after Pause in creation order,
            // where a loop testing visibility as it went would reach it in the same frame.
            pauseProbe.WhenPressed = _ => { pause.Object.SetActive(false); resume.SetActive(true); };
            resumeProbe.WhenPressed = _ => { resume.SetActive(false); pause.Object.SetActive(true); };
            if (where == "from the overlay")
            {
                // The overlay lives in the persistent scene here, so the rule has to hold across
                // two scenes as well as within one.
                var persistent = s.Engine.Persistent;
                var ad = persistent.CreateObject("ad");
                var closeProbe = persistent.Create<Probe>("close", ad);
                Button(persistent, "AdClose", closeProbe, ad, keys: Key.ESCAPE);
                closeProbe.WhenPressed = _ => ad.SetActive(false);
                s.Engine.Overlay = ad;
            }
        }).Start("m");

        host.Engine.Input.SetKey(Key.ESCAPE, true);
        host.Frames(2);
        host.Engine.Input.SetKey(Key.ESCAPE, false);
        host.Frame();
        host.Engine.Input.SetKey(Key.ESCAPE, true);
        host.Frame();

        if (where == "in the scene")
        {
            Assert.Equal(new[] { 1 }, host.Journal.FramesOf("pause:press"));
            Assert.Equal(new[] { 4 }, host.Journal.FramesOf("resume:press"));
        }
        else
        {
            Assert.Equal(new[] { 1 }, host.Journal.FramesOf("close:press"));
            Assert.Equal(new[] { 4 }, host.Journal.FramesOf("pause:press"));
            Assert.Empty(host.Journal.FramesOf("resume:press"));
        }
    }

    /// <summary>
    /// The counterpart of the test before: Second could be pressed when the frame began, but
    /// First's action hides it. A button must therefore be pressable again at its own turn, not
    /// just at the start.
    /// </summary>
    [Fact]
    public void A_key_press_that_hides_another_button_bound_to_the_same_key_does_not_press_the_hidden_one()
    {
        var host = new TestHost().Scene("m", s =>
        {
            var first = s.Create<Probe>("first");
            Button(s, "First", first, keys: Key.SPACE);
            var second = Button(s, "Second", s.Create<Probe>("second"), keys: Key.SPACE);
            first.WhenPressed = _ => second.Object.SetActive(false);
        }).Start("m");

        host.Engine.Input.SetKey(Key.SPACE, true);
        host.Frame();

        Assert.Equal(1, host.Journal.Count("first:press"));
        Assert.Equal(0, host.Journal.Count("second:press"));
    }

    [Fact]
    public void A_button_is_bound_to_a_public_action_without_arguments()
    {
        var host = new TestHost().Scene("m", s =>
        {
            var b = s.Create<ScreenButton>("b");
            b.ButtonName = "B";
            b.Bind(s.Create<BindTarget>("target"), nameof(BindTarget.Go));
        }).Start("m");

        // The callback can be left out. The name matches ButtonName "B", while the object itself
        // is called "b".
        host.Engine.QueuePress("B");
        host.Frame();

        var b = host.Active.Find("b")!.Get<ScreenButton>()!;
        Assert.Equal("BindTarget.Go", b.ActionName);
        Assert.Equal(1, b.PressCount);
        Assert.Equal(1, host.Active.Find("target")!.Get<BindTarget>()!.Calls);
    }

    [Theory]
    [InlineData("NoSuchAction")]
    [InlineData("WithArgument")]
    [InlineData("Answer")]
    [InlineData("Everywhere")]
    [InlineData("Secret")]
    [InlineData("Mine")]
    public void A_button_cannot_be_bound_to_anything_but_a_public_instance_action_without_arguments(string method)
    {
        var host = new TestHost().Scene("m", s => { }).Start("m");
        var target = host.Active.Create<BindTarget>("target");
        var b = host.Active.Create<ScreenButton>("b");

        // Bind refuses the method when it is called, so no frame is needed. The refusal leaves no
        // action on the button, and the message names the rejected method.
        var error = Assert.Throws<ArgumentException>(() => b.Bind(target, method));

        Assert.Contains(method, error.Message);
        Assert.Null(b.Action);
    }
}
