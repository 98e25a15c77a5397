/*
 * Checks the garage's car chooser, MenuMAnager, which keeps one car number from 1 to 61 per player
 * and, each frame, turns it into one shown preview and one flag. Row 0 is the first player and row
 * 1 the second. The tests set numbers through Configuration or by pressing buttons, run a frame,
 * then compare the previews shown in the scene with the flags in GameStatsSc. Those flags are
 * static and outlive a scene, so several tests look at what the set-up step adds to them and what
 * the first per-frame step clears. The failure tests rely on the order inside a step: flags before
 * previews, first player before second.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests;

public partial class MenuMAnagerTests
{
    /// <summary>
    /// The expected result when car 1 alone is shown or flagged, which is also what the set-up
    /// leaves behind.
    /// </summary>
    private static readonly int[] One = { 1 };

    private static int[] Car(int k) => new[] { k };

    /// <summary>
    /// Only these numbers match a car; with any other number the per-frame step changes neither
    /// flags nor previews of that row.
    /// </summary>
    private static bool InRange(int k) => k is >= 1 and <= 61;

    // ------------------------------------------------------------------ configuration

    [Fact]
    public void Configurable_fields_come_in_declaration_order_with_their_defaults_and_headings()
    {
        // The positions matter below: index 0 is the click sound, 1 to 61 the first player's
        // previews, 62 to 122 the second's, and 123 and 124 the two car numbers.
        var fields = Configuration.FieldsOf(typeof(MenuMAnager));
        var expected = new List<string> { "clickSounds" };
        expected.AddRange(Enumerable.Range(1, 61).Select(k => "araba" + k));
        expected.AddRange(Enumerable.Range(1, 61).Select(k => "aaraba" + k));
        expected.Add("arabaSayisi");
        expected.Add("aarabaSayisi");
        Assert.Equal(expected, fields.Select(f => f.Name));

        Assert.Equal("sound", fields[0].KindName);
        Assert.All(fields.Skip(1).Take(122), f => Assert.Equal("object", f.KindName));
        Assert.All(fields.Skip(123), f => Assert.Equal("int", f.KindName));
        Assert.All(fields, f => Assert.False(f.IsPublic));

        // A heading belongs only to the first field of each block of 61, so just two of the 125
        // fields carry one.
        var headed = fields.Where(f => f.Heading != null).Select(f => f.Name + ": " + f.Heading).ToArray();
        Assert.Equal(new[] { "araba1: Birinci arabalar", "aaraba1: ikinci arabalar" }, headed);

        // An instance made outside any scene shows the plain defaults: sound and previews null,
        // both numbers 1.
        var fresh = new MenuMAnager();
        Assert.All(fields.Take(123), f => Assert.Null(Configuration.Get(fresh, f)));
        Assert.Equal(1, Configuration.Get(fresh, fields[123]));
        Assert.Equal(1, Configuration.Get(fresh, fields[124]));
    }

    // ------------------------------------------------------------------ the per-frame step

    [Fact]
    public void Default_start_shows_car_1_of_each_player_and_flags_only_car_1()
    {
        var run = new GarageTestRun();
        run.Frames();

        Assert.Equal((1, 1), (run.Menu.P1Number, run.Menu.P2Number));
        Assert.Equal(One, run.Shown(0));
        Assert.Equal(One, run.Shown(1));
        Assert.Equal(One, GarageTestRun.Flags(0));
        Assert.Equal(One, GarageTestRun.Flags(1));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Every_pair_of_cars_is_shown_and_flagged_exactly_one_frame_later_whatever_came_before()
    {
        var run = new GarageTestRun(); // the frames are drawn too, so a drawing fault shows up among the errors
        run.Frames();
        var menu = run.Menu;
        // A fixed seed makes the stray flags the same on every run, so a failure among the 3721
        // pairs can be repeated.
        var scramble = new Random(61);
        for (int k = 1; k <= 61; k++)
            for (int m = 1; m <= 61; m++)
            {
                // leave some stray flags and previews behind
                for (int i = 0; i < 6; i++)
                {
                    // The upper bound of Next is exclusive, so this gives rows 0 and 1 and cars 1
                    // to 61.
                    int row = scramble.Next(2), car = scramble.Next(1, 62);
                    GameStatsSc.Set(row, car, true);
                    menu.Preview(row, car)!.SetActive(true);
                }
                // The numbers are written straight into the fields, without a press, so the frame
                // that follows has to derive flags and previews from the numbers alone.
                Configuration.SetValue(menu, "arabaSayisi", k);
                Configuration.SetValue(menu, "aarabaSayisi", m);
                run.Frames();

                Assert.Equal(Car(k), run.Shown(0));
                Assert.Equal(Car(m), run.Shown(1));
                Assert.Equal(Car(k), GarageTestRun.Flags(0));
                Assert.Equal(Car(m), GarageTestRun.Flags(1));
            }
        Assert.Empty(run.Errors);
    }

    // ------------------------------------------------------------------ the buttons

    [Theory]
    [InlineData("P1Next", 0)]
    [InlineData("P2Prev", 1)]
    public void Sixty_one_presses_walk_through_every_car_and_come_back_to_car_1(string button, int row)
    {
        var run = new GarageTestRun();
        run.Frames();
        int other = 1 - row, expected = 1;
        var seen = new HashSet<int>();
        for (int press = 1; press <= 61; press++)
        {
            Assert.True(run.Press(button));
            // The first player's button counts up and goes from 61 to 1; the second player's
            // counts down and goes from 1 to 61. Either way 61 presses end where they began.
            expected = row == 0 ? (expected == 61 ? 1 : expected + 1) : (expected == 1 ? 61 : expected - 1);
            Assert.Equal(expected, row == 0 ? run.Menu.P1Number : run.Menu.P2Number);
            Assert.Equal(Car(expected), run.Shown(row));
            Assert.Equal(Car(expected), GarageTestRun.Flags(row));
            Assert.Equal(One, run.Shown(other));
            Assert.Equal(One, GarageTestRun.Flags(other));
            seen.Add(expected);
        }
        Assert.Equal(1, expected);
        // The set drops duplicates, so a count of 61 proves that no car was skipped or visited
        // twice.
        Assert.Equal(61, seen.Count);
    }

    [Fact]
    public void One_press_of_the_second_players_button_from_car_1_gives_car_61()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press("P2Prev"));
        Assert.Equal(61, run.Menu.P2Number);
        Assert.Equal(Car(61), run.Shown(1));
        Assert.Equal(Car(61), GarageTestRun.Flags(1));
    }

    /// <summary>
    /// The rows fit a button that steps first and checks its own end afterwards. For the first
    /// player 70 becomes 71, which is above 61, so 1; -3 becomes -2 and is kept. For the second
    /// player 0 becomes -1, which is below 1, so 61; 70 becomes 69 and is kept.
    /// </summary>
    public static TheoryData<int, int, int[]> StoredStarts => new()
    {
        // row, stored number, the number after each press
        { 0, 0, new[] { 1, 2 } },
        { 0, 70, new[] { 1 } },
        { 0, 61, new[] { 1 } },
        { 0, -3, new[] { -2, -1, 0, 1 } },
        { 1, 70, new[] { 69, 68, 67, 66, 65, 64, 63, 62, 61, 60 } },
        { 1, 0, new[] { 61 } },
        { 1, 62, new[] { 61 } },
        { 1, -5, new[] { 61 } },
    };

    [Theory]
    [MemberData(nameof(StoredStarts))]
    public void A_stored_number_outside_the_cars_leaves_its_row_as_the_set_up_left_it_until_a_press_brings_it_in(int row, int stored, int[] afterPresses)
    {
        string field = row == 0 ? "arabaSayisi" : "aarabaSayisi", button = row == 0 ? "P1Next" : "P2Prev";
        var run = new GarageTestRun(s => Configuration.Set(s.First<MenuMAnager>()!, field, stored.ToString()));
        run.Frames();

        int Number() => row == 0 ? run.Menu.P1Number : run.Menu.P2Number;
        // Checks both rows each time, so a press on one player's button that disturbed the other's
        // car would be caught. Stored 70 in row 1 still shows car 1 through 69 down to 62, and the
        // ninth press brings car 61.
        void Check(int n)
        {
            Assert.Equal(n, Number());
            var want = InRange(n) ? Car(n) : One; // out of range: car 1 as the set-up showed it
            Assert.Equal(want, run.Shown(row));
            Assert.Equal(want, GarageTestRun.Flags(row));
            Assert.Equal(One, run.Shown(1 - row));
            Assert.Equal(One, GarageTestRun.Flags(1 - row));
        }

        Check(stored);
        foreach (int n in afterPresses)
        {
            Assert.True(run.Press(button));
            Check(n);
        }
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, int.MaxValue, int.MinValue)]
    [InlineData(0, int.MinValue, int.MinValue + 1)]
    [InlineData(1, int.MinValue, int.MaxValue)]
    [InlineData(1, int.MaxValue, int.MaxValue - 1)]
    public void Numbers_wrap_around_32_bits_without_an_overflow_error(int row, int stored, int afterPress)
    {
        string field = row == 0 ? "arabaSayisi" : "aarabaSayisi";
        var run = new GarageTestRun(s => Configuration.Set(s.First<MenuMAnager>()!, field, stored.ToString()));
        run.Frames();
        Assert.True(run.Press(row == 0 ? "P1Next" : "P2Prev"));
        Assert.Equal(afterPress, row == 0 ? run.Menu.P1Number : run.Menu.P2Number);
        Assert.Equal(One, GarageTestRun.Flags(row));
        Assert.Equal(One, run.Shown(row));
        Assert.Empty(run.Errors);
    }

    private sealed class NumberRecordingAudio : IAudio
    {
        /// <summary>
        /// Has to be set before the first sound is played, since Play calls it without a null
        /// check. It reads the menu's numbers at the moment of the click.
        /// </summary>
        public Func<(int, int)>? Numbers;
        public List<(string Sound, int P1, int P2)> Played { get; } = new();
        public bool Available => true;
        public bool Paused { get; set; }
        public void Play(string sound, float volume = 1, float pitch = 1)
        {
            var (p1, p2) = Numbers!();
            Played.Add((sound, p1, p2));
        }
        public void Loop(int voice, float volume, float pitch) { }
    }

    [Fact]
    public void Each_press_clicks_before_the_number_changes()
    {
        var run = new GarageTestRun();
        var audio = new NumberRecordingAudio();
        run.Engine.Audio = audio;
        run.Frames();
        audio.Numbers = () => (run.Menu.P1Number, run.Menu.P2Number);

        Assert.True(run.Press("P1Next"));
        Assert.True(run.Press("P2Prev"));
        Assert.True(run.Press("P1Next"));

        // Each entry holds the numbers from before its own press: the third click still hears 2
        // for the first player, and only the final check sees 3.
        Assert.Equal(new[] { ("click", 1, 1), ("click", 2, 1), ("click", 2, 61) }, audio.Played);
        Assert.Equal((3, 61), (run.Menu.P1Number, run.Menu.P2Number));
    }

    [Theory]
    [InlineData("P1Next", 0)]
    [InlineData("P2Prev", 1)]
    public void Without_a_click_sound_a_press_stops_at_the_click_and_leaves_the_number(string button, int row)
    {
        var run = new GarageTestRun();
        run.Frames();
        Configuration.SetValue(run.Menu, "clickSounds", null);

        // Press returns true because the action was called, even though that action then failed at
        // the missing sound.
        Assert.True(run.Press(button));

        Assert.Equal(1, row == 0 ? run.Menu.P1Number : run.Menu.P2Number);
        var fault = Assert.Single(run.Faults);
        Assert.Contains("the action of button " + button, fault.Message);
        Assert.Contains("missing reference", fault.Message);
    }

    // ------------------------------------------------------------------ order and failures

    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(0, 20, 10)]
    [InlineData(0, 20, 35)]
    [InlineData(0, 61, 61)]
    [InlineData(1, 1, 40)]
    [InlineData(1, 30, 40)]
    public void An_empty_preview_stops_its_mapping_there_after_the_flags_already_name_the_new_car(int row, int empty, int car)
    {
        var run = new GarageTestRun();
        run.Frames();
        var menu = run.Menu;
        // a state every mapping would change: every preview shown, both players on car 1
        for (int r = 0; r < 2; r++)
            for (int k = 1; k <= 61; k++) menu.Preview(r, k)!.SetActive(true);
        // Kept before the field is cleared, because the menu can no longer hand out this object
        // afterwards.
        var emptied = menu.Preview(row, empty)!;
        Configuration.SetValue(menu, (row == 0 ? "araba" : "aaraba") + empty, null);
        Configuration.SetValue(menu, row == 0 ? "arabaSayisi" : "aarabaSayisi", car);
        Configuration.SetValue(menu, row == 0 ? "aarabaSayisi" : "arabaSayisi", 7);

        run.Frames();

        var fault = Assert.Single(run.Faults);
        Assert.Contains("MenuMAnager", fault.Message);
        Assert.Contains("per-frame step", fault.Message);
        // the flags were all written before the first preview was touched
        Assert.Equal(Car(car), GarageTestRun.Flags(row));
        for (int k = 1; k <= 61; k++)
        {
            if (k == empty) continue;
            var preview = menu.Preview(row, k)!;
            // With 20 empty and car 10, previews 1 to 19 are hidden except 10, while 21 to 61 stay
            // shown. With car 35 all of 1 to 19 are hidden, and 35 is shown only because it was
            // never touched.
            if (k < empty) Assert.Equal(k == car, preview.ShownSelf);
            else Assert.True(preview.ShownSelf, $"preview {k} after the empty one was touched");
        }
        Assert.True(emptied.ShownSelf);
        if (row == 0)
        {
            // the second player's mapping did not run in this frame
            Assert.Equal(One, GarageTestRun.Flags(1));
            Assert.Equal(Enumerable.Range(1, 61), run.Shown(1));
        }
        else
        {
            // The first player's mapping runs before the second's, so it was already complete when
            // the fault came.
            Assert.Equal(Car(7), GarageTestRun.Flags(0));
            Assert.Equal(Car(7), run.Shown(0));
        }

        run.Frames();
        // A fault does not switch the step off: it runs again in the next frame and fails at the
        // same place.
        Assert.Equal(2, run.Faults.Count());
    }

    [Fact]
    public void An_empty_preview_ends_the_set_up_step_there_and_the_first_player_mapping_every_frame()
    {
        var run = new GarageTestRun(s => Configuration.Set(s.First<MenuMAnager>()!, "araba1", "null"));
        run.Frames();

        var faults = run.Faults.Select(f => f.Message).ToArray();
        // One frame holds both steps, and each fails once at the same empty field, the set-up
        // first.
        Assert.Equal(2, faults.Length);
        Assert.Contains("set-up step", faults[0]);
        Assert.Contains("per-frame step", faults[1]);
        // the set-up's flags stay written; nothing after the empty reference ran: the previews are as the scene made them
        Assert.Equal(One, GarageTestRun.Flags(0));
        Assert.Equal(One, GarageTestRun.Flags(1));
        // The second argument of Range is a count, so this is cars 2 to 61; car 1's field is empty
        // and can't be shown.
        Assert.Equal(Enumerable.Range(2, 60), run.Shown(0));
        Assert.Equal(Enumerable.Range(1, 61), run.Shown(1));
    }

    [Fact]
    public void A_preview_left_over_from_an_earlier_visit_counts_as_missing()
    {
        var run = new GarageTestRun();
        run.Frames();
        var stale = run.Menu.Preview(0, 5)!;
        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames();
        Assert.True(stale.IsDestroyed);
        // The reference is not null, but its object went with the old scene. The mapping fails on
        // it as on an empty field, after the flags for car 9 are written.
        Configuration.SetValue(run.Menu, "araba5", stale);
        Configuration.SetValue(run.Menu, "arabaSayisi", 9);

        run.Frames();

        var fault = Assert.Single(run.Faults);
        Assert.Contains("destroyed", fault.Message);
        Assert.Equal(Car(9), GarageTestRun.Flags(0));
        // The second player's mapping was cut off in this frame, so the row still shows what the
        // frame before left.
        Assert.Equal(Car(1), run.Shown(1));
    }

    /// <summary>Writes down the flags in its set-up step, which runs after the car chooser's and before any per-frame step.</summary>
    private sealed class FlagWatcher : Component
    {
        /// <summary>
        /// Static, so a test can read it without finding the component. Each set-up overwrites it,
        /// so after a return to the garage it holds the flags of the latest visit.
        /// </summary>
        public static int[][] AtSetUp = Array.Empty<int[]>();
        protected override void OnSetUp() => AtSetUp = new[] { GarageTestRun.Flags(0), GarageTestRun.Flags(1) };
    }

    [Fact]
    public void Coming_back_from_a_match_the_set_up_adds_car_1_beside_the_old_choice_and_the_first_frame_leaves_only_car_1()
    {
        var run = new GarageTestRun(s => s.Create<FlagWatcher>("Watcher"));
        run.Frames();
        // Four presses up lead from 1 to 5; three presses down lead from 1 over 61 and 60 to 59.
        for (int i = 0; i < 4; i++) Assert.True(run.Press("P1Next"));
        for (int i = 0; i < 3; i++) Assert.True(run.Press("P2Prev"));
        Assert.True(run.Press("Play"));
        run.Frames(30);
        Assert.Equal(GameScenes.Arena, run.Scene.Name);
        Assert.Equal(Car(5), GarageTestRun.Flags(0));
        Assert.Equal(Car(59), GarageTestRun.Flags(1));

        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames();

        Assert.Equal(GameScenes.Garage, run.Scene.Name);
        // The set-up switches car 1 on without clearing the rest, so for a moment two flags stand.
        // The per-frame step, with both numbers back at 1, then removes 5 and 59.
        Assert.Equal(new[] { 1, 5 }, FlagWatcher.AtSetUp[0]);
        Assert.Equal(new[] { 1, 59 }, FlagWatcher.AtSetUp[1]);
        Assert.Equal((1, 1), (run.Menu.P1Number, run.Menu.P2Number));
        Assert.Equal(One, GarageTestRun.Flags(0));
        Assert.Equal(One, GarageTestRun.Flags(1));
        Assert.Equal(One, run.Shown(0));
        Assert.Equal(One, run.Shown(1));
    }

    [Fact]
    public void Coming_back_with_a_stored_number_outside_the_cars_keeps_the_old_choice_beside_car_1()
    {
        var run = new GarageTestRun(s => Configuration.Set(s.First<MenuMAnager>()!, "arabaSayisi", "0"));
        // Car 1 is switched off here, so its flag in the result can only come from the set-up
        // step. The stored 0 matches no car, so no mapping clears car 5.
        GameStatsSc.car1 = false;
        GameStatsSc.car5 = true; // chosen before a match

        run.Frames();

        Assert.Equal(new[] { 1, 5 }, GarageTestRun.Flags(0));
        Assert.Equal(One, run.Shown(0));
    }
}
