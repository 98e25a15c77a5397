/*
 * Drives the in-engine inspector and log console as a user would, with keys, typed text and
 * clicks, and checks what they draw and what they change. ToolBench builds an engine with both
 * tools among the persistent objects and a small scene called "bench"; its helpers find a
 * control's rectangle, queue input and run the frames that handle it. Most tests edit the Tunable
 * on Rig, whose edit hook counts its calls and caps one field. Queued input has no effect until a
 * frame runs, and drawn texts are read from the draw list afterwards.
 */
using TwinThrottle.Engine;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>A component with a field of every kind the inspector edits, and an editor hook that keeps the count at ten or less.</summary>
public sealed class Tunable : Component
{
    /// <summary>
    /// Long enough to wrap and with letters outside ASCII; the pointer test joins the drawn lines
    /// again and compares them with this text.
    /// </summary>
    public const string CountHelp = "Kaçıncı seferde sayılsın; en fazla 10 (the editor hook brings more down to 10).";
    /// <summary>
    /// Serves as both the field's first value and the attribute's Placeholder, so a new component
    /// counts as still using its placeholder.
    /// </summary>
    public const string KeyPlaceholder = "PLACEHOLDER-KEY";

#pragma warning disable CS0649, CS0414 // set through the configuration
    [Configurable(Heading = "Sınırlar", Description = CountHelp)]
    private int count = 3;

    [Configurable(Description = "Seconds of real time")]
    private float delay = 0.5f;

    [Configurable(Heading = "Switches")]
    private bool enabled = true;

    [Configurable]
    private string label = "start";

    [Configurable(Heading = "References")]
    private SceneObject? target;

    [Configurable]
    private SoundSource? sound;

    /// <summary>
    /// Carries no Configurable attribute, yet the inspector lists it and edits it like the others.
    /// </summary>
    public List<SceneObject> points = new();

    [Configurable(Heading = "Service", Secret = true, Placeholder = KeyPlaceholder)]
    private string key = KeyPlaceholder;
#pragma warning restore CS0649, CS0414

    public int Count => count;
    public float Delay => delay;
    public bool Enabled => enabled;
    public string Label => label;
    public SceneObject? Target => target;
    public SoundSource? Sound => sound;
    /// <summary>
    /// Counts the edits that reached the component. Tests use it to tell a refused or dropped edit,
    /// which leaves it unchanged, from one that was made.
    /// </summary>
    public int Hooks { get; private set; }

    protected internal override void OnEdited()
    {
        Hooks++;
        // Caps the top end alone. Typing 99 first stores 99, then this line makes it 10, and the
        // inspector reports the difference.
        if (count > 10) count = 10;
    }
}

/// <summary>Counts the presses of a button.</summary>
public sealed class PressCounter : Component
{
    public int Presses { get; private set; }
    public void Go() => Presses++;
}

/// <summary>An engine with the tools, on a scene "bench": Rig (with <see cref="Tunable"/>) holding a hidden Arm that holds Hand, then Lamp (a sound), Crate, and a Go button on ENTER.</summary>
internal sealed class ToolBench
{
    private readonly TestRig _rig = new(clock => new GameEngine(clock));

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public CapturingLogSink Log => _rig.Log;
    public LogConsole Console { get; }
    public SceneBrowser Inspector { get; }

