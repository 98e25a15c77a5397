/*
 * Follows a match's figures from measurement to the record book. MatchFigures measures pushes,
 * hits, round times and zone stays during play; MatchRecords compares them with the book at the
 * match's end and holds the new records; RecordBook takes the match in when the scene is left or
 * restarted. Most tests get a finished match from OneRoundWon, which sets the length and names
 * before play and has player 1 push an idle player 2 off.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>What a match measures for the records, announces at its end ("New record!"), and leaves in the book once it is left.</summary>
public class MatchRecordsTests
{
    /// <summary>
    /// Copies the texts out of the current draw list, so it sees what the latest frame drew. Call
    /// it after the frames that should show the text.
    /// </summary>
    private static string[] Texts(MatchRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    [Fact]
    public void A_round_won_by_driving_the_rival_off_gives_its_time_the_pushs_length_and_the_hits_closing_speed()
    {
        var run = MatchRun.Arena();
        run.Key(Key.W, true); // player 1 drives into player 2, who stands still
        // The throttle is already held when the cars are placed, so player 1 sets off from rest as
        // soon as the frames go on.
        MatchReplayTests.FaceOff(run);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 900);
        // Read at the moment the round is decided, then compared with the figure 30 frames later.
        // Both must therefore keep the time of the decision and not run on through the result.
        float fought = run.Director.FightTime;
        run.Frames(30);
        var figures = run.First<MatchFigures>();

        Assert.Equal(1, run.Director.RoundWinner);
        Assert.Equal(fought, figures.FastestRoundWon(1), 0.05f);
        Assert.Equal(0f, figures.FastestRoundWon(2));
        // from 7 m either side of the centre: the rival is met past the centre and pushed to the edge 16 m out
        Assert.InRange(figures.LongestPush(1), 4f, 14f);
        Assert.Equal(0f, figures.LongestPush(2));
        Assert.True(figures.HardestHit(1) > MatchFigures.PushSpeed, $"hardest hit {figures.HardestHit(1)} m/s");
        // Player 2 stands still, so the closing speed of the hit comes from player 1 alone and
        // cannot pass that car's own top speed; 0.5 m/s is left for measuring differences.
        Assert.True(figures.HardestHit(1) <= figures.TopSpeed(1) + 0.5f, $"hit {figures.HardestHit(1)} m/s, top speed {figures.TopSpeed(1)}");
        Assert.Equal(0f, figures.HardestHit(2));
        Assert.Equal(0f, figures.LongestZone(1));
    }

    /// <summary>A match to one round: player 1 drives player 2 off; run until it is over.</summary>
    private static MatchRun OneRoundWon(Action<MatchRun>? before = null)
    {
        var run = MatchRun.Arena(before: r =>
        {
            GameSettings.Of(r.Engine).Length = 1;
            GameSettings.Of(r.Engine).SetName(1, "Ana");
            before?.Invoke(r);
        });
        // The throttle is released once the match is over, and two more frames let the end panel
        // be drawn before a test reads its texts.
        run.Key(Key.W, true);
        MatchReplayTests.FaceOff(run);
        run.RunUntil(() => run.Director.Over, 3000);
        run.Key(Key.W, false);
        run.Frames(2);
        return run;
    }

    [Fact]
    public void A_match_played_to_its_end_announces_the_records_it_set_and_the_book_takes_it_in_when_it_is_left()
    {
        var run = OneRoundWon();
        var records = run.First<MatchRecords>();
        var book = RecordBook.Of(run.Engine);

        // Player 1 holds three new records against an empty book. The zone record stays at 0,
        // meaning nobody, because push-off measures no stay in a zone; hence three announcements
        // below and a null best for it in the book.
        Assert.True(records.Kept);
        Assert.Equal((1, 1, 1, 0), (records.NewRecordBy(RecordKind.FastestRound), records.NewRecordBy(RecordKind.LongestPush),
            records.NewRecordBy(RecordKind.HardestHit), records.NewRecordBy(RecordKind.LongestZone)));
        var texts = Texts(run);
        Assert.Equal(3, texts.Count(t => t == "New record!"));
        Assert.Contains("Fastest round won (s)", texts);
        Assert.Contains(NumberTextsOf(records.NewRecordFigure(RecordKind.LongestPush)), texts);
        // the book holds it until the match is left; the state dump's preview shows it already
        Assert.Empty(book.Tally);
        Assert.Single(book.Preview().Tally);

        // The second press is tried only when the first button is not pressable, so the test works
        // with whichever of the two the end panel shows.
        Assert.True(run.Press(ButtonNames.Menu) || run.Press(ButtonNames.MenuAd));
        run.RunUntil(() => run.Scene.Name == GameScenes.Garage, 600);
        var row = Assert.Single(book.Tally);
        Assert.Equal(new[] { "Ana", "Player 2" }, row.Names);
        Assert.Equal(new[] { 1, 0 }, row.Matches);
        Assert.Equal(new[] { 1, 0 }, row.Rounds);
        var ring = book.ArenaOf(GameScenes.Arena)!;
        Assert.Equal("Ana", ring.By(RecordKind.FastestRound));
        Assert.Equal(records.NewRecordFigure(RecordKind.FastestRound), ring.Best(RecordKind.FastestRound));
        Assert.Null(ring.Best(RecordKind.LongestZone));
    }

    /// <summary>
    /// Builds the text expected on the panel, with a point in any culture. Halves go to the even
    /// digit: 4.25 becomes 42.5, then 42, and reads 4.2, while 4.27 reads 4.3.
    /// </summary>
    private static string NumberTextsOf(float figure) => (MathF.Round(figure * 10) / 10).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_match_that_beats_no_record_announces_none()
    {
        var run = OneRoundWon(r =>
        {
            // The old records lie out of reach in both directions: a round time is better when
            // lower, a push or a hit when higher. The match must still be kept although it
            // announces nothing.
            var ring = RecordBook.Of(r.Engine).ArenaOf(GameScenes.Arena)!;
            ring.Set(RecordKind.FastestRound, 0.5f, "Old");
            ring.Set(RecordKind.LongestPush, 40f, "Old");
            ring.Set(RecordKind.HardestHit, 60f, "Old");
        });
        var records = run.First<MatchRecords>();
        Assert.True(records.Kept);
        Assert.False(records.AnyNewRecord);
        Assert.DoesNotContain("New record!", Texts(run));
    }

    [Fact]
    public void A_restart_takes_the_match_in_and_the_next_match_is_counted_on_top()
    {
        var run = OneRoundWon();
        Assert.True(run.Press(ButtonNames.Restart) || run.Press(ButtonNames.RestartAd));
        // The finished match's records are already kept, so finding ones that are not shows that
        // the new match has begun. A null result does not match the pattern and the wait goes on.
        run.RunUntil(() => run.First<MatchRecords>() is { Kept: false }, 600);
        Assert.Equal(new[] { 1, 0 }, Assert.Single(RecordBook.Of(run.Engine).Tally).Matches);
    }

    [Fact]
    public void In_king_of_the_hill_the_longest_stay_alone_in_the_zone_is_measured()
    {
        var run = MatchRun.Arena(computer: true, before: r =>
        {
            var settings = GameSettings.Of(r.Engine);
            settings.Mode = MatchMode.King;
            // Player 1 gets a computer driver too, so both cars fight for the zone without any
            // keys being pressed.
            settings.SetDriver(1, CpuLevel.Hard);
        });
        run.UntilFight();
        float longest = 0, stay = 0;
        int holder = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            run.Frames(1);
            var king = run.Director.King!;
            if (run.Director.Phase != MatchPhase.Fight) break;
            // Counts the stay independently of MatchFigures, one frame at a time. The same holder
            // adds 1/60 s, a new holder starts again at 1/60 s, and holder 0 resets it to zero.
            // For example, 90 frames of player 1 make 1.5 s, and a direct change to player 2 drops
            // it to 1/60 s.
            stay = king.Holder != 0 && king.Holder == holder ? stay + 1 / 60f : king.Holder != 0 ? 1 / 60f : 0;
            holder = king.Holder;
            longest = Math.Max(longest, stay);
        }
        var figures = run.First<MatchFigures>();
        float measured = Math.Max(figures.LongestZone(1), figures.LongestZone(2));
        // Guards against an empty comparison: if nobody had held the zone, 0 would equal 0 and the
        // next check would prove nothing.
        Assert.True(longest > 1f, $"nobody held the zone alone for a second ({longest} s)");
        Assert.Equal(longest, measured, 0.25f);
    }
}
