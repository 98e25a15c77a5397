using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>Ball: the halves, goals and own goals, falls, sudden death, the match's end, and the match that plays it.</summary>
public class BallTests
{
    private const float Step = 1f / 60f;

    // ------------------------------------------------------------------ the rules alone

    [Theory]
    // along +Z (player 1's half is +Z): gone over the edge on player 2's half scores for player 1, and the other way
    [InlineData(0f, 1f, 0f, -17f, 0, 1, BallGoal.OverTheEdge)]
    [InlineData(0f, 1f, 0f, 17f, 0, 2, BallGoal.OverTheEdge)]
    [InlineData(0f, 1f, 3f, -17f, 1, 1, BallGoal.OverTheEdge)]
    // the last to touch it sent it off on their own half: an own goal, for the rival all the same
    [InlineData(0f, 1f, 0f, -17f, 2, 1, BallGoal.OwnGoal)]
    [InlineData(0f, 1f, 0f, 17f, 1, 2, BallGoal.OwnGoal)]
    // halves along X (the rink's ends); off the side of player 2's end still scores for player 1
    [InlineData(1f, 0f, -19f, 0f, 0, 1, BallGoal.OverTheEdge)]
    [InlineData(1f, 0f, -4f, 13f, 0, 1, BallGoal.OverTheEdge)]
    [InlineData(1f, 0f, 4f, 13f, 2, 2, BallGoal.OverTheEdge)]
    public void The_ball_gone_over_the_edge_scores_for_the_rival_of_the_half_it_went_over(
        float axisX, float axisZ, float x, float z, int lastTouch, int scorer, BallGoal how)
    {
        var rules = new BallGame(1, new Vector2(axisX, axisZ), Vector2.Zero);
        rules.StartRound();
        if (lastTouch != 0) TouchBy(rules, lastTouch, new Vector2(x, z));
        Assert.Equal(0, rules.Judge(new Vector3(x, ArenaBall.Radius, z), float.PositiveInfinity, new Random(1), out var none));
        Assert.Equal(BallGoal.None, none);
        Assert.Equal(scorer, rules.Judge(new Vector3(x, BallGame.GoneDepth - 0.1f, z), float.PositiveInfinity, new Random(1), out var goal));
        Assert.Equal(how, goal);
    }

    /// <summary>A car of that player pressed against the ball at that place.</summary>
    private static void TouchBy(BallGame rules, int player, Vector2 ball)
        => rules.Touch(player, ball + new Vector2(ArenaBall.Radius + 2.1f, 0), new Vector2(1, 0), 2.1f, 0.9f, ball, ArenaBall.Radius);

    [Fact]
    public void Only_a_car_against_the_ball_counts_as_touching_it_and_a_new_round_forgets_who_did()
    {
        var rules = new BallGame(1, new Vector2(0, 1), Vector2.Zero);
        rules.StartRound();
        var ball = new Vector2(0, 3);
        // nose on, 2 m off, side on, and past its corner
        rules.Touch(1, ball + new Vector2(0, 2.1f + 3f), new Vector2(0, 1), 2.1f, 0.9f, ball, ArenaBall.Radius);
        Assert.Equal(0, rules.LastTouch);
        rules.Touch(1, ball + new Vector2(0, 2.1f + ArenaBall.Radius + 0.2f), new Vector2(0, 1), 2.1f, 0.9f, ball, ArenaBall.Radius);
        Assert.Equal(1, rules.LastTouch);
        rules.Touch(2, ball + new Vector2(0.9f + ArenaBall.Radius + 0.1f, 0), new Vector2(0, 1), 2.1f, 0.9f, ball, ArenaBall.Radius);
        Assert.Equal(2, rules.LastTouch);
        rules.Touch(1, ball + new Vector2(2.5f, 3.5f), new Vector2(0, 1), 2.1f, 0.9f, ball, ArenaBall.Radius);
        Assert.Equal(2, rules.LastTouch);
        rules.StartRound();
        Assert.Equal(0, rules.LastTouch);
    }