    /// <summary>
    /// The window size is set before the tools exist, and the scene is registered before Start asks
    /// for it by name. One more frame runs at the end, so a test begins with the scene set up and
    /// drawn.
    /// </summary>
    public ToolBench(int width = 1280, int height = 720)
    {
        Engine.Layout.Resize(width, height);
        // The tools live among the persistent objects, so they stay open and keep listening when
        // the scene is loaded again.
        var tools = Engine.Persistent.CreateObject("Tools");
        Console = tools.Add<LogConsole>();
        Console.Listen();
        Inspector = tools.Add<SceneBrowser>();
        Inspector.Listen();
        Engine.Scenes.Register("bench", 0, s =>
        {
            var rig = s.CreateObject("Rig");
            rig.Add<Tunable>();
            s.Create<SoundSource>("Lamp");
            // Made after Lamp although it belongs under Rig, so the order of creation differs from
            // the order in the tree. Tests rely on both orders.
            var arm = s.CreateObject("Arm", rig);
            arm.SetActive(false);
            s.CreateObject("Hand", arm);
            s.CreateObject("Crate");
            var go = s.Create<PressCounter>("Go");
            var button = go.Object.Add<ScreenButton>();
            button.ButtonName = "Go";
            button.Label = "Go";
            button.Rect = new UiRect(0, 0, 1000, 600, 200, 80);
            // ENTER also ends typing in the inspector, which makes this button show whether a key
            // press leaks through to the scene.
            button.Keys = new[] { Key.ENTER };
            // The target is bound by method name; nameof keeps that name right when the method is
            // renamed.
            button.Bind(go, nameof(PressCounter.Go));
        });
        Engine.Start("bench");
        Frames();
    }

    /// <summary>
    /// Looked up in the active scene at each use, so after a reload these return the new objects
    /// and not the destroyed ones.
    /// </summary>
    public Tunable Tunable => Engine.ActiveScene!.First<Tunable>()!;
    public PressCounter Counter => Engine.ActiveScene!.First<PressCounter>()!;
    public SceneObject Find(string name) => Engine.ActiveScene!.Find(name)!;

    public void Frames(int n = 1) => _rig.Frames(n);

    /// <summary>Press and release a key: one frame with it down, one with it up.</summary>
    public void Tap(Key key)
    {
        // The key has to stay down for a whole frame: set and cleared before a frame ran, the
        // press could go unnoticed.
        Engine.Input.SetKey(key, true);
        Frames();
        Engine.Input.SetKey(key, false);
        Frames();
    }

    public void Type(string text)
    {
        // Goes by code point and not by char, so a character made of two UTF-16 units arrives as
        // one. The whole text is queued before the single frame that handles it.
        foreach (var r in text.EnumerateRunes()) Engine.Input.Type(r.Value);
        Frames();
    }

    public void Click(PixelRect r)
    {
        // Aims at the centre, so rounding at the edges of a rectangle cannot make the click miss.
        Engine.QueueClick(r.CenterX, r.CenterY);
        Frames();
    }

    public void Click(SceneObject o, BrowserControl control = BrowserControl.Row)
    {
        // Fails with the control's name when it is not on screen, for instance in a folded branch
        // or a closed inspector, instead of clicking at an empty rectangle.
        Assert.True(Inspector.TryFindControl(o, control, out var r), $"no {control} of {o.Name} on screen");
        Click(r);
    }

    public void Click(string field, BrowserControl control)
    {
        Assert.True(Inspector.TryFindControl(Tunable, field, control, out var r), $"no {control} of {field} on screen");
        Click(r);
    }

    /// <summary>Open the inspector with F1 and choose Rig in the tree.</summary>
    public ToolBench OnRig()
    {
        // F1 toggles, so this must be called while the inspector is closed.
        Tap(Key.F1);
        Assert.True(Inspector.Open);
        Click(Find("Rig"));
        return this;
    }

    /// <summary>
    /// Copies the draw list of the last frame that ran. After changing something outside the
    /// helpers, run a frame first or the old texts come back.
    /// </summary>
    public List<DrawItem> Texts() => Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).ToList();

    /// <summary>
    /// Throws unless the text is drawn exactly once; for a name that may appear in several places,
    /// take the first match from Texts.
    /// </summary>
    public DrawItem Text(string text) => Texts().Single(i => i.Text == text);

    public bool Shows(string text) => Texts().Any(i => i.Text == text);
}

