/*
 * Tests the small parts under a session one at a time: join codes, simulated network settings,
 * addresses, log escaping, the rate limiter, the input delay meter, the snapshot buffer and the
 * packet codec. No session is opened; where time matters, the test passes it in as a number or
 * moves a manual clock, so results do not depend on the machine's speed. The classes are
 * independent of one another and each test builds the objects it works on. The codec test also
 * fixes packet sizes and the order of what is read back, so a change to the wire layout shows up
 * there first.
 */
using System.Numerics;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;

namespace TwinThrottle.Tests.Net;

/// <summary>
/// A code has one normal form, trimmed and in capitals, so that what one player reads out and
/// another types compare equal.
/// </summary>
public class JoinCodeTests
{
    /// <summary>
    /// Spaces around the code are dropped but one inside refuses it. Ç is a letter to Unicode and
    /// still refused, so only ASCII letters and digits count.
    /// </summary>
    [Theory]
    [InlineData("abcd", "ABCD")]
    [InlineData(" Race42 ", "RACE42")]
    [InlineData("A1B2C3D4", "A1B2C3D4")]
    [InlineData("abc", null)]
    [InlineData("ABCDEFGHI", null)]
    [InlineData("AB CD", null)]
    [InlineData("ABÇD", null)]
    [InlineData("", null)]
    public void a_code_is_four_to_eight_letters_or_digits_in_one_spelling(string text, string? expected)
    {
        Assert.Equal(expected, JoinCode.Normalize(text, out var error));
        // Exactly one of the two is set: a code without an error, or an error without a code.
        Assert.Equal(expected == null, error != null);
    }

    /// <summary>
    /// More than 45 different codes out of 50 leaves room for up to four chance repeats, yet
    /// catches a generator that keeps giving the same few.
    /// </summary>
    [Fact]
    public void random_codes_are_valid_and_differ()
    {
        var codes = Enumerable.Range(0, 50).Select(_ => JoinCode.NewRandom()).ToList();
        Assert.All(codes, c => Assert.True(JoinCode.IsValid(c)));
        Assert.True(codes.Distinct().Count() > 45);
    }
}

public class NetSimSettingsTests
{
    /// <summary>
    /// Spaces around the numbers are allowed, and the last row sits on the upper limit of all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("150,40,5", 150, 40, 5)]
    [InlineData(" 0 , 0 , 0 ", 0, 0, 0)]
    [InlineData("5000,5000,100", 5000, 5000, 100)]
    public void the_text_form_is_latency_jitter_loss(string text, int latency, int jitter, int loss)
    {
        Assert.True(NetSimSettings.TryParse(text, out var s, out _));
        Assert.Equal(new NetSimSettings(latency, jitter, loss), s);
        // Jitter spreads the latency both ways: 150 with 40 gives 110 to 190. The lower end never
        // goes below zero, since a packet cannot arrive before it was sent.
        Assert.Equal(Math.Max(0, latency - jitter), s.MinLatencyMs);
        Assert.Equal(latency + jitter, s.MaxLatencyMs);
        // The settings' own text must parse back to equal settings, so a printed value can be used
        // as input again.
        Assert.True(NetSimSettings.TryParse(s.ToString(), out var again, out _));
        Assert.Equal(s, again);
    }

    /// <summary>
    /// Each row breaks one rule and expects the message for it. A wrong number of fields gives the
    /// form itself, while "150,40," has three fields, the last one empty, and so gets the message
    /// about loss.
    /// </summary>
    [Theory]
    [InlineData(null, "LATENCY_MS,JITTER_MS,LOSS_PCT")]
    [InlineData("150,40", "LATENCY_MS,JITTER_MS,LOSS_PCT")]
    [InlineData("150,40,5,1", "LATENCY_MS,JITTER_MS,LOSS_PCT")]
    [InlineData("-1,0,0", "latency must be a whole number")]
    [InlineData("1.5,0,0", "latency must be a whole number")]
    [InlineData("150,x,5", "jitter must be a whole number")]
    [InlineData("150,40,", "loss must be a whole number")]
    [InlineData("150,40,101", "0 to 100")]
    [InlineData("9999,0,0", "at most 5000")]
    [InlineData("10,20,0", "jitter cannot be larger")]
    public void a_bad_text_form_gets_one_clear_message(string? text, string message)
    {
        Assert.False(NetSimSettings.TryParse(text, out var s, out var error));
        Assert.Contains(message, error);
        // After a failure the result simulates nothing, so a caller who carries on with it gets a
        // plain network.
        Assert.False(s.IsActive);
    }
}

