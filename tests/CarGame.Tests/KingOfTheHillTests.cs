using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;


namespace TwinThrottle.Tests;

/// <summary>King of the Hill: the zone, its points, falls, its end, and the match that plays it.</summary>
public class KingOfTheHillTests
{
    private const float Step = 1f / 60f;

    private static KingOfTheHill Hill(int seed = 1) => new(seed, 6f);

    /// <summary>Runs the hill for some seconds with each car at the zone's middle or far off it (null: no car).</summary>
    private static int Run(KingOfTheHill hill, float seconds, bool? car1In, bool? car2In, float matchSeconds = 0, Random? coin = null,
        List<(int Player, float At)>? putBack = null)
    {
        coin ??= new Random(1);
        int winner = 0;
        int steps = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < steps && winner == 0; i++)
        {
            var far = hill.Zone + new Vector2(20, 0);
            Vector2? a = car1In is { } in1 ? (in1 ? hill.Zone : far) : null;
            Vector2? b = car2In is { } in2 ? (in2 ? hill.Zone : far) : null;
            float at = i * Step;
            winner = hill.Step(Step, a, b, matchSeconds + at, KingOfTheHill.DecideAfter, coin, p => putBack?.Add((p, at)), out _);
        }
        return winner;
    }

    [Theory]
    [InlineData(true, false, 4.5f, 4, 0, 1)]
    [InlineData(false, true, 4.5f, 0, 4, 2)]
    [InlineData(true, true, 4.5f, 0, 0, 0)]
    [InlineData(false, false, 4.5f, 0, 0, 0)]
    [InlineData(true, null, 2.1f, 2, 0, 1)]
    [InlineData(true, false, 0.9f, 0, 0, 1)]
    public void A_car_alone_in_the_zone_earns_a_point_a_second_and_two_in_it_earn_nothing(bool? car1In, bool? car2In, float seconds, int points1, int points2, int holder)
    {
        var hill = Hill();
        Run(hill, Math.Min(seconds, KingOfTheHill.MoveEvery - 1), car1In, car2In);
        Assert.Equal((points1, points2), (hill.PointsOf(1), hill.PointsOf(2)));
        Assert.Equal(holder, hill.Holder);
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(5, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    public void A_fall_costs_five_points_never_below_none_and_the_car_is_put_back_three_seconds_later(int before, int after)
    {
        var hill = Hill();
        Run(hill, before + 0.5f, true, false);
        Assert.Equal(before, hill.PointsOf(1));
        hill.Fell(1);
        hill.Fell(1); // still falling: counted once
        Assert.Equal(after, hill.PointsOf(1));
        var putBack = new List<(int Player, float At)>();
        // lying in the zone while down earns nothing
        Run(hill, KingOfTheHill.BackAfter + 0.5f, true, false, putBack: putBack);
        var (player, at) = Assert.Single(putBack);
        Assert.Equal(1, player);
        Assert.InRange(at, KingOfTheHill.BackAfter - 2 * Step, KingOfTheHill.BackAfter + Step);
        Assert.Equal(after, hill.PointsOf(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_zone_moves_every_fifteen_seconds_to_another_place_on_the_deck(int seed)
    {
        var hill = Hill(seed);
        var places = new List<Vector2> { hill.Zone };
        for (int i = 0; i < 4; i++)
        {
            Run(hill, KingOfTheHill.MoveEvery - 0.1f, false, false);
            Assert.Equal(places[^1], hill.Zone);
            Run(hill, 0.1f, false, false);
            places.Add(hill.Zone);
        }
        for (int i = 1; i < places.Count; i++)
        {
            Assert.True(Vector2.Distance(places[i], places[i - 1]) >= 4f, $"the zone moved only {Vector2.Distance(places[i], places[i - 1])} m");
            Assert.True(places[i].Length() <= 6f);
        }
    }

    [Theory]
    // the first to 30 wins at once
    [InlineData(0f, true, false, 1)]
    [InlineData(0f, false, true, 2)]
    // late in the match the one ahead wins
    [InlineData(KingOfTheHill.DecideAfter, true, false, 1)]
    public void The_first_to_thirty_wins_and_late_in_the_match_the_one_ahead(float late, bool car1In, bool car2In, int winner)
    {
        var hill = Hill();
        if (late == 0f)
        {
            // 30 points take 30 seconds alone, over two moves of the zone: the car follows it
            Assert.Equal(0, Run(hill, 29f, car1In, car2In));
            Assert.Equal(winner, Run(hill, 5f, car1In, car2In));
            Assert.Equal(KingOfTheHill.PointsToWin, hill.PointsOf(winner));
            return;
        }
        Run(hill, 2.5f, car1In, car2In);
        Assert.Equal(winner, Run(hill, 0.1f, false, false, matchSeconds: late));
    }

    [Fact]
    public void Dead_level_late_in_the_match_the_next_point_decides_and_at_last_the_coin()
    {
        var hill = Hill();
        Assert.Equal(0, Run(hill, 1f, false, false, matchSeconds: KingOfTheHill.DecideAfter));
        Assert.Equal(2, Run(hill, 1.1f, false, true, matchSeconds: KingOfTheHill.DecideAfter + 1));
        var level = Hill();
        int won = Run(level, 0.1f, false, false, matchSeconds: KingOfTheHill.DecideAfter + KingOfTheHill.TossLater, coin: new Random(5));
        Assert.InRange(won, 1, 2);
    }

    // ------------------------------------------------------------------ the match

    private static MatchRun KingMatch(int seed = 7, string scene = GameScenes.Arena)
        => MatchRun.Arena(seed: seed, scene: scene, before: r => GameSettings.Of(r.Engine).Mode = MatchMode.King);

    [Fact]
    public void A_car_kept_in_the_zone_wins_the_match_at_thirty_after_the_deciding_moment_plays_again()
    {
        var run = KingMatch();
        run.UntilFight();
        var d = run.Director;
        Assert.NotNull(d.King);
        Assert.Null(d.SuddenDeathCountdown);
        bool replayed = false;
        run.RunUntil(() =>
        {
            // player 1 is carried into the zone wherever it goes; player 2 waits far off it
            if (d.Phase == MatchPhase.Fight)
            {
                var zone = d.King!.Zone;
                d.CarOf(1)!.Body!.Position = new JVector(zone.X, 0.6f, zone.Y);
                d.CarOf(1)!.Body!.Velocity = JVector.Zero;
                var away = -zone / Math.Max(zone.Length(), 0.1f) * 5f + zone;
                if (Vector2.Distance(away, zone) < 4.5f) away = zone + new Vector2(5f, 0);
                d.CarOf(2)!.Body!.Position = new JVector(away.X, 0.6f, away.Y);
                d.CarOf(2)!.Body!.Velocity = JVector.Zero;
            }
            replayed |= d.Replaying;
            return d.Over;
        }, 60 * 60);
        Assert.True(replayed, "the deciding moment should play again");
        Assert.Equal(1, d.Winner);
        Assert.Equal((1, 0), (d.ScoreP1, d.ScoreP2));
        Assert.Equal(KingOfTheHill.PointsToWin, d.King!.PointsOf(1));
        Assert.Equal("30 : 0", d.PanelSubtitle);
        Assert.Equal("Player 1 wins!", d.PanelTitle);
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void A_car_that_falls_in_king_of_the_hill_loses_points_and_comes_back_and_the_match_goes_on()
    {
        var run = KingMatch();
        run.UntilFight();
        var d = run.Director;
        var car = d.CarOf(2)!;
        car.Body!.Position = new JVector(0, -10f, 30f);
        run.Frames(2);
        Assert.True(d.King!.IsDown(2));
        Assert.Equal(MatchPhase.Fight, d.Phase);
        run.Frames((int)(KingOfTheHill.BackAfter * 60) + 5);
        Assert.False(d.King.IsDown(2));
        Assert.InRange(Vector3.Distance(car.Where() with { Y = 0 }, car.Mark), 0f, 0.5f);
        Assert.Equal(MatchPhase.Fight, d.Phase);
        Assert.Equal((0, 0), (d.ScoreP1, d.ScoreP2));
    }

    [Fact]
    public void The_pause_panel_in_king_of_the_hill_shows_the_points_not_a_round()
    {
        var run = KingMatch();
        run.UntilFight();
        var d = run.Director;
        run.RunUntil(() =>
        {
            var zone = d.King!.Zone;
            d.CarOf(1)!.Body!.Position = new JVector(zone.X, 0.6f, zone.Y);
            d.CarOf(1)!.Body!.Velocity = JVector.Zero;
            d.CarOf(2)!.Body!.Position = new JVector(zone.X + 6f, 0.6f, zone.Y);
            return d.King.PointsOf(1) >= 2;
        }, 10 * 60);
        d.Pause();
        Assert.Equal("Points   " + d.King!.PointsOf(1) + " : 0", d.PanelSubtitle);
    }

    [Fact]
    public void The_dump_tells_the_points_and_the_zone_in_king_of_the_hill_only()
    {
        var run = KingMatch();
        run.UntilFight();
        var match = Dump(run).GetProperty("match");
        Assert.Equal(2, match.GetProperty("points").GetArrayLength());
        var zone = match.GetProperty("zone");
        Assert.Equal(run.Director.King!.Zone.X, zone.GetProperty("x").GetSingle(), 3);
        Assert.Equal(KingOfTheHill.ZoneRadius, zone.GetProperty("radius").GetSingle(), 3);
        Assert.True(zone.TryGetProperty("holder", out _));

        var pushOff = MatchRun.Arena();
        pushOff.UntilFight();
        var plain = Dump(pushOff).GetProperty("match");
        Assert.False(plain.TryGetProperty("points", out _));
        Assert.False(plain.TryGetProperty("zone", out _));
    }

    public static TheoryData<string, CpuLevel> ArenasAndLevels()
    {
        var data = new TheoryData<string, CpuLevel>();
        foreach (var arena in TwinThrottle.CarGame.Arenas.ArenaList.All)
            foreach (var level in Enum.GetValues<CpuLevel>()) data.Add(arena.Scene, level);
        return data;
    }

    /// <summary>A minute of King of the Hill of the computer at that level against a player who never touches the controls.</summary>
    private static (int Computer, int Idle, bool Over, bool Sweeps, string Seen) MinuteAgainstAnIdlePlayer(string scene, CpuLevel level, int seed)
    {
        var run = MatchRun.Arena(computer: true, seed: seed, scene: scene, before: r =>
        {
            GameSettings.Of(r.Engine).Mode = MatchMode.King;
            GameSettings.Of(r.Engine).CpuLevel = level;
        });
        run.UntilFight();
        var d = run.Director;
        var seen = new System.Text.StringBuilder();
        for (int t = 0; t < 60; t++)
        {
            run.Frames(60);
            var c = d.CarOf(2)!;
            seen.Append($"{t}: car {c.Position.X:0.0},{c.Position.Y:0.0},{c.Position.Z:0.0} up {c.Uprightness:0.00} zone {d.King!.Zone.X:0.0},{d.King.Zone.Y:0.0} pts {d.King.PointsOf(2)}\n");
        }
        bool sweeps = run.First<ArenaWorld>().Hazards.Any(h => h.Touch == HazardTouch.Sweep);
        return (d.King!.PointsOf(2), d.King.PointsOf(1), d.Over, sweeps, seen.ToString());
    }

    [Theory]
    [MemberData(nameof(ArenasAndLevels))]
    public void The_computer_drives_to_the_zone_and_holds_it_against_an_idle_player(string scene, CpuLevel level)
    {
        var (computer, idle, over, sweeps, seen) = MinuteAgainstAnIdlePlayer(scene, level, seed: 7);
        if (!sweeps)
        {
            // a minute of play: it finds the zone after each move and holds it alone for at least 18 s of it
            Assert.True(over || computer >= 18, $"the computer has {computer} points after a minute\n{seen}");
            Assert.True(idle <= computer, $"the idle player has {idle} points to the computer's {computer}");
            return;
        }
        // an arm that sweeps through every zone every few seconds (the yard's) carries a car out of it whatever it
        // does, so what one minute brings hangs on where the arm stands as each zone comes: over twelve seeds, it
        // scores in every minute, ahead of the idle player
        for (int seed = 1; seed <= 12; seed++)
        {
            (computer, idle, over, _, seen) = MinuteAgainstAnIdlePlayer(scene, level, seed);
            Assert.True(over || computer >= SweptZonePoints, $"seed {seed}: the computer has {computer} points after a minute\n{seen}");
            Assert.True(idle <= computer, $"seed {seed}: the idle player has {idle} points to the computer's {computer}");
        }
    }

    /// <summary>The least points of a minute against an idle player where an arm sweeps through the zone.</summary>
    private const int SweptZonePoints = 10;

    /// <summary>
    /// Seeded headless King of the Hill matches of hard against easy, both in the same car, sides alternating, eight on
    /// every arena played side by side (docs/computer.md has twenty a series on each, from <c>bench/CpuDuels</c>). A
    /// seed plays the same match every time: hard wins at least five of each arena's eight and more points than easy
    /// there, and every match is decided within its ten minutes.
    /// </summary>
    [Fact]
    public void A_hard_computer_beats_an_easy_one_at_king_of_the_hill_on_every_arena()
    {
        var arenas = TwinThrottle.CarGame.Arenas.ArenaList.Scenes;
        var series = SideBySide.Map(arenas.Count, a => CpuDuel.Series(arenas[a], CpuLevel.Hard, CpuLevel.Easy, count: KingDuels, firstSeed: 1, mode: MatchMode.King, sideBySide: 4));
        var faults = new List<string>();
        for (int a = 0; a < arenas.Count; a++)
        {
            var (won, matches) = series[a];
            int hard = 0, easy = 0;
            for (int i = 0; i < matches.Count; i++)
            {
                bool hardFirst = i % 2 == 0;
                hard += hardFirst ? matches[i].ScoreP1 : matches[i].ScoreP2;
                easy += hardFirst ? matches[i].ScoreP2 : matches[i].ScoreP1;
                if (matches[i].Winner == 0) faults.Add($"{arenas[a]} seed {i + 1}: not decided in ten minutes ({matches[i]})");
            }
            if (won < KingDuelsWon || hard <= easy)
                faults.Add($"on {arenas[a]} hard won {won} of {matches.Count} with {hard} points to easy's {easy}: {string.Join(", ", matches)}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>King of the Hill matches of hard against easy played on each arena, and how many of them hard wins at least.</summary>
    private const int KingDuels = 8, KingDuelsWon = 5;

    private static System.Text.Json.JsonElement Dump(MatchRun run) => StateDumpOf.Engine(run.Engine);
}
