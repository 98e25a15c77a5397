using System.Numerics;
using System.Text.Json;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>
/// King of the Hill played over the network: the joining machine runs no rules of its own, and shows the host's
/// points, zone and holder from the host's snapshots, frame by frame as the host had them a snapshot before.
/// </summary>
public sealed class NetworkKingTests : TwoMachines
{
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
        GameSettings.Of(_host.Engine).Mode = MatchMode.King;
        Meet();
        RunUntil(() => GameSettings.Of(_client.Engine).Mode == MatchMode.King, "the host's way to play on the joining machine");
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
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
}
