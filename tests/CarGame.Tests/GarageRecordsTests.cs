/*
 * Presses buttons and keys in a running garage, then reads three things: which buttons are
 * pressable, the lines the panel has worked out, and the text items in the draw list. Each test
 * builds its own GarageTestRun and runs a frame before anything else, because the run has no
 * active scene until then. Results go straight into the run's RecordBook with Take, so no match
 * has to be played.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using static TwinThrottle.Tests.RecordsStoreTests;

namespace TwinThrottle.Tests;

/// <summary>The garage's records panel: the tally and every arena's records, over the garage's hidden controls.</summary>
public class GarageRecordsTests
{
    /// <summary>
    /// Sorted by name, so two snapshots can be compared whatever order the engine lists its buttons
    /// in.
    /// </summary>
    private static string[] Pressable(GarageTestRun run) => run.Engine.AllButtons().Where(b => b.Pressable).Select(b => b.ButtonName).Order().ToArray();

    private static string[] Texts(GarageTestRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    [Fact]
    public void Records_take_over_the_controls_until_closed_by_its_button_or_escape()
    {
        var run = new GarageTestRun();
        run.Frames();
        // The snapshot before opening; closing the panel must bring back exactly this set.
        var garage = Pressable(run);
        Assert.True(run.Press(ButtonNames.Records));
        Assert.Equal(new[] { "RecordsClose" }, Pressable(run));
        Assert.True(run.Press(ButtonNames.RecordsClose));
        Assert.Equal(garage, Pressable(run));

        // R opens it, ESCAPE closes it without the quit question
        foreach (var key in new[] { Key.R, Key.ESCAPE })
        {
            // Each key is released for a frame before the next one goes down, so R is no longer
            // held when ESCAPE is pressed.
            run.Engine.Input.SetKey(key, true);
            run.Frames();
            run.Engine.Input.SetKey(key, false);
            run.Frames();
        }
        Assert.Equal(garage, Pressable(run));
    }

    [Fact]
    public void The_panel_lists_the_tally_latest_first_and_each_arenas_records_with_who_set_them()
    {
        var run = new GarageTestRun();
        run.Frames();
        var book = RecordBook.Of(run.Engine);
        book.Take(Outcome("Ana", "Ben", 1, 3, 1, fastest: 8.25f, hit: 11.5f));
        book.Take(Outcome("Ana", "Computer", 2, 12, 30, MatchMode.King, arena: "crumble", zone: 14f, people2: false));
        Assert.True(run.Press(ButtonNames.Records));
        var panel = run.Scene.First<GarageRecords>()!;

        // The second match comes first. Its winner is player 2, which gives 0 : 1 in matches, and
        // its rounds 12 and 30 give 12 : 30.
        Assert.Equal(new[] { new[] { "Ana vs Computer", "King of the Hill", "0 : 1", "12 : 30" }, new[] { "Ana vs Ben", "Push-off", "1 : 0", "3 : 1" } },
            panel.TallyLines);
        var ring = panel.ArenaLines[0];
        Assert.Equal("The Ring", ring.Arena);
        // The fastest time of 8.25 is shown rounded as 8.3 s, and a figure without a record is a
        // dash with a null holder below.
        Assert.Equal(new[] { "8.3 s", "-", "11.5 m/s", "-" }, ring.Figures);
        Assert.Equal(new[] { "Ana", null, "Ana", null }, ring.By);
        // The 14 s zone time was taken in for another arena, so it must appear in the second line
        // and leave the first one's last figure a dash.
        Assert.Equal("14.0 s", panel.ArenaLines[1].Figures[3]);
        var texts = Texts(run);
        Assert.Contains("Ana vs Ben", texts);
        Assert.Contains("11.5 m/s", texts);

        // a match taken in while it is open shows at once
        book.Take(Outcome("Cy", "Di", 1, 1, 0));
        run.Frames();
        Assert.Equal("Cy vs Di", panel.TallyLines[0][0]);
    }

    [Fact]
    public void With_no_match_played_the_panel_says_so()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.Records));
        run.Frames();
        Assert.Contains(GarageRecords.NoTally, Texts(run));
        Assert.All(run.Scene.First<GarageRecords>()!.ArenaLines, a => Assert.All(a.Figures, f => Assert.Equal("-", f)));
    }
}
