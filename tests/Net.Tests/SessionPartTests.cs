/*
 * Tests four pieces that a network session is built on, each without a whole session around it.
 * The sequencer and the door are fed byte packets straight from the test, and the door takes its
 * time as a plain number of seconds. The notes and the simulated link run on a ManualClock that
 * moves when the test advances it, so the results don't depend on the speed of the machine. The
 * link tests first call Meet to connect a host and a client over a MemoryNetwork, then call Frame
 * again and again and read what the Heard listeners wrote down.
 */
using System.Net;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

public class InputSequencerTests
{
    /// <summary>
    /// A packet repeats the newest inputs, four at most, so a later packet fills the holes of lost
    /// ones. Packet 4 carries inputs 1 to 4 and makes good the loss of 2 and 3; packet 6 then
    /// brings 5 and 6, so the late packet 5 has nothing new. Such a stale or repeated packet is
    /// still read as Ok.
    /// </summary>
    [Fact]
    public void each_input_reaches_the_host_once_and_in_order_whatever_packets_are_lost_or_late()
    {
        var client = new InputSequencer();
        var host = new InputSequencer();
        var handler = new RecordingHandler();
        var packets = new List<byte[]>();
        var buffer = new byte[NetCodec.MaxPacketSize];
        for (int i = 1; i <= 8; i++)
        {
            // The first three packets carry NaN, meaning no delay measured yet; from the fourth on
            // the delay is i / 100 seconds, so packet 8 says 0.08.
            uint seq = client.Write(buffer, new DriveInput(i / 10f, 0, 0), i < 4 ? double.NaN : i / 100.0, out int length);
            Assert.Equal((uint)i, seq);
            // The range on an array makes a copy, which is needed because the same buffer is
            // written again for the next input.
            packets.Add(buffer[..length]);
        }
        // packets 2 and 3 lost, 5 late (after 6), 7 twice: every input still arrives, once, in order
        foreach (int p in new[] { 1, 4, 6, 5, 7, 7, 8 }) Assert.Equal(DecodeResult.Ok, host.Read(packets[p - 1], handler));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (uint)i), handler.Inputs.Select(i => i.Seq));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i / 10f), handler.Inputs.Select(i => i.Input.Throttle));
        Assert.Equal(8u, host.Applied);
        // the delay the client measured comes with its inputs: the newest packet's (a late one's is older)
        Assert.Equal(0.08, host.PeerDelaySeconds, 6);

        // more than the packet carries lost in a row: the ones between are gone, the rest go on in order
        host.Reset();
        // The handler keeps its own list, which resetting the sequencer does not empty.
        handler.Inputs.Clear();
        // Packet 8 is the first the reset host sees. It holds inputs 5 to 8, and the host takes
        // them at once instead of waiting for 1 to 4.
        Assert.Equal(DecodeResult.Ok, host.Read(packets[7], handler));
        Assert.Equal([5u, 6u, 7u, 8u], handler.Inputs.Select(i => i.Seq));
    }
}

public class JoinDoorTests
{
    /// <summary>
    /// The buffer has room for the longest code; the result is cut to the length the codec says it
    /// wrote. The version can be set so that a test can ask as another build.
    /// </summary>
    private static byte[] Request(string code, ushort version = NetProtocol.Version)
    {
        var b = new byte[NetCodec.JoinHeaderSize + JoinCode.MaxLength];
        return b[..NetCodec.WriteJoinRequest(b, version, code)];
    }

    private static readonly IPEndPoint From = new(IPAddress.Loopback, 40001);

    [Fact]
    public void a_shut_door_ignores_every_request_and_an_open_one_lets_in_the_right_code()
    {
        var door = new JoinDoor(new NetSessionOptions(), new PartingWords(new NetSessionOptions()), new NetNotes(new Log(), new ManualClock()));
        // The limited flag tells the two kinds of silence apart: here the door is shut, the asker
        // has not used up its allowance.
        Assert.Equal(JoinAnswer.Ignore, door.Answer(From, Request("ABCD"), occupied: false, null, 0, out _, out bool limited));
        Assert.False(limited);
        door.Open("ABCD");
        Assert.Equal(JoinAnswer.Accept, door.Answer(From, Request("abcd"), occupied: false, null, 0, out _, out _));
        door.Shut();
        // Shutting forgets the code, so the request that was right a moment ago is now ignored,
        // not refused.
        Assert.Null(door.Code);
        Assert.Equal(JoinAnswer.Ignore, door.Answer(From, Request("ABCD"), occupied: false, null, 1, out _, out _));
    }