public class ToolsBrowserTests
{
    [Fact]
    public void F1_opens_the_inspector_and_a_click_on_a_row_chooses_that_object()
    {
        var bench = new ToolBench();
        // A closed inspector has no controls to find, even for an object that exists.
        Assert.False(bench.Inspector.TryFindControl(bench.Find("Rig"), BrowserControl.Row, out _));

        bench.OnRig();

        Assert.Same(bench.Find("Rig"), bench.Inspector.Selected);
        foreach (var t in new[] { "Rig", "Tunable", "Sınırlar", "count", "delay", "Switches", "enabled", "label", "References", "target", "sound", "points", "Service", "key" })
            Assert.True(bench.Shows(t), $"'{t}' is not shown");
        bench.Tap(Key.F1);
        Assert.False(bench.Inspector.Open);
        Assert.False(bench.Shows("Tunable"));
    }

    [Fact]
    public void The_tree_puts_children_under_their_parent_indented_and_a_fold_hides_them()
    {
        var bench = new ToolBench().OnRig();
        // Listed in the order the tree should have, which is not the order of creation: Lamp was
        // made before Arm. The limit on X keeps to the tree at the left, as a name may be drawn
        // elsewhere too.
        var rows = new[] { "Rig", "Arm", "Hand", "Lamp", "Crate", "Go" }.Select(n => bench.Texts().First(t => t.Text == n && t.Rect.X < 250)).ToList();

        // Sorting by height must change nothing, so the rows already run from top to bottom in the
        // listed order.
        Assert.Equal(rows.OrderBy(r => r.Rect.Y).Select(r => r.Text), rows.Select(r => r.Text));
        Assert.True(rows[1].Rect.X > rows[0].Rect.X, "Arm is not indented under Rig");
        Assert.True(rows[2].Rect.X > rows[1].Rect.X, "Hand is not indented under Arm");
        // Lamp has no parent, so it lines up with Rig.
        Assert.Equal(rows[0].Rect.X, rows[3].Rect.X);

        bench.Click(bench.Find("Rig"), BrowserControl.Fold);
        Assert.False(bench.Inspector.TryFindControl(bench.Find("Arm"), BrowserControl.Row, out _));
        // Folding Rig takes away its own branch and leaves the next root in place.
        Assert.True(bench.Inspector.TryFindControl(bench.Find("Lamp"), BrowserControl.Row, out _));
        bench.Click(bench.Find("Rig"), BrowserControl.Fold);
        Assert.True(bench.Inspector.TryFindControl(bench.Find("Hand"), BrowserControl.Row, out _));
    }

    [Fact]
    public void Each_row_is_marked_shown_hidden_or_shown_under_a_hidden_parent()
    {
        var bench = new ToolBench().OnRig();
        // Collects the colours of the circles centred within an object's row, in drawing order, so
        // a test can compare marks without knowing where they are placed.
        Rgba[] MarksIn(string name)
        {
            Assert.True(bench.Inspector.TryFindControl(bench.Find(name), BrowserControl.Row, out var row));
            return bench.Engine.Draw.Items.ToArray()
                .Where(i => i.Kind == ItemKind.Circle && row.Contains(i.Rect.CenterX, i.Rect.CenterY))
                .Select(i => i.Color).ToArray();
        }

        var shown = MarksIn("Rig");
        var hidden = MarksIn("Arm");
        var underHidden = MarksIn("Hand");
        Assert.Single(shown);
        Assert.Equal(2, hidden.Length); // a ring: a dot with a hole
        Assert.Single(underHidden);
        Assert.NotEqual(shown[0], underHidden[0]);
        // Crate and Rig are both plainly shown, so their marks must agree in number and colour.
        Assert.Equal(shown, MarksIn("Crate"));
    }

