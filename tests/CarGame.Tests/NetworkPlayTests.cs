using System.Net;
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests;

/// <summary>Two whole games in one test playing each other: meeting, choosing, matches, replays, scene switches, allocations.</summary>
public sealed class NetworkPlayTests : TwoMachines
{
    [Fact]
    public void Two_games_meet_by_code_choose_cars_on_both_screens_and_play_the_same_matches()
    {
        // the host chose another arena before hosting: the session plays it on both machines
        Press(_host, ButtonNames.ArenaNext);
        Press(_host, ButtonNames.ArenaNext);
        Frames(2);
        var chosen = _host.First<ArenaChooser>()!.Current.Scene;
        Assert.NotEqual(GameScenes.Arena, chosen);
        Meet();
        RunUntil(() => _client.First<ArenaChooser>()?.Current.Scene == chosen, "the host's arena on the client");
        Assert.False(Pressable(_client, ButtonNames.ArenaNext));
        Assert.Equal(GameScenes.Garage, _host.Scene);
        Assert.Equal(GameScenes.Garage, _client.Scene);
        // each player's button is pressable only on their own machine, and the computer cannot be switched on
        Assert.False(Pressable(_host, ButtonNames.P2Prev));
        Assert.False(Pressable(_client, ButtonNames.P1Next));
        Assert.False(Pressable(_host, ButtonNames.CpuToggle));
        Assert.True(Pressable(_host, ButtonNames.P1Next));
        Assert.True(Pressable(_client, ButtonNames.P2Prev));

        for (int i = 0; i < 3; i++) Press(_host, ButtonNames.P1Next);
        Press(_client, ButtonNames.P2Prev);
        RunUntil(() => _client.First<MenuMAnager>()!.P1Number == 4 && _host.First<MenuMAnager>()!.P2Number == 61, "both choices on both garages");
        Frames(2);
        foreach (var m in new[] { _host, _client })
        {
            var menu = m.First<MenuMAnager>()!;
            Assert.Equal((4, 61), (menu.P1Number, menu.P2Number));
            Assert.True(m.Flag(0, 4) && m.Flag(1, 61));
        }

        // the client presses Play: both go to the match, each counting it
        Press(_client, ButtonNames.Play);
        RunUntil(() => _host.Scene == chosen && _client.Scene == chosen, "both machines in the match");
        Assert.Equal((1, 1), (_host.MatchCount, _client.MatchCount));
        Assert.Equal(["human", "human"], new[] { 1, 2 }.Select(p => CpuLevels.Name(GameSettings.Of(_host.Engine).DriverOf(p))));

        // presses made in one frame arrive in their order: slow, normal, slow again leaves both slowed
        Press(_host, ButtonNames.SlowMotion);
        Press(_host, ButtonNames.NormalSpeed);
        Press(_host, ButtonNames.SlowMotion);
        Frames(1);
        float slow = _host.Engine.TimeScale;
        Assert.True(slow < 1f);
        RunUntil(() => _client.Engine.TimeScale == slow, "the client slowed as the host");
        Press(_client, ButtonNames.NormalSpeed);
        RunUntil(() => _host.Engine.TimeScale == 1f, "the host back to normal speed");

        // the client follows the host's match: the same round and score, its own car and the host's where the host has them
        RunUntil(() => _client.First<MatchDirector>()!.Phase == MatchPhase.Fight, "the round to start on the client");
        var hostMatch = _host.First<MatchDirector>()!;
        var clientMatch = _client.First<MatchDirector>()!;
        Assert.Equal(hostMatch.Round, clientMatch.Round);

        // the host pauses, the client restarts: the second match shows its ad on both
        Press(_host, ButtonNames.Pause);
        RunUntil(() => clientMatch.Paused, "the client paused as the host");
        Press(_client, ButtonNames.Restart);
        RunUntil(() => _host.MatchCount == 2 && _client.MatchCount == 2 && _host.Scene == chosen && _client.Scene == chosen,
            "the second match on both");
        Assert.Equal(_host.Net.Switches, _client.Net.Switches);
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Pressable(_client, ButtonNames.RestartAd) && Pressable(_host, ButtonNames.RestartAd), "the ad's end buttons on both");
        Assert.False(Pressable(_host, ButtonNames.Restart));
        Assert.Empty(_host.Log.Entries.Where(e => e.Level == LogLevel.Error));
        Assert.Empty(_client.Log.Entries.Where(e => e.Level == LogLevel.Error));
    }

    [Theory]
    // the host chose push-off to five before hosting, the friend King of the Hill and seven on their own machine
    [InlineData(MatchMode.PushOff, 5, MatchMode.King, 7)]
    // the host King of the Hill (whose length buttons hide) with seven kept from push-off, the friend as out of the box
    [InlineData(MatchMode.King, 7, MatchMode.PushOff, 3)]
    [InlineData(MatchMode.King, 1, MatchMode.King, 5)]
    public void The_hosts_way_to_play_and_length_are_the_sessions_and_only_the_host_steps_them(MatchMode hostMode, int hostLength, MatchMode clientMode, int clientLength)
    {
        var hostSettings = GameSettings.Of(_host.Engine);
        var clientSettings = GameSettings.Of(_client.Engine);
        (hostSettings.Mode, hostSettings.Length) = (hostMode, hostLength);
        (clientSettings.Mode, clientSettings.Length) = (clientMode, clientLength);
        Frames(2);
        Meet();
        RunUntil(() => _client.First<ModeChooser>()?.Mode == hostMode && clientSettings.Length == hostLength, "the host's mode and length on the client");
        Frames(10);
        Assert.Equal((hostMode, hostLength), (clientSettings.Mode, clientSettings.Length));
        Assert.Equal((hostMode, hostLength), (hostSettings.Mode, hostSettings.Length));
        foreach (var name in new[] { ButtonNames.ModeNext, ButtonNames.ModePrev, ButtonNames.RoundsNext, ButtonNames.RoundsPrev })
        {
            Assert.False(Pressable(_client, name));
            Assert.Equal(name is ButtonNames.ModeNext or ButtonNames.ModePrev || MatchModes.HasLength(hostMode), Pressable(_host, name));
        }

        // a step on the host is a step on both
        if (!MatchModes.HasLength(hostMode))
        {
            Press(_host, ButtonNames.ModePrev);
            RunUntil(() => clientSettings.Mode == MatchMode.PushOff, "the host's step on the client");
        }
        Press(_host, ButtonNames.RoundsPrev);
        Press(_host, ButtonNames.ModeNext);
        int shorter = MatchModes.StepLength(hostLength, -1);
        RunUntil(() => clientSettings.Mode == MatchMode.King && clientSettings.Length == shorter, "the host's step on the client");
        Frames(4);
        Assert.Equal((MatchMode.King, shorter), (hostSettings.Mode, hostSettings.Length));
        Assert.Equal((MatchMode.King, shorter), (clientSettings.Mode, clientSettings.Length));
    }

    /// <summary>What a press from the other machine comes to on the machine it reaches.</summary>
    public enum Arrival { Refused, Pressed, NotThere }

    /// <summary>The garage as a machine shows it: both cars, the arena, the way to play and the length.</summary>
    private static (int, int, string, MatchMode, int) Garage(Machine m) =>
        (m.First<MenuMAnager>()!.P1Number, m.First<MenuMAnager>()!.P2Number, m.First<ArenaChooser>()!.Current.Scene,
            m.First<ModeChooser>()!.Mode, GameSettings.Of(m.Engine).Length);

    [Theory]
    // a machine built to press what the real game never sends from it: the other player's car, the host's arena
    [InlineData(false, ButtonNames.P1Next, Arrival.Refused)]
    [InlineData(false, ButtonNames.ArenaNext, Arrival.Refused)]
    [InlineData(false, ButtonNames.ArenaPrev, Arrival.Refused)]
    [InlineData(false, ButtonNames.ModeNext, Arrival.Refused)]
    [InlineData(false, ButtonNames.RoundsPrev, Arrival.Refused)]
    [InlineData(true, ButtonNames.P2Prev, Arrival.Refused)]
    // what each may press: taken, and pressed where the button is there
    [InlineData(false, ButtonNames.P2Prev, Arrival.Pressed)]
    [InlineData(true, ButtonNames.P1Next, Arrival.Pressed)]
    [InlineData(true, ButtonNames.ArenaNext, Arrival.Pressed)]
    [InlineData(true, ButtonNames.RoundsNext, Arrival.Pressed)]
    [InlineData(false, ButtonNames.Resume, Arrival.NotThere)]
    [InlineData(true, ButtonNames.SkipReplay, Arrival.NotThere)]
    public void Each_machine_takes_from_the_other_only_the_presses_that_are_the_others_to_make(bool fromHost, string button, Arrival arrival)
    {
        Meet();
        var sender = fromHost ? _host : _client;
        var receiver = fromHost ? _client : _host;
        var heard = new List<(string Name, bool Ok)>();
        receiver.Net.PressArrived = (name, ok) => heard.Add((name, ok));
        var before = Garage(receiver);
        // straight into the session, past the sending game's own rule of whose buttons are whose
        for (int i = 0; i < 3; i++) Assert.True(sender.Net.Session!.SendPress(button));
        Frames(10);
        var refusals = receiver.Warnings.Where(w => w.Contains("refused a press")).ToList();
        long refusedInDump = Dump(receiver).GetProperty("net").GetProperty("refused").GetInt64();
        if (arrival == Arrival.Refused)
        {
            // not pressed, nothing changed, counted each time and said once
            Assert.Empty(heard);
            Assert.Equal(before, Garage(receiver));
            Assert.Equal(3, receiver.Net.Refused);
            Assert.Equal(3, refusedInDump);
            Assert.Equal($"net: refused a press of {button} from the other machine: that button is this machine's to press; more are only counted", Assert.Single(refusals));
            Assert.Equal(0, receiver.Net.Session!.Dropped);
            Assert.True(receiver.Net.Connected);
            return;
        }
        Assert.Equal(Enumerable.Repeat((button, arrival == Arrival.Pressed), 3), heard);
        Assert.Equal(0, receiver.Net.Refused);
        Assert.Equal(0, refusedInDump);
        Assert.Empty(refusals);
        if (arrival == Arrival.Pressed) Assert.NotEqual(before, Garage(receiver));
    }

    private static System.Text.Json.JsonElement Dump(Machine m) => StateDumpOf.Engine(m.Engine);

    [Fact]
    public void A_friend_who_joins_takes_the_hosts_match_count_so_both_show_the_same_end_buttons_and_the_ad_together()
    {
        // the host plays a match alone first (its end showed the plain pair), the friend's machine has played none
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && Pressable(_host, ButtonNames.Pause), "the host's match alone");
        Press(_host, ButtonNames.Pause);
        Frames(2);
        Press(_host, ButtonNames.Menu);
        RunUntil(() => _host.Scene == GameScenes.Garage, "the host back in the garage");
        Assert.Equal((1, 0), (_host.MatchCount, _client.MatchCount));

        // as the friend joins, in the garage, the joining machine takes the host's count
        Meet();
        RunUntil(() => _client.MatchCount == 1, "the host's count on the joining machine", maxFrames: 30);
        Assert.Equal(1, Dump(_client).GetProperty("matchCount").GetInt32());
        Assert.Equal(GameScenes.Garage, _client.Scene);

        // the next match is the second on both: both show the ad pair, and go through the ad together
        Press(_client, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && Pressable(_host, ButtonNames.Pause) && Pressable(_client, ButtonNames.Pause), "both in the match");
        Assert.Equal((2, 2), (_host.MatchCount, _client.MatchCount));
        Frames(240); // the ad loads on both
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Pressable(_client, ButtonNames.RestartAd) && Pressable(_host, ButtonNames.RestartAd), "the ad's end buttons on both");
        Assert.False(Pressable(_client, ButtonNames.Restart) || Pressable(_host, ButtonNames.Restart));
        var heard = new List<(string Name, bool Ok)>();
        _client.Net.PressArrived = (name, ok) => heard.Add((name, ok));
        Press(_host, ButtonNames.MenuAd);
        RunUntil(() => Pressable(_host, ButtonNames.AdClose) && Pressable(_client, ButtonNames.AdClose), "the ad on both");
        Assert.Equal([(ButtonNames.MenuAd, true)], heard);
        Assert.Equal((0, 0), (_host.MatchCount, _client.MatchCount));
        Press(_host, ButtonNames.AdClose);
        Press(_client, ButtonNames.AdClose);
        RunUntil(() => _host.Scene == GameScenes.Garage && _client.Scene == GameScenes.Garage, "both in the garage");
        Assert.True(_host.Net.Connected && _client.Net.Connected);

        // after the session each goes on from the count it has
        _client.Net.Leave();
        RunUntil(() => !_host.Net.Connected, "the session's end");
        Press(_client, ButtonNames.Play);
        RunUntil(() => _client.Scene == GameScenes.Arena, "the friend's match alone");
        Assert.Equal((0, 1), (_host.MatchCount, _client.MatchCount));
    }

    [Theory]
    [InlineData("WXYZ", 0, "wrong join code")]
    [InlineData("ABCD", 999, "protocol version")]
    public void A_join_with_a_wrong_code_or_version_is_refused_on_both_sides(string code, int version, string why)
    {
        if (version != 0) _client.Net.Options = Loopback with { ProtocolVersion = (ushort)version };
        Assert.True(_host.Net.Host(0, "ABCD"));
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", code));
        RunUntil(() => !_client.Net.Active, "the refusal");
        Assert.False(_host.Net.Connected);
        Assert.Contains(_host.Warnings, w => w.Contains(why));
        Assert.Contains(why, _client.Net.Notice);
        Assert.True(_client.Net.NoticeIsWarning);
        Assert.Equal(NetRole.Host, _host.Net.Role);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friend_who_vanishes_sends_both_back_to_the_garage_and_the_host_takes_the_next_join(bool clientVanishes)
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena, "both machines in the match");
        var gone = clientVanishes ? _client : _host;
        var stays = clientVanishes ? _host : _client;
        gone.Net.Session!.Vanish();
        RunUntil(() => stays.Scene == GameScenes.Garage && !stays.Net.Connected, "the one who stays back in the garage", maxFrames: 6 * 60);
        Assert.Contains(stays.Warnings, w => w.StartsWith("net: lost the"));
        Assert.True(stays.Net.NoticeIsWarning);
        if (!clientVanishes) return;
        Assert.Equal(NetRole.Host, _host.Net.Role);
        Assert.True(GameSettings.Of(_host.Engine).DriverOf(2) == GameSettings.Of(_host.Engine).DriverOf(2)); // settings untouched
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "ABCD"));
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the next join");
    }

    [Fact]
    public void Both_machines_count_down_alike_keep_their_props_alike_and_say_the_same_round_end()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        // the countdown: both show the same number, the joining machine's clock set from the host's
        RunUntil(() => Director(_client).Phase == MatchPhase.Countdown && Director(_host).PhaseSecondsLeft < 2.5f, "the countdown under way");
        int[] seen = new int[4];
        RunUntil(() =>
        {
            if (Director(_host).Phase != MatchPhase.Countdown) return true;
            Assert.Equal(Director(_host).PhaseSecondsLeft, Director(_client).PhaseSecondsLeft, 0.1f);
            seen[Director(_client).CountdownNumber]++;
            return false;
        }, "the round to start");
        Assert.True(seen[1] > 0 && seen[2] > 0, "the joining machine showed 2 and 1");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight, "the fight on the client");

        // the host's props are shoved about: the joining machine's follow them, and settle where the host's settle
        var hostProps = _host.First<ArenaWorld>()!.Props;
        var clientProps = _client.First<ArenaWorld>()!.Props;
        Assert.Equal(hostProps.Count, clientProps.Count);
        int pushed = 0;
        for (int i = 0; i < hostProps.Count; i++)
            if (hostProps[i].Body is { } body)
            {
                body.Velocity = new Jitter2.LinearMath.JVector(3 + i, 4, -2 * i);
                body.AngularVelocity = new Jitter2.LinearMath.JVector(1, 2, 0);
                body.SetActivationState(true);
                pushed++;
            }
        Assert.True(pushed >= 2, "the arena has props to push");
        Frames(30);
        Assert.Contains(Enumerable.Range(0, hostProps.Count), i => hostProps[i].Moving);
        Frames(180);
        // the joining machine draws the props a tenth of a second in the past: as far off as they go in that time, no
        // more (once the snapshots under way have come: the frames here run faster than the wall clock)
        bool Alike(int i)
        {
            float speed = hostProps[i].Body is { } b ? b.Velocity.Length() : 0;
            return Vector3.Distance(hostProps[i].Position, clientProps[i].Position) < 0.05f + speed * 0.15f;
        }
        for (int f = 0; f < 300 && !Enumerable.Range(0, hostProps.Count).All(Alike); f++) Frames(1);
        for (int i = 0; i < hostProps.Count; i++)
            Assert.True(Alike(i), $"prop {i} ({hostProps[i].Kind}) stands at {hostProps[i].Position} on the host and {clientProps[i].Position} on the client");
        Assert.Contains(Enumerable.Range(0, hostProps.Count), i => hostProps[i].Movable && Vector3.Distance(hostProps[i].Position, clientProps[i].Position) < 0.05f
            && Vector3.Distance(hostProps[i].Position, SpawnCentre(_client, i)) > 1f);

        // the host's car falls: both machines say who took the round and why, in the same words
        ThrowOff(1);
        RunUntil(() => Director(_client).Phase == MatchPhase.RoundOver, "the round's end on the client");
        Assert.Equal(MatchPhase.RoundOver, Director(_host).Phase);
        Assert.Equal(RoundEnd.FellOff, Director(_host).LastRoundEnd);
        Assert.Equal("Player 1 fell off the edge", Director(_host).RoundReason);
        Assert.Equal(Director(_host).RoundHeadline, Director(_client).RoundHeadline);
        Assert.Equal(Director(_host).RoundReason, Director(_client).RoundReason);
        Assert.Equal((0, 1), (Director(_client).ScoreP1, Director(_client).ScoreP2));
    }

    [Fact]
    public void Over_a_slow_lossy_network_the_own_car_answers_at_once_the_other_moves_smoothly_and_both_see_one_result()
    {
        _client.Net.Options = Loopback with { Simulation = NetSimSettings.TryParse("150,40,5", out var sim, out _) ? sim : throw new InvalidOperationException(), SimulationSeed = 5 };
        Meet();
        Press(_host, ButtonNames.Play);
        RunFor(() => Director(_client) is { Phase: MatchPhase.Fight } && Director(_host).Phase == MatchPhase.Fight, "the fight on both", seconds: 10);

        // both drive: the host's player and the joining player hold their throttle
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, true);
        var own = CarOf(_client, 2);
        int frames = 0;
        RunFor(() => own.Velocity.Length() > 0.3f, "the joining player's car to move", seconds: 2, eachFrame: () =>
        {
            if (frames++ == 0) _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, true);
        });
        Assert.True(frames <= 6, $"the joining player's car answered after {frames} frames");

        // the host's car on the joining machine: no drawn frame jumps further than its speed allows
        var other = CarOf(_client, 1);
        var hostCar = CarOf(_host, 1);
        var last = other.DrawPosition;
        float fastest = 0, worst = 0;
        int drawn = 0;
        RunFor(() => drawn >= 90, "a second and a half of driving", seconds: 4, eachFrame: () =>
        {
            fastest = Math.Max(fastest, hostCar.Velocity.Length());
            var now = other.DrawPosition;
            float step = Vector3.Distance(now, last) - fastest * 1.5f / 60f;
            worst = Math.Max(worst, step);
            last = now;
            drawn++;
        });
        Assert.True(fastest > 2f, $"the host's car drove ({fastest} m/s)");
        // a jump a player would see is a quarter of a metre past what the car's speed covers in a frame
        Assert.True(worst < 0.25f, $"the host's car jumped {worst} m further than its speed allows between two drawn frames");
        Assert.True(_client.Net.Session!.RttMs >= 100, $"the simulated network is slow ({_client.Net.Session.RttMs} ms)");

        // the host's car falls: the same score and the same words on both
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, false);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, false);
        ThrowOff(1);
        RunFor(() => Director(_client).Phase == MatchPhase.RoundOver, "the round's end on the client", seconds: 4);
        Assert.Equal((Director(_host).ScoreP1, Director(_host).ScoreP2), (Director(_client).ScoreP1, Director(_client).ScoreP2));
        Assert.Equal(Director(_host).RoundReason, Director(_client).RoundReason);
        Assert.NotEqual("", Director(_client).RoundReason);
    }

    /// <summary>The host's car is thrown off in each round until player 2 has won the match; each replay is skipped.</summary>
    private void PlayerTwoWinsTheMatch()
    {
        while (!Director(_host).Over)
        {
            RunFor(() => Director(_host).Phase == MatchPhase.Fight && Director(_client).Phase == MatchPhase.Fight, "the fight on both", seconds: 10);
            ThrowOff(1);
            RunFor(() => Director(_host).Replaying || Director(_host).Over, "the round's replay", seconds: 5);
            if (Director(_host).Replaying) Press(_host, ButtonNames.SkipReplay);
            RunFor(() => Director(_host).Phase != MatchPhase.RoundOver, "the next round or the end", seconds: 3);
        }
    }

    private static List<string> Figures(Machine m) =>
        m.Log.Entries.Select(e => e.Message).Where(e => e.StartsWith("net: this match sent")).ToList();

    [Fact]
    public void Both_machines_log_the_matchs_network_figures_as_it_ends_with_the_joining_players_measured_input_delay()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        PlayerTwoWinsTheMatch();
        Assert.Empty(Figures(_host));
        RunFor(() => Director(_client).Over, "the end on the client", seconds: 1);
        // in the frame each machine's match ends, while both still show its end panel
        Assert.Single(Figures(_host));
        Assert.Single(Figures(_client));
        Frames(120);
        Assert.Equal(GameScenes.Arena, _host.Scene);
        var delays = new[] { _host, _client }.Select(m =>
        {
            var match = System.Text.RegularExpressions.Regex.Match(Assert.Single(Figures(m)), @"; input delay (\d+) ms; ");
            Assert.True(match.Success, Figures(m)[0]);
            return int.Parse(match.Groups[1].Value);
        }).ToArray();
        // the host's figure is the one the joining machine measured and sent with its inputs: about the two frames
        // the host takes (input applied in its next step, the snapshot saying so sent the frame after)
        Assert.InRange(delays[1], 10, 100);
        Assert.InRange(delays[0], delays[1] - 10, delays[1] + 10);
        // the match's scene going does not write them again
        Press(_host, ButtonNames.Menu);
        RunUntil(() => _host.Scene == GameScenes.Garage && _client.Scene == GameScenes.Garage, "both in the garage");
        Assert.Single(Figures(_host));
        Assert.Single(Figures(_client));
    }

    // ------------------------------------------------------------------ the replay on both machines

    private static bool DumpSaysReplaying(Machine m) => Dump(m).GetProperty("match").GetProperty("replaying").GetBoolean();

    /// <summary>Both players drive into the round for a second, then the host's car is thrown off: on until the host's replay starts.</summary>
    private void UntilTheHostReplays()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, true);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, true);
        Frames(60);
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, false);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, false);
        Frames(1);
        ThrowOff(1);
        RunUntil(() => Director(_host).Phase == MatchPhase.RoundOver, "the round's end on the host");
        Assert.False(Director(_client).Replaying);
        RunUntil(() => Director(_host).Replaying, "the host's replay");
    }

    [Fact]
    public void The_joining_machine_plays_the_hosts_replay_with_it_and_both_end_it_together()
    {
        UntilTheHostReplays();
        // in every frame both play, both are at the same point of the replay and show both cars alike: the client's
        // own car where the host had it, not where it drove ahead of the host's snapshots
        int hostFrames = 0, late = 0, apart = 0, compared = 0, comparedP1 = 0;
        float worst = 0, sum1 = 0, sum2 = 0, worstProgress = 0;
        bool cameraSeen = false, dumpsSeen = false, thrown = false;
        Vector3 lastHost1 = default, lastClient1 = default;
        void See()
        {
            bool h = Director(_host).Replaying, c = Director(_client).Replaying;
            if (h) hostFrames++;
            if (h && !c && compared == 0) late++;
            else if (h != c) apart++;
            if (!h || !c) return;
            dumpsSeen |= DumpSaysReplaying(_host) && DumpSaysReplaying(_client);
            cameraSeen |= _client.First<ArenaCamera>()!.View.FieldOfView == ArenaCamera.ReplayFieldOfView;
            worstProgress = Math.Max(worstProgress, MathF.Abs(_host.First<MatchReplay>()!.Progress - _client.First<MatchReplay>()!.Progress));
            compared++;
            float d2 = Vector3.Distance(CarOf(_host, 2).ShownPose.Position, CarOf(_client, 2).ShownPose.Position);
            sum2 += d2;
            worst = Math.Max(worst, d2);
            // the host's car is thrown off, a jump between two steps that each side draws between its own two: not
            // compared from the first frame either side draws it jumping (further in a frame than any car drives) or below the deck
            Vector3 host1 = CarOf(_host, 1).ShownPose.Position, client1 = CarOf(_client, 1).ShownPose.Position;
            bool jumps = compared > 1 && (Vector3.Distance(host1, lastHost1) > 0.5f || Vector3.Distance(client1, lastClient1) > 0.5f);
            lastHost1 = host1;
            lastClient1 = client1;
            thrown |= jumps || host1.Y < 0.5f || client1.Y < 0.5f;
            if (thrown) return;
            float d1 = Vector3.Distance(host1, client1);
            sum1 += d1;
            worst = Math.Max(worst, d1);
            comparedP1++;
        }
        See();
        RunUntil(() =>
        {
            if (!Director(_host).Replaying && !Director(_client).Replaying) return true;
            See();
            return false;
        }, "both replays to end");
        Assert.True(late < 30, $"the client started {late} frames after the host");
        Assert.True(dumpsSeen, "both dumps say replaying while both play");
        Assert.True(cameraSeen, "the client films the replay with the second camera");
        int expected = (int)(MatchReplay.ReplaySeconds * 60 / MatchReplay.Rate);
        Assert.InRange(hostFrames, expected - 3, expected + 3);
        // the client's replay ended with the host's, as soon as it heard
        Assert.True(apart <= late + 2, $"one machine replayed alone for {apart} frames at the end (the client started {late} late)");
        Assert.False(DumpSaysReplaying(_client));
        Assert.True(compared > 300 && comparedP1 > 200, $"{compared} frames compared ({comparedP1} of player 1)");
        Assert.True(worstProgress < 0.01f, $"the replays were {worstProgress:P1} of their length apart");
        // the client's recording comes from snapshots drawn a little in the past: alike on average to a few centimetres
        // (a stretch of the round a few steps off would be tens of centimetres off), never a car's length apart
        float mean1 = sum1 / comparedP1, mean2 = sum2 / compared;
        Assert.True(mean1 < 0.1f && mean2 < 0.1f && worst < 1f, $"the replays' cars were {mean1} m (player 1) and {mean2} m (player 2) apart on average, {worst} m at worst");

        // both go on to the next round
        RunUntil(() => Director(_client).Phase == MatchPhase.Countdown && Director(_client).Round == 2, "round 2 on the client");
        Assert.Equal(2, Director(_host).Round);
        Assert.DoesNotContain(_client.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(true, false)]   // the host presses SkipReplay
    [InlineData(false, false)]  // the client presses SkipReplay
    [InlineData(true, true)]    // the host's player presses a driving key
    [InlineData(false, true)]   // the joining player presses a driving key
    public void A_skip_on_either_machine_skips_the_replay_on_both(bool onHost, bool byKey)
    {
        UntilTheHostReplays();
        RunUntil(() => Director(_client).Replaying, "the client's replay", maxFrames: 30);
        Frames(20);
        var skipper = onHost ? _host : _client;
        var other = onHost ? _client : _host;
        var heard = new List<(string Name, bool Ok)>();
        other.Net.PressArrived = (name, ok) => heard.Add((name, ok));
        if (byKey)
        {
            var key = onHost ? TwinThrottle.Engine.Input.Key.Q : TwinThrottle.Engine.Input.Key.LEFT;
            skipper.Engine.Input.SetKey(key, true);
            skipper.Frame();
            skipper.Engine.Input.SetKey(key, false);
        }
        else
        {
            Press(skipper, ButtonNames.SkipReplay);
            skipper.Frame();
        }
        Assert.False(Director(skipper).Replaying);
        RunUntil(() => !Director(other).Replaying, "the skip on the other machine", maxFrames: 30);
        // it arrived as a press of the skip button there; on the host, while its replay still played (the joining
        // machine may hear that the host's ended before the press comes)
        RunUntil(() => heard.Count > 0, "the skip's press on the other machine", maxFrames: 30);
        Frames(5);
        Assert.Equal([ButtonNames.SkipReplay], heard.Select(h => h.Name));
        if (!onHost) Assert.True(heard[0].Ok, "the host's skip button was there to press");
        Assert.False(DumpSaysReplaying(_host) || DumpSaysReplaying(_client));
        // neither starts it again: both go on to round 2
        RunUntil(() => Director(_host).Round == 2 && Director(_client).Round == 2 && Director(_client).Phase == MatchPhase.Countdown, "round 2 on both");
        Assert.True(_host.First<MatchReplay>()!.Started == 1 && _client.First<MatchReplay>()!.Started == 1);
    }

    /// <summary>
    /// Frames on both machines while <paramref name="goOn"/> holds, for at most <paramref name="seconds"/> of their
    /// clocks; the frames after the first <paramref name="settle"/> that allocated anything.
    /// </summary>
    private List<string> MeasureFrames(Func<bool> goOn, int settle, double seconds, out int frames)
    {
        var allocations = new List<string>();
        frames = 0;
        while (goOn() && frames < seconds * 60)
        {
            long host = _host.MeasuredFrame(), client = _client.MeasuredFrame();
            if (frames >= settle && host != 0) allocations.Add($"frame {frames}: host {host} B");
            if (frames >= settle && client != 0) allocations.Add($"frame {frames}: client {client} B");
            frames++;
        }
        return allocations;
    }

    [Fact]
    public void Neither_machine_allocates_in_a_frame_of_a_round_or_of_its_replay()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && CarOf(_client, 1).InPlay, "both machines in the match");
        RunUntil(() => Director(_client).Phase == MatchPhase.Fight && Director(_host).Phase == MatchPhase.Fight, "the fight on both");
        // both drive: every step is recorded on both machines
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, true);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, true);
        var fighting = MeasureFrames(() => Director(_host).Phase == MatchPhase.Fight, settle: 60, seconds: 2, out int fought);
        Assert.True(fought > 100, $"the round went on for {fought} frames");
        _host.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.W, false);
        _client.Engine.Input.SetKey(TwinThrottle.Engine.Input.Key.UP, false);
        ThrowOff(1);
        RunUntil(() => Director(_host).Replaying && Director(_client).Replaying, "the replay on both");
        var replaying = MeasureFrames(() => Director(_host).Replaying && Director(_client).Replaying, settle: 30, seconds: 3, out int replayed);
        Assert.True(replayed > 150, $"both replayed together for {replayed} frames");
        // nothing allocates frame after frame (the machine's own transport is measured in the session's checks)
        var all = fighting.Concat(replaying).ToList();
        Assert.True(all.Count == 0, string.Join("\n", all));
    }

    [Fact]
    public void A_scene_switch_waits_for_the_machine_still_showing_its_ad_and_the_one_that_waits_says_so()
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena, "both machines in the match");
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Director(_client).Paused, "the client paused as the host");
        Press(_client, ButtonNames.Restart);
        RunUntil(() => _host.MatchCount == 2 && _client.MatchCount == 2 && Director(_host) is { } d && !d.Paused, "the second match on both");
        // the second match's end shows the ad on both (once it has loaded); the host's player closes it first
        Frames(240);
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Pressable(_client, ButtonNames.RestartAd) && Pressable(_host, ButtonNames.RestartAd), "the ad's end buttons on both");
        Press(_host, ButtonNames.RestartAd);
        RunUntil(() => Pressable(_host, ButtonNames.AdClose) && Pressable(_client, ButtonNames.AdClose), "the ad on both");
        int switches = _host.Net.Switches;
        Press(_host, ButtonNames.AdClose);
        RunUntil(() => _host.Net.Waiting, "the host waiting for the client");
        Frames(60);
        Assert.True(_host.Net.Waiting);
        Assert.Equal(switches, _host.Net.Switches);
        Assert.Contains(NetPlay.WaitingText, TextsDrawn(_host));
        Assert.False(_client.Net.Waiting);
        Assert.DoesNotContain(NetPlay.WaitingText, TextsDrawn(_client));
        Assert.True(Pressable(_client, ButtonNames.AdClose), "the client still shows its ad");

        // the client's player closes theirs: both switch together and nobody waits
        Press(_client, ButtonNames.AdClose);
        RunUntil(() => _host.Net.Switches == switches + 1 && _client.Net.Switches == switches + 1, "the switch on both");
        Frames(2);
        Assert.False(_host.Net.Waiting || _client.Net.Waiting);
        Assert.DoesNotContain(NetPlay.WaitingText, TextsDrawn(_host));
        Assert.Equal((GameScenes.Arena, GameScenes.Arena), (_host.Scene, _client.Scene));
        Assert.Equal(_host.MatchCount, _client.MatchCount);
    }

    [Fact]
    public void The_garages_Host_Join_and_Leave_buttons_meet_two_machines_and_part_them()
    {
        _host.Net.GaragePort = 0;
        // a machine on a home network with an address the internet reaches too
        _host.Net.Addresses = () => [IPAddress.Parse("192.168.1.20"), IPAddress.Parse("2001:db8::20")];
        var hostPanel = _host.First<NetGaragePanel>()!;
        Assert.False(Pressable(_host, ButtonNames.Leave));
        Press(_host, ButtonNames.Host);
        Frames(2);
        // the line gives the address(es) with the port and a fresh code of six letters or digits
        var code = _host.Net.Session!.Code!;
        Assert.Matches("^[A-Z0-9]{6}$", code);
        int port = _host.Net.Session.Port;
        Assert.Equal($"Hosting: give your friend 192.168.1.20:{port} or [2001:db8::20]:{port} and the code {code}", hostPanel.Line);
        Assert.True(Pressable(_host, ButtonNames.Leave));
        Assert.False(Pressable(_host, ButtonNames.Host) || Pressable(_host, ButtonNames.Join));

        // the friend opens the entry, types the address, TAB, the code in small letters, ENTER
        Press(_client, ButtonNames.Join);
        Frames(1);
        var clientPanel = _client.First<NetGaragePanel>()!;
        Assert.True(clientPanel.EntryOpen);
        // while it is open the keys type and press nothing else (LEFT is player 2's garage key)
        int p2 = _client.First<MenuMAnager>()!.P2Number;
        Tap(_client, TwinThrottle.Engine.Input.Key.LEFT);
        Assert.Equal(p2, _client.First<MenuMAnager>()!.P2Number);
        Type(_client, $"127.0.0.1:{port}");
        Tap(_client, TwinThrottle.Engine.Input.Key.TAB);
        Type(_client, code.ToLowerInvariant());
        Tap(_client, TwinThrottle.Engine.Input.Key.ENTER);
        Assert.False(clientPanel.EntryOpen);
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the two machines to meet");
        Frames(4);
        Assert.StartsWith("Player 2 joined from 127.0.0.1:", _host.First<NetGaragePanel>()!.Line);
        Assert.Equal($"Joined 127.0.0.1:{port}: you are player 2", _client.First<NetGaragePanel>()!.Line);

        // the friend leaves: the host is told, keeps hosting, and says so
        Press(_client, ButtonNames.Leave);
        RunUntil(() => !_host.Net.Connected && _client.Net.Role == NetRole.None, "the friend gone");
        Frames(2);
        Assert.Equal(NetRole.Host, _host.Net.Role);
        Assert.Contains("net: the other player left", _host.Warnings);
        Assert.StartsWith("the other player left. Hosting: give your friend ", _host.First<NetGaragePanel>()!.Line);
        Assert.True(Pressable(_client, ButtonNames.Host) && Pressable(_client, ButtonNames.Join));

        // the host leaves too: nothing listens any more
        Press(_host, ButtonNames.Leave);
        Frames(2);
        Assert.Equal(NetRole.None, _host.Net.Role);
        Assert.True(Pressable(_host, ButtonNames.Host));
    }
}