    /// <summary>
    /// One thing is wrong in each row, so the reason can come from nothing else: the code, the
    /// version, or a place already taken.
    /// </summary>
    [Theory]
    [InlineData("WXYZ", NetProtocol.Version, false, RefuseReason.WrongCode)]
    [InlineData("ABCD", NetProtocol.Version + 1, false, RefuseReason.WrongVersion)]
    [InlineData("ABCD", NetProtocol.Version, true, RefuseReason.Busy)]
    public void a_refusal_says_why_and_which_version_this_build_speaks(string code, int version, bool occupied, RefuseReason why)
    {
        var sink = new CapturingLogSink();
        var log = new Log();
        log.AddSink(sink);
        var door = new JoinDoor(new NetSessionOptions(), new PartingWords(new NetSessionOptions()), new NetNotes(log, new ManualClock()));
        door.Open("ABCD");
        Assert.Equal(JoinAnswer.Refuse, door.Answer(From, Request(code, (ushort)version), occupied, null, 0, out var refusal, out _));
        // The refusal is three bytes: the reason, then the version with its low byte first.
        Assert.Equal(new[] { (byte)why, (byte)NetProtocol.Version, (byte)(NetProtocol.Version >> 8) }, refusal.ToArray());
        Assert.Single(sink.Messages(LogLevel.Warning), w => w.StartsWith($"net: refused a join from {From}: "));
    }

    [Fact]
    public void an_asker_who_asks_too_often_is_not_answered_and_another_port_still_is()
    {
        // Six wrong codes at the same instant against an allowance of four: the first four are
        // refused with a reason, the last two get silence with the limited flag set.
        var options = new NetSessionOptions { MaxJoinRequestsPerSecond = 4 };
        var door = new JoinDoor(options, new PartingWords(options), new NetNotes(new Log(), new ManualClock()));
        door.Open("ABCD");
        var answers = new List<(JoinAnswer Answer, bool Limited)>();
        for (int i = 0; i < 6; i++)
        {
            var answer = door.Answer(From, Request("WXYZ"), false, null, 0, out _, out bool limited);
            answers.Add((answer, limited));
        }
        Assert.Equal(4, answers.Count(a => a.Answer == JoinAnswer.Refuse));
        Assert.Equal(2, answers.Count(a => a.Answer == JoinAnswer.Ignore && a.Limited));
        // Same address and same instant, but another port: the allowance is counted by endpoint,
        // so this asker has a fresh one.
        Assert.Equal(JoinAnswer.Accept, door.Answer(new IPEndPoint(IPAddress.Loopback, 40002), Request("ABCD"), false, null, 0, out _, out _));
        // a second later the first may ask again
        Assert.Equal(JoinAnswer.Accept, door.Answer(From, Request("ABCD"), false, null, 1.0, out _, out _));
    }
}

