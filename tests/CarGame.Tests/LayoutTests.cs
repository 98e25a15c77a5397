/*
 * Plays the garage through a GarageTestRun and judges it by two things: the GaragePanelInfo
 * components in the scene and the items in the engine's draw list. A test starts a run, changes a
 * pad, key, setting or window size, calls Frames so that the change is taken up and drawn, and
 * only then reads the result. Positions are pixels with Y growing downwards. A text's Rect.X is
 * its anchor rather than its left edge, so Reach works out the edges from the alignment and the
 * greatest width. The places of panels, arena strip and Close button are resolved through the same
 * layout the test has resized.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>What the garage's panels say about the players' devices, and how the screens scale with the window.</summary>
public class LayoutTests
{
    /// <summary>
    /// Frames have run before the run is handed out, so the panels are filled in and the draw list
    /// can be read at once.
    /// </summary>
    private static GarageTestRun Started()
    {
        var run = new GarageTestRun();
        run.Frames();
        return run;
    }

    /// <summary>
    /// Reads the draw list as the last Frames call left it, so a change made since then does not
    /// show here.
    /// </summary>
    private static string[] Texts(GarageTestRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    /// <summary>
    /// Row 0 is player 1 and any other row player 2. The component is looked up anew at each call,
    /// and a missing panel object fails the test with an exception.
    /// </summary>
    private static GaragePanelInfo Info(GarageTestRun run, int row) => run.Scene.Find(row == 0 ? "Player1Info" : "Player2Info")!.Get<GaragePanelInfo>()!;

    [Fact]
    public void Without_pads_each_panel_names_its_players_keys()
    {
        var run = Started();
        Assert.Equal("Keyboard (WASD)", Info(run, 0).Device);
        Assert.Equal("Keyboard (arrows)", Info(run, 1).Device);
        Assert.Contains("Keyboard (WASD)", Texts(run));
        Assert.Contains("Keyboard (arrows)", Texts(run));
    }

    [Fact]
    public void A_pad_that_connects_drives_its_players_panel_with_a_notice_for_three_seconds_of_real_time()
    {
        var run = Started();
        // Pads count from 0 while their labels count from 1, so Pad(1) is "Gamepad 2" and belongs
        // to player 2's panel.
        run.Engine.Input.Pad(1).Connected = true;
        run.Frames();
        Assert.Equal("Gamepad 2", Info(run, 1).Device);
        Assert.Equal("Keyboard (WASD)", Info(run, 0).Device);
        Assert.Contains("Gamepad 2 connected", Texts(run));
        Assert.Null(Info(run, 0).Notice);

        // Three seconds are 180 frames at 60 a second: the notice must still stand after 176 more
        // frames and be gone four frames later. Were it timed by the scaled clock, 180 frames
        // would count as only 0.9 seconds and it would still be showing.
        run.Engine.TimeScale = 0.3f; // real time, whatever the game-time scale
        run.Frames(176);
        Assert.Equal("Gamepad 2 connected", Info(run, 1).Notice);
        run.Frames(4);
        Assert.Null(Info(run, 1).Notice);
        Assert.DoesNotContain("Gamepad 2 connected", Texts(run));
        // Whole texts are compared, so this finds the device label itself and not the notice that
        // begins with the same words.
        Assert.Contains("Gamepad 2", Texts(run));

        run.Engine.Input.Pad(1).Connected = false;
        run.Frames();
        Assert.Equal("Keyboard (arrows)", Info(run, 1).Device);
        Assert.Contains("Gamepad 2 disconnected", Texts(run));
    }

    [Fact]
    public void A_pad_connected_before_the_garage_opens_brings_no_notice()
    {
        var run = new GarageTestRun();
        // The pad is set before any Frames call, so the panel's first look already finds it there
        // and sees no change to report.
        run.Engine.Input.Pad(0).Connected = true;
        run.Frames(2);
        Assert.Equal("Gamepad 1", Info(run, 0).Device);
        Assert.Null(Info(run, 0).Notice);
    }

    [Fact]
    public void Device_labels_and_notices_allocate_nothing_frame_after_frame()
    {
        var run = Started();
        // The idle frames and the connection itself come before the count starts, which leaves
        // first-time work out of it. Measured are 60 frames with the connection notice still up,
        // then the disconnection and the 60 frames after it.
        run.Frames(30);
        run.Engine.Input.Pad(0).Connected = true;
        run.Frames();
        // The counter covers the calling thread only, so the test says nothing about memory taken
        // on other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        run.Engine.Input.Pad(0).Connected = false;
        run.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<int, int> WindowSizes => new()
    {
        { 640, 360 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_help_card_fits_the_window_and_its_text_follows_the_window_size(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        // H is held only while the frames run. The items read below are from those frames, as none
        // are run after the release.
        run.Engine.Input.SetKey(Key.H, true);
        run.Frames();
        run.Engine.Input.SetKey(Key.H, false);

        var items = run.Engine.Draw.Items.ToArray();
        var title = items.Single(i => i.Kind == ItemKind.Text && i.Text == "Controls");
        int first = Array.IndexOf(items, title);
        // The card's background is found by drawing order, two items before its title. Drawing
        // something more between the two, or one item fewer, makes this pick the wrong rectangle.
        var card = items[first - 2].Rect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"the card {card} leaves the {width}x{height} window");
        // Everything drawn from the title onwards counts as the card's text, so the card has to be
        // the last thing drawn that holds text.
        var texts = items.Skip(first).Where(i => i.Kind == ItemKind.Text).ToList();
        Assert.Contains(texts, t => t.Text == "Slow motion on and off");
        foreach (var t in texts)
            Assert.True(t.Rect.Y >= card.Y && t.Rect.Y + t.Size <= card.Y + card.Height, $"'{t.Text}' leaves the card");
        float body = texts.Single(t => t.Text == "This help").Size;
        // The upper bound is 19 px times the window's scale over 1280x720, never below 1: 19 px at
        // 1280x720, 28.5 at 2560x1080 (the height decides, 1.5) and 57 at 3840x2160. The lower
        // bound is 12 px, except in low windows: at 360 high, 19 * 360 / 580 gives 11.8. The 0.01
        // absorbs rounding.
        Assert.InRange(body, Math.Min(12f, 19f * height / 580f), 19f * Math.Max(1f, Math.Min(width / 1280f, height / 720f)) + 0.01f);
        if (width >= 800) Assert.True(body >= 15f, $"help text is {body} px at {width}x{height}");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    public void Garage_texts_stay_readable_in_small_windows(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        run.Frames();
        var texts = run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).ToList();
        Assert.All(texts, t => Assert.True(t.Size >= 13f, $"'{t.Text}' is {t.Size} px at {width}x{height}"));
        // The expected size comes from the layout's own function, so changing DeviceSize does not
        // break this, but drawing the line at a size worked out another way does.
        Assert.Equal(GarageLayout.SmallText(run.Engine.Layout, GarageLayout.DeviceSize), texts.First(t => t.Text == "Keyboard (WASD)").Size);
    }
    /// <summary>
    /// The sizes of WindowSizes and a square one, where the width is scarce in proportion to the
    /// height.
    /// </summary>
    public static TheoryData<int, int> EverySize => new()
    {
        { 640, 360 }, { 720, 720 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 },
    };

    /// <summary>
    /// Fails when the text is missing and also when it is drawn twice, so it suits only texts that
    /// appear once on the screen.
    /// </summary>
    private static DrawItem TextItem(GarageTestRun run, string text)
        => run.Engine.Draw.Items.ToArray().Single(i => i.Kind == ItemKind.Text && i.Text == text);

    /// <summary>Where a centred text with a greatest width may reach, pixels.</summary>
    private static (float Left, float Right) Reach(DrawItem t)
        => t.Align == TextAlign.Center ? (t.Rect.X - t.Rect.Width / 2, t.Rect.X + t.Rect.Width / 2)
            : t.Align == TextAlign.Right ? (t.Rect.X - t.Rect.Width, t.Rect.X) : (t.Rect.X, t.Rect.X + t.Rect.Width);

    [Theory]
    [MemberData(nameof(EverySize))]
    public void The_button_row_under_the_panels_is_centred_in_the_window_and_inside_it(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        run.Frames();
        // The bottom edge of player 1's panel parts the button row from the buttons higher up. The
        // row is then sorted by X, so the order in which buttons are drawn does not matter.
        var panels = run.Engine.Layout.Resolve(GarageLayout.Panel(0));
        var row = run.Engine.Draw.Items.ToArray()
            .Where(i => i.Kind == ItemKind.Button && i.Rect.Y > panels.Y + panels.Height)
            .OrderBy(i => i.Rect.X).ToArray();
        Assert.Equal(new[] { "Play", "CPU driver: off", "Settings", "Records", "Quit", "Host", "Join" }, row.Select(b => b.Text));
        float left = row[0].Rect.X, right = row[^1].Rect.X + row[^1].Rect.Width;
        // The middle of the whole row counts, from the first button's left edge to the last one's
        // right edge: in a window 1280 wide it must lie between 639 and 641.
        Assert.True(Math.Abs((left + right) / 2 - width / 2f) <= 1f, $"the row spans {left:0.0}..{right:0.0} of {width}: its middle is off the window's");
        Assert.True(left >= 0 && right <= width, $"the row spans {left:0.0}..{right:0.0}, out of the {width}x{height} window");
        for (int i = 1; i < row.Length; i++)
            Assert.True(row[i].Rect.X > row[i - 1].Rect.X + row[i - 1].Rect.Width, $"'{row[i - 1].Text}' and '{row[i].Text}' touch");
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void Every_line_of_a_players_panel_and_of_the_arena_strip_is_kept_inside_it(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        run.Press(ButtonNames.ArenaNext); // the mesa: the longest line
        run.Frames();
        var l = run.Engine.Layout;
        foreach (var row in new[] { 0, 1 })
        {
            var panel = l.Resolve(GarageLayout.Panel(row));
            foreach (var text in new[] { row == 0 ? "Keyboard (WASD)" : "Keyboard (arrows)", Info(run, row).Hint(row), "Pebble" })
            {
                // The car's name can stand in both panels, so a text counts only if its anchor
                // lies between this panel's edges.
                var t = run.Engine.Draw.Items.ToArray().First(i => i.Kind == ItemKind.Text && i.Text == text && i.Rect.X > panel.X && i.Rect.X < panel.X + panel.Width);
                // A width of 0 would shrink the reach to a single point, and the check below would
                // pass however long the text is.
                Assert.True(t.Rect.Width > 0, $"'{text}' has no greatest width");
                var (left, right) = Reach(t);
                Assert.True(left >= panel.X && right <= panel.X + panel.Width, $"'{text}' may reach {left:0}..{right:0}, out of its panel {panel.X:0}..{panel.X + panel.Width:0} at {width}x{height}");
            }
        }
        var strip = l.Resolve(GarageLayout.ArenaStrip);
        foreach (var text in new[] { "Crumbling Mesa", "The edge crumbles away" })
        {
            var t = TextItem(run, text);
            var (left, right) = Reach(t);
            Assert.True(t.Rect.Width > 0 && left >= strip.X && right <= strip.X + strip.Width, $"'{text}' may reach {left:0}..{right:0}, out of the strip {strip.X:0}..{strip.X + strip.Width:0}");
        }
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void The_step_buttons_key_badge_stays_clear_of_the_last_figure_and_the_hint_of_the_button(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        run.Frames();
        var items = run.Engine.Draw.Items.ToArray();
        foreach (var label in new[] { "Next car", "Previous car" })
        {
            var button = items.Single(i => i.Kind == ItemKind.Button && i.Text == label);
            // The same weight may be shown for both players' cars. The one belonging to this
            // button is sought from the button's left edge to 200 layout units past its right
            // edge, scaled with the window.
            var weight = items.First(i => i.Kind == ItemKind.Text && i.Text == "1040 kg" && i.Rect.X > button.Rect.X && i.Rect.X < button.Rect.X + button.Rect.Width + 200 * run.Engine.Layout.Scale);
            // The badge sticks out above the button by a rise that depends on the button's text
            // size. The weight's line has to end above that, with half a pixel allowed for
            // rounding.
            float badgeTop = button.Rect.Y - ButtonBadge.Rise(button.Size);
            Assert.True(weight.Rect.Y + weight.Size <= badgeTop + 0.5f, $"the weight's line ends at {weight.Rect.Y + weight.Size:0.0}, under the badge's top {badgeTop:0.0} at {width}x{height}");
            // The hint is told from the other player's by its anchor, which must be within a pixel
            // of this button's centre.
            var hint = items.First(i => i.Kind == ItemKind.Text && i.Text!.StartsWith("Drive ") && Math.Abs(i.Rect.X - button.Rect.CenterX) < 1);
            // The hint must keep 7% of the button's height below it, and at least 2 px: 4.2 px
            // under a button 60 high, 2 px under one 20 high.
            float drop = Math.Max(2f, button.Rect.Height * 0.07f);
            Assert.True(hint.Rect.Y >= button.Rect.Y + button.Rect.Height + drop, $"the hint at {hint.Rect.Y:0.0} starts inside the button at {width}x{height}");
        }
    }

    [Fact]
    public void A_player_the_computer_drives_has_a_panel_that_says_so_instead_of_keys()
    {
        var run = Started();
        Assert.True(run.Press(ButtonNames.CpuToggle));
        run.Frames();
        var texts = Texts(run);
        Assert.Contains("Computer (normal)", texts);
        Assert.Contains("The computer drives · C to take the wheel", texts);
        // "Drive UP" begins player 2's key hint. Player 1 still drives by hand here, so the W / S
        // hint has to remain.
        Assert.DoesNotContain(texts, t => t.StartsWith("Drive UP"));
        Assert.Contains("Drive W / S · steer A / D · horn Q", texts);

        // Driver 1 is player 1. With both cars now driven by the computer, no hint beginning with
        // "Drive " may be left.
        run.Settings.SetDriver(1, CpuLevel.Hard);
        run.Frames();
        Assert.Contains("The computer drives this car", Texts(run));
        Assert.DoesNotContain(Texts(run), t => t.StartsWith("Drive "));
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void The_settings_gamepad_lines_end_left_of_the_close_button(int width, int height)
    {
        var run = Started();
        run.Engine.Layout.Resize(width, height);
        Assert.True(run.Press(ButtonNames.Settings));
        run.Frames();
        var close = run.Engine.Layout.Resolve(GarageLayout.Close);
        // Exactly two lines must match. Without that count, a change of wording would leave the
        // loop below with nothing to check.
        var lines = run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text && i.Text!.StartsWith("Player ") && i.Text.Contains("gamepad")).ToList();
        Assert.Equal(2, lines.Count);
        foreach (var t in lines)
        {
            var (_, right) = Reach(t);
            Assert.True(t.Rect.Width > 0 && right < close.X, $"'{t.Text}' may reach {right:0}, past Close at {close.X:0} ({width}x{height})");
        }
    }
}
