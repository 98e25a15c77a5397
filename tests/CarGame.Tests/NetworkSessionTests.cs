using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests;

/// <summary>
/// Two whole games in a session that ends or goes through trouble: leaving it from any scene, on either machine; a
/// link gone silent (a cable out, a machine stopped) holding both matches still and counting them back in.
/// </summary>
public sealed class NetworkSessionTests : TwoMachines
{
    /// <summary>Both in the garage (<c>garage</c>), both in a match (<c>match</c>), or the host on its way to the match and waiting for the friend's machine (<c>waiting</c>).</summary>
    private void Into(string where)
    {
        Meet();
        if (where == "garage") return;
        Press(_host, ButtonNames.Play);
        if (where == "waiting")
        {
            // the host's machine alone runs its frames: the friend's has not heard of Play yet
            for (int i = 0; i < 30; i++) _host.Frame();
            Assert.True(_host.Net.Waiting, "the host waits for the friend's machine");
            return;
        }
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena, "both machines in the match");
        Frames(5);
    }

    [Theory]
    [InlineData(true, "garage", false)]
    [InlineData(false, "garage", false)]
    [InlineData(true, "match", false)]
    [InlineData(false, "match", false)]
    [InlineData(false, "match", true)]
    [InlineData(true, "waiting", false)]
    [InlineData(false, "waiting", true)]
    public void Leave_on_either_machine_in_any_scene_sends_both_to_the_garage_and_each_says_who_left(bool hostLeaves, string where, bool byKey)
    {
        Into(where);
        var leaver = hostLeaves ? _host : _client;
        var other = hostLeaves ? _client : _host;
        Assert.True(Pressable(leaver, ButtonNames.Leave), "Leave is there to press");
        if (byKey) Tap(leaver, Key.F12);
        else
        {
            Press(leaver, ButtonNames.Leave);
            leaver.Frame();
        }
        Assert.Equal(NetRole.None, leaver.Net.Role);
        RunUntil(() => !other.Net.Connected, "the other machine to hear", maxFrames: 60);
        RunUntil(() => _host.Scene == GameScenes.Garage && _client.Scene == GameScenes.Garage && !_host.Engine.SwitchPending && !_client.Engine.SwitchPending,
            "both machines in the garage", maxFrames: 120);
        Frames(60);
        // nobody went on to the match afterwards, and nobody waits
        Assert.Equal((GameScenes.Garage, GameScenes.Garage), (_host.Scene, _client.Scene));
        Assert.False(_host.Net.Waiting || _client.Net.Waiting);
        Assert.Equal("left the network game", leaver.Net.Notice);
        Assert.False(leaver.Net.NoticeIsWarning);
        Assert.Equal(hostLeaves ? "the host ended the session" : "the other player left", other.Net.Notice);
        Assert.True(other.Net.NoticeIsWarning);
        // a host whose friend left keeps hosting; one that left stops
        Assert.Equal(hostLeaves ? NetRole.None : NetRole.Host, _host.Net.Role);
        Assert.Equal(NetRole.None, _client.Net.Role);
        Assert.True(Pressable(_client, ButtonNames.Join));
        Assert.Equal(hostLeaves, Pressable(_host, ButtonNames.Host));
    }

    [Fact]
    public void A_match_has_its_Leave_button_only_in_a_session_and_it_answers_F12()
    {
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena, "a match alone");
        Frames(2);
        Assert.DoesNotContain(ButtonNames.Leave, _host.Engine.AllButtons().Select(b => b.ButtonName));
        Assert.Equal(ControlTable.MatchButtons.Order(), _host.Engine.ActiveScene!.All<TwinThrottle.Engine.Ui.ScreenButton>().Select(b => b.ButtonName).Order());
        _host.Engine.LoadScene(GameScenes.Garage);
        Frames(2);

        Into("match");
        foreach (var m in new[] { _host, _client })
        {
            var leave = m.Engine.AllButtons().Single(b => b.ButtonName == ButtonNames.Leave);
            Assert.Equal([Key.F12], leave.Keys);
            Assert.True(leave.Pressable);
            Assert.True(Dump(m).GetProperty("buttons").GetProperty(ButtonNames.Leave).GetBoolean());
        }
    }

    // ------------------------------------------------------------------ trouble: the link goes silent and comes back

    /// <summary>Both in the fight of round 1, on the game's own timing.</summary>
    private void IntoTheFight()
    {
        _host.Net.Options = GameTiming;
        _client.Net.Options = GameTiming;
        Into("match");
        RunUntil(() => Director(_host).Phase == MatchPhase.Fight && Director(_client).Phase == MatchPhase.Fight, "the fight on both");
        // both drive, so a car left to its last input would move on
        _host.Engine.Input.SetKey(Key.W, true);
        _client.Engine.Input.SetKey(Key.UP, true);
        Frames(30);
    }

    /// <summary>
    /// Nothing travels for <paramref name="seconds"/>: the cable is out (both machines run on), or one machine is stopped
    /// (it runs no frame, and then its clock has jumped on, as a stopped process finds when it goes on). Each frame of
    /// a running machine is watched.
    /// </summary>
    private void Silence(string how, double seconds, Action<Machine> watch)
    {
        var stopped = how == "client stopped" ? _client : how == "host stopped" ? _host : null;
        if (stopped == null) _network.Cut = true;
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
            foreach (var m in new[] { _host, _client })
            {
                if (m == stopped) continue;
                m.Frame();
                watch(m);
            }
        if (stopped != null) stopped.Clock.Advance(frames / 60.0);
        _network.Cut = false;
    }

    private static bool Visible(Machine m, string objectName) => m.Engine.ActiveScene!.Find(objectName) is { IsVisible: true };

    [Theory]
    [InlineData("cable out")]
    [InlineData("client stopped")]
    [InlineData("host stopped")]
    public void A_silent_link_holds_both_matches_still_as_a_pause_would_and_they_count_back_in_together(string how)
    {
        IntoTheFight();
        int round = Director(_host).Round;
        var held = new Dictionary<Machine, (float Time, System.Numerics.Vector3 Car)>();
        int troubledFrames = 0;
        Silence(how, 3, m =>
        {
            if (!m.Net.Trouble)
            {
                Assert.False(Director(m).HeldForFriend);
                return;
            }
            troubledFrames++;
            var d = Director(m);
            var dump = Dump(m);
            // held still as a pause holds it: no step, no driver, no timer; yet not paused, no panel, the time scale untouched
            Assert.True(d.HeldForFriend);
            Assert.True(dump.GetProperty("net").GetProperty("trouble").GetBoolean());
            Assert.False(dump.GetProperty("match").GetProperty("paused").GetBoolean());
            Assert.Equal(1.0, dump.GetProperty("timeScale").GetDouble());
            Assert.False(Visible(m, "EndPanel"));
            Assert.False(Pressable(m, ButtonNames.Pause) || Pressable(m, ButtonNames.Resume));
            Assert.True(Pressable(m, ButtonNames.Leave));
            var car = CarOf(m, m.Net.LocalPlayer).Position;
            if (held.TryGetValue(m, out var first))
            {
                Assert.Equal(first.Time, d.MatchTime);
                Assert.True(System.Numerics.Vector3.Distance(first.Car, car) < 1e-4f, $"the car moved from {first.Car} to {car} while held");
            }
            else held[m] = (d.MatchTime, car);
            // the screen says so, with the seconds left before the game gives up: 60 when it begins
            var texts = TextsDrawn(m);
            Assert.Contains(TwinThrottle.CarGame.Network.NetOverlay.TroubleText, texts);
            Assert.Contains(TwinThrottle.CarGame.Network.NetOverlay.SecondsLeftText(m.Net.TroubleSecondsLeft), texts);
            Assert.InRange(m.Net.TroubleSecondsLeft, 58, 60);
        });
        // every machine that ran saw the trouble after a second of silence, for the two seconds after it
        int running = how == "cable out" ? 2 : 1;
        Assert.InRange(troubledFrames, running * (2 * 60 - 12), running * (2 * 60 + 6));
        Assert.Equal(running, held.Count);
        Assert.All(held.Keys, m => Assert.Contains(m.Log.Entries, e => e.Message.StartsWith("net: nothing heard from the")));

        // the link is back: both machines count 3-2-1 together, then go on where they stood
        var seen = new Dictionary<Machine, HashSet<int>> { [_host] = [], [_client] = [] };
        int apart = 0;
        RunFor(() =>
        {
            foreach (var m in new[] { _host, _client }) seen[m].Add(Director(m).BackInNumber);
            if (Director(_host).HeldForFriend != Director(_client).HeldForFriend) apart++;
            return !Director(_host).HeldForFriend && !Director(_client).HeldForFriend && seen[_client].Contains(1);
        }, "both matches to go on", seconds: 5);
        Assert.All(seen.Values, s => Assert.Superset(new HashSet<int> { 3, 2, 1 }, s));
        Assert.True(apart <= 6, $"one machine was held {apart} frames longer than the other");
        Assert.False(_host.Net.Trouble || _client.Net.Trouble);
        Assert.True(_host.Net.Connected && _client.Net.Connected);
        float before = Director(_client).MatchTime;
        Frames(60);
        Assert.True(Director(_client).MatchTime > before + 0.9f, "the match goes on");
        Assert.Equal((round, round), (Director(_host).Round, Director(_client).Round));
        Assert.True(Pressable(_host, ButtonNames.Pause) && Pressable(_client, ButtonNames.Pause));
        // the joining player's car is where the host has it: neither ran on alone
        Assert.True(System.Numerics.Vector3.Distance(CarOf(_host, 2).Position, CarOf(_client, 2).Position) < 1.5f,
            $"the joining player's car is at {CarOf(_client, 2).Position} there and {CarOf(_host, 2).Position} on the host");
        Assert.Equal((GameScenes.Arena, GameScenes.Arena), (_host.Scene, _client.Scene));
    }

    [Fact]
    public void A_paused_match_stays_paused_through_trouble_and_its_panel_comes_back_without_a_count()
    {
        IntoTheFight();
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Director(_client).Paused, "both paused");
        Silence("cable out", 2, m => Assert.False(Pressable(m, ButtonNames.Resume) && m.Net.Trouble));
        RunFor(() => !_host.Net.Trouble && !_client.Net.Trouble, "the link back", seconds: 1);
        Frames(2);
        foreach (var m in new[] { _host, _client })
        {
            Assert.True(Director(m).Paused);
            Assert.False(Director(m).HeldForFriend);
            Assert.True(Pressable(m, ButtonNames.Resume));
            Assert.True(Visible(m, "EndPanel"));
        }
    }

    // ------------------------------------------------------------------ how good the link is, on screen

    [Fact]
    public void In_a_session_both_screens_show_the_links_round_trip_and_level_in_the_garage_and_the_match_and_the_dump_says_them()
    {
        Frames(10);
        Assert.DoesNotContain(TwinThrottle.CarGame.Network.NetOverlay.LevelName(LinkLevel.Good), TextsDrawn(_host));
        Assert.False(Dump(_host).TryGetProperty("net", out _));
        _host.Net.Options = GameTiming;
        _client.Net.Options = GameTiming with { Simulation = new NetSimSettings(150, 0, 0), SimulationSeed = 1 };
        Meet();
        Frames(10 * 60);
        foreach (var scene in new[] { GameScenes.Garage, GameScenes.Arena })
        {
            if (scene == GameScenes.Arena)
            {
                Press(_host, ButtonNames.Play);
                RunUntil(() => _host.Scene == scene && _client.Scene == scene, "both in the match");
                Frames(30);
            }
            foreach (var m in new[] { _host, _client })
            {
                var net = Dump(m).GetProperty("net");
                int rtt = net.GetProperty("rttMs").GetInt32();
                Assert.InRange(rtt, 150, 190);
                Assert.Equal(0, net.GetProperty("lossPct").GetDouble());
                Assert.Equal("fair", net.GetProperty("quality").GetString());
                var texts = TextsDrawn(m);
                Assert.Contains(TwinThrottle.CarGame.Network.NetOverlay.MsText(rtt), texts);
                Assert.Contains("fair", texts);
            }
        }
        // the link goes silent: poor at once, whatever the last round trip
        _network.Cut = true;
        RunFor(() => _host.Net.Trouble && _client.Net.Trouble, "trouble on both", seconds: 2);
        Assert.All(new[] { _host, _client }, m => Assert.Equal("poor", Dump(m).GetProperty("net").GetProperty("quality").GetString()));
    }

    // ------------------------------------------------------------------ a drop: the host waits, the friend comes back

    private static int[] Shown(System.Text.Json.JsonElement dump, string field) =>
        dump.GetProperty("match").GetProperty(field).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    [Theory]
    [InlineData(false)] // from the command line, with the same address and code
    [InlineData(true)]  // from the garage's Join panel, which offers the last ones
    public void A_restarted_joining_machine_comes_back_into_the_hosts_match_with_its_arena_cars_score_and_round(bool fromPanel)
    {
        _host.Net.Options = GameTiming;
        _client.Net.Options = GameTiming;
        Press(_host, ButtonNames.ArenaNext);
        Press(_host, ButtonNames.RoundsNext);
        Frames(2);
        var arena = _host.First<TwinThrottle.CarGame.Garage.ArenaChooser>()!.Current.Scene;
        int length = GameSettings.Of(_host.Engine).Length;
        Assert.NotEqual(GameSettings.Of(_client.Engine).Length, length);
        Meet();
        for (int i = 0; i < 3; i++) Press(_host, ButtonNames.P1Next);
        Press(_client, ButtonNames.P2Prev);
        RunUntil(() => _client.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P1Number == 4 && _host.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number == 61, "both choices on both");
        Frames(2);
        Press(_client, ButtonNames.Play);
        RunUntil(() => _host.Scene == arena && _client.Scene == arena, "both in the match");
        RunUntil(() => Director(_host).Phase == MatchPhase.Fight && Director(_client).Phase == MatchPhase.Fight, "the fight");
        ThrowOff(2);
        RunUntil(() => Director(_host).Round == 2 && Director(_client).Phase == MatchPhase.Fight && Director(_client).Round == 2, "round 2 fought on both");
        Frames(60);
        int count = _host.MatchCount;
        Assert.Equal(count, _client.MatchCount);

        // the joining program is killed: the host holds its match and waits
        _client.Net.Session!.Vanish();
        var host = new[] { _host };
        RunOn(host, () => _host.Net.Trouble, "the host in trouble", maxFrames: 90);
        Assert.True(Director(_host).HeldForFriend);
        string address = $"127.0.0.1:{_host.Net.Session!.Port}";

        // another player (another machine, the code right) is turned away while the host waits
        var stranger = new Machine(_network.From(System.Net.IPAddress.Parse("10.0.0.7")));
        stranger.Net.Options = GameTiming;
        Assert.True(stranger.Net.Join(address, "abcd"));
        RunOn([_host, stranger], () => !stranger.Net.Active, "the stranger turned away", maxFrames: 120);
        Assert.Contains("another player is already connected", stranger.Net.Notice);
        Assert.True(_host.Net.Trouble);

        // the program starts again (with the settings it saved: the last join, and its own length of a match) and joins
        // with the same address and code: into the same match
        var saved = new GameSettings();
        saved.SetLastJoin(GameSettings.Of(_client.Engine).LastJoinAddress, GameSettings.Of(_client.Engine).LastJoinCode);
        var back = new Machine(_network, saved);
        try
        {
            back.Net.Options = GameTiming;
            if (fromPanel)
            {
                Press(back, ButtonNames.Join);
                back.Frame();
                Assert.True(back.First<TwinThrottle.CarGame.Garage.NetGaragePanel>()!.EntryOpen);
                Tap(back, Key.ENTER);
                Assert.Equal(NetRole.Client, back.Net.Role);
            }
            else Assert.True(back.Net.Join(address, "ABCD"));
            var both = new[] { _host, back };
            RunOn(both, () => back.Scene == arena && back.First<MatchDirector>() is { Round: 2 }, "the friend back in the host's match", maxFrames: 240);
            Assert.Contains(_host.Log.Entries, e => e.Message.StartsWith("net: 127.0.0.1:") && e.Message.EndsWith(" joined again"));
            // the round in play starts again from its countdown, on both, with the score as it stood
            RunOn(both, () => Director(_host).Phase == MatchPhase.Countdown && !Director(_host).HeldForFriend, "the host's round from its countdown", maxFrames: 60);
            RunOn(both, () => Director(_host).Phase == MatchPhase.Fight && Director(back).Phase == MatchPhase.Fight, "the round fought again on both", maxFrames: 300);
            foreach (var m in new[] { _host, back })
            {
                var dump = Dump(m);
                Assert.Equal(arena, dump.GetProperty("scene").GetString());
                Assert.Equal([4], Shown(dump, "p1Shown"));
                Assert.Equal([61], Shown(dump, "p2Shown"));
                Assert.Equal(2, dump.GetProperty("match").GetProperty("round").GetInt32());
                Assert.Equal([1, 0], dump.GetProperty("match").GetProperty("score").EnumerateArray().Select(e => e.GetInt32()).ToArray());
                Assert.Equal(count, dump.GetProperty("matchCount").GetInt32());
                Assert.False(dump.GetProperty("net").GetProperty("trouble").GetBoolean());
            }
            Assert.True(_host.Net.Connected && back.Net.Connected);
            Assert.Equal(_host.Net.Switches, back.Net.Switches);
            Assert.Equal((length, length), (Director(_host).Target, Director(back).Target));
            // the match goes on to its end and both go on together: the next switch is one both make
            Press(back, ButtonNames.Pause);
            RunOn(both, () => Director(_host).Paused, "the host paused by the friend", maxFrames: 30);
            Press(_host, ButtonNames.Menu);
            RunOn(both, () => _host.Scene == GameScenes.Garage && back.Scene == GameScenes.Garage, "both in the garage", maxFrames: 300);
        }
        finally { back.Net.Leave(); }
    }

    [Theory]
    [InlineData(ButtonNames.Restart, false)] // the paused match played again, the host waiting at its switch
    [InlineData(ButtonNames.Restart, true)]  // the friend back in the moment before the host's match starts its load
    [InlineData(ButtonNames.Play, false)]    // the garage's next match
    [InlineData(ButtonNames.Menu, false)]    // on the way to the garage: both start a fresh one
    public void A_restarted_joining_machine_that_comes_back_while_the_host_switches_goes_with_it_into_the_next_match(string press, bool beforeTheLoad)
    {
        _host.Net.Options = GameTiming;
        _client.Net.Options = GameTiming;
        Meet();
        for (int i = 0; i < 3; i++) Press(_host, ButtonNames.P1Next);
        Press(_client, ButtonNames.P2Prev);
        RunUntil(() => _client.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P1Number == 4 && _host.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number == 61, "both choices on both");
        if (press != ButtonNames.Play)
        {
            Press(_host, ButtonNames.Play);
            RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena && Pressable(_host, ButtonNames.Pause), "both in the match");
            Press(_host, ButtonNames.Pause);
            RunUntil(() => Director(_client).Paused, "both paused");
        }
        int count = _host.MatchCount;
        // the joining program is killed; the host, in trouble, presses on: its switch waits for the friend's machine
        _client.Net.Session!.Vanish();
        RunOn([_host], () => _host.Net.Trouble, "the host in trouble", maxFrames: 90);
        Assert.True(Pressable(_host, press));
        Press(_host, press);
        if (beforeTheLoad) _host.Frame();
        else
        {
            RunOn([_host], () => _host.Net.Waiting, "the host waiting at its switch", maxFrames: 60);
            for (int i = 0; i < 30; i++) _host.Frame();
        }
        Assert.Equal(!beforeTheLoad, _host.Engine.SwitchPending);

        var back = new Machine(_network);
        try
        {
            back.Net.Options = GameTiming;
            Assert.True(back.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "ABCD"));
            var both = new[] { _host, back };
            RunOn(both, () => back.Net.Connected && !_host.Net.Trouble && !_host.Engine.SwitchPending && !back.Engine.SwitchPending, "the friend back", maxFrames: 240);
            // nobody is left waiting for a switch the other machine never heard of
            Assert.False(_host.Net.Waiting || back.Net.Waiting);
            if (press == ButtonNames.Menu)
            {
                RunOn(both, () => _host.Scene == GameScenes.Garage && back.Scene == GameScenes.Garage, "both in a garage", maxFrames: 10);
                for (int i = 0; i < 5; i++) { _host.Frame(); back.Frame(); }
                int before = back.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number;
                Press(back, ButtonNames.P2Prev);
                RunOn(both, () => back.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number != before
                    && _host.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number == back.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number,
                    "the friend's choice on the host", maxFrames: 30);
                Assert.False(_host.Net.Waiting || back.Net.Waiting);
                return;
            }
            RunOn(both, () => Director(_host) is { Phase: MatchPhase.Fight } && back.First<MatchDirector>() is { Phase: MatchPhase.Fight }, "the next match fought on both", maxFrames: 400);
            foreach (var m in both)
            {
                var dump = Dump(m);
                Assert.Equal(GameScenes.Arena, dump.GetProperty("scene").GetString());
                Assert.Equal([4], Shown(dump, "p1Shown"));
                Assert.Equal([61], Shown(dump, "p2Shown"));
                Assert.Equal(1, dump.GetProperty("match").GetProperty("round").GetInt32());
                Assert.Equal(count + 1, dump.GetProperty("matchCount").GetInt32());
            }
            Assert.Equal(_host.Net.Switches, back.Net.Switches);
            Assert.False(Director(_host).HeldForFriend || Director(back).HeldForFriend);
            // the props stand alike on both: the shared generator was seeded alike for the switch
            var props = _host.First<ArenaWorld>()!.Props.Count;
            Assert.Equal(props, back.First<ArenaWorld>()!.Props.Count);
            for (int i = 0; i < props; i++) Assert.Equal(SpawnCentre(_host, i), SpawnCentre(back, i));
            // and the next switch is one both make
            Press(back, ButtonNames.Pause);
            RunOn(both, () => Director(_host).Paused, "the host paused by the friend", maxFrames: 30);
            // (the second match of the session ends with the ad, on both)
            string menu = Pressable(_host, ButtonNames.Menu) ? ButtonNames.Menu : ButtonNames.MenuAd;
            Assert.True(Pressable(back, menu));
            Press(_host, menu);
            RunOn(both, () =>
            {
                foreach (var m in both)
                    if (m.Engine.FindPressable(ButtonNames.AdClose) != null) Press(m, ButtonNames.AdClose);
                return _host.Scene == GameScenes.Garage && back.Scene == GameScenes.Garage;
            }, "both in the garage", maxFrames: 600);
        }
        finally { back.Net.Leave(); }
    }

    [Fact]
    public void A_joining_machine_that_never_comes_back_is_given_up_after_a_minute_and_both_go_to_the_garage_with_a_warning()
    {
        IntoTheFight();
        _network.Cut = true;
        double cut = _host.Clock.Now;
        RunFor(() => _host.Scene == GameScenes.Garage && _client.Scene == GameScenes.Garage, "both in the garage", seconds: 65);
        double waited = _host.Clock.Now - cut;
        Assert.InRange(waited, 60.9, 61.5);
        Assert.Contains("net: lost the other player: no answer for 61 s", _host.Warnings);
        Assert.Contains("net: lost the host: no answer for 61 s", _client.Warnings);
        Assert.Equal(NetRole.Host, _host.Net.Role);
        Assert.Equal(NetRole.None, _client.Net.Role);
    }

    [Fact]
    public void A_restarted_joining_machine_that_comes_back_while_the_host_is_in_the_garage_starts_a_fresh_garage_with_it()
    {
        _host.Net.Options = GameTiming;
        _client.Net.Options = GameTiming;
        Meet();
        _client.Net.Session!.Vanish();
        RunOn([_host], () => _host.Net.Trouble, "the host in trouble", maxFrames: 90);
        var back = new Machine(_network);
        try
        {
            back.Net.Options = GameTiming;
            Assert.True(back.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "ABCD"));
            RunOn([_host, back], () => back.Net.Connected && !_host.Net.Trouble, "the friend back", maxFrames: 120);
            RunOn([_host, back], () => back.Scene == GameScenes.Garage && _host.Scene == GameScenes.Garage && !back.Engine.SwitchPending && !_host.Engine.SwitchPending, "both in a garage", maxFrames: 10);
            for (int i = 0; i < 5; i++) { _host.Frame(); back.Frame(); }
            Press(back, ButtonNames.P2Prev);
            RunOn([_host, back], () => _host.First<TwinThrottle.CarGame.Game.MenuMAnager>()!.P2Number == 61, "the friend's choice on the host", maxFrames: 30);
            Assert.Equal(_host.MatchCount, back.MatchCount);
        }
        finally { back.Net.Leave(); }
    }

    // ------------------------------------------------------------------ a friend's game found on the local network

    [Fact]
    public void The_Join_panel_lists_a_game_hosted_on_the_local_network_and_choosing_it_fills_in_the_address_and_the_code_is_typed()
    {
        _host.Net.Options = GameTiming with { HostName = "den-pc" };
        Assert.True(_host.Net.Host(TwinThrottle.Net.NetProtocol.DiscoveryPort, "K7QH2M"));
        Assert.False(Dump(_client).TryGetProperty("net", out _));
        Press(_client, ButtonNames.Join);
        Frames(1);
        var panel = _client.First<TwinThrottle.CarGame.Garage.NetGaragePanel>()!;
        Assert.True(panel.EntryOpen);
        Assert.Contains(TwinThrottle.CarGame.Garage.NetGaragePanel.LookingText, TextsDrawn(_client));
        RunFor(() => panel.Listed.Count > 0, "the host's game listed", seconds: 2);
        Assert.Equal(["den-pc   127.0.0.1:9050"], panel.Listed);
        Frames(2);
        Assert.Contains(TwinThrottle.CarGame.Garage.NetGaragePanel.FoundText, TextsDrawn(_client));
        var found = Dump(_client).GetProperty("net");
        Assert.Equal(System.Text.Json.JsonValueKind.Null, found.GetProperty("role").ValueKind);
        Assert.Equal("""[{"name":"den-pc","address":"127.0.0.1","port":9050}]""", found.GetProperty("found").GetRawText());

        // DOWN chooses it: the address is filled in and the code is next; the player types it
        Tap(_client, Key.DOWN);
        Type(_client, "k7qh2m");
        Tap(_client, Key.ENTER);
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the two machines to meet");
        Assert.Equal("127.0.0.1:9050", GameSettings.Of(_client.Engine).LastJoinAddress);
    }

    [Fact]
    public void With_no_game_on_the_local_network_the_Join_panel_says_so_and_how_to_join_one_on_another_port()
    {
        Assert.True(_host.Net.Host(TwinThrottle.Net.NetProtocol.DiscoveryPort + 1, "K7QH2M"));
        Press(_client, ButtonNames.Join);
        Frames(1);
        var panel = _client.First<TwinThrottle.CarGame.Garage.NetGaragePanel>()!;
        RunFor(() => !_client.Net.Finding, "the look to end", seconds: 4);
        Frames(1);
        Assert.Empty(panel.Listed);
        Assert.Contains(TwinThrottle.CarGame.Garage.NetGaragePanel.NoneFoundText, TextsDrawn(_client));
        Assert.Contains(_client.Log.Entries, e => e.Message == "net: found no game on the local network (hosts on port 9050 are asked)");
        // while the panel stays open it looks again now and then
        RunFor(() => _client.Net.Finding, "another look", seconds: 6);
    }

    // ------------------------------------------------------------------ a host behind a router

    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.5 172.20.1.1", true)]
    [InlineData("10.0.0.5 fd12:3456::1", true)]
    [InlineData("192.168.1.20 203.0.113.7", false)]
    [InlineData("2001:db8::20", false)]
    public void A_host_with_only_private_addresses_says_a_friend_outside_needs_the_port_forwarded(string addresses, bool behindRouter)
    {
        _host.Net.Addresses = () => addresses.Split(' ').Select(System.Net.IPAddress.Parse).ToArray();
        _host.Net.GaragePort = 9050;
        Press(_host, ButtonNames.Host);
        Frames(2);
        var line = _host.First<TwinThrottle.CarGame.Garage.NetGaragePanel>()!.Line;
        Assert.StartsWith("Hosting: give your friend ", line);
        const string forwarded = ". A friend outside this network needs UDP port 9050 forwarded to this computer";
        if (behindRouter) Assert.EndsWith(forwarded, line);
        else Assert.DoesNotContain("forwarded", line);
    }
}
