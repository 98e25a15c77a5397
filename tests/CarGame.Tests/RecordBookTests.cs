/*
 * Plays finished matches into an in-memory RecordBook and checks the two things it keeps: tally
 * rows, one for a pair of names in one mode, and the best figures of each arena. The outcomes come
 * from the Outcome helper of RecordsStoreTests, which fills in player 1's feats only, so tests
 * write index 1 of the feat arrays themselves. An outcome enters the book through Take at once, or
 * through Hold and a later Commit. Each test builds its own book and no file is touched.
 */
using TwinThrottle.CarGame.Settings;
using static TwinThrottle.Tests.RecordsStoreTests;

namespace TwinThrottle.Tests;

/// <summary>What a match played to its end leaves in the records: the tally between the two names in its way to play, and its arena's records.</summary>
public class RecordBookTests
{
    [Fact]
    public void The_tally_counts_matches_and_rounds_for_each_name_whichever_side_it_played_on()
    {
        var book = new RecordBook();
        book.Take(Outcome("Ana", "Ben", 1, 3, 1));
        // The sides are swapped here: Ben is player 1 and wins, yet the counts must land in the
        // row that the first match opened as Ana, Ben.
        book.Take(Outcome("Ben", "Ana", 1, 3, 2));
        book.Take(Outcome("Ana", "Ben", 2, 0, 3));

        var row = Assert.Single(book.Tally);
        Assert.Equal(new[] { "Ana", "Ben" }, row.Names);
        Assert.Equal(MatchMode.PushOff, row.Mode);
        Assert.Equal(new[] { 1, 2 }, row.Matches);
        // Ana's rounds are 3, 2 and 0, which make 5; Ben's are 1, 3 and 3, which make 7.
        Assert.Equal(new[] { 3 + 2 + 0, 1 + 3 + 3 }, row.Rounds);
        Assert.Equal(3, book.Revision);
    }

    [Fact]
    public void Each_way_to_play_and_each_pair_of_names_has_a_row_of_its_own_the_latest_played_first()
    {
        var book = new RecordBook();
        book.Take(Outcome("Ana", "Ben", 1, 3, 0));
        book.Take(Outcome("Ana", "Ben", 2, 0, 1, MatchMode.King));
        book.Take(Outcome("Ana", "Cy", 1, 1, 0));
        // Replaying the first pair adds to its old row and moves that row to the front, so the
        // King row, second to be played, ends up last.
        book.Take(Outcome("Ana", "Ben", 1, 3, 1));

        Assert.Equal(new[] { ("Ana", "Ben", MatchMode.PushOff), ("Ana", "Cy", MatchMode.PushOff), ("Ana", "Ben", MatchMode.King) },
            book.Tally.Select(r => (r.Names[0], r.Names[1], r.Mode)));
        Assert.Equal(new[] { 2, 0 }, book.Tally[0].Matches);
        Assert.Equal(new[] { 0, 1 }, book.Tally[2].Matches);
    }

    [Fact]
    public void The_tally_keeps_the_pairs_played_most_recently_and_lets_the_oldest_go()
    {
        var book = new RecordBook();
        // The bound is inclusive, so one pair more than the book holds is played and Rival 0 has
        // to drop out.
        for (int i = 0; i <= RecordBook.MostTallies; i++) book.Take(Outcome("Ana", "Rival " + i, 1, 1, 0));
        Assert.Equal(RecordBook.MostTallies, book.Tally.Count);
        Assert.Equal("Rival " + RecordBook.MostTallies, book.Tally[0].Names[1]);
        Assert.DoesNotContain(book.Tally, r => r.Names[1] == "Rival 0");
    }

    [Fact]
    public void Every_way_to_play_of_the_modes_table_is_kept_in_the_tally_by_its_name_and_read_back()
    {
        var book = new RecordBook();
        foreach (var mode in MatchModes.All) book.Take(Outcome("Ana", "Ben", 1, 1, 0, mode.Mode));
        var again = new RecordBook();
        var problems = new List<string>();
        Assert.Equal(SettingsReadOutcome.Read, RecordsJson.Read(RecordsJson.Write(book), again, problems));
        // The tally runs from latest to oldest, so modes played in table order come back reversed.
        Assert.Equal(MatchModes.All.Select(m => m.Mode).Reverse(), again.Tally.Select(r => r.Mode));
        Assert.Contains("\"mode\": \"" + MatchModes.All[^1].Name + "\"", System.Text.Encoding.UTF8.GetString(RecordsJson.Write(book)));
    }

