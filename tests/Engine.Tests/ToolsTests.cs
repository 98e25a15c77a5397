/*
 * Drives the log console and the scene browser on a real GameEngine with a manual clock, so no
 * test waits for real time. Each tool is added to a persistent object, then fed by logging, by
 * field edits or by input set straight on engine.Input. Results are read either from the tool's
 * own state or from engine.Draw.Items after a frame has run. A console has to be listening before
 * the messages a test counts are logged.
 */
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;

namespace TwinThrottle.Tests;

public partial class ToolsTests
{
    /// <summary>
    /// Listen runs before the engine is handed back, so whatever the caller logs reaches the
    /// console. No scene is started and no frame is run, which suits tests that look at stored
    /// lines and not at drawing.
    /// </summary>
    private static (GameEngine Engine, LogConsole Console) EngineWithConsole()
    {
        var engine = new GameEngine(new ManualClock());
        var console = engine.Persistent.CreateObject("Tools").Add<LogConsole>();
        console.Listen();
        return (engine, console);
    }

    [Fact]
    public void Identical_consecutive_messages_collapse_into_one_line_with_a_count()
    {
        var (engine, console) = EngineWithConsole();
        // The 500 equal errors make one line. The warning has the same text but another level, so
        // it opens a second line, and the last error opens a third because its equal is no longer
        // the line just before it.
        for (int i = 0; i < 500; i++) engine.Log.Error("preview missing");
        engine.Log.Warning("preview missing");
        engine.Log.Error("preview missing");

        Assert.Equal(3, console.Count);
        Assert.Equal((LogLevel.Error, 500), (console[0].Level, console[0].Count));
        Assert.Equal((LogLevel.Warning, 1), (console[1].Level, console[1].Count));
        Assert.Equal(1, console[2].Count);
    }

    [Fact]
    public void The_console_keeps_the_last_200_messages_oldest_first()
    {
        var (engine, console) = EngineWithConsole();
        // Each text differs, so nothing collapses and the limit alone decides what stays: 250
        // logged less 200 kept drops messages 0 to 49, leaving message 50 at index 0 and message
        // 249 at index 199.
        for (int i = 0; i < 250; i++) engine.Log.Info($"message {i}");
        Assert.Equal(LogConsole.Capacity, console.Count);
        Assert.Equal("message 50", console[0].Message);
        Assert.Equal("message 249", console[199].Message);
    }

    [Fact]
    public void Every_message_still_reaches_the_other_sinks_on_its_own()
    {
        var (engine, _) = EngineWithConsole();
        var capture = new CapturingLogSink();
        engine.Log.AddSink(capture);
        // These three would be a single line with count 3 in the console. The capture sink must
        // get three entries, which shows that collapsing happens inside the console and not in the
        // log.
        for (int i = 0; i < 3; i++) engine.Log.Error("same");
        Assert.Equal(3, capture.Entries.Count);
    }

    private sealed class Clamped : Component
    {
        /// <summary>
        /// The field is private, and the tests reach it by the name "count", so renaming it means
        /// changing the strings passed to EditField.
        /// </summary>
        [Configurable(Heading = "Limits", Description = "never above ten")]
        private int count = 3;
        public int Hooks;
        public int Count => count;
        /// <summary>
        /// Counts its own runs, then clamps. The clamp assigns the field directly, so it does not
        /// pass through EditField and cannot trigger the hook again.
        /// </summary>
        protected internal override void OnEdited() { Hooks++; if (count > 10) count = 10; }
    }

    [Fact]
    public void An_edit_in_the_inspector_goes_through_configuration_and_then_runs_the_editor_hook()
    {
        var engine = new GameEngine(new ManualClock());
        var panel = engine.Persistent.CreateObject("Tools").Add<SceneBrowser>();
        engine.Scenes.Register("s", 0, s => s.CreateObject("thing").Add<Clamped>());
        engine.Start("s");
        engine.RunFrame();
        var c = engine.ActiveScene!.First<Clamped>()!;

        panel.EditField(c, "count", "99");

        // The text "99" becomes 99 and the hook lowers it to 10. A hook run before the write would
        // have seen 3, clamped nothing and left 99, so the 10 proves the order and the 1 proves a
        // single run.
        Assert.Equal((10, 1), (c.Count, c.Hooks));
    }