    [Fact]
    public void Plus_and_minus_edit_a_number_through_the_configuration_and_run_the_editor_hook_each_time()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("count", BrowserControl.Plus);
        bench.Click("count", BrowserControl.Plus);
        bench.Click("count", BrowserControl.Minus);
        // From 3, two up and one down give 4. The hook ran three times, once per click and not
        // once for the final value.
        Assert.Equal((4, 3), (bench.Tunable.Count, bench.Tunable.Hooks));

        bench.Click("delay", BrowserControl.Plus);
        // One click moves this fraction by a tenth, from 0.5 to 0.6, where the whole number moves
        // by 1.
        Assert.Equal(0.6f, bench.Tunable.Delay);
        Assert.Equal("delay = 0.6", bench.Inspector.Status);
        Assert.True(bench.Shows("0.6"));
    }

    [Fact]
    public void A_typed_number_replaces_the_value_and_the_hook_may_change_it_which_the_status_says()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("count", BrowserControl.Value);
        // The old value stays in view with the caret behind it until the first character replaces
        // it; 99 typed after 3 gives "99|" and not "399|".
        Assert.True(bench.Shows("3|"));
        bench.Type("99");
        Assert.True(bench.Shows("99|"));
        bench.Tap(Key.ENTER);

        // One hook call for the whole entry: the value is written at ENTER, not at each character.
        Assert.Equal((10, 1), (bench.Tunable.Count, bench.Tunable.Hooks));
        Assert.Equal("count: 99 asked → 10 kept by the editor hook", bench.Inspector.Status);
        Assert.True(bench.Shows("10"));
    }

    [Fact]
    public void While_a_value_is_typed_its_keys_press_no_button_and_ENTER_keeps_it()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("label", BrowserControl.Value);
        Assert.True(bench.Engine.Input.KeysTaken);
        bench.Type("starts");
        // The text goes from "starts" to "start" and then to "starter", so BACKSPACE must work on
        // the typed text.
        bench.Tap(Key.BACKSPACE);
        bench.Type("er");
        bench.Tap(Key.ENTER);

        Assert.Equal("starter", bench.Tunable.Label);
        // The ENTER that ended the typing did not reach the Go button, which listens to the same
        // key.
        Assert.Equal(0, bench.Counter.Presses);
        Assert.False(bench.Engine.Input.KeysTaken);
        // With the keys released, the same key presses the button again. This shows that the zero
        // above came from the typing and not from a dead button.
        bench.Tap(Key.ENTER);
        Assert.Equal(1, bench.Counter.Presses);
    }

    [Fact]
    public void END_keeps_the_old_text_to_add_to_instead_of_replacing_it()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("label", BrowserControl.Value);
        // Pressed before any text, so the typed "ed" goes behind "start".
        bench.Tap(Key.END);
        bench.Type("ed");
        bench.Tap(Key.ENTER);
        Assert.Equal("started", bench.Tunable.Label);
    }

    [Fact]
    public void ESCAPE_drops_what_was_typed()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("label", BrowserControl.Value);
        bench.Type(" over");
        bench.Tap(Key.ESCAPE);

        // No hook call either: the dropped text did not reach the component at all.
        Assert.Equal(("start", 0), (bench.Tunable.Label, bench.Tunable.Hooks));
        Assert.False(bench.Engine.Input.KeysTaken);
    }

    [Fact]
    public void A_bad_typed_number_is_refused_with_a_warning_and_changes_nothing()
    {
        var bench = new ToolBench().OnRig();
        bench.Click("count", BrowserControl.Value);
        bench.Type("lots");
        bench.Tap(Key.ENTER);

        // The hook count of 0 shows that the text was refused before anything was written, and not
        // written and then put back.
        Assert.Equal((3, 0), (bench.Tunable.Count, bench.Tunable.Hooks));
        Assert.Single(bench.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("Refused: ", bench.Inspector.Status);
    }

    [Fact]
    public void A_boolean_toggles_on_a_click()
    {
        var bench = new ToolBench().OnRig();
        // A click on the value flips it directly; there is no typing and no ENTER, and the hook
        // runs for each of the two clicks.
        bench.Click("enabled", BrowserControl.Value);
        Assert.False(bench.Tunable.Enabled);
        bench.Click("enabled", BrowserControl.Value);
        Assert.True(bench.Tunable.Enabled);
        Assert.Equal(2, bench.Tunable.Hooks);
    }

    [Fact]
    public void References_step_through_the_objects_that_fit_and_empty()
    {
        var bench = new ToolBench().OnRig();
        // The choices form a ring that begins with empty and follows creation order: Lamp comes
        // straight after Rig, although the tree shows Arm and Hand between them.
        bench.Click("target", BrowserControl.Next);
        Assert.Same(bench.Find("Rig"), bench.Tunable.Target);
        bench.Click("target", BrowserControl.Next);
        Assert.Same(bench.Find("Lamp"), bench.Tunable.Target);
        bench.Click("target", BrowserControl.Previous);
        bench.Click("target", BrowserControl.Previous);
        Assert.Null(bench.Tunable.Target);
        // Stepping back from empty goes round to the last object made.
        bench.Click("target", BrowserControl.Previous);
        Assert.Same(bench.Find("Go"), bench.Tunable.Target);

        // a sound reference offers only the objects that carry a sound source
        bench.Click("sound", BrowserControl.Next);
        Assert.Same(bench.Find("Lamp").Get<SoundSource>(), bench.Tunable.Sound);
        // Lamp carries the one sound source in the scene, so the next step is already empty again.
        bench.Click("sound", BrowserControl.Next);
        Assert.Null(bench.Tunable.Sound);
        // Five clicks on target and two on sound; setting a reference to empty counts as an edit
        // too.
        Assert.Equal(7, bench.Tunable.Hooks);
    }

    [Fact]
    public void A_list_shows_its_names_and_is_typed_as_names_separated_by_commas()
    {
        var bench = new ToolBench().OnRig();
        Assert.True(bench.Shows("(0)"));
        // The names are looked up as scene objects when ENTER is pressed, and the blank after the
        // comma does not become part of the name.
        bench.Click("points", BrowserControl.Value);
        bench.Type("Lamp, Crate");
        bench.Tap(Key.ENTER);

        Assert.Equal(new[] { "Lamp", "Crate" }, bench.Tunable.points.Select(o => o.Name));
        Assert.True(bench.Shows("(2)  Lamp, Crate"));
    }

    [Fact]
    public void A_secret_shows_only_whether_its_placeholder_is_in_use()
    {
        var bench = new ToolBench().OnRig();
        Assert.True(bench.Shows("••••••  placeholder in use"));
        // The row tells that the placeholder is in use without drawing the placeholder itself.
        Assert.DoesNotContain(bench.Texts(), t => t.Text!.Contains(Tunable.KeyPlaceholder));

        // Set from outside the inspector, because the field offers no Value control to type in.
        // The frame after it is needed to draw the new state.
        Configuration.Set(bench.Tunable, "key", "real-key-1234");
        bench.Frames();
        Assert.True(bench.Shows("••••••  set"));
        Assert.DoesNotContain(bench.Texts(), t => t.Text!.Contains("real-key"));
        Assert.False(bench.Inspector.TryFindControl(bench.Tunable, "key", BrowserControl.Value, out _));
    }

    [Fact]
    public void A_description_shows_while_the_pointer_rests_on_its_fields_name()
    {
        var bench = new ToolBench().OnRig();
        var name = bench.Text("count");
        string[] described = Tunable.CountHelp.Split(' ');
        // The description may be wrapped over several texts, so its first two words are enough to
        // recognise where it begins.
        bool Described() => bench.Texts().Any(t => t.Text!.StartsWith(described[0] + " " + described[1]));
        Assert.False(Described());

        // A little inside the name and at half its height, so the pointer rests on the text and
        // not on its edge.
        bench.Engine.Input.MouseX = name.Rect.X + 10;
        bench.Engine.Input.MouseY = name.Rect.Y + name.Size / 2;
        bench.Frames();
        Assert.True(Described());
        // Takes everything drawn from the first line of the description onwards. Joined with
        // blanks it must give the full text again, so the wrapping loses no word, and nothing may
        // be drawn after the description.
        var lines = bench.Texts().SkipWhile(t => !t.Text!.StartsWith(described[0] + " " + described[1])).Select(t => t.Text!);
        Assert.Equal(Tunable.CountHelp, string.Join(" ", lines));

        // Moves the pointer off the name sideways, at the same height.
        bench.Engine.Input.MouseX = 5;
        bench.Frames();
        Assert.False(Described());
    }

    [Fact]
    public void Clicks_on_the_open_panel_or_console_stay_there_and_clicks_elsewhere_reach_the_scene()
    {
        var bench = new ToolBench();
        // Read before the inspector opens; the button's place does not depend on the tools.
        var go = bench.Engine.FindPressable("Go")!.PixelRect;
        bench.Tap(Key.F1);
        bench.Click(go);
        Assert.Equal(1, bench.Counter.Presses); // the panel is at the left; the button is not under it

        // a button under the panel is not pressed while the panel is open
        bench.Engine.FindPressable("Go")!.Rect = new UiRect(0, 0, 300, 300, 100, 60);
        bench.Click(bench.Engine.FindPressable("Go")!.PixelRect);
        Assert.Equal(1, bench.Counter.Presses);

        bench.Tap(Key.F1);
        bench.Tap(Key.F2);
        bench.Engine.FindPressable("Go")!.Rect = new UiRect(0, 1, 500, -60, 100, 40);
        bench.Click(bench.Engine.FindPressable("Go")!.PixelRect);
        // The count stays at 1 because the open console keeps the click.
        Assert.Equal(1, bench.Counter.Presses);
        bench.Tap(Key.F2);
        // Same spot with the console closed: the press now counts, so it was the console that
        // stopped the earlier click and not the button's new place.
        bench.Click(bench.Engine.FindPressable("Go")!.PixelRect);
        Assert.Equal(2, bench.Counter.Presses);
    }

    [Fact]
    public void A_full_screen_overlay_over_the_open_tools_gets_the_clicks_on_its_buttons()
    {
        var bench = new ToolBench();
        // Made among the persistent objects, apart from the bench scene, with a counter of its
        // own, so presses of Go cannot be mistaken for presses of Close.
        var overlay = bench.Engine.Persistent.CreateObject("Overlay");
        var counter = overlay.Add<PressCounter>();
        var close = bench.Engine.Persistent.CreateObject("Close", overlay).Add<ScreenButton>();
        close.ButtonName = "Close";
        close.Rect = new UiRect(0, 0, 100, 100, 120, 60); // under the inspector's panel
        close.Bind(counter, nameof(PressCounter.Go));
        bench.Tap(Key.F1);
        bench.Tap(Key.F2);
        // Both tools are already open when the overlay is set, and it must still come before them
        // when a click is handed out.
        bench.Engine.Overlay = overlay;

        bench.Click(close.PixelRect);
        Assert.Equal(1, counter.Presses);
        close.Rect = new UiRect(0, 1, 300, -60, 120, 40); // under the console
        bench.Click(close.PixelRect);
        Assert.Equal(2, counter.Presses);
    }

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(3840, 2160, false)]
    [InlineData(800, 600, true)]
    [InlineData(3840, 2160, true)]
    public void With_or_without_drawing_clicks_hit_the_same_layout_at_any_window_size(int width, int height, bool describes)
    {
        var bench = new ToolBench(width, height);
        // Set before the inspector first opens, so its rectangles have to come out right whether
        // the flag is on or off.
        bench.Engine.Describes = describes;
        bench.Tap(Key.F1);
        bench.Click(bench.Find("Crate"));
        Assert.Same(bench.Find("Crate"), bench.Inspector.Selected);
        bench.Click(bench.Find("Rig"));
        bench.Click("count", BrowserControl.Plus);
        Assert.Equal(4, bench.Tunable.Count);

        // Changes the size while the inspector is open, from 800x600 to 600x400 for example. No
        // frame runs before the next look-up, so the rectangle found and the click that follows
        // must agree on the new layout.
        bench.Engine.Layout.Resize(width / 2 + 200, height / 2 + 100);
        bench.Click("count", BrowserControl.Minus);
        Assert.Equal(3, bench.Tunable.Count);
        // A click that misses would fail above; this catches exceptions and the like that were
        // logged as faults instead of stopping the test.
        Assert.DoesNotContain(bench.Log.Entries, e => e.Fault);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void Inspector_and_console_stay_inside_the_window_apart_and_readable(int width, int height)
    {
        var bench = new ToolBench(width, height).OnRig();
        bench.Tap(Key.F2);
        var console = bench.Console.Area;
        Assert.True(console.X >= 0 && console.Y >= 0 && console.X + console.Width <= width && console.Y + console.Height <= height);
        foreach (var t in bench.Texts())
        {
            // The lower limit for readable text holds in the smallest window too.
            Assert.True(t.Size >= 12f, $"'{t.Text}' is {t.Size} px");
            Assert.True(t.Rect.X >= 0 && t.Rect.Y >= 0 && t.Rect.Y + t.Size <= height, $"'{t.Text}' at {t.Rect} leaves the {width}x{height} window");
        }
        Assert.True(bench.Inspector.TryFindControl(bench.Find("Rig"), BrowserControl.Row, out var row));
        // The row of Rig must end above the top of the console, which is how the test sees that
        // the two do not overlap there.
        Assert.True(row.Y + row.Height <= console.Y, "the inspector runs under the console");
        // text grows with the window
        float rigText = bench.Texts().First(t => t.Text == "Rig").Size;
        // The base size is 16 at 1280x720 and follows the tighter side: 3840x2160 gives a factor
        // of 3 and 48 px. At 800x600 the factor would be 0.625 and the text 10 px, under the limit
        // of 12, so MinScale takes over.
        Assert.Equal(16f * Math.Max(ToolStyle.MinScale, Math.Min(width / 1280f, height / 720f)), rigText, 3);
    }

    [Fact]
    public void A_new_scene_clears_the_choice()
    {
        var bench = new ToolBench().OnRig();
        // Loads the same scene again: the new Rig has the old one's name but is another object, so
        // a choice kept by name would wrongly survive.
        bench.Engine.LoadScene("bench");
        bench.Frames(2);
        Assert.Null(bench.Inspector.Selected);
        // The inspector itself is still open and already lists the new scene's objects.
        Assert.True(bench.Inspector.TryFindControl(bench.Find("Rig"), BrowserControl.Row, out _));
    }

    [Fact]
    public void Open_tools_allocate_nothing_frame_after_frame()
    {
        var bench = new ToolBench().OnRig();
        bench.Tap(Key.F2);
        var name = bench.Text("count");
        // Keeps the pointer on a field name, so drawing the description is part of what is
        // measured.
        bench.Engine.Input.MouseX = name.Rect.X + 10;
        bench.Engine.Input.MouseY = name.Rect.Y + name.Size / 2;
        // The capturing sink stores what it is given, which would itself allocate and spoil the
        // count.
        bench.Engine.Log.RemoveSink(bench.Log);
        // Warm-up: buffers that grow and code that runs for the first time may allocate here,
        // before the measuring starts.
        for (int i = 0; i < 30; i++) { bench.Engine.Log.Error("every frame"); bench.Frames(); }

        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result. An exact zero over 60 frames, each with a new log entry, means that even one
        // small object would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { bench.Engine.Log.Error("every frame"); bench.Frames(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