    [Fact]
    public void A_match_of_two_computers_counts_nowhere_and_a_computers_feats_are_no_records()
    {
        var book = new RecordBook();
        // The feats are set well above zero so that, if they were counted, they would spoil the
        // arena checks further down, which use the same book.
        var machines = Outcome("Computer 1", "Computer 2", 1, 3, 0, fastest: 4f, push: 9f, hit: 20f);
        machines.People[0] = false;
        machines.People[1] = false;
        book.Take(machines);
        Assert.Empty(book.Tally);
        Assert.Equal(0, book.Revision);

        // a person against the computer counts in the tally against "Computer"; only the person's feats are records
        var match = Outcome("Ana", "Computer", 2, 1, 3, push: 2f, people2: false);
        match.LongestPushM[1] = 8f;
        match.FastestRoundS[1] = 3f;
        book.Take(match);
        Assert.Equal(new[] { 0, 1 }, Assert.Single(book.Tally).Matches);
        var ring = book.ArenaOf("arena")!;
        // Ana's 2 stands although the computer pushed 8 in this match and 9 in the one before.
        Assert.Equal(2f, ring.Best(RecordKind.LongestPush));
        Assert.Equal("Ana", ring.By(RecordKind.LongestPush));
        Assert.Null(ring.Best(RecordKind.FastestRound));
    }

    /// <summary>
    /// A round is better when shorter and the other feats when greater; an equal figure does not
    /// beat the standing one, and 0 means the feat was not done.
    /// </summary>
    [Theory]
    // a feat, the record standing, the match's figure, whether it is a new record
    [InlineData(RecordKind.FastestRound, 8f, 7.5f, true)]
    [InlineData(RecordKind.FastestRound, 8f, 8f, false)]
    [InlineData(RecordKind.FastestRound, 8f, 9f, false)]
    [InlineData(RecordKind.LongestPush, 6f, 6.5f, true)]
    [InlineData(RecordKind.LongestPush, 6f, 5f, false)]
    [InlineData(RecordKind.HardestHit, 10f, 12f, true)]
    [InlineData(RecordKind.LongestZone, 10f, 10f, false)]
    [InlineData(RecordKind.LongestZone, 10f, 0f, false)]
    public void A_figure_is_a_new_record_only_when_it_beats_the_one_standing(RecordKind kind, float standing, float figure, bool beats)
    {
        var book = new RecordBook();
        book.ArenaOf("ice")!.Set(kind, standing, "Old");
        var o = Outcome("Ana", "Ben", 1, 1, 0, arena: "ice");
        switch (kind)
        {
            case RecordKind.FastestRound: o.FastestRoundS[1] = figure; break;
            case RecordKind.LongestPush: o.LongestPushM[1] = figure; break;
            case RecordKind.HardestHit: o.HardestHitMps[1] = figure; break;
            default: o.LongestZoneS[1] = figure; break;
        }
        // NewRecord gives the number of the player who beat the record, or 0. It is asked before
        // Take, because Take writes the figure into the book and it would then only equal the
        // record.
        Assert.Equal(beats ? 2 : 0, book.NewRecord(o, kind, out float newFigure));
        book.Take(o);
        var ice = book.ArenaOf("ice")!;
        Assert.Equal(beats ? figure : standing, ice.Best(kind));
        Assert.Equal(beats ? "Ben" : "Old", ice.By(kind));
        if (beats) Assert.Equal(figure, newFigure);
    }

    [Fact]
    public void The_first_figure_of_an_arena_is_its_record_and_the_better_of_two_players_holds_it()
    {
        var book = new RecordBook();
        var o = Outcome("Ana", "Ben", 1, 3, 2, arena: "hazards", fastest: 12f, hit: 9f);
        o.FastestRoundS[1] = 10f;
        o.HardestHitMps[1] = 7f;
        // Player 2's 10 seconds beat player 1's 12, while the hit of 9 beats player 2's 7, so one
        // match gives records to both players.
        Assert.Equal(2, book.NewRecord(o, RecordKind.FastestRound, out float fastest));
        Assert.Equal(10f, fastest);
        Assert.Equal(1, book.NewRecord(o, RecordKind.HardestHit, out _));
        Assert.Equal(0, book.NewRecord(o, RecordKind.LongestZone, out _));
        book.Take(o);
        var hazards = book.ArenaOf("hazards")!;
        Assert.Equal(("Ben", "Ana"), (hazards.By(RecordKind.FastestRound), hazards.By(RecordKind.HardestHit)));
        Assert.Null(book.ArenaOf("arena")!.Best(RecordKind.FastestRound));
    }

    [Fact]
    public void An_outcome_held_is_taken_in_once_when_the_match_is_left_and_the_preview_shows_it_before()
    {
        var book = new RecordBook();
        var o = Outcome("Ana", "Ben", 1, 3, 0, push: 5f);
        book.Hold(o);
        Assert.Empty(book.Tally);
        var preview = book.Preview();
        Assert.Single(preview.Tally);
        Assert.Equal(5f, preview.ArenaOf("arena")!.Best(RecordKind.LongestPush));
        Assert.Empty(book.Tally);

        book.Commit();
        // The first Commit uses up the held outcome; the second must find nothing, or the match
        // would count twice.
        book.Commit();
        Assert.Equal(new[] { 1, 0 }, Assert.Single(book.Tally).Matches);
        Assert.Equal(1, book.Revision);
    }
}