    [Theory]
    // outside the closing ring, on a half: the rival of that half scores; inside it nothing
    [InlineData(0f, -6f, 5f, 1, BallGoal.Caught)]
    [InlineData(2f, 6f, 5f, 2, BallGoal.Caught)]
    [InlineData(0f, -4f, 5f, 0, BallGoal.None)]
    // a ring closed right on the halfway line: the coin
    [InlineData(0f, 0f, 0f, -1, BallGoal.DeadLevel)]
    [InlineData(3f, 0f, 2f, -1, BallGoal.DeadLevel)]
    // closed on the ball a hair off the line: the half it is on
    [InlineData(0f, -0.2f, 0f, 1, BallGoal.Caught)]
    public void In_sudden_death_the_ring_catches_the_ball_and_the_half_it_is_on_concedes(float x, float z, float ring, int scorer, BallGoal how)
    {
        var rules = new BallGame(1, new Vector2(0, 1), Vector2.Zero);
        rules.StartRound();
        int got = rules.Judge(new Vector3(x, ArenaBall.Radius, z), ring, new Random(3), out var goal);
        Assert.Equal(how, goal);
        if (scorer > 0) Assert.Equal(scorer, got);
        else if (scorer < 0) Assert.InRange(got, 1, 2);
        else Assert.Equal(0, got);
    }

    [Fact]
    public void A_fallen_car_is_put_back_three_seconds_later_once()
    {
        var rules = new BallGame(1, new Vector2(0, 1), Vector2.Zero);
        rules.StartRound();
        var putBack = new List<(int Player, float At)>();
        rules.Fell(2);
        rules.Fell(2); // still falling: counted once
        for (int i = 0; i < 60 * 5; i++)
        {
            float at = (i + 1) * Step;
            rules.StepDown(Step, p => putBack.Add((p, at)));
            if (i == 30) Assert.True(rules.IsDown(2));
        }
        var (player, when) = Assert.Single(putBack);
        Assert.Equal(2, player);
        Assert.InRange(when, BallGame.BackAfter - Step, BallGame.BackAfter + 2 * Step);
        Assert.False(rules.IsDown(2));
        Assert.False(rules.IsDown(1));
    }

