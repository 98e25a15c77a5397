/*
 * Plays scripted runs in a real window and checks the inspector, the log console and full screen
 * by the colours in their screenshots, then checks the font against the text these tools draw. The
 * window tests take expected positions from a headless boot or a separately resolved layout, write
 * a script of keys and clicks, run it, and load the pictures before deleting their folder. Without
 * a display they fail or only report, as VirtualDisplay.Required decides. The font test needs no
 * window: it steps both scenes by hand, gathers every text in the draw list and looks up its code
 * points among those of the font.
 */
using Raylib_cs;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>The inspector and the log console in the real window, opened by their keys from a script.</summary>
public sealed class ToolsWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Shared by the tests of this class through the class fixture; its Display is null when none
    /// could be started, and Reason then says why.
    /// </summary>
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public ToolsWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>
    /// The colour expected just outside the Quit button, where the garage shows through.
    /// </summary>
    private static readonly Color GarageBackground = new(18, 20, 27, 255);

    /// <summary>
    /// Fails where a display is required and otherwise only writes the reason. It does not end the
    /// test, so a caller must return straight after it.
    /// </summary>
    private void NotRun(string reason)
    {
        if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + reason);
        _out.WriteLine("Not run: " + reason);
    }

    /// <summary>Where the inspector puts the row of an object of the garage in a 1280×720 window (the same layout headless).</summary>
    private static PixelRect GarageRow(string name)
    {
        HeadlessRun.ResetProcessState();
        var boot = GameBoot.Create(new ManualClock());
        // The scene has to be started and run for one frame before its objects are looked up; the
        // panel must be open for its rows to have a place.
        boot.Engine.Start(GameScenes.Garage);
        boot.Engine.RunFrame();
        var panel = boot.Engine.Persistent.Find("Tools")!.Get<SceneBrowser>()!;
        panel.Open = true;
        Assert.True(panel.TryFindControl(boot.Engine.ActiveScene!.Find(name)!, BrowserControl.Row, out var row));
        return row;
    }

    [Fact]
    public void F1_and_F2_open_the_inspector_and_the_console_over_the_game()
    {
        if (_display.Display == null) { NotRun(_display.Reason); return; }
        // Worked out before the window runs, because the script needs the row's position as
        // numbers to click on.
        var row = GarageRow("CarChooser");
        // The process id keeps test processes running at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), $"twin-throttle-tools-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        string game = Path.Combine(dir, "game.png"), tools = Path.Combine(dir, "tools.png"), script = Path.Combine(dir, "script.txt");
        // The first picture is taken before any tool opens and serves as the reference for the
        // second. Each key stays down for two frames, so the game has frames in which to see the
        // press, and the frames after the click let the selection be drawn.
        File.WriteAllText(script, string.Join('\n',
            "frames 10",
            $"screenshot {game}",
            "key F1 down", "frames 2", "key F1 up",
            $"click {(int)row.CenterX} {(int)row.CenterY}",
            "frames 2",
            "key F2 down", "frames 2", "key F2 up",
            "frames 2",
            $"screenshot {tools}", ""));

        WindowedRun run;
        try { run = WindowedRun.Execute("--script", script, "--no-vsync"); }
        finally { File.Delete(script); }
        // Comes before the exit code check, so a machine that cannot open a window is reported as
        // such and not as a failed run.
        if (run.NoWindow) { NotRun(run.Stderr.Trim()); return; }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.DoesNotContain("not taken", run.Stderr);
        var before = Pixels.Load(game);
        var after = Pixels.Load(tools);
        Directory.Delete(dir, recursive: true);

        // not blank: many colours; and plainly not the game view it covers
        var colours = new HashSet<(byte, byte, byte)>();
        // Counts sampled pixels that differ from the first picture by more than the tolerance of
        // 12.
        int differ = 0;
        for (int y = 0; y < after.Height; y += 2)
            for (int x = 0; x < after.Width; x += 2)
            {
                var c = after[x, y];
                colours.Add((c.R, c.G, c.B));
                if (!after.Near(x, y, before[x, y], 12)) differ++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screenshot looks blank");
        // Every second pixel each way samples a quarter of the picture, and a third of those must
        // differ: at 1280×720, more than 76,800 of 230,400.
        Assert.True(differ > after.Width * after.Height / 4 / 3, $"only {differ} sampled pixels differ from the game view");

        // the inspector's title in gold at the top left, the chosen row highlighted, the console's band at the bottom
        var title = after.Find(8, 8, 600, 42, new Color(255, 196, 60, 255), 255, c => c.R > 150 && c.R > c.B + 80 && c.G > c.B + 40);
        Assert.True(title.Count > 150, $"only {title.Count} gold pixels in the inspector's title bar");
        // Looks four pixels inside the row's left edge at half its height, with some tolerance for
        // the blue of the selection.
        Assert.True(after.Near((int)row.X + 4, (int)row.CenterY, new Color(44, 84, 150, 255), 14), $"the chosen row is {after[(int)row.X + 4, (int)row.CenterY]}");
        Assert.True(after.Near(640, 700, new Color(15, 17, 23, 255), 8), $"the console's band is {after[640, 700]}");
        // the run's log entry (no sound device here: a warning; otherwise the game's information lines) with its level's mark
        var info = after.Find(8, 440, 400, 720, new Color(56, 66, 88, 255), 10);
        var warning = after.Find(8, 440, 400, 720, new Color(140, 100, 20, 255), 10);
        // Either mark will do, since which entries the log holds depends on whether the machine
        // has a sound device.
        Assert.True(info.Count > 200 || warning.Count > 200, "no INFO or WARN mark in the console");
    }

    [Fact]
    public void F11_fills_the_display_and_the_garage_and_the_tools_follow_the_new_size()
    {
        if (_display.Display == null) { NotRun(_display.Reason); return; }
        string dir = Path.Combine(Path.GetTempPath(), $"twin-throttle-fullscreen-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "full.png"), script = Path.Combine(dir, "script.txt");
        // F11 is pressed twice: the picture is taken between the presses, at full size, and the
        // second press returns to the window so that the end state can be checked too.
        File.WriteAllText(script, string.Join('\n',
            "frames 3", "key F11 down", "frames 2", "key F11 up", "frames 6",
            "key F1 down", "frames 2", "key F1 up", "frames 2",
            $"screenshot {shot}", "key F11 down", "frames 2", "key F11 up", "frames 2", ""));
        WindowedRun run;
        // The window starts smaller than the display, so a picture of 1280×720 can only come from
        // filling it.
        try { run = WindowedRun.Execute("--script", script, "--no-vsync", "--window", "800x600"); }
        finally { File.Delete(script); }
        if (run.NoWindow) { NotRun(run.Stderr.Trim()); return; }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // The engine is still readable after the run and shows the state left by the second F11.
        var engine = run.Engine;
        var full = Pixels.Load(shot);
        Directory.Delete(dir, recursive: true);

        Assert.Equal((1280, 720), (full.Width, full.Height)); // the virtual display's size, not the window's 800x600
        Assert.False(GameSettings.Of(engine!).Fullscreen);
        Assert.Equal((800, 600), (engine.Layout.Width, engine.Layout.Height)); // and back to the window
        // the garage's Quit button is where the layout for the whole display puts it
        var layout = new TwinThrottle.Engine.Ui.UiLayout();
        // A fresh layout of the display's size gives the expected place independently of the
        // engine's own, which is back at 800×600 by now.
        layout.Resize(1280, 720);
        var rect = layout.Resolve(GarageLayout.Quit);
        // (its right end: the bottom row is centred under the panels, so the inspector covers its left end)
        int right = (int)(rect.X + rect.Width);
        // One point 10 pixels inside the right edge must have the button's red and one 6 pixels
        // outside the background, which pins the edge to within 16 pixels.
        Assert.True(full.Near(right - 10, (int)rect.CenterY, new Color(150, 52, 52, 255), 16), $"inside Quit's right end is {full[right - 10, (int)rect.CenterY]}");
        Assert.True(full.Near(right + 6, (int)rect.CenterY, GarageBackground, 10), $"right of Quit's edge is {full[right + 6, (int)rect.CenterY]}");
        var title = full.Find(8, 8, 600, 42, new Color(255, 196, 60, 255), 255, c => c.R > 150 && c.R > c.B + 80 && c.G > c.B + 40);
        Assert.True(title.Count > 150, "the inspector's title is not at its full-size place");
    }
}

/// <summary>Every letter and mark the tools and the help draw is one the window's font holds.</summary>
public sealed class InspectorGlyphTests
{
    [Fact]
    public void The_font_holds_every_code_point_the_inspector_the_console_and_the_help_draw()
    {
        HeadlessRun.ResetProcessState();
        var loaded = WindowFont.Codepoints().ToHashSet();
        // A set, because the same texts are drawn again frame after frame.
        var drawn = new HashSet<string>();
        foreach (var scene in new[] { GameScenes.Garage, GameScenes.Arena })
        {
            var clock = new ManualClock();
            var boot = GameBoot.Create(clock);
            var engine = boot.Engine;
            engine.Start(scene);
            var tools = engine.Persistent.Find("Tools")!;
            var panel = tools.Get<SceneBrowser>()!;
            panel.Open = true;
            tools.Get<LogConsole>()!.Open = true;
            // These two messages put the replacement character U+FFFD into the console's text,
            // which the check after the loop looks for.
            engine.Log.Error("Yeterli spawn noktas\uFFFD yok!");
            engine.Log.Warning("Yeterli say\uFFFDda farkl\uFFFD obje yok!");
            void Frame()
            {
                // The draw list is read after the frame has run, while it holds that frame's
                // items; those without text are passed over.
                engine.RunFrame();
                clock.AdvanceFrame();
                foreach (var item in engine.Draw.Items)
                    if (item.Text != null) drawn.Add(item.Text);
            }
            Frame();
            var kinds = new HashSet<string>();
            // Takes one object for each different list of component types: Add returns false for a
            // list already met, so a second object with the same components is skipped. ToList
            // settles the choice before frames run inside the loop.
            foreach (var o in engine.ActiveScene!.Objects.Where(o => o.Components.Count > 0 && kinds.Add(string.Join(",", o.Components.Select(c => c.GetType().Name)))).ToList())
            {
                panel.Selected = o;
                Frame();
                // the pointer on every field's name in sight, for the descriptions
                var names = engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text && i.Rect.X > 290 && i.Rect.X < 340).ToList();
                // The names were copied out of the draw list beforehand, because each Frame call
                // draws anew while this loop is still going.
                foreach (var n in names)
                {
                    // Two pixels in and half the text's height down puts the pointer on the name
                    // itself.
                    engine.Input.MouseX = n.Rect.X + 2;
                    engine.Input.MouseY = n.Rect.Y + n.Size / 2;
                    Frame();
                }
            }
            // One frame with H held and one after its release; the help's "Controls" text is
            // expected among what was drawn.
            engine.Input.SetKey(Key.H, true);
            Frame();
            engine.Input.SetKey(Key.H, false);
            Frame();
        }

        // Neither log message above contains this letter, so it has to come from other text on the
        // screen.
        Assert.Contains(drawn, t => t.Contains('ı'));
        Assert.Contains(drawn, t => t.Contains('\uFFFD'));
        Assert.Contains("Controls", drawn);
        // Runes rather than chars, so a character stored as a surrogate pair is looked up as one
        // code point.
        var missing = drawn.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => !loaded.Contains(c)).Distinct()
            .Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, "not in the font: " + string.Join(", ", missing));
    }
}
