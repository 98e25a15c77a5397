/*
 * Drives whole NetSession objects against each other and checks what a player or the game would
 * notice. A test takes a Link, makes Sides from it or has Pair connect two, then runs them with
 * Pump or PumpUntil and reads the recording handler, the session's state and the logged warnings.
 * The sides handed to a pump call are the ones that run, so leaving one out stands for a program
 * that has stopped. Vanish ends a side without a word, whereas Leave tells the other. The time
 * limits are milliseconds on the link's clock, virtual in memory and real on sockets.
 */
using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

/// <summary>
/// Two sessions meeting and talking. Most run on a network in memory and a virtual clock; those named for both links
/// also run over the machine's loopback address on the wall clock, where the transport itself is what is checked.
/// </summary>
public class SessionTests
{
    /// <summary>
    /// The host is set up the same way in all rows; the address the client uses decides between
    /// IPv4 and IPv6, so a host has to answer on both.
    /// </summary>
    [Theory]
    [InlineData(Link.Memory, "127.0.0.1")]
    [InlineData(Link.Memory, "[::1]")]
    [InlineData(Link.Sockets, "127.0.0.1")]
    [InlineData(Link.Sockets, "[::1]")]
    public void two_sides_meet_by_code_and_presses_travel_both_ways_in_order(string on, string address)
    {
        var link = Link.Named(on);
        using var host = link.Side();
        using var client = link.Side();
        // Port 0 has a free port chosen; Link.At asks the host side for the address to join.
        Assert.True(host.Session.Host(0, "Race42"));
        // The code is kept in capitals, which is why the client's "race42" below still fits.
        Assert.Equal("RACE42", host.Session.Code);
        Assert.True(client.Session.Join(Link.At(host, address), "race42"));
        // The two sides learn of the connection at different moments, so the wait is for both.
        Assert.True(link.PumpUntil(() => host.Session.Connected && client.Session.Connected, 2000, host, client));
        Assert.Equal(1, host.Handler.Connects);
        Assert.Equal(1, client.Handler.Connects);
        Assert.Equal(NetRole.Host, host.Session.Role);
        Assert.Equal(NetRole.Client, client.Session.Role);

        Assert.True(client.Session.SendPress("P2Prev"));
        Assert.True(client.Session.SendPress("Play"));
        Assert.True(host.Session.SendPress("P1Next"));
        // A name that is not in the button list is turned down at the sender, so nothing is sent
        // and the counts below stay exact.
        Assert.False(host.Session.SendPress("NoSuchButton"));
        Assert.True(link.PumpUntil(() => host.Handler.Presses.Count == 2 && client.Handler.Presses.Count == 1, 2000, host, client));
        // A press reaches the handler as an index into the button list, so it is turned back into
        // a name to compare.
        Assert.Equal(["P2Prev", "Play"], host.Handler.Presses.Select(i => Side.Buttons[i]));
        Assert.Equal("P1Next", Side.Buttons[client.Handler.Presses[0]]);
        Assert.Equal(0, host.Session.Dropped + client.Session.Dropped);
    }

