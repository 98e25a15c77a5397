using System.Numerics;
using System.Text.Json;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>
/// The ways to play over the network: the joining machine runs no rules of its own, and shows King of the Hill's
/// points, zone and holder as the host had them a snapshot before, and Ball's ball where the host's snapshots have it.
/// </summary>
public sealed class NetworkModesTests : TwoMachines
{
    private void IntoTheFight(MatchMode mode)
    {
        GameSettings.Of(_host.Engine).Mode = mode;
        Meet();
        RunUntil(() => GameSettings.Of(_client.Engine).Mode == mode, "the host's way to play on the joining machine");
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
    }

    private static (string Points, string Zone) HillOf(Machine m)
    {
        var match = Dump(m).GetProperty("match");
        return (match.GetProperty("points").GetRawText(), match.GetProperty("zone").GetRawText());
    }

    /// <summary>On the host: player 1's car stands in the middle of the zone, player 2's beside it, outside.</summary>
    private void HoldTheZone()
    {
        var king = Director(_host).King!;
        var zone = king.Zone;
        Place(1, zone);
        Place(2, zone + new Vector2(zone.X > 0 ? -6f : 6f, 0));
    }

    private void Place(int player, Vector2 at)
    {
        var body = CarOf(_host, player).Body!;
        body.Position = new Jitter2.LinearMath.JVector(at.X, body.Position.Y, at.Y);
        body.Velocity = Jitter2.LinearMath.JVector.Zero;
    }

    [Fact]
    public void The_joining_machine_shows_the_hosts_points_zone_and_holder_within_a_snapshot_to_the_end()
    {
        IntoTheFight(MatchMode.King);
        var host = Director(_host);
        var client = Director(_client);
        Assert.NotNull(client.King);

        // every frame, the joining machine's dump says what the host's said a frame (a snapshot) before
        var before = HillOf(_host);
        int frames = 0, apart = 0, moves = 0, heldFrames = 0;
        Vector2 lastZone = host.King!.Zone;
        void Compare()
        {
            var now = HillOf(_client);
            frames++;
            if (now != before && now != HillOf(_host)) apart++;
            if (client.King!.Holder == 1) heldFrames++;
            if (host.King!.Zone != lastZone)
            {
                moves++;
                lastZone = host.King.Zone;
            }
            before = HillOf(_host);
        }

        // player 1 holds the zone for 12 s (it moves at 15 s)
        RunFor(() => host.King!.PointsOf(1) >= 12, "twelve points", 14, () => { HoldTheZone(); Compare(); });
        Assert.InRange(client.King!.PointsOf(1), 11, 12);
        Assert.Contains(NumberTexts.Of(client.King.PointsOf(1)), TextsDrawn(_client));

        // a fall costs five points on both screens
        int ahead = host.King.PointsOf(1);
        ThrowOff(1);
        RunFor(() => host.King.PointsOf(1) == ahead - 5 && client.King!.PointsOf(1) == ahead - 5, "the fall's cost on both", 1, Compare);
        int left = 210;
        RunUntil(() => left-- <= 0, "the car put back", 211, Compare);

        // then it holds the zone, wherever it goes, to the end
        RunFor(() => host.Over && client.Over, "the match's end on both", 40, () =>
        {
            if (!host.Over) HoldTheZone();
            Compare();
        });
        Assert.True(moves >= 2, $"the zone moved {moves} times");
        Assert.True(heldFrames > 25 * 60, $"player 1 held the zone {heldFrames} frames on the joining machine");
        Assert.True(apart == 0, $"the joining machine's points or zone were not the host's in {apart} of {frames} frames");
        Assert.Equal(HillOf(_host), HillOf(_client));
        Assert.Equal("[30,0]", HillOf(_client).Points);
        Assert.Equal((1, 1), (host.Winner, client.Winner));
        Assert.Equal(host.RoundHeadline, client.RoundHeadline);
        Assert.Equal(host.RoundReason, client.RoundReason);
        Assert.Equal(host.PanelTitle, client.PanelTitle);
        Assert.Equal(host.PanelSubtitle, client.PanelSubtitle);
    }

