using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;

namespace TwinThrottle.Tests;

/// <summary>
/// What the joining machine shows of the host's match, compared frame by frame with the host's: the fight clock,
/// sudden death and its ring, the round's result, the next round's countdown and the replay of the deciding moment.
/// </summary>
public sealed class NetworkMatchViewTests : TwoMachines
{
    private void IntoTheFight()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
    }

    private static System.Text.Json.JsonElement SuddenDeathOf(Machine m) => Dump(m).GetProperty("match").GetProperty("suddenDeath");

    [Fact]
    public void The_joining_machine_shows_the_hosts_fight_clock_sudden_death_and_closing_ring()
    {
        IntoTheFight();
        var host = Director(_host);
        var client = Director(_client);
        // the start signal shows as long on both
        int goHost = 0, goClient = 0;
        RunUntil(() =>
        {
            if (host.ShowGo) goHost++;
            if (client.ShowGo) goClient++;
            return host.FightTime > 2f;
        }, "two seconds of the fight");
        Assert.True(goHost > 40 && Math.Abs(goHost - goClient) <= 2, $"GO! showed {goHost} frames on the host, {goClient} on the joining machine");
        // the cars stand on their marks: the round drags on into sudden death
        int frames = 0, textsApart = 0;
        float worstClock = 0;
        System.Text.Json.JsonElement? before = null;
        RunUntil(() =>
        {
            if (host.SuddenDeath) return true;
            if (host.FightTime >= 59f && before == null)
            {
                // a second before: not yet, a second of fighting left, no ring
                before = SuddenDeathOf(_client);
                Assert.False(before.Value.GetProperty("active").GetBoolean());
                Assert.Equal(System.Text.Json.JsonValueKind.Null, before.Value.GetProperty("ringRadius").ValueKind);
                Assert.InRange(before.Value.GetProperty("secondsLeft").GetDouble(), 0.95, 1.05);
                Assert.InRange(SuddenDeathOf(_host).GetProperty("secondsLeft").GetDouble(), 0.95, 1.05);
            }
            if (host.FightTime > 1f)
            {
                frames++;
                worstClock = Math.Max(worstClock, MathF.Abs(host.FightTime - client.FightTime));
                // "Sudden death in N s": the same number on both, but for the frame a second turns over
                if (host.SuddenDeathCountdown != client.SuddenDeathCountdown) textsApart++;
                else Assert.Contains(client.SuddenDeathCountdown!, TextsDrawn(_client));
            }
            return false;
        }, "sudden death on the host", maxFrames: 70 * 60);
        Assert.True(frames > 50 * 60, $"{frames} frames of fighting compared");
        Assert.True(worstClock <= 2.5f / 60, $"the fight clocks were {worstClock * 1000:0} ms apart");
        Assert.True(textsApart <= frames / 20, $"the sudden-death lines differed in {textsApart} of {frames} frames");
        Assert.NotNull(before);

        // within a snapshot's time the joining machine is in sudden death too, with the banner and the same ring
        RunUntil(() => client.SuddenDeath, "sudden death on the client", maxFrames: 2);
        int ringFrames = 0;
        float worstRing = 0;
        RunUntil(() =>
        {
            if (host.Phase != MatchPhase.Fight) return true;
            if (!client.SuddenDeath) return false;
            ringFrames++;
            worstRing = Math.Max(worstRing, MathF.Abs(host.SafeRadius - client.SafeRadius));
            Assert.Contains("SUDDEN DEATH", TextsDrawn(_client));
            if (ringFrames == 60)
            {
                foreach (var m in new[] { _host, _client })
                {
                    var sd = SuddenDeathOf(m);
                    Assert.True(sd.GetProperty("active").GetBoolean());
                    Assert.Equal(0, sd.GetProperty("secondsLeft").GetDouble());
                    Assert.InRange(sd.GetProperty("ringRadius").GetDouble(), host.SafeRadius - 0.05, host.SafeRadius + 0.05);
                }
            }
            return false;
        }, "the ring to decide the round", maxFrames: 30 * 60);
        Assert.True(ringFrames > 300, $"{ringFrames} frames of the closing ring on the client");
        Assert.True(worstRing < 0.05f, $"the rings were {worstRing} m apart");
        // the ring decided it, and both say so in the same words and colour
        RunUntil(() => client.Phase == MatchPhase.RoundOver, "the round's end on the client", maxFrames: 2);
        Assert.Equal(host.RoundReason, client.RoundReason);
        Assert.Contains(host.LastRoundEnd, new[] { RoundEnd.Caught, RoundEnd.DeadLevel });
        Assert.Equal(host.RoundWinner, client.RoundWinner);
        Assert.Equal(host.RoundHeadline, client.RoundHeadline);
    }

    [Fact]
    public void A_new_rounds_countdown_shows_both_cars_on_their_marks_and_not_the_last_rounds_result()
    {
        IntoTheFight();
        Frames(30);
        ThrowOff(1);
        RunUntil(() => Director(_client).Phase == MatchPhase.RoundOver, "the round's end on the client");
        // the same result, in the winner's colour on both
        int winner = Director(_client).RoundWinner;
        string headline = Director(_host).RoundHeadline;
        RunUntil(() => Director(_host).Replaying, "the host's replay");
        int countdown = 0, apart = 0;
        RunUntil(() =>
        {
            var host = Director(_host);
            var client = Director(_client);
            // the joining machine's replay lasts as long as the host's: no bare result between it and the countdown
            if (host.Replaying && !client.Replaying && client.Phase == MatchPhase.RoundOver && countdown == 0 && apart++ > 2)
                Assert.Fail("the joining machine showed the last round's result without its replay while the host's played");
            if (client.Round != 2 || client.Phase != MatchPhase.Countdown) return false;
            countdown++;
            var texts = TextsDrawn(_client);
            Assert.DoesNotContain(headline, texts);
            for (int p = 1; p <= 2; p++)
            {
                Vector3 shown = CarOf(_client, p).DrawPosition, mark = CarOf(_host, p).DrawPosition;
                Assert.True(Vector3.Distance(shown, mark) < 0.3f, $"countdown frame {countdown}: player {p}'s car shows at {shown}, its mark is at {mark}");
            }
            return countdown >= 90;
        }, "round 2's countdown on the client");
        Assert.Equal((2, 2), (Director(_host).RoundWinner, winner));
    }

    public enum Stall { None, Host, Joining }

    [Theory]
    [InlineData(60, 60, Stall.None)]
    [InlineData(60, 30, Stall.None)]
    [InlineData(30, 60, Stall.None)]
    [InlineData(60, 60, Stall.Host)]
    [InlineData(60, 60, Stall.Joining)]
    public void Both_replays_show_the_same_stretch_however_each_machines_frames_come(int hostFps, int clientFps, Stall stall)
    {
        // each machine's frames come at its own rate, on one time line; one long frame (a stall) loses the steps past
        // the engine's most a frame, so the two recordings no longer have a step for every step of the other
        double hostAt = 0, clientAt = 0;
        bool hostStalls = false, clientStalls = false;
        void Step()
        {
            if (hostAt <= clientAt)
            {
                double d = hostStalls ? 0.4 : 1.0 / hostFps;
                hostStalls = false;
                _host.Frame(d);
                hostAt += d;
            }
            else
            {
                double d = clientStalls ? 0.4 : 1.0 / clientFps;
                clientStalls = false;
                _client.Frame(d);
                clientAt += d;
            }
        }
        void Until(Func<bool> done, string what, int most = 20_000)
        {
            for (int i = 0; i < most && !done(); i++) Step();
            Assert.True(done(), $"still waiting for {what}");
        }
        Assert.True(_host.Net.Host(0, "ABCD"));
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "abcd"));
        Until(() => _host.Net.Connected && _client.Net.Connected, "the two machines to meet");
        for (int i = 0; i < 8; i++) Step();
        Press(_host, ButtonNames.Play);
        Until(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && _client.First<ArenaWorld>() is { Cars.Count: > 0 } && CarOf(_client, 1).InPlay, "both machines in the match");
        Until(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
        // both drive for a second and a half, the stall in the middle of it, then the host's car is thrown off
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, true);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, true);
        double until = Math.Max(hostAt, clientAt) + 1.5;
        Until(() => Math.Min(hostAt, clientAt) > until - 0.8, "driving");
        hostStalls = stall == Stall.Host;
        clientStalls = stall == Stall.Joining;
        Until(() => Math.Min(hostAt, clientAt) > until, "driving");
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, false);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, false);
        ThrowOff(1);
        Until(() => Director(_host).Replaying, "the host's replay");

        // while both play, the joining player's car shows where the host's replay shows it, and both films turn alike
        float sum = 0, worst = 0, progress = 0, turn = 0;
        int compared = 0;
        Until(() =>
        {
            bool h = Director(_host).Replaying, c = Director(_client).Replaying;
            if (h && c && _client.First<MatchReplay>()!.Progress > 0.02f)
            {
                float d = Vector3.Distance(CarOf(_host, 2).ShownPose.Position, CarOf(_client, 2).ShownPose.Position);
                sum += d;
                worst = Math.Max(worst, d);
                progress = Math.Max(progress, MathF.Abs(_client.First<MatchReplay>()!.Progress - _host.First<MatchReplay>()!.Progress));
                var (he, ht, _) = _host.First<ArenaCamera>()!.View;
                var (ce, ct, _) = _client.First<ArenaCamera>()!.View;
                float yaw(Vector3 eye, Vector3 target) => MathF.Atan2(target.X - eye.X, target.Z - eye.Z);
                float dy = MathF.Abs(yaw(he, ht) - yaw(ce, ct));
                turn = Math.Max(turn, MathF.Min(dy, MathF.Tau - dy));
                compared++;
            }
            return !h && !c;
        }, "both replays to end");
        Assert.True(compared > 300, $"{compared} frames compared");
        float mean = sum / compared;
        Assert.True(mean < 0.08f && worst < 0.6f, $"the joining player's car was {mean:0.000} m apart on the two replays on average, {worst:0.000} m at worst");
        Assert.True(progress < 0.03f, $"the replays were {progress:P1} of their length apart");
        Assert.True(turn < 0.05f, $"the two replay cameras looked {turn * 180 / MathF.PI:0.0}° apart");
        Until(() => Director(_client).Round == 2 && Director(_host).Round == 2, "round 2 on both");
    }
}
