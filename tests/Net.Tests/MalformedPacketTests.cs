/*
 * Feeds deliberately broken packets to a live session and checks that each is refused for the
 * expected reason and does no other harm. The helpers build a good packet with the codec and then
 * overwrite chosen bytes, using offset constants that follow the snapshot's layout; other rows are
 * spelled out byte by byte. Each row of the case table names the sending side, the bytes, the
 * channel and the expected result. The single test method joins two sessions in memory, sends the
 * row's packet twice, and then looks at the receiver's counters, handler and log, and finally at
 * whether a good press still gets through.
 */
using System.Buffers.Binary;
using TwinThrottle.Net.Transport;
using TwinThrottle.Net;

namespace TwinThrottle.Tests.Net;

public class MalformedPacketTests
{
    /// <summary>
    /// Passes a default mode, which names no items, so the way to play's section is a single byte
    /// at the end of the packet.
    /// </summary>
    private static byte[] Snapshot(Action<byte[]> spoil) => Snapshot(default, spoil);

    /// <summary>A good snapshot of two cars and two props with the way to play's <paramref name="mode"/>, then spoilt.</summary>
    private static byte[] Snapshot(ModeState mode, Action<byte[]> spoil)
    {
        // The unspoilt snapshot has to decode cleanly, because a second fault in it could be
        // reported first and hide the one a case is about.
        var s = new MatchSnapshot { CarCount = 2, Phase = 1, Mode = mode };
        // Identity rotations are set here and on the props because a default quaternion is all
        // zeros, which the decoder refuses. The players are 1 and 2, so writing 1 into the second
        // car is enough to make a duplicate.
        s.Cars[0] = new CarState { CarNumber = 3, Player = 1, Rotation = System.Numerics.Quaternion.Identity };
        s.Cars[1] = new CarState { CarNumber = 61, Player = 2, Rotation = System.Numerics.Quaternion.Identity };
        s.PropCount = 2;
        // The indices 0 and 5 differ for the same reason: writing 0 over the second one gives one
        // prop twice.
        s.Props[0] = new PropState { Index = 0, Rotation = System.Numerics.Quaternion.Identity };
        s.Props[1] = new PropState { Index = 5, Rotation = System.Numerics.Quaternion.Identity };
        // The buffer is the largest packet, then cut to the length written. Left uncut, the unused
        // tail would count as bytes after the last section and give TooLong instead of the reason
        // under test.
        var b = new byte[NetCodec.MaxPacketSize];
        int n = NetCodec.WriteSnapshot(b, s);
        Array.Resize(ref b, n);
        spoil(b);
        return b;
    }

    /// <summary>
    /// Builds an input message with one entry. Its number, 5, is not below its count of 1, so the
    /// header passes and only the throttle value can be the reason for a refusal. The writer sends
    /// the value as given, even NaN or 1.5.
    /// </summary>
    private static byte[] Input(float throttle) 
    {
        var b = new byte[NetCodec.InputHeaderSize + NetCodec.InputSize];
        NetCodec.WriteInput(b, 5, [new DriveInput(throttle, 0, 0)]);
        return b;
    }

    /// <summary>
    /// Floats travel little-endian, so a value put at a field's first byte replaces exactly that
    /// field's four bytes.
    /// </summary>
    private static void PutFloat(byte[] b, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);