public class PrivateAddressTests
{
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.0.10", true)]
    [InlineData("192.169.0.10", false)]
    [InlineData("100.64.0.1", true)]
    [InlineData("100.128.0.1", false)]
    [InlineData("169.254.3.4", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("203.0.113.7", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("fe80::1", true)]
    [InlineData("fd00::1", true)]
    [InlineData("::1", true)]
    [InlineData("2001:db8::1", false)]
    [InlineData("::ffff:192.168.1.2", true)]
    public void an_address_the_internet_cannot_reach_is_private(string address, bool expected) =>
        Assert.Equal(expected, NetAddress.IsPrivate(System.Net.IPAddress.Parse(address)));
}

public class NetAddressTests
{
    /// <summary>
    /// An IPv6 address needs brackets, because its own colons would otherwise hide where the port
    /// begins.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9050", "127.0.0.1:9050")]
    [InlineData("[::1]:9050", "[::1]:9050")]
    [InlineData(" 10.1.2.3:1 ", "10.1.2.3:1")]
    public void an_address_and_port_are_read(string text, string expected)
    {
        Assert.True(NetAddress.TryParse(text, out var ep, out _));
        Assert.Equal(expected, ep.ToString());
    }

    /// <summary>
    /// A refusal must also explain itself: the assertion fails if the text parses, and also if it
    /// is refused with an empty error. 65536 is one past the largest port, and "+80" shows that a
    /// sign is not taken as part of a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9050")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:+80")]
    [InlineData("::1:9050")]
    [InlineData("bad host!:9050")]
    public void anything_else_is_refused(string text) => Assert.False(NetAddress.TryParse(text, out _, out var error) || error.Length == 0);
}

public class LogTextTests
{
    [Fact]
    public void control_characters_quotes_and_long_tails_are_escaped()
    {
        Assert.Equal("ab\\x1b\\x0a\\x22\\x5c", LogText.Escape("ab\u001b\n\"\\"u8));
        Assert.Equal("a\\u000d\\u00e9", LogText.Escape("a\ré".AsSpan()));
        // 200 zero bytes are both too long and all control characters, so this checks the cut and
        // the escaping together.
        var longText = LogText.Escape(new byte[200].AsSpan());
        Assert.EndsWith("...", longText);
        Assert.DoesNotContain(longText, char.IsControl);
    }
}

/// <summary>
/// The limiter gets the time from its caller, so a burst is simply several calls at the same clock
/// reading.
/// </summary>
public class PacketRateLimiterTests
{
    [Fact]
    public void a_burst_passes_then_the_steady_rate_then_a_sustained_flood_is_disconnected()
    {
        var clock = new ManualClock();
        var limiter = new PacketRateLimiter(packetsPerSecond: 60, burst: 10, dropsPerSecondBeforeDisconnect: 20);
        // The clock stands still here, so nothing refills: the ten of the burst pass and the
        // eleventh finds the allowance spent.
        for (int i = 0; i < 10; i++) Assert.Equal(RateVerdict.Pass, limiter.Admit(clock.Now));
        Assert.Equal(RateVerdict.Drop, limiter.Admit(clock.Now));
        // A steady 60 a second passes indefinitely.
        for (int i = 0; i < 600; i++) { clock.AdvanceFrame(); Assert.Equal(RateVerdict.Pass, limiter.Admit(clock.Now)); }
        // Far more than that: drops, then a disconnect.
        var verdicts = Enumerable.Range(0, 30).Select(_ => limiter.Admit(clock.Now)).ToList();
        // The steady run used up what each frame refilled, so nothing is saved and the first extra
        // packet is already dropped. All 30 fall at one moment, which goes past the 20 drops
        // allowed in a second, and by the last the verdict is to disconnect.
        Assert.Equal(RateVerdict.Drop, verdicts[0]);
        Assert.Equal(RateVerdict.Disconnect, verdicts[^1]);
    }
}

public class InputDelayMeterTests
{
    [Fact]
    public void the_delay_is_from_sending_an_input_to_its_first_acknowledgement()
    {
        // There is no delay to report before the first acknowledgement that covers a sent input;
        // until then the value is NaN, not zero.
        var meter = new InputDelayMeter();
        meter.OnSent(1, 10.0);
        meter.OnSent(2, 10.1);
        meter.OnAcknowledged(0, 10.2);
        Assert.True(double.IsNaN(meter.LastSeconds));
        // Acknowledging 2 also covers 1, but the delay is measured from the input named: 10.25 -
        // 10.1 = 0.15, where counting from input 1 would give 0.25.
        meter.OnAcknowledged(2, 10.25);
        Assert.Equal(0.15, meter.LastSeconds, 6);
        meter.OnAcknowledged(2, 11.0);   // a repeat changes nothing
        meter.OnAcknowledged(1, 11.0);   // nor does an older one
        Assert.Equal(0.15, meter.LastSeconds, 6);
    }
}

public class SnapshotBufferTests
{
    /// <summary>
    /// One car on the X axis, turned about the vertical axis only, which is what lets the yaw
    /// helper read the angle back.
    /// </summary>
    private static MatchSnapshot At(uint ms, float x, float yawDegrees, float vx = 0, byte round = 1)
    {
        var s = new MatchSnapshot { HostTimeMs = ms, Round = round, CarCount = 1 };
        s.Cars[0] = new CarState
        {
            CarNumber = 7, Player = 1, Position = new Vector3(x, 0, 0), Velocity = new Vector3(vx, 0, 0),
            Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yawDegrees * MathF.PI / 180f),
        };
        return s;
    }

    /// <summary>
    /// Holds only for a turn about Y, where Y is the sine and W the cosine of half the angle. At 90
    /// degrees both are 0.707, the arctangent gives 45, and doubling restores 90.
    /// </summary>
    private static float Yaw(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    /// <summary>
    /// 1.025 s is a quarter of the way from 1000 to 1100 ms, so the car is at 2.5 of 10 and turned
    /// 22.5 of 90 degrees. The round does not blend; it stays 1 until the second snapshot's time is
    /// reached.
    /// </summary>
    [Fact]
    public void between_two_snapshots_positions_are_interpolated_and_rotations_slerped()
    {
        var buffer = new SnapshotBuffer();
        buffer.Add(At(1000, 0, 0, round: 1), 0);
        buffer.Add(At(1100, 10, 90, round: 2), 0);
        var r = new MatchSnapshot();
        Assert.True(buffer.SampleAtHostTime(1.025, r));
        Assert.Equal(2.5f, r.Cars[0].Position.X, 4);
        Assert.Equal(22.5f, Yaw(r.Cars[0].Rotation), 3);
        Assert.Equal(1, r.Round);              // what is counted comes from the snapshot already reached
        Assert.Equal(7, r.Cars[0].CarNumber);
    }

    [Fact]
    public void a_ball_both_snapshots_tell_of_is_interpolated_as_a_car_and_the_mode_s_counts_come_from_the_earlier()
    {
        var buffer = new SnapshotBuffer();
        var a = At(1000, 0, 0);
        a.Mode = new ModeState { Items = ModeItems.Ball | ModeItems.Points, Points1 = 4, BallPosition = new(0, 1, 0), BallRotation = Quaternion.Identity, BallVelocity = new(8, 0, 0) };
        var b = At(1100, 0, 0);
        b.Mode = a.Mode with { Points1 = 5, BallPosition = new(0.8f, 1, 0.4f) };
        buffer.Add(a, 0);
        buffer.Add(b, 0);
        var r = new MatchSnapshot();
        // Halfway between the two, so X is half of 0.8 and Z half of 0.4, while the points stay at
        // the earlier 4.
        Assert.True(buffer.SampleAtHostTime(1.05, r));
        Assert.Equal(0.4f, r.Mode.BallPosition.X, 4);
        Assert.Equal(0.2f, r.Mode.BallPosition.Z, 4);
        Assert.Equal(4, r.Mode.Points1);
        // past the newest, along its speed for a moment
        Assert.True(buffer.SampleAtHostTime(1.15, r));
        // 50 ms past the newest at a speed of 8 adds 0.4 to 0.8.
        Assert.Equal(1.2f, r.Mode.BallPosition.X, 4);
    }

    [Fact]
    public void past_the_newest_it_extrapolates_briefly_then_holds()
    {
        var buffer = new SnapshotBuffer(maxExtrapolationSeconds: 0.25);
        buffer.Add(At(1000, 0, 0, vx: 4), 0);
        buffer.Add(At(1100, 1, 0, vx: 4), 0);
        var r = new MatchSnapshot();
        // 0.1 s past the newest at a speed of 4: 1 + 0.4 = 1.4.
        buffer.SampleAtHostTime(1.2, r);
        Assert.Equal(1.4f, r.Cars[0].Position.X, 4);
        // Nearly four seconds past, but only 0.25 s of it counts: 1 + 4 * 0.25 = 2. Without that
        // limit a car would drive on through walls while the link is silent.
        buffer.SampleAtHostTime(5.0, r);
        Assert.Equal(2.0f, r.Cars[0].Position.X, 4);
        buffer.SampleAtHostTime(0.5, r);       // before the oldest: the oldest
        Assert.Equal(0f, r.Cars[0].Position.X);
    }

    [Fact]
    public void it_draws_the_delay_behind_the_host_clock_it_estimates()
    {
        var buffer = new SnapshotBuffer(delaySeconds: 0.1);
        var r = new MatchSnapshot();
        // With no snapshot yet there is nothing to draw, and the caller is told so by the return
        // value.
        Assert.False(buffer.Sample(0, r));
        // Host time runs 50 s ahead of local time; snapshots every 1/30 s, arriving at once.
        for (int i = 0; i <= 30; i++) buffer.Add(At((uint)(50_000 + i * 100 / 3.0), i, 0), i / 30.0);
        // The offset is host time minus local arrival time. Host times are cut to whole
        // milliseconds, so it is compared to two decimals only.
        Assert.Equal(50.0, buffer.ClockOffset, 2);
        buffer.Sample(1.0, r);                 // host time 51.0 - 0.1 = 50.9: x = 27
        Assert.Equal(27f, r.Cars[0].Position.X, 1);
        Assert.False(buffer.Add(At(50_000, 0, 0), 2.0));   // old snapshots are ignored
    }

    /// <summary>
    /// Sampling and reading go on frame after frame during play, where steady garbage would bring
    /// collections and stutter.
    /// </summary>
    [Fact]
    public void adding_and_sampling_allocate_nothing()
    {
        var buffer = new SnapshotBuffer(capacity: 8);
        var incoming = At(0, 0, 0, vx: 1);
        incoming.PropCount = 8;
        for (int i = 0; i < 8; i++) incoming.Props[i] = new PropState { Index = (byte)i, Rotation = Quaternion.Identity, Velocity = new(i, 0, 0) };
        var r = new MatchSnapshot();
        var bytes = new byte[NetCodec.MaxPacketSize];
        // 19 snapshots go through a buffer of 8 before measuring, so it has wrapped round and
        // first-use costs are paid. Host time must grow each time, or the buffer would ignore the
        // snapshot as old.
        for (uint i = 1; i < 20; i++) { incoming.HostTimeMs = i * 33; buffer.Add(incoming, i / 30.0); buffer.Sample(i / 30.0, r); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (uint i = 20; i < 2000; i++)
        {
            incoming.HostTimeMs = i * 33;
            // The codec is part of the measured loop: each snapshot is written and read back into
            // the same object before it is buffered.
            int n = NetCodec.WriteSnapshot(bytes, incoming);
            NetCodec.ReadSnapshot(bytes.AsSpan(0, n), 8, incoming);
            buffer.Add(incoming, i / 30.0);
            buffer.Sample(i / 30.0, r);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class CodecTests
{
    private static readonly ButtonNameTable Names = new(["Play", "SkipReplay"]);

    [Fact]
    public void messages_read_back_as_written_and_have_the_sizes_listed()
    {
        var b = new byte[NetCodec.MaxPacketSize];
        // A kind byte, a length byte and the name itself: the name travels, not the index, and the
        // reader looks the index up in its own table.
        int n = NetCodec.WritePress(b, Names, 1);
        Assert.Equal(2 + "SkipReplay".Length, n);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadPress(b.AsSpan(0, n), Names, out int index));
        Assert.Equal(1, index);

        // Four entries with different values in each field, so that swapped fields or entries
        // would show.
        DriveInput[] inputs = [new(1, 0, -1), new(0.5f, 0.25f, 0), new(0, 1, 0.75f), new(-1, 0, 0)];
        n = NetCodec.WriteInput(b, 9, inputs, delayMs: 187);
        Assert.Equal(8 + 4 * 12, n);
        var back = new DriveInput[4];
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadInput(b.AsSpan(0, n), out uint seq, back, out int count, out ushort delay));
        Assert.Equal((9u, 4, (ushort)187), (seq, count, delay));
        Assert.Equal(inputs, back);
        // Written without a delay, the field still takes its place and reads back as the marker
        // for none, so a real zero can be told apart from not measured yet.
        n = NetCodec.WriteInput(b, 9, inputs);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadInput(b.AsSpan(0, n), out _, back, out _, out delay));
        Assert.Equal(NetCodec.NoDelay, delay);

        var s = new MatchSnapshot { HostTimeMs = 123456, LastInputSeq = 77, Round = 3, Score1 = 2, Score2 = 1, Phase = 2, CarCount = 2 };
        s.Cars[0] = new CarState { CarNumber = 1, Player = 1, Position = new(1, 2, 3), Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0), Velocity = new(4, 5, 6) };
        s.Cars[1] = new CarState { CarNumber = 61, Player = 2, Position = new(-1, 0, 9), Rotation = Quaternion.Identity, Velocity = default };
        n = NetCodec.WriteSnapshot(b, s);
        // Header, two cars and one byte for the way to play's items, which is there even when no
        // item is.
        Assert.Equal(43 + 2 * 42 + 1, n);
        // The same object is read into again further down, so the later reads also show that old
        // contents are replaced.
        var r = new MatchSnapshot();
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadSnapshot(b.AsSpan(0, n), 8, r));
        Assert.Equal((s.HostTimeMs, s.LastInputSeq, s.Round, s.Score1, s.Score2, s.Phase, s.CarCount), (r.HostTimeMs, r.LastInputSeq, r.Round, r.Score1, r.Score2, r.Phase, r.CarCount));
        Assert.Equal(s.Cars[0].Position, r.Cars[0].Position);
        Assert.Equal(s.Cars[1].CarNumber, r.Cars[1].CarNumber);
        Assert.True(Quaternion.Dot(s.Cars[0].Rotation, r.Cars[0].Rotation) > 0.99999f);
        Assert.False(r.Replaying);
        Assert.Equal(ModeItems.None, r.Mode.Items);

        // the round's end, the phase's clock, the replay's time and the props travel too: rotations to 1/32767, speeds to the centimetre a second
        s.RoundEnd = 3;
        s.PhaseTimeMs = 2345;
        s.Replaying = true;
        s.ReplayMs = 6543;
        s.FightMs = 71_250;
        s.SuddenDeathMs = 60_000;
        (s.ReplayFromMs, s.ReplayAtMs, s.ReplayToMs, s.ReplayProgress) = (118_000, 119_500, 121_300, 30_000);
        s.PropCount = NetProtocol.MaxProps;
        // The indices run down from 63, the highest allowed, so props need not come in rising
        // order. The Z speed of 400 is more than the field can hold.
        for (int i = 0; i < s.PropCount; i++)
            s.Props[i] = new PropState { Index = (byte)(63 - i), Position = new(i, 0.5f, -i), Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0.2f, -0.1f), Velocity = new(i * 0.37f, -2.5f, 400f) };
        // and the way to play's own figures: King of the Hill's points and zone
        s.Mode = new ModeState
        {
            Items = ModeItems.Points | ModeItems.Zone | ModeItems.Ball, Points1 = 27, Points2 = 999, ZoneX = -4.25f, ZoneZ = 5.5f, ZoneRadius = 3.5f, ZoneHolder = 2,
            BallPosition = new(3, 1.05f, -7), BallRotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.25f), BallVelocity = new(-2, 0, 6.5f),
        };
        n = NetCodec.WriteSnapshot(b, s);
        // The largest snapshot there can be: two cars, all props, and points, zone and ball of 4,
        // 13 and 40 bytes. It must equal the packet limit below, so a field added to the layout
        // means raising that limit too.
        Assert.Equal(43 + 2 * 42 + NetProtocol.MaxProps * 27 + 1 + 4 + 13 + 40, n);
        Assert.Equal(NetCodec.MaxPacketSize, n);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadSnapshot(b.AsSpan(0, n), 8, r));
        Assert.Equal((3, 2345, NetProtocol.MaxProps, true, 6543), (r.RoundEnd, r.PhaseTimeMs, r.PropCount, r.Replaying, r.ReplayMs));
        // the fight clock, when sudden death comes and which moments the replay plays
        Assert.Equal((71_250u, 60_000u), (r.FightMs, r.SuddenDeathMs));
        Assert.Equal((118_000u, 119_500u, 121_300u, (ushort)30_000), (r.ReplayFromMs, r.ReplayAtMs, r.ReplayToMs, r.ReplayProgress));
        Assert.Equal((s.Mode.Items, s.Mode.Points1, s.Mode.Points2, s.Mode.ZoneX, s.Mode.ZoneZ, s.Mode.ZoneRadius, s.Mode.ZoneHolder),
            (r.Mode.Items, r.Mode.Points1, r.Mode.Points2, r.Mode.ZoneX, r.Mode.ZoneZ, r.Mode.ZoneRadius, r.Mode.ZoneHolder));
        Assert.Equal((s.Mode.BallPosition, s.Mode.BallVelocity), (r.Mode.BallPosition, r.Mode.BallVelocity));
        Assert.True(Quaternion.Dot(s.Mode.BallRotation, r.Mode.BallRotation) > 0.99999f);
        // an item alone travels alone
        s.Mode = new ModeState { Items = ModeItems.Zone, ZoneX = 1, ZoneZ = 2, ZoneRadius = 3, ZoneHolder = 0 };
        int zoneOnly = NetCodec.WriteSnapshot(b, s);
        // Only the items named take up room, so the points' 4 bytes and the ball's 40 are gone.
        Assert.Equal(n - 4 - 40, zoneOnly);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadSnapshot(b.AsSpan(0, zoneOnly), 8, r));
        // The read before this one left points and a ball in the same object. Comparing the whole
        // mode shows that items the packet does not name are reset, not left over.
        Assert.Equal(s.Mode, r.Mode);
        for (int i = 0; i < s.PropCount; i++)
        {
            Assert.Equal(s.Props[i].Index, r.Props[i].Index);
            Assert.Equal(s.Props[i].Position, r.Props[i].Position);
            // Prop rotations are packed into 16-bit parts, so the tolerance is wider than for the
            // cars, which travel as floats. Speeds are rounded to a centimetre a second, at most
            // 0.005 off.
            Assert.True(Quaternion.Dot(s.Props[i].Rotation, r.Props[i].Rotation) > 0.9999f);
            Assert.Equal(s.Props[i].Velocity.X, r.Props[i].Velocity.X, 0.006f);
            Assert.Equal(-2.5f, r.Props[i].Velocity.Y, 0.006f);
            Assert.Equal(327.67f, r.Props[i].Velocity.Z, 0.006f);   // beyond the range: sent as its end
        }

        // 513 is 2 * 256 + 1, so its two bytes differ and a swapped byte order would read as 258.
        n = NetCodec.WriteSceneReady(b, 513, true);
        Assert.Equal(4, n);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadSceneReady(b.AsSpan(0, n), out ushort number, out bool ready));
        Assert.Equal((513, true), (number, ready));

        // 70000 does not fit in 16 bits, which shows that the count really uses all four bytes
        // after the kind.
        n = NetCodec.WriteMatchCount(b, 70000);
        Assert.Equal(5, n);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadMatchCount(b.AsSpan(0, n), out int matches));
        Assert.Equal(70000, matches);

        // Two marker bytes, two for the version, one for the length and six for the code make 11.
        n = NetCodec.WriteJoinRequest(b, NetProtocol.Version, "ABCDEF");
        Assert.Equal(11, n);
        Assert.Equal(DecodeResult.Ok, NetCodec.ReadJoinRequest(b.AsSpan(0, n), out ushort version, out var code));
        Assert.Equal(NetProtocol.Version, version);
        Assert.Equal("ABCDEF"u8.ToArray(), code.ToArray());
    }

    /// <summary>
    /// In order: nothing at all, a request cut before its length byte, a wrong marker, a code of
    /// nine characters that are all present but one too many, and a length of 4 with only two
    /// characters behind it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'T', (byte)'T', 1, 0 })]
    [InlineData(new byte[] { (byte)'X', (byte)'T', 1, 0, 0 })]
    [InlineData(new byte[] { (byte)'T', (byte)'T', 1, 0, 9, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(new byte[] { (byte)'T', (byte)'T', 1, 0, 4, 65, 65 })]
    public void a_malformed_join_request_is_refused(byte[] request) =>
        Assert.NotEqual(DecodeResult.Ok, NetCodec.ReadJoinRequest(request, out _, out _));

    /// <summary>
    /// A space and a 33rd character are refused when the table is built, so a bad name fails at
    /// start-up and not when the button is first pressed.
    /// </summary>
    [Fact]
    public void button_names_must_be_printable_and_short()
    {
        Assert.Throws<ArgumentException>(() => new ButtonNameTable(["Bad Name"]));
        Assert.Throws<ArgumentException>(() => new ButtonNameTable([new string('A', 33)]));
    }
}
