/*
 * Checks which car objects ManagerGameSC leaves shown once a scene starts, given the chosen-car
 * flags in GameStatsSc. Most tests use Build for a small scene of two rows of 61 cars, Choose to
 * set the flags, then Start, and read the outcome from ShownCars or from the recorded calls. Two
 * tests run the real arena instead, and the last one only inspects the fields. The flags are
 * static and so shared between tests: whoever sets them does it after making the MatchRun and
 * before Start.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Tests;

public class ChosenCarDisplayTests
{
    private const string Scene = "cars";

    /// <summary>A scene with the display and its 122 car objects; <paramref name="shownAtStart"/> gives each object's state as the scene places it.</summary>
    private static (MatchRun Run, List<(string Name, bool Shown)> Calls) Build(
        Func<int, int, bool>? shownAtStart = null, Action<ManagerGameSC>? configure = null, bool watch = false)
    {
        // Filled through CallWatcher as the scene runs, so read it after Start; without watch it
        // stays empty.
        var calls = new List<(string, bool)>();
        var run = new MatchRun();
        run.With(Scene, 30, s =>
        {
            var manager = s.Create<ManagerGameSC>("GameManager");
            for (int row = 0; row < 2; row++)
                for (int car = 1; car <= 61; car++)
                {
                    var o = s.CreateObject(Name(row, car));
                    // Cars start shown unless told otherwise, so a hidden car proves that the
                    // manager acted on it.
                    o.SetActive(shownAtStart?.Invoke(row, car) ?? true);
                    // The object's name doubles as the name of the manager's field that receives
                    // it.
                    Configuration.SetValue(manager, Name(row, car), o);
                }
            if (watch) manager.CallWatcher = (o, shown) => calls.Add((o.Name, shown));
            // Runs last, so a test can empty a reference or put in its own CallWatcher.
            configure?.Invoke(manager);
        });
        return (run, calls);
    }

    private static string Name(int row, int car) => (row == 0 ? "araba" : "aaraba") + car;

    private static void Choose(int p1, int p2)
    {
        // Writes both rows in full, clearing earlier flags. Car 0 matches nothing, so Choose(0,
        // 40) leaves the first row with no flag.
        for (int car = 1; car <= 61; car++)
        {
            GameStatsSc.Set(0, car, car == p1);
            GameStatsSc.Set(1, car, car == p2);
        }
    }

    private static int[] ShownCars(Scene scene, int row)
    {
        var display = scene.First<ManagerGameSC>()!;
        return Enumerable.Range(1, 61).Where(car => display.CarObject(row, car)!.ShownSelf).ToArray();
    }

    [Theory]
    [InlineData(1, 61)]
    [InlineData(61, 1)]
    [InlineData(17, 17)]
    [InlineData(1, 1)]
    public void Exactly_the_chosen_car_of_each_player_is_shown(int p1, int p2)
    {
        var (run, _) = Build();
        Choose(p1, p2);
        run.Start(Scene);
        Assert.Equal(new[] { p1 }, ShownCars(run.Scene, 0));
        Assert.Equal(new[] { p2 }, ShownCars(run.Scene, 1));
    }

    [Fact]
    public void Both_rows_make_61_calls_each_and_never_touch_the_other_row()
    {
        var (run, calls) = Build(watch: true);
        Choose(17, 17);
        run.Start(Scene);
        // Calls are counted, not changes: car 17 is already shown, yet its call is among the 61.
        Assert.Equal(122, calls.Count);
        // The prefixes tell the rows apart, since "aaraba1" does not start with "araba".
        Assert.All(calls.Take(61), c => Assert.StartsWith("araba", c.Name));
        Assert.All(calls.Skip(61), c => Assert.StartsWith("aaraba", c.Name));
    }

    [Fact]
    public void A_match_loaded_before_the_menu_ran_shows_car_1_for_both_players()
    {
        var run = new MatchRun(); // fresh process flags: car1 and ccar1
        run.Start(GameScenes.Arena);
        var display = run.First<ManagerGameSC>();
        Assert.Equal(new[] { 1 }, ShownCars(run.Scene, 0));
        Assert.Equal(new[] { 1 }, ShownCars(run.Scene, 1));
        Assert.Empty(run.ErrorMessages);
        Assert.NotNull(display.CarObject(0, 61));
    }

    [Fact]
    public void A_row_without_a_flag_keeps_the_states_the_scene_gave_it()
    {
        // Multiples of 3 start shown in both rows. Car 40 is not one, so it can only appear
        // through a call.
        var (run, calls) = Build(shownAtStart: (row, car) => car % 3 == 0, watch: true);
        Choose(0, 40); // no flag in the first row
        run.Start(Scene);
        Assert.Equal(Enumerable.Range(1, 61).Where(c => c % 3 == 0).ToArray(), ShownCars(run.Scene, 0));
        Assert.Equal(new[] { 40 }, ShownCars(run.Scene, 1));
        Assert.Equal(61, calls.Count);
    }

    [Fact]
    public void Two_flags_in_a_row_show_the_lower_car_and_then_settle_on_the_higher()
    {
        var (run, calls) = Build(watch: true);
        Choose(3, 1);
        // Must follow Choose, which would clear it.
        GameStatsSc.car7 = true;
        run.Start(Scene);

        var expected = new List<(string, bool)>();
        // Each set flag causes a full pass over its row, in ascending order: 61 calls for car 3,
        // 61 for car 7, then 61 for the second row.
        foreach (int chosen in new[] { 3, 7 })
            for (int car = 1; car <= 61; car++) expected.Add(("araba" + car, car == chosen));
        for (int car = 1; car <= 61; car++) expected.Add(("aaraba" + car, car == 1));
        Assert.Equal(expected, calls);
        Assert.Equal(new[] { 7 }, ShownCars(run.Scene, 0));
    }

    [Fact]
    public void Each_flag_is_read_at_its_own_test_after_the_earlier_calls()
    {
        // while the test for car 3 hides car 61, a later flag is set: its own test must see it
        var (run, _) = Build(configure: m => m.CallWatcher = (o, _) =>
        {
            // araba61 is the last call of car 3's pass, so car 9's flag goes up before its own
            // test. Flags copied beforehand would leave car 3 shown.
            if (o.Name == "araba61") GameStatsSc.car9 = true;
        });
        Choose(3, 1);
        run.Start(Scene);
        Assert.Equal(new[] { 9 }, ShownCars(run.Scene, 0));
        Assert.True(GameStatsSc.car3 && GameStatsSc.car9);
    }

    [Fact]
    public void An_empty_reference_stops_the_step_there_and_keeps_what_was_done()
    {
        // Car 1's pass shows 1, hides 2 to 4 and fails at 5, so 6 to 61 keep their starting state.
        var (run, _) = Build(shownAtStart: (_, _) => true, configure: m => Configuration.SetValue(m, "araba5", null));
        Choose(1, 1);
        run.Start(Scene);

        var display = run.First<ManagerGameSC>();
        Assert.True(display.CarObject(0, 1)!.ShownSelf);
        for (int car = 2; car <= 4; car++) Assert.False(display.CarObject(0, car)!.ShownSelf);
        for (int car = 6; car <= 61; car++) Assert.True(display.CarObject(0, car)!.ShownSelf);
        Assert.Equal(61, ShownCars(run.Scene, 1).Length); // the second row was never reached
        var fault = Assert.Single(run.Errors);
        Assert.True(fault.Fault);
        Assert.Contains(nameof(ManagerGameSC), fault.Message);
    }

    [Fact]
    public void A_restarted_match_shows_the_same_cars_again()
    {
        var run = new MatchRun();
        Choose(12, 40);
        run.Start(GameScenes.Arena);
        // Choose is not repeated, so the flags have to outlive the scene load.
        run.Engine.LoadScene(GameScenes.Arena);
        run.Frames(2);
        Assert.Equal(new[] { 12 }, ShownCars(run.Scene, 0));
        Assert.Equal(new[] { 40 }, ShownCars(run.Scene, 1));
        Assert.True(GameStatsSc.car12 && GameStatsSc.ccar40);
    }

    [Fact]
    public void The_references_carry_the_two_group_headings_in_declaration_order()
    {
        var fields = Configuration.FieldsOf(typeof(ManagerGameSC));
        var names = Enumerable.Range(1, 61).Select(k => "araba" + k).Concat(Enumerable.Range(1, 61).Select(k => "aaraba" + k));
        Assert.Equal(names, fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(FieldKind.Object, f.Kind));
        Assert.Equal("Birinci arabalar", fields[0].Heading);
        // Index 61 is aaraba1, the first field after the 61 of the first row; a heading sits only
        // on the field that opens its group.
        Assert.Equal("ikinci arabalar", fields[61].Heading);
        Assert.Equal(2, fields.Count(f => f.Heading != null));
    }
}