    private static Vector2 BallOf(Machine m)
    {
        var ball = Dump(m).GetProperty("match").GetProperty("ball");
        return new Vector2(ball.GetProperty("x").GetSingle(), ball.GetProperty("z").GetSingle());
    }

    [Fact]
    public void The_joining_machine_shows_the_ball_where_the_hosts_snapshots_have_it_and_the_goal_it_scores()
    {
        IntoTheFight(MatchMode.Ball);
        var host = Director(_host);
        var client = Director(_client);
        var spot = BallOf(_host);
        Assert.True(Vector2.Distance(spot, BallOf(_client)) < 0.01f, "the ball on its spot on both");
        // the host's ball is knocked along the deck: the joining machine's follows it, a tenth of a second behind as the host's car is
        host.Ball!.Body!.Velocity = new Jitter2.LinearMath.JVector(3f, 0, 1.5f);
        var trail = new List<Vector2>();
        float worst = 0;
        int frames = 0;
        RunFor(() => frames >= 150, "the ball rolling", 3, () =>
        {
            trail.Add(BallOf(_host));
            frames++;
            if (trail.Count < 12) return;
            var shown = BallOf(_client);
            float nearest = float.MaxValue;
            for (int lag = 3; lag <= 10; lag++) nearest = Math.Min(nearest, Vector2.Distance(shown, trail[^(lag + 1)]));
            worst = Math.Max(worst, nearest);
        });
        Assert.True(Vector2.Distance(spot, trail[^1]) > 1.5f, $"the host's ball rolled from {spot} to {trail[^1]}");
        Assert.True(worst < 0.15f, $"the joining machine's ball was {worst:0.00} m from the host's trail at worst");

        // over the edge on player 2's half: a goal for player 1 on both, in the same words
        var body = host.Ball.Body;
        var away = -20f * host.BallRules!.Axis;
        body.Position = new Jitter2.LinearMath.JVector(away.X, -6f, away.Y);
        RunUntil(() => client.Phase == MatchPhase.RoundOver, "the goal on the joining machine", maxFrames: 120);
        Assert.Equal((host.ScoreP1, host.ScoreP2), (client.ScoreP1, client.ScoreP2));
        Assert.Equal(1, host.ScoreP1 + host.ScoreP2);
        Assert.Equal(host.RoundHeadline, client.RoundHeadline);
        Assert.Equal(host.RoundReason, client.RoundReason);
        // the next round's ball on its spot on both
        RunUntil(() => client.Round == 2 && client.Phase == MatchPhase.Countdown, "the next round on the joining machine");
        Frames(10);
        Assert.True(Vector2.Distance(BallOf(_host), BallOf(_client)) < 0.05f, "the next round's ball on its spot on both");
    }

    [Theory]
    [InlineData(MatchMode.King)]
    [InlineData(MatchMode.Ball)]
    public void Neither_machine_allocates_in_a_frame_of_the_way_to_plays_match(MatchMode mode)
    {
        IntoTheFight(mode);
        var host = Director(_host);
        if (mode == MatchMode.Ball) host.Ball!.Body!.Velocity = new Jitter2.LinearMath.JVector(2f, 0, 3f);
        var allocations = new List<string>();
        for (int frame = 0; frame < 240; frame++)
        {
            // the zone held, its points counting on both screens; the ball rolling
            if (mode == MatchMode.King) HoldTheZone();
            long h = _host.MeasuredFrame(), c = _client.MeasuredFrame();
            if (frame < 60) continue;
            if (h != 0) allocations.Add($"frame {frame}: host {h} B");
            if (c != 0) allocations.Add($"frame {frame}: client {c} B");
        }
        Assert.Equal(MatchPhase.Fight, host.Phase);
        if (mode == MatchMode.King) Assert.True(Director(_client).King!.PointsOf(1) >= 3);
        Assert.True(allocations.Count == 0, string.Join("\n", allocations));
    }
}