    /// <summary>The snapshot (host time 500 ms) says a replay plays these moments.</summary>
    private static void Replaying(byte[] b, uint from, uint at, uint to)
    {
        // Host time sits at byte 1 and the flags at byte 18, where 1 means a replay is on. The
        // three moments follow in the order first, last, shown, which differs from the parameter
        // order. With host time at 500, moments of 100 to 300 are already past, while 900,000 lies
        // in the future.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), 500);
        b[18] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(29), from);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(33), to);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(37), at);
    }

    /// <summary>
    /// Where each section of the spoilt snapshot starts. The header is 43 bytes, a car 42 and a
    /// prop 27, so the cars start at 43, the props at 127 and 154, and the way to play's section at
    /// 181. These hold only for two cars and two props, the numbers the snapshot helper writes.
    /// </summary>
    private const int Car0 = NetCodec.SnapshotHeaderSize;
    private const int Prop0 = NetCodec.SnapshotHeaderSize + 2 * NetCodec.CarSize;
    private const int Prop1 = Prop0 + NetCodec.PropSize;
    private const int Mode0 = Prop1 + NetCodec.PropSize;
    /// <summary>
    /// The zone follows the points, so this offset fits a snapshot that names both, as the hill
    /// mode does: 181 + 1 + 4 = 186. The ball's offset below skips only the section's header, so it
    /// fits a mode that names the ball and no points.
    /// </summary>
    private const int Zone0 = Mode0 + NetCodec.ModeHeaderSize + NetCodec.PointsSize;
    private const int Ball0 = Mode0 + NetCodec.ModeHeaderSize;

    /// <summary>
    /// A ball without points or zone, every value within range, so that a case spoils one field and
    /// leaves the rest good.
    /// </summary>
    private static readonly ModeState Ball = new()
    {
        Items = ModeItems.Ball, BallPosition = new(1, 1, 1), BallRotation = System.Numerics.Quaternion.Identity, BallVelocity = new(2, 0, 0),
    };

    /// <summary>
    /// Points and a zone together. Clearing the zone's bit in the items byte leaves its 13 bytes
    /// unclaimed at the end, which is how a case gets TooLong.
    /// </summary>
    private static readonly ModeState Hill = new()
    {
        Items = ModeItems.Points | ModeItems.Zone, Points1 = 12, Points2 = 3, ZoneX = 2, ZoneZ = -1, ZoneRadius = 3.5f, ZoneHolder = 1,
    };

    /// <summary>
    /// Rows with raw bytes keep the length right when a value is at fault: an input claiming five
    /// entries carries 60 bytes, five times 12, so only the count can be refused. In a car the
    /// position starts at byte 2, the rotation at 14 and the velocity at 30. Zeroing the float at 2
    /// + 24 clears W, the only non-zero part of an identity rotation, and so leaves a zero
    /// rotation. A prop count of 3 over two props makes the reader want 27 bytes where one is left,
    /// hence TooShort. Good bytes on the wrong channel or from the wrong side give Unexpected.
    /// </summary>
    public static TheoryData<string, bool, byte[], Delivery, DecodeResult> Cases => new()
    {
        // name, sent by the host (else the client), bytes, channel, expected reason
        { "a single byte press", false, [(byte)MessageKind.Press], Delivery.ReliableOrdered, DecodeResult.TooShort },
        { "a press shorter than its name", false, [(byte)MessageKind.Press, 4, (byte)'P', (byte)'l'], Delivery.ReliableOrdered, DecodeResult.TooShort },
        { "a press with bytes after the name", false, [(byte)MessageKind.Press, 4, (byte)'P', (byte)'l', (byte)'a', (byte)'y', 0], Delivery.ReliableOrdered, DecodeResult.TooLong },
        { "an unknown kind", false, [99, 1, 2, 3], Delivery.ReliableOrdered, DecodeResult.UnknownKind },
        { "an over-long name", false, [(byte)MessageKind.Press, 40, .. new byte[40]], Delivery.ReliableOrdered, DecodeResult.OutOfRange },
        { "an unknown button name with control characters", false, [(byte)MessageKind.Press, 5, (byte)'Q', (byte)'u', 0x1b, (byte)'\n', (byte)'t'], Delivery.ReliableOrdered, DecodeResult.UnknownName },
        { "a name differing only in case", false, [(byte)MessageKind.Press, 4, (byte)'p', (byte)'l', (byte)'a', (byte)'y'], Delivery.ReliableOrdered, DecodeResult.UnknownName },
        { "a press on the unreliable channel", false, [(byte)MessageKind.Press, 4, (byte)'P', (byte)'l', (byte)'a', (byte)'y'], Delivery.Unreliable, DecodeResult.Unexpected },
        { "an input with a NaN throttle", false, Input(float.NaN), Delivery.Unreliable, DecodeResult.NotFinite },
        { "an input with infinite steering", false, Input(float.PositiveInfinity), Delivery.Unreliable, DecodeResult.NotFinite },
        { "an input beyond full throttle", false, Input(1.5f), Delivery.Unreliable, DecodeResult.OutOfRange },
        { "an input claiming five entries", false, [(byte)MessageKind.Input, 5, 9, 0, 0, 0, 0xff, 0xff, .. new byte[60]], Delivery.Unreliable, DecodeResult.OutOfRange },
        { "an input numbered below its count", false, [(byte)MessageKind.Input, 2, 1, 0, 0, 0, 0xff, 0xff, .. new byte[24]], Delivery.Unreliable, DecodeResult.OutOfRange },
        { "a snapshot from the client", false, Snapshot(_ => { }), Delivery.Sequenced, DecodeResult.Unexpected },
        { "an input from the host", true, Input(0.5f), Delivery.Unreliable, DecodeResult.Unexpected },
        { "a truncated snapshot", true, Snapshot(_ => { })[..30], Delivery.Sequenced, DecodeResult.TooShort },
        { "a snapshot with car number 0", true, Snapshot(b => b[Car0] = 0), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with car number 62", true, Snapshot(b => b[Car0] = 62), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with player 3", true, Snapshot(b => b[Car0 + 1] = 3), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with one player twice", true, Snapshot(b => b[Car0 + NetCodec.CarSize + 1] = 1), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with three cars", true, Snapshot(b => b[13] = 3), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with an unknown phase", true, Snapshot(b => b[12] = 200), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a NaN position", true, Snapshot(b => PutFloat(b, Car0 + 2, float.NaN)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with an infinite velocity", true, Snapshot(b => PutFloat(b, Car0 + 2 + 28, float.NegativeInfinity)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with a zero rotation", true, Snapshot(b => PutFloat(b, Car0 + 2 + 24, 0f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot far outside any arena", true, Snapshot(b => PutFloat(b, Car0 + 2, 1e9f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with an unknown way a round ends", true, Snapshot(b => b[14] = 200), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with an unknown flag", true, Snapshot(b => b[18] = 2), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a replay that shows a moment past its last", true, Snapshot(b => Replaying(b, from: 100, at: 300, to: 200)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a replay of moments still to come", true, Snapshot(b => Replaying(b, from: 100, at: 200, to: 900_000)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a replay whose last moment comes before its first", true, Snapshot(b => Replaying(b, from: 300, at: 300, to: 200)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot claiming more props than it holds", true, Snapshot(b => b[17] = 3), Delivery.Sequenced, DecodeResult.TooShort },
        { "a snapshot with more props than any carries", true, Snapshot(b => b[17] = NetProtocol.MaxProps + 1), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with prop index 64", true, Snapshot(b => b[Prop1] = 64), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with one prop twice", true, Snapshot(b => b[Prop1] = 0), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a NaN prop position", true, Snapshot(b => PutFloat(b, Prop1 + 5, float.NaN)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with a prop far outside any arena", true, Snapshot(b => PutFloat(b, Prop0 + 9, -1e9f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a zero prop rotation", true, Snapshot(b => b.AsSpan(Prop0 + 13, 8).Clear()), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot without its way to play's section", true, Snapshot(_ => { })[..Mode0], Delivery.Sequenced, DecodeResult.TooShort },
        { "a snapshot with a byte after its way to play's section", true, [.. Snapshot(_ => { }), 0], Delivery.Sequenced, DecodeResult.TooLong },
        { "a snapshot naming a way to play's item no build knows", true, Snapshot(b => b[Mode0] = 0x80), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot naming items it does not hold", true, Snapshot(b => b[Mode0] = (byte)(ModeItems.Points | ModeItems.Zone)), Delivery.Sequenced, DecodeResult.TooShort },
        { "a snapshot holding an item it does not name", true, Snapshot(Hill, b => b[Mode0] = (byte)ModeItems.Points), Delivery.Sequenced, DecodeResult.TooLong },
        { "a snapshot with points past any match's", true, Snapshot(Hill, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Mode0 + 3), 1000)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a NaN zone", true, Snapshot(Hill, b => PutFloat(b, Zone0, float.NaN)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with a zone far outside any arena", true, Snapshot(Hill, b => PutFloat(b, Zone0 + 4, 1e9f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a zone of negative radius", true, Snapshot(Hill, b => PutFloat(b, Zone0 + 8, -1f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with the zone held by player 3", true, Snapshot(Hill, b => b[Zone0 + 12] = 3), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a NaN ball", true, Snapshot(Ball, b => PutFloat(b, Ball0 + 4, float.NaN)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with an infinite ball speed", true, Snapshot(Ball, b => PutFloat(b, Ball0 + 28, float.PositiveInfinity)), Delivery.Sequenced, DecodeResult.NotFinite },
        { "a snapshot with a ball far outside any arena", true, Snapshot(Ball, b => PutFloat(b, Ball0 + 8, 1e9f)), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a snapshot with a ball of zero rotation", true, Snapshot(Ball, b => b.AsSpan(Ball0 + 12, 16).Clear()), Delivery.Sequenced, DecodeResult.OutOfRange },
        { "a scene message with a bad flag", true, [(byte)MessageKind.SceneReady, 1, 0, 7], Delivery.ReliableOrdered, DecodeResult.OutOfRange },
        { "a match count below zero", true, [(byte)MessageKind.MatchCount, 0xff, 0xff, 0xff, 0xff], Delivery.ReliableOrdered, DecodeResult.OutOfRange },
        { "a match count one byte short", true, [(byte)MessageKind.MatchCount, 1, 0, 0], Delivery.ReliableOrdered, DecodeResult.TooShort },
        { "a match count from the joining side", false, [(byte)MessageKind.MatchCount, 1, 0, 0, 0], Delivery.ReliableOrdered, DecodeResult.Unexpected },
        { "a match count sent unreliably", true, [(byte)MessageKind.MatchCount, 1, 0, 0, 0], Delivery.Unreliable, DecodeResult.Unexpected },
        { "a rejoin point with car 0", true, [(byte)MessageKind.Rejoin, 1, 1, 0, 0, 61, 1, 0, 3], Delivery.ReliableOrdered, DecodeResult.OutOfRange },
        { "a rejoin point with car 62", true, [(byte)MessageKind.Rejoin, 1, 1, 0, 4, 62, 0, 0, 3], Delivery.ReliableOrdered, DecodeResult.OutOfRange },
        { "a rejoin point from the joining machine", false, [(byte)MessageKind.Rejoin, 1, 1, 0, 4, 61, 1, 0, 3], Delivery.ReliableOrdered, DecodeResult.Unexpected },
        { "a short probe", false, [(byte)MessageKind.Probe, 1, 0], Delivery.Unreliable, DecodeResult.TooShort },
        { "a probe's echo sent reliably", true, [(byte)MessageKind.ProbeEcho, 1, 0, 0, 0, 0, 0], Delivery.ReliableOrdered, DecodeResult.Unexpected },
        { "a back-in message with a byte after it", false, [(byte)MessageKind.BackIn, 0], Delivery.ReliableOrdered, DecodeResult.TooLong },
        { "a back-in message on the unreliable channel", true, [(byte)MessageKind.BackIn], Delivery.Unreliable, DecodeResult.Unexpected },
    };

    /// <summary>
    /// The name of the case is passed as the message of both waits, so a timeout says which row
    /// failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void a_malformed_packet_is_dropped_and_counted_without_harm(string what, bool fromHost, byte[] packet, Delivery method, DecodeResult reason)
    {
        // An in-memory link keeps the machine's network out of the result, and each row gets a
        // fresh pair whose counters start at zero.
        var link = Link.InMemory();
        var (host, client) = link.Pair();
        using var _h = host; using var _c = client;
        // The reason can depend on who receives: the same match count is decoded when the host
        // sends it and is Unexpected when the client does.
        var (sender, receiver) = fromHost ? (host, client) : (client, host);
        // The raw send puts the bytes on the wire as they are, past the checks of the normal send
        // methods. It is done twice so that the count can be told apart from the warning: two
        // drops, one line in the log.
        sender.Session.SendRaw(packet, method);
        sender.Session.SendRaw(packet, method);
        // Waits for the total over all reasons. The next check then shows that both drops fell
        // under the expected one.
        Assert.True(link.PumpUntil(() => receiver.Session.Malformed == 2, 2000, host, client), what);
        Assert.Equal(2, receiver.Session.DroppedFor(reason));
        // Nothing of a bad packet may reach the game, whichever kind it claimed to be, so all the
        // handler's message records must still be empty.
        Assert.Empty(receiver.Handler.Presses);
        Assert.Empty(receiver.Handler.Inputs);
        Assert.Equal(0, receiver.Handler.Snapshots);
        Assert.Empty(receiver.Handler.SceneReady);
        Assert.Empty(receiver.Handler.MatchCounts);
        Assert.Equal(0, receiver.Handler.BackIns);
        Assert.Empty(receiver.Handler.RejoinPoints);
        // One warning for the first, with nothing unescaped from the packet; the rest only counted.
        var warnings = receiver.Warnings.Where(w => w.Contains("bad packet")).ToList();
        // The log stays at one line however many bad packets come, so a flood of them cannot fill
        // it.
        Assert.Single(warnings);
        // The row that bites here is the unknown button name holding an escape character and a
        // line break, which raw could forge or garble log lines.
        Assert.DoesNotContain(warnings[0], c => char.IsControl(c));
        // Still connected and still listening to good packets.
        Assert.True(sender.Session.SendPress("Play"));
        // A count of exactly one also shows that neither bad packet was delivered late as a press.
        Assert.True(link.PumpUntil(() => receiver.Handler.Presses.Count == 1, 2000, host, client), what);
        Assert.True(receiver.Session.Connected);
    }
}
