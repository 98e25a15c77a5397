/*
 * Drives a host and a client through one whole match, using the machine helpers inherited from
 * TwoMachines, and compares the two sides. Names are set before the machines meet, checked during
 * the fight, then checked again in each engine's own record book once both directors report the
 * match over.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>Names and records in network play: no name travels, and each machine keeps its own records of the match.</summary>
public sealed class NetworkRecordsTests : TwoMachines
{
    [Fact]
    public void Each_machine_calls_its_own_player_by_the_name_typed_there_the_friends_by_number_and_keeps_the_match_in_its_own_records()
    {
        // Both slots are filled on both machines, so a wrong pick shows: the host must use only
        // its slot 1, the client only its slot 2.
        GameSettings.Of(_host.Engine).SetName(1, "Ana");
        GameSettings.Of(_host.Engine).SetName(2, "Host's two");
        GameSettings.Of(_client.Engine).SetName(1, "Client's one");
        GameSettings.Of(_client.Engine).SetName(2, "Ben");
        // With Length at 1, the single ThrowOff below is enough to end the match.
        GameSettings.Of(_host.Engine).Length = 1;
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunFor(() => Director(_host).Phase == MatchPhase.Fight && Director(_client).Phase == MatchPhase.Fight, "the fight on both", seconds: 10);

        Assert.Equal(("Ana", "Player 2"), (Director(_host).NameOf(1), Director(_host).NameOf(2)));
        Assert.Equal(("Player 1", "Ben"), (Director(_client).NameOf(1), Director(_client).NameOf(2)));
        Assert.DoesNotContain("Ana", TextsDrawn(_client));
        Assert.DoesNotContain("Ben", TextsDrawn(_host));

        ThrowOff(2);
        RunFor(() => Director(_host).Over && Director(_client).Over, "the end on both", seconds: 20, eachFrame: () =>
        {
            // Skipping on the host alone must bring both directors to Over.
            if (Director(_host).Replaying) Press(_host, ButtonNames.SkipReplay);
        });
        Assert.Equal(new[] { "Ana", "Player 2" }, Assert.Single(RecordBook.Of(_host.Engine).Preview().Tally).Names);
        Assert.Equal(new[] { "Player 1", "Ben" }, Assert.Single(RecordBook.Of(_client.Engine).Preview().Tally).Names);
        // Car 2 was thrown off, so the client credits the match to "Player 1" and leaves Ben at 0.
        Assert.Equal(new[] { 1, 0 }, RecordBook.Of(_client.Engine).Preview().Tally[0].Matches);
        Assert.Equal("Ana", RecordBook.Of(_host.Engine).Preview().ArenaOf(GameScenes.Arena)!.By(RecordKind.FastestRound));
    }
}