public class NetNotesTests
{
    [Fact]
    public void each_kind_of_line_is_written_at_most_once_a_second_and_the_next_says_how_many_were_left_out()
    {
        var sink = new CapturingLogSink();
        var log = new Log();
        log.AddSink(sink);
        var clock = new ManualClock();
        var notes = new NetNotes(log, clock);
        // a flood: 1,204 lines of one kind in the first half second, two of another kind among them
        for (int i = 0; i < 1204; i++)
        {
            notes.Warning(NetNote.JoinRefused, $"net: refused a join from 10.0.0.1:{1000 + i}: wrong join code");
            if (i == 10 || i == 20) notes.Warning(NetNote.NetworkError, $"net: network error NetworkUnreachable ({i})");
            // True for 13 values of i (0, 100, up to 1200), so the clock moves 13 frames of 1/60 s
            // and the flood stays well inside one second.
            if (i % 100 == 0) clock.AdvanceFrame();
        }
        Assert.Equal(["net: refused a join from 10.0.0.1:1000: wrong join code", "net: network error NetworkUnreachable (10)"],
            sink.Messages(LogLevel.Warning));
        // 1204 lines less the first, which was written.
        Assert.Equal(1203, notes.LeftOut(NetNote.JoinRefused));
        // until a second has passed since the kind's last line, nothing more of it
        while (clock.Now < 58.5 / 60) clock.AdvanceFrame();
        // The clock stands at frame 59 and the kind's last line was written at frame 0, so this
        // one is left out too and brings the count to 1204. The loop's bound lies half a frame
        // off, so rounding can't shift where it stops. One frame later the full second is over.
        notes.Warning(NetNote.JoinRefused, "net: refused a join from 10.0.0.1:9: wrong join code");
        Assert.Equal(2, sink.Entries.Count);
        clock.AdvanceFrame();
        notes.Warning(NetNote.JoinRefused, "net: refused a join from 10.0.0.1:9: wrong join code");
        clock.AdvanceFrame();
        // This kind wrote its line at frame 1, after the first advance, so its own second ends at
        // frame 61, one frame after the other kind's.
        notes.Warning(NetNote.NetworkError, "net: network error NetworkUnreachable (30)");
        Assert.Equal(["net: refused a join from 10.0.0.1:9: wrong join code (and 1204 more)", "net: network error NetworkUnreachable (30) (and 1 more)"],
            sink.Messages(LogLevel.Warning).Skip(2));
        Assert.Equal(0, notes.LeftOut(NetNote.JoinRefused));
        // the count is plain digits, no separators, as in every language the game runs in
        for (int i = 0; i < 1001; i++) notes.Info(NetNote.Hosting, "net: hosting on port 9050");
        // 61 frames are just over a second; of the 1001 lines before, one was written and 1000
        // were left out.
        for (int i = 0; i < 61; i++) clock.AdvanceFrame();
        notes.Info(NetNote.Hosting, "net: hosting on port 9050");
        Assert.Equal(["net: hosting on port 9050", "net: hosting on port 9050 (and 1000 more)"], sink.Messages(LogLevel.Info));
    }
}