    [Fact]
    public void A_spot_off_the_centre_lies_on_the_halfway_line_at_either_end_by_turns_of_the_draw()
    {
        var rules = new BallGame(4, new Vector2(0, 1), new Vector2(9.4f, 0.7f));
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            rules.StartRound();
            Assert.Equal(0f, Vector2.Dot(rules.Spot, rules.Axis), 4);
            Assert.Equal(9.4f, rules.Spot.Length(), 4);
            seen.Add(MathF.Sign(rules.Spot.X));
        }
        Assert.Equal(2, seen.Count);
    }

    // ------------------------------------------------------------------ the match

    private static MatchRun BallMatch(int seed = 7, string scene = GameScenes.Arena, int length = 3, bool computer = false, CpuLevel level = CpuLevel.Normal)
        => MatchRun.Arena(seed: seed, scene: scene, computer: computer, before: r =>
        {
            var settings = GameSettings.Of(r.Engine);
            settings.Mode = MatchMode.Ball;
            settings.Length = length;
            settings.CpuLevel = level;
        });

    /// <summary>The ball, put over the deck's edge on that player's half (1 or 2), moving on out.</summary>
    private static void SendOffOn(MatchRun run, int half)
    {
        var ball = run.First<ArenaWorld>().Ball!;
        var axis = run.Director.BallRules!.Axis * (half == 1 ? 1f : -1f);
        var at = axis * (run.Director.Extent + 2f);
        ball.Body!.Position = new JVector(at.X, -0.5f, at.Y);
        ball.Body.Velocity = new JVector(axis.X * 3f, -2f, axis.Y * 3f);
    }

    public static TheoryData<string> Arenas => new(ArenaList.All.Select(a => a.Scene));

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Each_car_starts_on_its_own_half_facing_the_ball_on_the_halfway_line(string scene)
    {
        var run = BallMatch(scene: scene);
        run.UntilFight();
        var d = run.Director;
        var rules = d.BallRules!;
        var ball = run.First<ArenaWorld>().Ball!;
        Assert.Equal(rules.Spot.X, ball.Position.X, 2);
        Assert.Equal(rules.Spot.Y, ball.Position.Z, 2);
        Assert.Equal(0f, Vector2.Dot(rules.Spot, rules.Axis), 3);
        for (int p = 1; p <= 2; p++)
        {
            var car = d.CarOf(p)!;
            var at = new Vector2(car.Position.X, car.Position.Z);
            Assert.Equal(p, rules.HalfOf(at));
            Assert.True(MathF.Abs(Vector2.Dot(at, rules.Axis)) > 4f, $"player {p}'s car starts {at} close to the line");
            var toBall = Vector2.Normalize(rules.Spot - at);
            var heading = Vector2.Normalize(new Vector2(car.Forward.X, car.Forward.Z));
            Assert.True(Vector2.Dot(toBall, heading) > 0.99f, $"player {p}'s car faces {heading}, the ball is {toBall}");
        }
        // the two marks mirror each other across the halfway line
        var m1 = d.CarOf(1)!.Mark;
        var m2 = d.CarOf(2)!.Mark;
        var mirrored = new Vector2(m1.X, m1.Z) - 2f * Vector2.Dot(new Vector2(m1.X, m1.Z), rules.Axis) * rules.Axis;
        Assert.Equal(mirrored.X, m2.X, 3);
        Assert.Equal(mirrored.Y, m2.Z, 3);
        Assert.True(run.First<BallPitch>().PostsOf(1) > 20 && run.First<BallPitch>().PostsOf(2) > 20, "both halves' edges are marked");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 3)]
    public void A_goal_on_the_rival_s_half_ends_the_round_and_the_first_to_the_length_in_goals_wins_after_the_goal_plays_again(int scorer, int length)
    {
        var run = BallMatch(length: length);
        var d = run.Director;
        bool replayed = false;
        int goals = 0, rounds = 0;
        var spots = new List<Vector3>();
        run.RunUntil(() =>
        {
            if (d.Phase == MatchPhase.Countdown && d.Round > rounds)
            {
                rounds = d.Round;
                spots.Add(run.First<ArenaWorld>().Ball!.Position);
            }
            // a moment into each round the ball goes over the edge on the half of the player who does not score
            if (d.Phase == MatchPhase.Fight && d.FightTime > 0.5f && d.ScoreP1 + d.ScoreP2 == goals)
            {
                SendOffOn(run, 3 - scorer);
                goals++;
            }
            replayed |= d.Replaying;
            return d.Over;
        }, 60 * 30 * length);
        Assert.True(replayed, "the goal should play again");
        Assert.Equal(length, rounds);
        Assert.Equal(scorer, d.Winner);
        Assert.Equal(scorer == 1 ? (length, 0) : (0, length), (d.ScoreP1, d.ScoreP2));
        Assert.Equal(scorer == 1 ? length + " : 0" : "0 : " + length, d.PanelSubtitle);
        Assert.Equal($"Player {scorer} wins!", d.PanelTitle);
        Assert.Equal($"Player {scorer} scores!", d.RoundHeadline);
        Assert.Equal($"The ball went off on Player {3 - scorer}'s half", d.RoundReason);
        Assert.Equal(RoundEnd.Goal, d.LastRoundEnd);
        // every round started with the ball at rest on its spot
        Assert.All(spots, s => Assert.Equal(ArenaBall.Radius, s.Y, 2));
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void A_player_who_puts_the_ball_off_on_their_own_half_gives_the_rival_an_own_goal()
    {
        var run = BallMatch();
        run.UntilFight();
        var d = run.Director;
        var ball = run.First<ArenaWorld>().Ball!;
        // player 1's car shoves the ball from the halfway line out over its own half's edge
        var axis = d.BallRules!.Axis;
        var car = d.CarOf(1)!;
        car.SetMark(new Vector3(-axis.X * 2f, 0, -axis.Y * 2f), TwinThrottle.CarGame.Vehicles.ArenaMath.Yaw(MathF.Atan2(axis.X, axis.Y)));
        car.PlaceAtStart();
        ball.PlaceAt(axis * (car.Design!.Length * 0.5f + ArenaBall.Radius + 0.1f - 2f));
        run.Key(Key.W, true);
        run.RunUntil(() => d.Phase != MatchPhase.Fight, 60 * 20);
        Assert.Equal((0, 1), (d.ScoreP1, d.ScoreP2));
        Assert.Equal(RoundEnd.OwnGoal, d.LastRoundEnd);
        Assert.Equal("Own goal: Player 1 put the ball off on their own half", d.RoundReason);
        Assert.Equal("Player 2 scores!", d.RoundHeadline);
    }

    [Fact]
    public void A_car_that_falls_is_put_back_on_its_mark_three_seconds_later_and_the_round_goes_on()
    {
        var run = BallMatch();
        run.UntilFight();
        var d = run.Director;
        var car = d.CarOf(2)!;
        car.Body!.Position = new JVector(0, -10f, -30f);
        run.Frames(2);
        Assert.True(d.BallRules!.IsDown(2));
        run.Frames((int)(BallGame.BackAfter * 60) - 10);
        Assert.True(d.BallRules.IsDown(2));
        run.Frames(15);
        Assert.False(d.BallRules.IsDown(2));
        Assert.InRange(Vector3.Distance(car.Where() with { Y = 0 }, car.Mark), 0f, 0.5f);
        Assert.Equal(MatchPhase.Fight, d.Phase);
        Assert.Equal((0, 0, 1), (d.ScoreP1, d.ScoreP2, d.Round));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 2)]
    public void In_sudden_death_the_closing_ring_takes_the_ball_and_the_half_it_lies_on_concedes(int side, int scorer)
    {
        var run = BallMatch();
        run.UntilFight();
        var d = run.Director;
        // the ball lies still a few metres into a half, the cars stand well apart on the line; the ring closes at once
        var axis = d.BallRules!.Axis;
        run.First<ArenaWorld>().Ball!.PlaceAt(axis * (3f * side));
        d.LateMatchAfter = 0;
        int frames = run.RunUntil(() => d.Phase != MatchPhase.Fight, 60 * 40);
        Assert.Equal(RoundEnd.Caught, d.LastRoundEnd);
        Assert.Equal(scorer == 1 ? (1, 0) : (0, 1), (d.ScoreP1, d.ScoreP2));
        Assert.Equal($"The closing ring caught the ball on Player {3 - scorer}'s half", d.RoundReason);
        // the ring reaches 3 m from the centre when it has closed 13 m of the ring's 16
        Assert.InRange(frames / 60f, MatchDirector.ClosingSeconds * 12.5f / 16f, MatchDirector.ClosingSeconds * 13.5f / 16f);
    }

    [Fact]
    public void A_ball_match_goes_to_sudden_death_and_a_longer_one_sooner_in_every_round_like_push_off()
    {
        var run = BallMatch(length: 7);
        run.UntilFight();
        Assert.Equal(MatchDirector.LateMatchSeconds * 3 / 7, run.Director.LateMatchAfter, 3);
        Assert.Equal(MatchDirector.SuddenDeathAfter, run.Director.SuddenDeathStart);
        Assert.NotNull(run.Director.SuddenDeathCountdown);
    }

    [Fact]
    public void The_dump_tells_where_the_ball_is_and_the_goals_in_ball_only()
    {
        var run = BallMatch();
        run.UntilFight();
        SendOffOn(run, 2);
        run.RunUntil(() => run.Director.ScoreP1 == 1, 120);
        var match = Dump(run).GetProperty("match");
        var ball = match.GetProperty("ball");
        var at = run.First<ArenaWorld>().Ball!.Position;
        Assert.Equal(at.X, ball.GetProperty("x").GetSingle(), 3);
        Assert.Equal(at.Z, ball.GetProperty("z").GetSingle(), 3);
        Assert.Equal(1, match.GetProperty("score")[0].GetInt32());
        Assert.Equal(0, match.GetProperty("score")[1].GetInt32());
        Assert.False(match.TryGetProperty("zone", out _));

        var pushOff = MatchRun.Arena();
        pushOff.UntilFight();
        Assert.False(Dump(pushOff).GetProperty("match").TryGetProperty("ball", out _));
        Assert.Null(pushOff.Scene.First<ArenaBall>());
    }

    // ------------------------------------------------------------------ the computer

    public static TheoryData<string, CpuLevel> ArenasAndLevels()
    {
        var data = new TheoryData<string, CpuLevel>();
        foreach (var arena in ArenaList.All)
            foreach (var level in Enum.GetValues<CpuLevel>()) data.Add(arena.Scene, level);
        return data;
    }

    /// <summary>Rounds against a player who never touches the controls, each level on each arena, and how many of them each level must win.</summary>
    private const int IdleRounds = 6, EasierMustWin = 4;

    [Theory]
    [MemberData(nameof(ArenasAndLevels))]
    public void The_computer_at_every_level_scores_against_an_idle_player_and_never_stands_about(string scene, CpuLevel level)
    {
        // the computer drives player 2 on odd seeds and player 1 on even ones; the rounds are played side by side, each
        // watched until it is decided (by sudden death's ring at the latest)
        var rounds = SideBySide.Map(IdleRounds, i => ComputerRound.AgainstAnIdleRival(scene, level, seed: 1 + i, mode: MatchMode.Ball));
        int won = rounds.Count(r => r.Winner == r.Computer);
        // the hardest scores every time; the others, whose pushes the yard's arm and bumpers throw about, most times
        int must = level == CpuLevel.Hard ? IdleRounds : EasierMustWin;
        Assert.True(won >= must, $"{CpuLevels.Name(level)} on {scene} won {won} of {IdleRounds}:\n" + string.Join("\n", rounds));
        foreach (var r in rounds) Assert.True(r.LongestStill <= 3f, $"{CpuLevels.Name(level)} on {scene} stood still: {r}");
    }

    /// <summary>
    /// Seeded headless Ball matches of hard against easy, both in the same car, sides alternating, a few on every arena,
    /// side by side (docs/computer.md has twenty on each, from <c>bench/CpuDuels</c>, where hard wins at least 18): hard
    /// wins all but one at most on each, and every match ends within ten minutes.
    /// </summary>
    [Fact]
    public void A_hard_computer_beats_an_easy_one_at_ball_on_every_arena()
    {
        var arenas = ArenaList.Scenes;
        var series = SideBySide.Map(arenas.Count, a => CpuDuel.Series(arenas[a], CpuLevel.Hard, CpuLevel.Easy, count: 6, firstSeed: 1, mode: MatchMode.Ball));
        for (int a = 0; a < arenas.Count; a++)
        {
            var (won, matches) = series[a];
            Assert.True(won >= matches.Count - 1, $"on {arenas[a]} hard won {won} of {matches.Count}: {string.Join(", ", matches)}");
            Assert.All(matches, m => Assert.True(m.Winner != 0, $"on {arenas[a]} a match was not decided in ten minutes: {m}"));
        }
    }

    private static System.Text.Json.JsonElement Dump(MatchRun run) => StateDumpOf.Engine(run.Engine);
}
