/*
 * Pins the 122 public flags of GameStatsSc, two rows of 61 cars, to the methods that reach them by
 * row and car number. FlagFields lists the fields by reflection in the order of their declaration,
 * and the tests compare that list with what Flag, Get, Set and the row methods read and write. The
 * last two tests look at the flags after scenes have loaded. The fields are static and outlive a
 * test, so a test that relies on their starting values has to reset them first.
 */
using System.Reflection;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;

namespace TwinThrottle.Tests;

public class GameStatsScTests
{
    private static readonly int[] One = { 1 };

    /// <summary>
    /// Reflection promises no order of its own, so the fields are sorted by metadata token, which
    /// follows the declarations. The tests below index into this array and depend on that order.
    /// </summary>
    private static FieldInfo[] FlagFields()
        => typeof(GameStatsSc).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(bool))
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    [Fact]
    public void There_are_122_public_flags_car1_to_car61_then_ccar1_to_ccar61()
    {
        var expected = Enumerable.Range(1, 61).Select(k => "car" + k).Concat(Enumerable.Range(1, 61).Select(k => "ccar" + k));
        // Compared as sequences, so a missing, extra, renamed or moved flag fails.
        Assert.Equal(expected, FlagFields().Select(f => f.Name));
    }

    [Fact]
    public void A_new_process_has_only_car1_and_ccar1_true()
    {
        TestRig.ResetProcess();
        foreach (var f in FlagFields())
            Assert.Equal(f.Name is "car1" or "ccar1", (bool)f.GetValue(null)!);
    }

    [Fact]
    public void A_flag_by_row_and_car_is_the_named_field_itself()
    {
        TestRig.ResetProcess();
        var fields = FlagFields();
        for (int row = 0; row < 2; row++)
            for (int car = 1; car <= 61; car++)
            {
                // Rows count from 0 and cars from 1: row 1 and car 5 give 61 + 5 - 1 = 65, which
                // is ccar5.
                var field = fields[row * 61 + car - 1];
                // The reference points at the static field itself, so flipping it has to show when
                // the field is read by reflection; a copy would leave the field unchanged.
                ref bool flag = ref GameStatsSc.Flag(row, car);
                flag = !flag;
                Assert.Equal(flag, (bool)field.GetValue(null)!);
                // Now the other way round: the field is changed by reflection and Get has to see
                // it, then Set writes and the field has to show it.
                field.SetValue(null, false);
                Assert.False(GameStatsSc.Get(row, car));
                GameStatsSc.Set(row, car, true);
                Assert.True((bool)field.GetValue(null)!);
            }
        TestRig.ResetProcess();
    }

    [Fact]
    public void A_whole_row_read_or_written_at_once_is_the_named_fields_of_that_row_only()
    {
        GameStatsSc.ResetForTests();
        var fields = FlagFields();
        for (int row = 0; row < 2; row++)
        {
            var values = new bool[61];
            // The rows get different patterns, cars 3, 6, 9 and so on for row 0 and 1, 4, 7 and so
            // on for row 1, so mixing up the rows cannot pass.
            for (int car = 1; car <= 61; car++) values[car - 1] = car % 3 == row;
            GameStatsSc.SetFlagRow(row, values);
            for (int car = 1; car <= 61; car++)
                Assert.Equal(car % 3 == row, (bool)fields[row * 61 + car - 1].GetValue(null)!);
            var read = new bool[61];
            GameStatsSc.FlagRow(row, read);
            Assert.Equal(values, read);
        }
        // the first row was left as written when the second was
        for (int car = 1; car <= 61; car++) Assert.Equal(car % 3 == 0, GameStatsSc.Get(0, car));
        GameStatsSc.ResetForTests();
    }

    /// <summary>
    /// The cases lie just outside rows 0 to 1 and cars 1 to 61. The smallest int is there because
    /// subtracting 1 from it wraps round to a large positive number.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    [InlineData(0, 62)]
    [InlineData(1, int.MinValue)]
    public void There_is_no_flag_outside_the_two_rows_and_61_cars(int row, int car)
        => Assert.Throws<ArgumentOutOfRangeException>(() => GameStatsSc.Flag(row, car));

    [Fact]
    public void A_match_loaded_before_the_menu_ever_ran_finds_car_1_for_both_players()
    {
        // Starts in the arena directly, so no menu has had a chance to choose the cars.
        var run = new GarageTestRun(start: GameScenes.Arena);
        run.Frames(10);
        Assert.Equal(GameScenes.Arena, run.Scene.Name);
        Assert.Equal(One, GarageTestRun.Flags(0));
        Assert.Equal(One, GarageTestRun.Flags(1));
    }

    [Fact]
    public void Scene_changes_never_reset_the_flags()
    {
        var run = new GarageTestRun(start: GameScenes.Arena);
        run.Frames();
        // Sets a choice unlike the starting one, with two cars in the second row, so a reset or a
        // trimming to one car would both show.
        GameStatsSc.car1 = false;
        GameStatsSc.car9 = true;
        GameStatsSc.ccar1 = false;
        GameStatsSc.ccar33 = true;
        GameStatsSc.ccar40 = true;

        run.Engine.LoadScene(GameScenes.Arena);
        run.Frames(5);
        // Loads by number here and by name above, so both ways of changing scene are covered.
        run.Engine.LoadScene(1);
        run.Frames(5);

        Assert.Equal(new[] { 9 }, GarageTestRun.Flags(0));
        Assert.Equal(new[] { 33, 40 }, GarageTestRun.Flags(1));
    }
}
