/*
 * Runs short scripts through the headless program and reads the arena list, the garage's choice
 * and the loaded scene from the dumps and scene records. A load by script, a choice made with the
 * garage's buttons and a starting choice set on the command line must agree on the same names and
 * indexes.
 */
namespace TwinThrottle.Tests;

/// <summary>What a script sees of the arenas: the list, the garage's choice, and a load of each.</summary>
public class ArenaContractTests
{
    [Fact]
    public void The_dump_lists_the_arenas_in_the_garages_order_and_names_the_chosen_one()
    {
        // The second dump follows one step forward. Two steps back from there pass arena and wrap
        // round to hazards, the last in the list, which Play then loads.
        var run = HeadlessRun.Script("frames 1\ndump\npress ArenaNext\ndump\npress ArenaPrev\npress ArenaPrev\ndump\npress Play\nframes 1\ndump\n");
        Assert.Equal(0, run.ExitCode);
        var dumps = run.OfType("dump").ToList();
        Assert.Equal(new[] { "arena", "crumble", "ice", "hazards" }, dumps[0].GetProperty("arenas").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(new[] { "arena", "crumble", "hazards" }, dumps.Take(3).Select(d => d.GetProperty("menu").GetProperty("arena").GetString()));
        Assert.Equal("hazards", dumps[3].GetProperty("scene").GetString());
        Assert.Equal(4, dumps[3].GetProperty("arenas").GetArrayLength());
        // The menu block belongs to the garage and is absent in a match, while the arena list is
        // in the dump in both places.
        Assert.False(dumps[3].TryGetProperty("menu", out _));
        var scene = run.OfType("scene").Last();
        Assert.Equal(("hazards", 4, "plain", "name"),
            (scene.GetProperty("name").GetString(), scene.GetProperty("index").GetInt32(), scene.GetProperty("how").GetString(), scene.GetProperty("by").GetString()));
    }

    /// <summary>
    /// The index is the scene's number, counted with the garage at 0, so it is one more than the
    /// arena's place in the dumped list.
    /// </summary>
    [Theory]
    [InlineData("arena", 1)]
    [InlineData("crumble", 2)]
    [InlineData("ice", 3)]
    [InlineData("hazards", 4)]
    public void Each_arena_loads_by_name_and_holds_a_whole_match(string name, int index)
    {
        var run = HeadlessRun.Script($"frames 1\nload {name}\nframes 1\nwait 4\ndump\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        var scene = run.OfType("scene").Last();
        Assert.Equal((name, index), (scene.GetProperty("name").GetString(), scene.GetProperty("index").GetInt32()));
        var match = run.LastDump.GetProperty("match");
        Assert.Equal(2, match.GetProperty("cars").GetArrayLength());
        // Every arena must have room for the full set of eight spawned objects as well as both
        // cars.
        Assert.Equal(8, match.GetProperty("spawned").GetArrayLength());
        var buttons = run.LastDump.GetProperty("buttons");
        Assert.True(buttons.GetProperty("Pause").GetBoolean());
        Assert.True(buttons.GetProperty("SlowMotion").GetBoolean());
    }

    /// <summary>
    /// The chooser takes its starting position from the loader's field, so a preset name shows in
    /// the menu before any press and Play loads it.
    /// </summary>
    [Fact]
    public void A_scene_set_for_the_loader_on_the_command_line_starts_the_chooser_there()
    {
        var run = HeadlessRun.Script("frames 1\ndump\npress Play\nframes 1\ndump\n", "--set", "LevelManager.gidilecekLevel=ice");
        var dumps = run.OfType("dump").ToList();
        Assert.Equal("ice", dumps[0].GetProperty("menu").GetProperty("arena").GetString());
        Assert.Equal("ice", dumps[1].GetProperty("scene").GetString());
    }
}