public class SimulatedLinkTests
{
    /// <summary>A listener that keeps what it hears, in order.</summary>
    private sealed class Heard : ILinkListener
    {
        /// <summary>
        /// Connecting, messages and the ending go into one list, so a test can check their order
        /// against each other. A message is noted by its delivery and its first byte, such as
        /// "ReliableOrdered 7".
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Lets in whoever asks, so the request's content doesn't matter to these tests.
        /// </summary>
        public JoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal) { refusal = default; return JoinAnswer.Accept; }
        public void OnConnected() => Events.Add("connected");
        public void OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data) => Events.Add($"ended {why}");
        public void OnReceived(ReadOnlySpan<byte> message, Delivery delivery) => Events.Add($"{delivery} {message[0]}");
        public void OnError(IPEndPoint endPoint, System.Net.Sockets.SocketError error) { }
    }

    /// <summary>
    /// The host must listen before the client connects. The simulation wraps the client's side
    /// alone, yet it delays both directions. The seed makes the losses and jitter repeatable.
    /// </summary>
    private static (INetTransport Host, SimulatedLink Client, Heard HostHeard, Heard ClientHeard, ManualClock Clock) Meet(NetSimSettings sim, int seed)
    {
        var network = new MemoryNetwork();
        var clock = new ManualClock();
        var options = new NetSessionOptions();
        var hostHeard = new Heard();
        var clientHeard = new Heard();
        var host = network.Open(hostHeard, options, clock);
        Assert.True(host.Listen(IPAddress.Loopback, IPAddress.IPv6Loopback, 9050));
        var client = new SimulatedLink(network, clientHeard, options, clock, sim, seed);
        Assert.True(client.Open());
        Assert.True(client.Connect(new IPEndPoint(IPAddress.Loopback, 9050), [1]));
        // At most 60 frames, one virtual second, for the request and its answer to cross the
        // slowed link.
        for (int i = 0; i < 60 && !clientHeard.Events.Contains("connected"); i++) Frame(host, client, clock);
        Assert.Equal(["connected"], clientHeard.Events);
        return (host, client, hostHeard, clientHeard, clock);
    }

    /// <summary>
    /// Both sides step before either flushes, so what one flushes is heard in the next frame's Step
    /// at the earliest. The clock moves last, which keeps a whole frame at one instant.
    /// </summary>
    private static void Frame(INetTransport host, INetTransport client, ManualClock clock)
    {
        host.Step();
        client.Step();
        host.Flush();
        client.Flush();
        clock.AdvanceFrame();
    }

    [Fact]
    public void messages_wait_half_the_added_round_trip_each_way_and_the_round_trip_says_so()
    {
        var (host, client, hostHeard, clientHeard, clock) = Meet(new NetSimSettings(200, 0, 0), seed: 1);
        Frame(host, client, clock);
        client.Send([7], Delivery.ReliableOrdered);
        double sent = clock.Now;
        while (!hostHeard.Events.Contains("ReliableOrdered 7")) Frame(host, client, clock);
        // Half of the 200 ms added is 0.1 s; up to three frames more are allowed for the stepping.
        Assert.InRange(clock.Now - sent, 0.1, 0.1 + 3 / 60.0);
        host.Send([8], Delivery.Unreliable);
        sent = clock.Now;
        while (!clientHeard.Events.Contains("Unreliable 8")) Frame(host, client, clock);
        Assert.InRange(clock.Now - sent, 0.1, 0.1 + 3 / 60.0);
        Assert.InRange(client.RttMs, 200, 260);
    }

    [Fact]
    public void over_a_lossy_jittery_link_reliable_messages_all_arrive_in_order_and_no_sequenced_one_after_a_newer()
    {
        var (host, client, hostHeard, clientHeard, clock) = Meet(new NetSimSettings(100, 100, 30), seed: 7);
        for (byte i = 1; i <= 60; i++)
        {
            host.Send([i], Delivery.Sequenced);
            host.Send([i], Delivery.ReliableOrdered);
            Frame(host, client, clock);
        }
        // Five more seconds without new messages, so that lost reliable ones can be sent again and
        // arrive.
        for (int i = 0; i < 300; i++) Frame(host, client, clock);
        var reliable = clientHeard.Events.Where(e => e.StartsWith("ReliableOrdered")).ToList();
        Assert.Equal(Enumerable.Range(1, 60).Select(i => $"ReliableOrdered {i}"), reliable);
        var sequenced = clientHeard.Events.Where(e => e.StartsWith("Sequenced")).Select(e => int.Parse(e.Split(' ')[1])).ToList();
        // Some must be missing, or the link lost nothing and overtook nothing; more than ten must
        // arrive, or the order check below would prove little.
        Assert.True(sequenced.Count is > 10 and < 60, $"{sequenced.Count} sequenced arrived");
        Assert.Equal(sequenced.OrderBy(n => n), sequenced);
        Assert.True(client.Lost > 10, $"{client.Lost} lost");
    }

    [Fact]
    public void the_hosts_closing_comes_after_what_it_sent_before()
    {
        // No loss here, since the test expects the unreliable message to arrive; the jitter stays,
        // to tempt messages out of order.
        var (host, client, _, clientHeard, clock) = Meet(new NetSimSettings(100, 50, 0), seed: 3);
        host.Send([1], Delivery.ReliableOrdered);
        host.Send([2], Delivery.Unreliable);
        host.Flush();
        host.Close();
        // The host is closed and no longer stepped. What it sent is still under way, and the
        // client alone is run for a second to receive it.
        for (int i = 0; i < 60; i++) { client.Step(); client.Flush(); clock.AdvanceFrame(); }
        Assert.Equal(["connected", "ReliableOrdered 1", "Unreliable 2", "ended RemoteConnectionClose"], clientHeard.Events);
    }
}