    [Fact]
    public void A_bad_value_in_the_inspector_is_refused_with_a_warning_and_changes_nothing()
    {
        var engine = new GameEngine(new ManualClock());
        var capture = new CapturingLogSink();
        engine.Log.AddSink(capture);
        var panel = engine.Persistent.CreateObject("Tools").Add<SceneBrowser>();
        engine.Scenes.Register("s", 0, s => s.CreateObject("thing").Add<Clamped>());
        engine.Start("s");
        engine.RunFrame();
        var c = engine.ActiveScene!.First<Clamped>()!;

        panel.EditField(c, "count", "many");

        // The initial 3 is still there and the hook count is 0, so text that does not convert to
        // an int must be turned down before the hook is reached.
        Assert.Equal((3, 0), (c.Count, c.Hooks));
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    /// <summary>Logs the same error every frame, as a component with an empty reference does.</summary>
    private sealed class EveryFrame : Component
    {
        protected internal override void OnFrame() => Engine.Log.Error("preview reference is empty");
    }

    /// <summary>
    /// The frame runs before the clock moves, so the first frame sees the clock's starting time and
    /// the clock ends one step past the last frame run.
    /// </summary>
    private static void Frames(GameEngine engine, ManualClock clock, int n)
    {
        for (int i = 0; i < n; i++) { engine.RunFrame(); clock.AdvanceFrame(); }
    }

    [Fact]
    public void A_message_logged_every_frame_stays_one_line_whose_count_grows()
    {
        var clock = new ManualClock();
        var engine = new GameEngine(clock);
        var console = engine.Persistent.CreateObject("Tools").Add<LogConsole>();
        console.Listen();
        engine.Scenes.Register("s", 0, s => s.Create<EveryFrame>("broken"));
        // Takes index 0, which puts the repeated error at index 1 and gives the summary text its
        // one info.
        engine.Log.Info("started");
        engine.Start("s");
        // Open is not set in this test; F2 has to bring the console up. The key stays down for all
        // 300 frames, so a toggle repeated on each held frame would end closed again after an even
        // number.
        engine.Input.SetKey(Key.F2, true);
        Frames(engine, clock, 300);

        Assert.Equal(2, console.Count);
        Assert.Equal(("preview reference is empty", 300), (console[1].Message, console[1].Count));
        var texts = engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text).ToList();
        // Passes only if the items hold the last frame alone; text piling up over 300 frames would
        // be found many times.
        Assert.Single(texts, t => t == "preview reference is empty");
        Assert.Contains("×300", texts);
        // The summary counts lines, not repeats: 300 equal errors show as 1 error.
        Assert.Contains("1 error  ·  0 warnings  ·  1 info", texts);
    }

    [Fact]
    public void Console_lines_are_marked_and_coloured_by_level()
    {
        var clock = new ManualClock();
        var engine = new GameEngine(clock);
        var console = engine.Persistent.CreateObject("Tools").Add<LogConsole>();
        console.Listen();
        console.Open = true;
        engine.Log.Error("bad");
        engine.Log.Warning("odd");
        engine.Log.Info("fine");
        engine.Log.Fault("caught one");
        Frames(engine, clock, 1);

        var items = engine.Draw.Items.ToArray();
        // Single throws unless the text is drawn exactly once, so both helpers also check that no
        // message is missing or doubled.
        Rgba ColourOf(string text) => items.Single(i => i.Kind == ItemKind.Text && i.Text == text).Color;
        float Row(string text) => items.Single(i => i.Kind == ItemKind.Text && i.Text == text).Rect.Y;
        var colours = new[] { ColourOf("bad"), ColourOf("odd"), ColourOf("fine") };
        Assert.Equal(3, colours.Distinct().Count());
        Assert.Equal(ColourOf("bad"), ColourOf("caught one"));
        // Two ERROR chips are on screen, so the text alone cannot tie a chip to its message. The
        // row does: the chip's Y must lie within 3 units of the message's, which leaves room for a
        // small offset between them.
        foreach (var (message, chip) in new[] { ("bad", "ERROR"), ("odd", "WARN"), ("fine", "INFO"), ("caught one", "ERROR") })
            Assert.Contains(items, i => i.Kind == ItemKind.Text && i.Text == chip && Math.Abs(i.Rect.Y - Row(message)) < 3);
        Assert.Contains(items, i => i.Kind == ItemKind.Text && i.Text == "caught" && Math.Abs(i.Rect.Y - Row("caught one")) < 3);
        // Y grows downwards, so the oldest message has the smallest value.
        Assert.True(Row("bad") < Row("odd") && Row("odd") < Row("fine"), "newest messages are not at the bottom");
    }

    [Fact]
    public void Only_the_newest_lines_that_fit_are_shown_until_the_wheel_goes_back()
    {
        var clock = new ManualClock();
        var engine = new GameEngine(clock);
        var console = engine.Persistent.CreateObject("Tools").Add<LogConsole>();
        console.Listen();
        console.Open = true;
        for (int i = 0; i < 100; i++) engine.Log.Info("line " + i);
        Frames(engine, clock, 1);
        bool Shows(string t) => engine.Draw.Items.ToArray().Any(i => i.Kind == ItemKind.Text && i.Text == t);
        Assert.True(Shows("line 99"));
        Assert.False(Shows("line 50"));

        var area = console.Area;
        engine.Input.MouseX = area.CenterX;
        engine.Input.MouseY = area.CenterY;
        // The pointer was placed in the middle of the console first. A wheel value of 1 goes
        // towards older lines, and 40 such frames must reach the oldest line and still show it,
        // with the newest pushed out of view.
        for (int i = 0; i < 40; i++) { engine.Input.MouseWheel = 1; Frames(engine, clock, 1); }
        Assert.True(Shows("line 0"));
        Assert.False(Shows("line 99"));
    }
}