    [Fact]
    public void a_host_without_a_code_makes_up_a_random_valid_one_and_logs_no_code()
    {
        var link = Link.InMemory();
        using var a = link.Side();
        using var b = link.Side();
        // Both ask for port 0 on the same network and get a port each, so neither blocks the
        // other.
        Assert.True(a.Session.Host(0));
        Assert.True(b.Session.Host(0));
        Assert.True(JoinCode.IsValid(a.Session.Code));
        // the log says it hosts, never with the code: a log or a trace may be shared, the code is the friends' own
        Assert.Contains("net: hosting on port " + a.Session.Port, a.Sink.Messages(TwinThrottle.Engine.Logging.LogLevel.Info));
        // Looks through the entries of all levels, not just the line about hosting.
        Assert.DoesNotContain(a.Sink.Entries, e => e.Message.Contains(a.Session.Code!));
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void a_wrong_code_is_refused_with_the_reason_on_both_sides_and_the_client_stops_at_once(string on)
    {
        var link = Link.Named(on);
        using var host = link.Side();
        using var client = link.Side();
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join(Link.At(host), "WXYZ"));
        // The refusal comes as a disconnect on the client, which was never connected.
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        Assert.Contains("wrong join code", client.Handler.Disconnects[0]);
        Assert.Contains(client.Warnings, w => w.Contains("wrong join code"));
        Assert.Contains(host.Warnings, w => w.Contains("wrong join code"));
        // The client falls back to no role at once, with no further attempts, while the host keeps
        // its role and goes on waiting for the right code.
        Assert.Equal(NetRole.None, client.Session.Role);
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);
    }

    [Fact]
    public void another_protocol_version_is_refused_with_both_versions_named()
    {
        var link = Link.InMemory();
        using var host = link.Side();
        // The code below is right, so the version is the only thing left to refuse.
        using var client = link.Side(new NetSessionOptions { ProtocolVersion = NetProtocol.Version + 1 });
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join(Link.At(host), "ABCD"));
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        // The host's number travels in the refusal and the client adds its own, so the player can
        // see which side differs.
        Assert.Contains($"protocol version {NetProtocol.Version}, this game {NetProtocol.Version + 1}", client.Handler.Disconnects[0]);
        Assert.Contains(host.Warnings, w => w.Contains("protocol version"));
        // A refused request must not have passed through a short connection on the way.
        Assert.Equal(0, host.Handler.Connects);
    }

    [Fact]
    public void a_second_client_is_refused_while_one_is_connected()
    {
        var link = Link.InMemory();
        var (host, first) = link.Pair();
        // Variables from a deconstructed pair can't be declared with using, so these extra names
        // see to it that both sides are disposed at the end.
        using var _h = host; using var _f = first;
        using var second = link.Side();
        // Pair hosts with "ABCD", so this code is right and the taken place is the sole reason to
        // refuse.
        Assert.True(second.Session.Join(Link.At(host), "ABCD"));
        Assert.True(link.PumpUntil(() => second.Handler.Disconnects.Count > 0, 2000, host, first, second));
        Assert.Contains("another player is already connected", second.Handler.Disconnects[0]);
        // The refusal must leave the running connection untouched on both of its ends.
        Assert.True(first.Session.Connected);
        Assert.True(host.Session.Connected);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void joining_where_nobody_hosts_gives_up_with_a_message(string on)
    {
        var link = Link.Named(on);
        // On real sockets the port must be one that nobody listens on, so the system is asked for
        // a free one. The network in memory is new and empty, so there any number will do.
        int port = on == Link.Sockets ? FreeUdpPort() : 9050;
        // Six attempts 50 ms apart give up after about 0.3 s, far inside the two seconds allowed.
        using var client = link.Side(new NetSessionOptions { JoinRetryDelayMs = 50, JoinAttempts = 6 });
        Assert.True(client.Session.Join($"127.0.0.1:{port}", "ABCD"));
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, client));
        Assert.Contains($"could not reach 127.0.0.1:{port}", client.Handler.Disconnects[0]);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Fact]
    public void joining_keeps_asking_until_the_join_attempts_are_over()
    {
        // twenty attempts half a second apart, as the game asks: given up after about ten seconds, not before
        var link = Link.InMemory();
        using var client = link.Side();
        Assert.True(client.Session.Join("127.0.0.1:9050", "ABCD"));
        double started = link.Clock.Now;
        // The limit lies two seconds past the expected end, so giving up late fails on the range
        // below and not giving up fails here.
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 12_000, client));
        Assert.InRange(link.Clock.Now - started, 10.0, 11.0);
        Assert.Equal(["could not reach 127.0.0.1:9050 within 10 s"], client.Handler.Disconnects);
    }

    /// <summary>
    /// Each row breaks one part of the input and names a word the player must find in the message.
    /// Port 0 is fine for hosting, where it asks for a free port, but there is nothing to join at
    /// it. An IPv6 address without brackets leaves it unclear where the port begins.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "ABCD", "HOST:PORT")]
    [InlineData("127.0.0.1:0", "ABCD", "port")]
    [InlineData("127.0.0.1:99999", "ABCD", "port")]
    [InlineData("::1:9050", "ABCD", "brackets")]
    [InlineData("127.0.0.1:9050", "AB", "join code")]
    [InlineData("127.0.0.1:9050", "ABCD-EF", "join code")]
    public void a_join_with_a_bad_address_or_code_is_refused_at_once(string address, string code, string message)
    {
        using var client = Link.InMemory().Side();
        // Nothing is pumped: the check happens inside Join, which returns false and leaves its
        // reason in Status.
        Assert.False(client.Session.Join(address, code));
        Assert.Contains(message, client.Session.Status);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Fact]
    public void a_host_listens_only_while_hosting()
    {
        // Real sockets, because the question is whether the operating system's port is held or
        // free.
        using var host = Link.Udp().Side();
        Assert.True(host.Session.Host(0, "ABCD"));
        // Read before leaving, since Leave sets the port back to 0.
        int port = host.Session.Port;
        Assert.False(CanBind(port));
        host.Session.Leave();
        Assert.Equal(0, host.Session.Port);
        Assert.True(CanBind(port));
    }

    /// <summary>
    /// The network in memory has to keep ports apart as the real one does, or tests of hosting
    /// would pass there for the wrong reason. A failed Host leaves its reason in Status, and the
    /// same session may try again later.
    /// </summary>
    [Fact]
    public void a_port_in_use_in_the_network_cannot_be_hosted_on_until_it_is_free()
    {
        var link = Link.InMemory();
        using var first = link.Side();
        using var second = link.Side();
        Assert.True(first.Session.Host(9050, "ABCD"));
        Assert.False(second.Session.Host(9050, "ABCD"));
        Assert.Equal("could not listen on port 9050: it may be in use", second.Session.Status);
        first.Session.Leave();
        Assert.True(second.Session.Host(9050, "ABCD"));
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void a_client_that_vanishes_is_noticed_within_the_timeout_and_the_next_join_works(string on)
    {
        var link = Link.Named(on);
        // Short times keep the run on real sockets quick: a keep-alive every 0.1 s and a time-out
        // of 0.4 s.
        var fast = new NetSessionOptions { DisconnectTimeoutMs = 400, PingIntervalMs = 100 };
        var (host, client) = link.Pair(fast, fast);
        using var _h = host; using var _c = client;
        // No goodbye is sent, so silence is the host's one clue.
        client.Session.Vanish();
        double vanished = link.Clock.Now;
        Assert.True(link.PumpUntil(() => host.Handler.Disconnects.Count > 0, 2000, host));
        // on the virtual clock: after the time-out from the last word heard (a keep-alive at most 0.1 s before), and soon after
        if (link.Virtual) Assert.InRange(link.Clock.Now - vanished, 0.25, 1.5);
        // The message gives the time-out that was set, 400 ms, in seconds.
        Assert.Contains("no answer for 0.4 s", host.Handler.Disconnects[0]);
        Assert.Contains(host.Warnings, w => w.Contains("lost the other player"));
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);

        using var next = link.Side(fast);
        // The host was not told to host again: it kept its port and its code when the player was
        // lost.
        Assert.True(next.Session.Join(Link.At(host), "ABCD"));
        Assert.True(link.PumpUntil(() => host.Session.Connected && next.Session.Connected, 2000, host, next));
        Assert.True(next.Session.SendPress("Play"));
        // A press getting through shows that the new connection carries messages and was not just
        // accepted.
        Assert.True(link.PumpUntil(() => host.Handler.Presses.Count == 1, 2000, host, next));
    }

    [Fact]
    public void with_the_games_own_settings_a_friend_who_vanishes_is_in_trouble_within_a_second_and_a_half_and_given_up_after_a_minute_more()
    {
        // one pair whose client vanishes, one whose host does, both at once
        var link = Link.InMemory();
        // Pair returns the host first. In the first pair the client will vanish and in the second
        // the host, so both directions of loss are timed in a single run.
        var (host, leaving) = link.Pair();
        var (gone, staying) = link.Pair();
        using var _h = host; using var _l = leaving; using var _s = staying; using var _g = gone;
        // an idle link (no game messages, only the transport's keep-alives) is never in trouble
        link.Pump(5000, host, leaving, gone, staying);
        Assert.False(host.Session.InTrouble || leaving.Session.InTrouble || staying.Session.InTrouble);
        leaving.Session.Vanish();
        gone.Session.Vanish();
        double vanished = link.Clock.Now;
        // A value of -1 means not seen yet, so each moment is written down once, in the first
        // frame it holds.
        double hostTrouble = -1, clientTrouble = -1, hostGaveUp = -1, clientGaveUp = -1;
        double hostLeft = 0;
        // The condition doubles as an observer: it is asked again as the clock moves and notes the
        // first time each event shows. It ends the run when both remaining sides have given up;
        // the limit of 70 s leaves room beyond the expected 61.
        Assert.True(link.PumpUntil(() =>
        {
            double t = link.Clock.Now - vanished;
            // The seconds left count down from here, so they are read in the same frame in which
            // the trouble is first seen.
            if (hostTrouble < 0 && host.Session.InTrouble) { hostTrouble = t; hostLeft = host.Session.SecondsBeforeGivingUp; }
            if (clientTrouble < 0 && staying.Session.InTrouble) clientTrouble = t;
            if (hostGaveUp < 0 && host.Handler.Disconnects.Count > 0) hostGaveUp = t;
            if (clientGaveUp < 0 && staying.Handler.Disconnects.Count > 0) clientGaveUp = t;
            return hostGaveUp >= 0 && clientGaveUp >= 0;
        }, 70_000, host, staying), $"given up after {hostGaveUp} s (host) and {clientGaveUp} s (client)");
        // trouble after a second of silence (a keep-alive at most a quarter of a second before the vanishing)
        Assert.InRange(hostTrouble, 0.75, 1.5);
        Assert.InRange(clientTrouble, 0.75, 1.5);
        // The full minute is still ahead when the trouble shows, less a frame or so.
        Assert.InRange(hostLeft, 59.9, 60.0);
        // and the friend waited for a minute more: still connected until then
        Assert.InRange(hostGaveUp, hostTrouble + 59.9, hostTrouble + 60.2);
        Assert.InRange(clientGaveUp, clientTrouble + 59.9, clientTrouble + 60.2);
        // One second of silence before the trouble and sixty after it make the 61 s in the
        // message.
        Assert.Equal(["lost the other player: no answer for 61 s"], host.Handler.Disconnects);
        Assert.Equal(["lost the host: no answer for 61 s"], staying.Handler.Disconnects);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void a_side_that_stops_answering_is_in_trouble_after_a_second_and_out_of_it_when_it_answers_again(string on)
    {
        var link = Link.Named(on);
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // Well over half a second with both sides running shows that a healthy link is not in
        // trouble to begin with.
        link.Pump(600, host, client);
        Assert.False(host.Session.InTrouble || client.Session.InTrouble);
        // the client's process stands still: the host hears nothing, not even keep-alives
        Assert.True(link.PumpUntil(() => host.Session.InTrouble, 3000, host));
        // The silence is measured from the last word heard, so it has to be at least a second when
        // the trouble shows.
        Assert.InRange(host.Session.SilentSeconds, 1.0, 1.5);
        // Trouble is a state of a living connection and not its end: the host still counts the
        // client as connected and is counting down.
        Assert.True(host.Session.Connected);
        Assert.InRange(host.Session.SecondsBeforeGivingUp, 59.5, 60.0);
        // it goes on: what it says (the waiting keep-alives first) ends the trouble at once, and the link is as it was
        Assert.True(link.PumpUntil(() => !host.Session.InTrouble && !client.Session.InTrouble, 1000, host, client));
        // The same client sends over the same connection. There was no new join, and the empty
        // disconnect lists below confirm that neither side had given up.
        Assert.True(client.Session.SendPress("Play"));
        Assert.True(link.PumpUntil(() => host.Handler.Presses.Count == 1, 2000, host, client));
        Assert.Empty(host.Handler.Disconnects);
        Assert.Empty(client.Handler.Disconnects);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void a_player_who_went_silent_and_joins_again_from_the_same_address_takes_its_own_place(string on)
    {
        var link = Link.Named(on);
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // while the player is heard, the same address is another player: turned away
        using var early = link.Side();
        // Right code and same address, but the first client is still pumped and heard, so its
        // place is not free.
        Assert.True(early.Session.Join(Link.At(host), "ABCD"));
        Assert.True(link.PumpUntil(() => early.Handler.Disconnects.Count > 0, 3000, host, client, early));
        Assert.Contains("another player is already connected", early.Handler.Disconnects[0]);
        // the player's program is killed; once it has been silent for a second, the same address is the player come back
        client.Session.Vanish();
        // Only the host runs until it notices the silence; before that a join from this address
        // would be refused as above.
        Assert.True(link.PumpUntil(() => host.Session.InTrouble, 3000, host));
        using var back = link.Side();
        Assert.True(back.Session.Join(Link.At(host), "abcd"));
        // Being connected on the joining side is not enough: the host must also have counted the
        // rejoin and be out of trouble, which may take a few frames more.
        Assert.True(link.PumpUntil(() => back.Session.Connected && host.Handler.Rejoins == 1 && !host.Session.InTrouble, 3000, host, back));
        // Coming back is told to the handler as a rejoin. It is neither a second connect nor a
        // disconnect, so the game can carry on with what it had.
        Assert.Equal(1, host.Handler.Rejoins);
        Assert.Equal(1, host.Handler.Connects);
        Assert.Empty(host.Handler.Disconnects);
        Assert.Contains(host.Sink.Messages(TwinThrottle.Engine.Logging.LogLevel.Info), m => m.EndsWith(" joined again"));
        // the session goes on with the new one: a rejoin point and presses travel, and the silent one is heard no more
        var at = new RejoinPoint(3, 7, 4, 61, 2, 1, 5);
        // The host sends the point where play goes on; the numbers are arbitrary, and what counts
        // is that the same values come out at the other end.
        Assert.True(host.Session.SendRejoin(at));
        Assert.True(back.Session.SendPress("Play"));
        Assert.True(link.PumpUntil(() => back.Handler.RejoinPoints.Count == 1 && host.Handler.Presses.Count == 1, 3000, host, back));
        Assert.Equal(at, back.Handler.RejoinPoints[0]);
        // Half a second more, so that anything still tied to the silent connection would have time
        // to disturb the new one.
        link.Pump(500, host, back);
        Assert.True(host.Session.Connected && back.Session.Connected);
    }

    [Fact]
    public void back_in_messages_travel_both_ways()
    {
        var link = Link.InMemory();
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // Both are sent before anything is pumped, so the two messages cross on the way.
        Assert.True(host.Session.SendBackIn());
        Assert.True(client.Session.SendBackIn());
        Assert.True(link.PumpUntil(() => host.Handler.BackIns == 1 && client.Handler.BackIns == 1, 1000, host, client));
    }

    [Fact]
    public void the_machines_transport_keeps_time_by_the_sessions_clock_not_the_wall()
    {
        // real sockets on a virtual clock: a vanished friend is not timed out while the clock stands still, however
        // long the wall clock runs, and is as soon as the clock has run past the time-out
        var clock = new ManualClock();
        // The options are passed through Link.OnLoopback because the sessions here are built
        // directly and not by a Link's Side, which is how real sockets can be paired with a
        // virtual clock.
        var fast = Link.OnLoopback(new NetSessionOptions { DisconnectTimeoutMs = 400, PingIntervalMs = 100 });
        var hostHandler = new RecordingHandler();
        var log = new TwinThrottle.Engine.Logging.Log();
        using var host = new NetSession(fast, Side.Buttons, hostHandler, log, clock, UdpNetwork.Instance);
        using var client = new NetSession(fast, Side.Buttons, new RecordingHandler(), log, clock, UdpNetwork.Instance);
        Assert.True(host.Host(0, "ABCD"));
        Assert.True(client.Join($"127.0.0.1:{host.Port}", "ABCD"));
        // The stopwatch limits how long the test waits, while the session's time moves a frame in
        // each turn. The short sleep lets the system carry the packets.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(host.Connected && client.Connected) && watch.ElapsedMilliseconds < 2000)
        {
            host.Poll(); client.Poll(); host.Flush(); client.Flush();
            clock.AdvanceFrame();
            Thread.Sleep(1);
        }
        Assert.True(host.Connected && client.Connected, "the two sides did not meet");

        client.Vanish();
        watch.Restart();
        // 600 ms pass on the wall, more than the time-out of 400 ms, but the virtual clock is not
        // advanced, so the host must not give up.
        while (watch.ElapsedMilliseconds < 600) { host.Poll(); Thread.Sleep(5); }
        Assert.Empty(hostHandler.Disconnects);
        Assert.True(host.Connected);

        // Up to 30 frames are half a virtual second, enough to pass 0.4 s. The loop hardly takes
        // any real time, so the virtual clock must be what ends the connection.
        for (int i = 0; i < 30 && hostHandler.Disconnects.Count == 0; i++) { clock.AdvanceFrame(); host.Poll(); }
        Assert.Equal(["lost the other player: no answer for 0.4 s"], hostHandler.Disconnects);
    }

    [Fact]
    public void a_host_that_vanishes_is_noticed_by_the_client()
    {
        var link = Link.InMemory();
        var fast = new NetSessionOptions { DisconnectTimeoutMs = 400, PingIntervalMs = 100 };
        var (host, client) = link.Pair(fast, fast);
        using var _h = host; using var _c = client;
        // The mirror of the vanishing client, with one difference in the outcome: a host stays a
        // host and waits, while a client that loses its host has no role left.
        host.Session.Vanish();
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, client));
        Assert.Contains("lost the host: no answer for 0.4 s", client.Handler.Disconnects[0]);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void leaving_tells_the_other_side(string on)
    {
        var link = Link.Named(on);
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        client.Session.Leave();
        // The client is not pumped again, so its goodbye must already be on its way when Leave
        // returns. That is also why the message says the player left and does not speak of a lost
        // one.
        Assert.True(link.PumpUntil(() => host.Handler.Disconnects.Count > 0, 2000, host));
        Assert.Equal("the other player left", host.Handler.Disconnects[0]);
        Assert.Equal(NetRole.Host, host.Session.Role);
    }

    [Fact]
    public void inputs_reach_the_host_once_each_in_order_and_snapshots_come_back_with_the_delay_measured()
    {
        var link = Link.InMemory();
        // The cast holds because a link in memory runs on a virtual clock, which the loop below
        // advances by hand.
        var clock = (ManualClock)link.Clock;
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        var snapshot = new MatchSnapshot { Round = 2, Score1 = 1, Score2 = 0, Phase = 1, CarCount = 1 };
        snapshot.Cars[0] = new CarState { CarNumber = 61, Player = 2, Rotation = System.Numerics.Quaternion.Identity };
        // One turn is a full exchange at a single instant: the input goes out, the host reads it
        // and answers with a snapshot, and the client reads that. Both flushes are needed before
        // the other side polls, and the clock moves only after the exchange.
        for (int frame = 0; frame < 20; frame++)
        {
            client.Session.SendInput(new DriveInput(frame / 20f, 0, -0.5f));
            client.Session.Flush();
            host.Session.Poll();
            host.Session.SendSnapshot(snapshot);
            host.Session.Flush();
            client.Session.Poll();
            clock.AdvanceFrame();
        }
        // The twenty inputs may be in before the client has a delay to report, so the wait covers
        // both.
        Assert.True(link.PumpUntil(() => host.Handler.Inputs.Count == 20 && client.InputDelayMeasured(), 2000, host, client));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (uint)i), host.Handler.Inputs.Select(i => i.Seq));
        // The last frame is number 19, as the count starts from 0, so the newest throttle is 19 /
        // 20.
        Assert.Equal(19 / 20f, host.Handler.Inputs[^1].Input.Throttle);
        Assert.True(client.Handler.Snapshots > 0);
        var latest = client.Session.Snapshots.Latest!;
        Assert.Equal(61, latest.Cars[0].CarNumber);
        Assert.Equal(2, latest.Round);
        Assert.InRange(client.Session.InputDelay.LastSeconds, 0, 1);

        // the joining side's next inputs tell the host the delay it measured, to the millisecond
        Assert.True(double.IsNaN(host.Session.InputDelaySeconds) || host.Session.InputDelaySeconds >= 0);
        // NaN stands for no measurement, so it is ruled out before the number is used.
        double measured = client.Session.InputDelaySeconds;
        Assert.False(double.IsNaN(measured));
        // The delay rides along with an input, so one more, the 21st, is sent to carry the value
        // just read.
        client.Session.SendInput(new DriveInput(0, 0, 0));
        Assert.True(link.PumpUntil(() => host.Handler.Inputs.Count == 21, 2000, host, client));
        // The delay travels in whole milliseconds: a measured 16.7 ms reaches the host as 17. Both
        // sides are compared in milliseconds for that reason.
        Assert.Equal(Math.Round(measured * 1000), host.Session.InputDelaySeconds * 1000, 3);
    }

    [Fact]
    public void the_hosts_match_count_travels_to_the_joining_side_only()
    {
        var link = Link.InMemory();
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // The joining side is turned down when it tries to send a count, and the host's empty list
        // at the end shows that nothing got through.
        Assert.False(client.Session.SendMatchCount(3));
        // The number is larger than 65,535, so a count squeezed into 16 bits would come out wrong.
        Assert.True(host.Session.SendMatchCount(123456));
        Assert.True(link.PumpUntil(() => client.Handler.MatchCounts.Count == 1, 2000, host, client));
        Assert.Equal([123456], client.Handler.MatchCounts);
        Assert.Empty(host.Handler.MatchCounts);
    }

    [Fact]
    public void scene_ready_messages_travel()
    {
        var link = Link.InMemory();
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // Two messages with the same number and different flags: the list compared below shows
        // that both arrive and keep their order.
        Assert.True(client.Session.SendSceneReady(3, false));
        Assert.True(client.Session.SendSceneReady(3, true));
        Assert.True(link.PumpUntil(() => host.Handler.SceneReady.Count == 2, 2000, host, client));
        Assert.Equal([((ushort)3, false), ((ushort)3, true)], host.Handler.SceneReady);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void a_flooding_client_is_rate_limited_then_dropped_and_another_port_on_its_address_still_joins(string on)
    {
        var link = Link.Named(on);
        // The first argument sets up the host, which is the side that limits. It allows 100
        // packets a second with a burst of 50, and disconnects at 200 dropped in a second.
        var (host, client) = link.Pair(new NetSessionOptions { MaxPacketsPerSecond = 100, PacketBurst = 50, DropsPerSecondBeforeDisconnect = 200 });
        using var _h = host; using var _c = client;
        // A press built by hand: the kind, the length of the name, then its four letters.
        var press = new byte[] { (byte)MessageKind.Press, 4, (byte)'P', (byte)'l', (byte)'a', (byte)'y' };
        // All thousand are sent before the host gets to read. The burst lets about 50 through and
        // leaves some 950 over the limit, far more than the 200 that end the connection.
        for (int i = 0; i < 1000; i++) client.Session.SendRaw(press, Delivery.Unreliable);
        Assert.True(link.PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        Assert.True(host.Session.RateLimited >= 200, $"rate limited {host.Session.RateLimited}");
        // The client is told why it was cut off, so this is an orderly end and not a time-out.
        Assert.Contains("sending too much", client.Handler.Disconnects[0]);
        // a flood of a thousand in one frame is one line, not one a packet
        Assert.Single(host.Warnings, w => w.Contains("too many packets"));
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);

        // The limit is per address and port: another player on the same address joins and is heard.
        using var next = link.Side();
        Assert.True(next.Session.Join(Link.At(host), "ABCD"));
        Assert.True(link.PumpUntil(() => host.Session.Connected && next.Session.Connected, 2000, host, next));
        Assert.True(next.Session.SendPress("Play"));
        Assert.True(link.PumpUntil(() => host.Handler.Presses.Count > 0 && host.Handler.Presses[^1] == 0, 2000, host, next));
    }

    [Fact]
    public void forged_joins_from_many_ports_write_a_line_a_second_that_counts_the_rest_and_a_real_join_still_works()
    {
        var link = Link.InMemory();
        using var host = link.Side();
        Assert.True(host.Session.Host(9050, "ABCD"));
        // The forgers are made in a loop and must live until all are refused, so the finally block
        // disposes them instead of a using.
        var forgers = new List<Side>();
        try
        {
            // three hundred joins with a wrong code, each from a port of its own, within a frame
            for (int i = 0; i < 300; i++)
            {
                // A side has its own port and so its own allowance of requests. The limit per
                // asker does not hold these back; what keeps the log short is the limit on each
                // kind of line.
                var forger = link.Side();
                forgers.Add(forger);
                Assert.True(forger.Session.Join(Link.At(host), "WXYZ"));
            }
            // A forger is finished when its role is back to none, which happens when its refusal
            // arrives.
            Assert.True(link.PumpUntil(() => forgers.All(f => f.Session.Role == NetRole.None), 3000, [host, .. forgers]));
            Assert.True(link.Clock.Now < 1, "refused within the second");
            Assert.Single(host.Warnings);
            Assert.StartsWith("net: refused a join from 127.0.0.1:", host.Warnings.Single());
            Assert.EndsWith(": wrong join code", host.Warnings.Single());
            // a second later the next refusal says how many were left out
            link.Pump(1000, host);
            using var late = link.Side();
            // The refusal of this join is the second line written; the 299 it mentions are the
            // first three hundred less the one already in the log.
            Assert.True(late.Session.Join(Link.At(host), "WXYZ"));
            Assert.True(link.PumpUntil(() => late.Session.Role == NetRole.None, 2000, host, late));
            Assert.Equal(2, host.Warnings.Count());
            Assert.EndsWith(": wrong join code (and 299 more)", host.Warnings.Last());
        }
        finally { forgers.ForEach(f => f.Dispose()); }
        // the friend with the code joins at once
        using var friend = link.Side();
        // After three hundred wrong tries the door is still open to the right code, in small
        // letters too.
        Assert.True(friend.Session.Join(Link.At(host), "abcd"));
        Assert.True(link.PumpUntil(() => host.Session.Connected && friend.Session.Connected, 2000, host, friend));
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Sockets)]
    public void with_simulated_latency_and_loss_presses_still_arrive_all_and_in_order(string on)
    {
        var link = Link.Named(on);
        // Set on the client alone: 80 ms added to the round trip, 20 ms of jitter and 20% loss.
        var sim = new NetSessionOptions { Simulation = new NetSimSettings(80, 20, 20) };
        var (host, client) = link.Pair(clientOptions: sim);
        using var _h = host; using var _c = client;
        var names = new[] { "P2Prev", "Play", "SlowMotion", "NormalSpeed", "Pause", "Resume" };
        // Six names five times over make the 30 presses. They are all sent before the first pump,
        // so many are under way together and a lost one must not let later ones pass it.
        for (int round = 0; round < 5; round++) foreach (var n in names) Assert.True(client.Session.SendPress(n));
        Assert.True(link.PumpUntil(() => host.Handler.Presses.Count == 30, 4000, host, client), $"got {host.Handler.Presses.Count}");
        Assert.Equal(Enumerable.Repeat(names, 5).SelectMany(x => x), host.Handler.Presses.Select(i => Side.Buttons[i]));
        // The measured round trip needs some traffic to rise, so it is waited for; the 50 ms asked
        // for lies below the 80 added.
        Assert.True(link.PumpUntil(() => client.Session.RttMs >= 50, 3000, host, client), $"rtt {client.Session.RttMs}");
    }

    /// <summary>
    /// A row gives the link's latency, jitter and loss, then the ranges in which the measured round
    /// trip and loss must lie, then the rating. Either measure can spoil it: 80 ms with 25% loss is
    /// Poor, while 150 ms without loss is Fair.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 40, 0, 1, LinkLevel.Good)]
    [InlineData(150, 0, 0, 150, 190, 0, 1, LinkLevel.Fair)]
    [InlineData(150, 40, 5, 140, 210, 2, 8, LinkLevel.Fair)]
    [InlineData(80, 0, 25, 80, 120, 15, 35, LinkLevel.Poor)]
    [InlineData(300, 0, 0, 300, 340, 0, 1, LinkLevel.Poor)]
    public void both_sides_measure_the_round_trip_and_the_loss_each_way_of_the_link_and_rate_it(int latency, int jitter, int loss,
        int rttLow, int rttHigh, double lossLow, double lossHigh, LinkLevel level)
    {
        var link = Link.InMemory();
        var sim = new NetSessionOptions { Simulation = new NetSimSettings(latency, jitter, loss), SimulationSeed = 3 };
        var (host, client) = link.Pair(clientOptions: sim);
        using var _h = host; using var _c = client;
        // Twenty seconds fill the window over which the loss is counted, so the numbers describe
        // the link and not its start.
        link.Pump(20_000, host, client);
        // The simulation sits on the client, yet it works on both directions, so the host must
        // come to the same rating from its own measurements.
        foreach (var side in new[] { host, client })
        {
            Assert.InRange(side.Session.RttMs, rttLow, rttHigh);
            Assert.InRange(side.Session.LossPct, lossLow, lossHigh);
            Assert.Equal(level, side.Session.Level);
        }
    }

    [Theory]
    // a link that stays as it is: the level a player is shown stays what the link is, frame after frame (at 5% loss
    // each way the loss counted over ten seconds reaches 13% now and then: it showed poor for moments)
    [InlineData(150, 40, 5, LinkLevel.Fair, 1)]
    [InlineData(150, 40, 5, LinkLevel.Fair, 2)]
    [InlineData(150, 40, 5, LinkLevel.Fair, 3)]
    [InlineData(60, 20, 0, LinkLevel.Good, 4)]
    [InlineData(200, 40, 0, LinkLevel.Fair, 5)]
    [InlineData(80, 0, 25, LinkLevel.Poor, 6)]
    public void the_level_shown_holds_steady_on_a_link_that_stays_as_it_is(int latency, int jitter, int loss, LinkLevel level, int seed)
    {
        var (frames, off, changes) = LevelsShown(latency, jitter, loss, seed, level);
        // Not one frame may differ, on either side; the message adds the number of changes, which
        // tells a single long slip from flickering.
        Assert.True(off == 0, $"the level was not {level} in {off} of {frames} frames ({changes} changes)");
    }

    [Theory]
    // a link near a line (1% loss each way, half the good line; a round trip near the fair line) shows one level or the
    // other, and changes seldom: at most twice a minute on each side
    [InlineData(60, 20, 1, 7)]
    [InlineData(60, 20, 1, 8)]
    [InlineData(60, 20, 1, 9)]
    [InlineData(100, 20, 0, 10)]
    public void the_level_shown_changes_seldom_on_a_link_near_a_line(int latency, int jitter, int loss, int seed)
    {
        // The level passed in doesn't matter here, since the count of frames off it is thrown
        // away: a link near a line may rightly show either.
        var (frames, _, changes) = LevelsShown(latency, jitter, loss, seed, LinkLevel.Good);
        // Two changes a minute, for two minutes, on two sides: eight at most.
        Assert.True(changes <= 2 * 2 * 2, $"the level changed {changes} times in {frames} frames of two sides");
    }

    /// <summary>Two sides over a simulated link for two minutes after twenty seconds: frames seen, frames not at <paramref name="level"/>, changes seen.</summary>
    private static (int Frames, int Off, int Changes) LevelsShown(int latency, int jitter, int loss, int seed, LinkLevel level)
    {
        var link = Link.InMemory();
        var sim = new NetSessionOptions { Simulation = new NetSimSettings(latency, jitter, loss), SimulationSeed = seed };
        var (host, client) = link.Pair(clientOptions: sim);
        using var _h = host; using var _c = client;
        // Run before the counting starts, so that the settling of the measurements is not taken
        // for a change.
        link.Pump(20_000, host, client);
        int frames = 0, off = 0, changes = 0;
        // The levels at the end of the settling are the starting point, so the first frame counted
        // is a change only if the level really moved.
        var last = new[] { host.Session.Level, client.Session.Level };
        // The condition is used to look at both sides as the clock moves. It answers false
        // throughout, so the run lasts its full two minutes, and the result of PumpUntil is of no
        // use here.
        link.PumpUntil(() =>
        {
            var sides = new[] { host, client };
            for (int i = 0; i < 2; i++)
            {
                var shown = sides[i].Session.Level;
                // Counted once for each side, so the total is twice the number of frames run.
                frames++;
                if (shown != level) off++;
                if (shown != last[i]) changes++;
                last[i] = shown;
            }
            return false;
        }, 120_000, host, client);
        return (frames, off, changes);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The socket is closed on return, so
    /// the number belongs to a port with nobody listening.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Tries the port by taking it: the bind throws while another socket holds it on this address.
    /// The probe is disposed before the method returns, so it does not hold the port itself.
    /// </summary>
    private static bool CanBind(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}

internal static class SideExtensions
{
    /// <summary>
    /// The last measurement is NaN until there is one, and NaN is not equal even to itself, so this
    /// needs IsNaN and not a comparison.
    /// </summary>
    public static bool InputDelayMeasured(this Side side) => !double.IsNaN(side.Session.InputDelay.LastSeconds);
}
