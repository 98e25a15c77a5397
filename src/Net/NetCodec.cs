using System.Buffers.Binary;
using System.Numerics;

namespace TwinThrottle.Net;

/// <summary>
/// The packets of the game, little-endian, first byte the <see cref="MessageKind"/>. Writers fill a caller's buffer;
/// readers check length, kind and every range before giving anything out, and never throw.
/// </summary>
public static class NetCodec
{
    public const int PressHeaderSize = 2;               // kind, name length
    public const int InputHeaderSize = 8;               // kind, count, newest number, the sender's input delay (ms)
    public const int InputSize = 12;                    // throttle, brake, steer
    public const int SnapshotHeaderSize = 43;           // kind, host time, last input, round, score 1, score 2, phase, car count, round end, phase time, prop count, flags, replay time, fight clock, sudden death at, the replay's moments (from, to, now), its progress
    public const int CarSize = 42;                      // car number, player, position, rotation, velocity
    public const int PropSize = 27;                     // index, position, rotation (4 x int16), velocity (3 x int16, cm/s)
    public const int ModeHeaderSize = 1;                // which items of the way to play follow (ModeItems)
    public const int PointsSize = 4;                    // player 1's points, player 2's (2 x uint16)
    public const int ZoneSize = 13;                     // middle x, z, radius (3 x float), holder (0, 1, 2)
    public const int BallSize = 40;                     // position, rotation, velocity (10 x float)

    /// <summary>Prop speeds travel in hundredths of a metre a second, so they reach about 327 m/s (faster is sent as that).</summary>
    private const float PropSpeedScale = 100f;
    /// <summary>The snapshot's flag bits: the host plays a replay.</summary>
    private const byte ReplayingFlag = 1;
    public const int SceneReadySize = 4;                // kind, switch number, ready
    public const int MatchCountSize = 5;                // kind, count
    public const int BackInSize = 1;                    // kind
    public const int ProbeSize = 7;                     // kind, number, the sender's time stamp (ms)
    public const int RejoinSize = 9;                    // kind, scene's build index, switch number, car 1, car 2, round, mode, length
    public const int JoinHeaderSize = 5;                // magic, version, code length

    /// <summary>Largest packet the game sends.</summary>
    public const int MaxPacketSize = SnapshotHeaderSize + NetProtocol.MaxCars * CarSize + NetProtocol.MaxProps * PropSize + MaxModeSize;

    /// <summary>The mode section's bytes with every item told.</summary>
    public const int MaxModeSize = ModeHeaderSize + PointsSize + ZoneSize + BallSize;

    /// <summary>Every item this build reads; a snapshot naming another is refused.</summary>
    private const ModeItems KnownItems = ModeItems.Points | ModeItems.Zone | ModeItems.Ball;

    /// <summary>The bytes of the mode section that names <paramref name="items"/> (known items only).</summary>
    public static int ModeSize(ModeItems items) =>
        ModeHeaderSize + ((items & ModeItems.Points) != 0 ? PointsSize : 0) + ((items & ModeItems.Zone) != 0 ? ZoneSize : 0)
        + ((items & ModeItems.Ball) != 0 ? BallSize : 0);

    /// <summary>
    /// The index must exist in the table; NetSession.SendPress checks that first. The name's length
    /// has to fit the one length byte and stay within MaxButtonNameLength, or ReadPress refuses it.
    /// </summary>
    public static int WritePress(Span<byte> buffer, ButtonNameTable names, int index)
    {
        var name = names.BytesOf(index);
        buffer[0] = (byte)MessageKind.Press;
        buffer[1] = (byte)name.Length;
        name.CopyTo(buffer[2..]);
        return PressHeaderSize + name.Length;
    }

    /// <summary>
    /// The button travels by name and is looked up in the receiver's own table, so the index given
    /// out is the receiver's, not the sender's.
    /// </summary>
    public static DecodeResult ReadPress(ReadOnlySpan<byte> p, ButtonNameTable names, out int index)
    {
        index = -1;
        // The extra byte is there because an empty name is refused, which makes 3 bytes the
        // shortest press.
        if (p.Length < PressHeaderSize + 1) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.Press) return DecodeResult.UnknownKind;
        int length = p[1];
        if (length == 0 || length > NetProtocol.MaxButtonNameLength) return DecodeResult.OutOfRange;
        if (p.Length < PressHeaderSize + length) return DecodeResult.TooShort;
        if (p.Length > PressHeaderSize + length) return DecodeResult.TooLong;
        index = names.IndexOf(p.Slice(PressHeaderSize, length));
        return index < 0 ? DecodeResult.UnknownName : DecodeResult.Ok;
    }

    /// <summary>An input packet's delay when the sender has measured none yet.</summary>
    public const ushort NoDelay = ushort.MaxValue;

    /// <summary>
    /// Writes the newest input (number <paramref name="newestSeq"/>) and the older ones after it, newest first, with the
    /// sender's measured input delay in milliseconds (<see cref="NoDelay"/>: none yet; longer ones are sent as the longest).
    /// </summary>
    public static int WriteInput(Span<byte> buffer, uint newestSeq, ReadOnlySpan<DriveInput> newestFirst, ushort delayMs = NoDelay)
    {
        int count = Math.Min(newestFirst.Length, 1 + NetProtocol.InputRedundancy);
        buffer[0] = (byte)MessageKind.Input;
        buffer[1] = (byte)count;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[2..], newestSeq);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[6..], delayMs);
        int at = InputHeaderSize;
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer[at..], newestFirst[i].Throttle);
            BinaryPrimitives.WriteSingleLittleEndian(buffer[(at + 4)..], newestFirst[i].Brake);
            BinaryPrimitives.WriteSingleLittleEndian(buffer[(at + 8)..], newestFirst[i].Steer);
            at += InputSize;
        }
        return at;
    }

    /// <summary>Reads an input packet into <paramref name="into"/> (newest first); input number of entry i is newestSeq - i.</summary>
    public static DecodeResult ReadInput(ReadOnlySpan<byte> p, out uint newestSeq, Span<DriveInput> into, out int count) =>
        ReadInput(p, out newestSeq, into, out count, out _);

    /// <summary>The same, with the sender's measured input delay, milliseconds (<see cref="NoDelay"/>: none yet).</summary>
    public static DecodeResult ReadInput(ReadOnlySpan<byte> p, out uint newestSeq, Span<DriveInput> into, out int count, out ushort delayMs)
    {
        newestSeq = 0;
        count = 0;
        delayMs = NoDelay;
        if (p.Length < InputHeaderSize + InputSize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.Input) return DecodeResult.UnknownKind;
        int n = p[1];
        if (n < 1 || n > 1 + NetProtocol.InputRedundancy || n > into.Length) return DecodeResult.OutOfRange;
        if (p.Length < InputHeaderSize + n * InputSize) return DecodeResult.TooShort;
        if (p.Length > InputHeaderSize + n * InputSize) return DecodeResult.TooLong;
        uint seq = BinaryPrimitives.ReadUInt32LittleEndian(p[2..]);
        if (seq < (uint)n) return DecodeResult.OutOfRange;   // numbers start at 1
        int at = InputHeaderSize;
        for (int i = 0; i < n; i++)
        {
            float t = BinaryPrimitives.ReadSingleLittleEndian(p[at..]);
            float b = BinaryPrimitives.ReadSingleLittleEndian(p[(at + 4)..]);
            float s = BinaryPrimitives.ReadSingleLittleEndian(p[(at + 8)..]);
            if (!float.IsFinite(t) || !float.IsFinite(b) || !float.IsFinite(s)) return DecodeResult.NotFinite;
            var input = new DriveInput(t, b, s);
            if (!input.IsValid) return DecodeResult.OutOfRange;
            into[i] = input;
            at += InputSize;
        }
        newestSeq = seq;
        count = n;
        delayMs = BinaryPrimitives.ReadUInt16LittleEndian(p[6..]);
        return DecodeResult.Ok;
    }

    public static int WriteSnapshot(Span<byte> buffer, MatchSnapshot s)
    {
        int cars = Math.Clamp(s.CarCount, 0, NetProtocol.MaxCars);
        int props = Math.Clamp(s.PropCount, 0, NetProtocol.MaxProps);
        buffer[0] = (byte)MessageKind.Snapshot;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], s.HostTimeMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[5..], s.LastInputSeq);
        buffer[9] = s.Round;
        buffer[10] = s.Score1;
        buffer[11] = s.Score2;
        buffer[12] = s.Phase;
        buffer[13] = (byte)cars;
        buffer[14] = s.RoundEnd;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[15..], s.PhaseTimeMs);
        buffer[17] = (byte)props;
        buffer[18] = s.Replaying ? ReplayingFlag : (byte)0;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[19..], s.ReplayMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[21..], s.FightMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[25..], s.SuddenDeathMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[29..], s.ReplayFromMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[33..], s.ReplayToMs);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[37..], s.ReplayAtMs);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[41..], s.ReplayProgress);
        int at = SnapshotHeaderSize;
        for (int i = 0; i < cars; i++)
        {
            ref readonly var c = ref s.Cars[i];
            buffer[at] = c.CarNumber;
            buffer[at + 1] = c.Player;
            at = PutVector(buffer, at + 2, c.Position);
            at = PutFloat(buffer, at, c.Rotation.X);
            at = PutFloat(buffer, at, c.Rotation.Y);
            at = PutFloat(buffer, at, c.Rotation.Z);
            at = PutFloat(buffer, at, c.Rotation.W);
            at = PutVector(buffer, at, c.Velocity);
        }
        for (int i = 0; i < props; i++)
        {
            ref readonly var pr = ref s.Props[i];
            buffer[at] = pr.Index;
            at = PutVector(buffer, at + 1, pr.Position);
            var q = Quaternion.Normalize(pr.Rotation);
            at = PutUnit(buffer, at, q.X);
            at = PutUnit(buffer, at, q.Y);
            at = PutUnit(buffer, at, q.Z);
            at = PutUnit(buffer, at, q.W);
            at = PutSpeed(buffer, at, pr.Velocity.X);
            at = PutSpeed(buffer, at, pr.Velocity.Y);
            at = PutSpeed(buffer, at, pr.Velocity.Z);
        }
        return WriteMode(buffer, at, s.Mode);
    }

    /// <summary>The way to play's section: which items follow, then each in <see cref="ModeItems"/>' order.</summary>
    private static int WriteMode(Span<byte> buffer, int at, in ModeState m)
    {
        var items = m.Items & KnownItems;
        buffer[at++] = (byte)items;
        if ((items & ModeItems.Points) != 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[at..], m.Points1);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[(at + 2)..], m.Points2);
            at += PointsSize;
        }
        if ((items & ModeItems.Zone) != 0)
        {
            at = PutFloat(buffer, at, m.ZoneX);
            at = PutFloat(buffer, at, m.ZoneZ);
            at = PutFloat(buffer, at, m.ZoneRadius);
            buffer[at++] = m.ZoneHolder;
        }
        if ((items & ModeItems.Ball) != 0)
        {
            at = PutVector(buffer, at, m.BallPosition);
            at = PutFloat(buffer, at, m.BallRotation.X);
            at = PutFloat(buffer, at, m.BallRotation.Y);
            at = PutFloat(buffer, at, m.BallRotation.Z);
            at = PutFloat(buffer, at, m.BallRotation.W);
            at = PutVector(buffer, at, m.BallVelocity);
        }
        return at;
    }

    /// <summary>Reads the mode section, which must fill <paramref name="p"/> from <paramref name="at"/> to its end exactly.</summary>
    private static DecodeResult ReadMode(ReadOnlySpan<byte> p, int at, ref ModeState m)
    {
        m = default;
        if (p.Length < at + ModeHeaderSize) return DecodeResult.TooShort;
        var items = (ModeItems)p[at];
        if ((items & ~KnownItems) != 0) return DecodeResult.OutOfRange;
        int end = at + ModeSize(items);
        if (p.Length < end) return DecodeResult.TooShort;
        if (p.Length > end) return DecodeResult.TooLong;
        at += ModeHeaderSize;
        if ((items & ModeItems.Points) != 0)
        {
            m.Points1 = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
            m.Points2 = BinaryPrimitives.ReadUInt16LittleEndian(p[(at + 2)..]);
            if (m.Points1 > NetProtocol.MaxPoints || m.Points2 > NetProtocol.MaxPoints) return DecodeResult.OutOfRange;
            at += PointsSize;
        }
        if ((items & ModeItems.Zone) != 0)
        {
            float x = GetFloat(p, at), z = GetFloat(p, at + 4), r = GetFloat(p, at + 8);
            if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(r)) return DecodeResult.NotFinite;
            if (MathF.Abs(x) > NetProtocol.MaxCoordinate || MathF.Abs(z) > NetProtocol.MaxCoordinate || r < 0 || r > NetProtocol.MaxCoordinate
                || p[at + 12] > NetProtocol.MaxPlayer)
                return DecodeResult.OutOfRange;
            (m.ZoneX, m.ZoneZ, m.ZoneRadius, m.ZoneHolder) = (x, z, r, p[at + 12]);
            at += ZoneSize;
        }
        if ((items & ModeItems.Ball) != 0)
        {
            // as a car's: finite, within the world's box, turned by a rotation near unit length
            for (int f = 0; f < 10; f++)
                if (!float.IsFinite(GetFloat(p, at + 4 * f))) return DecodeResult.NotFinite;
            var position = GetVector(p, at);
            var rotation = new Quaternion(GetFloat(p, at + 12), GetFloat(p, at + 16), GetFloat(p, at + 20), GetFloat(p, at + 24));
            var velocity = GetVector(p, at + 28);
            float lengthSquared = rotation.LengthSquared();
            if (!WithinBox(position, NetProtocol.MaxCoordinate) || !WithinBox(velocity, NetProtocol.MaxSpeed)
                || lengthSquared < 0.81f || lengthSquared > 1.21f)
                return DecodeResult.OutOfRange;
            (m.BallPosition, m.BallRotation, m.BallVelocity) = (position, Quaternion.Normalize(rotation), velocity);
        }
        m.Items = items;
        return DecodeResult.Ok;
    }

    /// <summary>
    /// Reads a snapshot into <paramref name="into"/>. On anything but <see cref="DecodeResult.Ok"/> the contents of
    /// <paramref name="into"/> may be half filled: read into a scratch snapshot and keep it only when the read succeeds.
    /// Rotations are normalised; one further than 10% from unit length is refused.
    /// </summary>
    public static DecodeResult ReadSnapshot(ReadOnlySpan<byte> p, int phaseCount, MatchSnapshot into, int roundEndCount = 8)
    {
        if (p.Length < SnapshotHeaderSize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.Snapshot) return DecodeResult.UnknownKind;
        int cars = p[13];
        int props = p[17];
        if (cars > NetProtocol.MaxCars || props > NetProtocol.MaxProps) return DecodeResult.OutOfRange;
        int size = SnapshotHeaderSize + cars * CarSize + props * PropSize;
        // the way to play's section closes the snapshot: its own reading checks its length
        if (p.Length < size + ModeHeaderSize) return DecodeResult.TooShort;
        if (p[12] >= phaseCount || p[14] >= roundEndCount || (p[18] & ~ReplayingFlag) != 0) return DecodeResult.OutOfRange;
        into.HostTimeMs = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]);
        into.LastInputSeq = BinaryPrimitives.ReadUInt32LittleEndian(p[5..]);
        into.Round = p[9];
        into.Score1 = p[10];
        into.Score2 = p[11];
        into.Phase = p[12];
        into.RoundEnd = p[14];
        into.PhaseTimeMs = BinaryPrimitives.ReadUInt16LittleEndian(p[15..]);
        into.Replaying = (p[18] & ReplayingFlag) != 0;
        into.ReplayMs = BinaryPrimitives.ReadUInt16LittleEndian(p[19..]);
        into.FightMs = BinaryPrimitives.ReadUInt32LittleEndian(p[21..]);
        into.SuddenDeathMs = BinaryPrimitives.ReadUInt32LittleEndian(p[25..]);
        into.ReplayFromMs = BinaryPrimitives.ReadUInt32LittleEndian(p[29..]);
        into.ReplayToMs = BinaryPrimitives.ReadUInt32LittleEndian(p[33..]);
        into.ReplayAtMs = BinaryPrimitives.ReadUInt32LittleEndian(p[37..]);
        into.ReplayProgress = BinaryPrimitives.ReadUInt16LittleEndian(p[41..]);
        // a replay plays moments of the past, in order: from its first to its last, the one shown between them
        if (into.Replaying && !(into.ReplayFromMs <= into.ReplayAtMs && into.ReplayAtMs <= into.ReplayToMs && into.ReplayToMs <= into.HostTimeMs))
            return DecodeResult.OutOfRange;
        into.CarCount = cars;
        into.PropCount = 0;
        int at = SnapshotHeaderSize;
        for (int i = 0; i < cars; i++)
        {
            ref var c = ref into.Cars[i];
            c.CarNumber = p[at];
            c.Player = p[at + 1];
            if (c.CarNumber < 1 || c.CarNumber > NetProtocol.MaxCarNumber) return DecodeResult.OutOfRange;
            if (c.Player < 1 || c.Player > NetProtocol.MaxPlayer) return DecodeResult.OutOfRange;
            for (int j = 0; j < i; j++) if (into.Cars[j].Player == c.Player) return DecodeResult.OutOfRange;
            at += 2;
            for (int f = 0; f < 10; f++)
                if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(p[(at + 4 * f)..]))) return DecodeResult.NotFinite;
            c.Position = GetVector(p, at);
            c.Rotation = new Quaternion(GetFloat(p, at + 12), GetFloat(p, at + 16), GetFloat(p, at + 20), GetFloat(p, at + 24));
            c.Velocity = GetVector(p, at + 28);
            at += 40;
            if (!WithinBox(c.Position, NetProtocol.MaxCoordinate) || !WithinBox(c.Velocity, NetProtocol.MaxSpeed)) return DecodeResult.OutOfRange;
            float lengthSquared = c.Rotation.LengthSquared();
            if (lengthSquared < 0.81f || lengthSquared > 1.21f) return DecodeResult.OutOfRange;
            c.Rotation = Quaternion.Normalize(c.Rotation);
        }
        for (int i = 0; i < props; i++)
        {
            ref var pr = ref into.Props[i];
            pr.Index = p[at];
            if (pr.Index >= NetProtocol.PropIndexLimit) return DecodeResult.OutOfRange;
            for (int j = 0; j < i; j++) if (into.Props[j].Index == pr.Index) return DecodeResult.OutOfRange;
            for (int f = 0; f < 3; f++)
                if (!float.IsFinite(GetFloat(p, at + 1 + 4 * f))) return DecodeResult.NotFinite;
            pr.Position = GetVector(p, at + 1);
            if (!WithinBox(pr.Position, NetProtocol.MaxCoordinate)) return DecodeResult.OutOfRange;
            pr.Rotation = new Quaternion(GetUnit(p, at + 13), GetUnit(p, at + 15), GetUnit(p, at + 17), GetUnit(p, at + 19));
            float lengthSquared = pr.Rotation.LengthSquared();
            if (lengthSquared < 0.81f || lengthSquared > 1.21f) return DecodeResult.OutOfRange;
            pr.Rotation = Quaternion.Normalize(pr.Rotation);
            pr.Velocity = new Vector3(GetSpeed(p, at + 21), GetSpeed(p, at + 23), GetSpeed(p, at + 25));
            at += PropSize;
            into.PropCount = i + 1;
        }
        return ReadMode(p, at, ref into.Mode);
    }

    public static int WriteSceneReady(Span<byte> buffer, ushort switchNumber, bool ready)
    {
        buffer[0] = (byte)MessageKind.SceneReady;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], switchNumber);
        buffer[3] = ready ? (byte)1 : (byte)0;
        return SceneReadySize;
    }

    public static DecodeResult ReadSceneReady(ReadOnlySpan<byte> p, out ushort switchNumber, out bool ready)
    {
        switchNumber = 0;
        ready = false;
        if (p.Length < SceneReadySize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.SceneReady) return DecodeResult.UnknownKind;
        if (p.Length > SceneReadySize) return DecodeResult.TooLong;
        // Only 0 and 1 are accepted, the two values WriteSceneReady produces. The outputs are
        // filled after this, so a refused packet gives 0 and false.
        if (p[3] > 1) return DecodeResult.OutOfRange;
        switchNumber = BinaryPrimitives.ReadUInt16LittleEndian(p[1..]);
        ready = p[3] == 1;
        return DecodeResult.Ok;
    }

    public static int WriteMatchCount(Span<byte> buffer, int count)
    {
        buffer[0] = (byte)MessageKind.MatchCount;
        BinaryPrimitives.WriteInt32LittleEndian(buffer[1..], Math.Max(0, count));
        return MatchCountSize;
    }

    public static DecodeResult ReadMatchCount(ReadOnlySpan<byte> p, out int count)
    {
        count = 0;
        if (p.Length < MatchCountSize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.MatchCount) return DecodeResult.UnknownKind;
        if (p.Length > MatchCountSize) return DecodeResult.TooLong;
        int n = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        if (n < 0) return DecodeResult.OutOfRange;
        count = n;
        return DecodeResult.Ok;
    }

    /// <summary>"Heard you again: my match counts back in."</summary>
    public static int WriteBackIn(Span<byte> buffer)
    {
        buffer[0] = (byte)MessageKind.BackIn;
        return BackInSize;
    }

    public static DecodeResult ReadBackIn(ReadOnlySpan<byte> p)
    {
        if (p.Length < BackInSize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.BackIn) return DecodeResult.UnknownKind;
        return p.Length > BackInSize ? DecodeResult.TooLong : DecodeResult.Ok;
    }

    /// <summary>A probe of the link (<see cref="MessageKind.Probe"/>) or its echo (<see cref="MessageKind.ProbeEcho"/>): number and time stamp.</summary>
    public static int WriteProbe(Span<byte> buffer, MessageKind kind, ushort seq, uint stampMs)
    {
        buffer[0] = (byte)kind;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], seq);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[3..], stampMs);
        return ProbeSize;
    }

    public static DecodeResult ReadProbe(ReadOnlySpan<byte> p, out ushort seq, out uint stampMs)
    {
        seq = 0;
        stampMs = 0;
        if (p.Length < ProbeSize) return DecodeResult.TooShort;
        if (p[0] is not ((byte)MessageKind.Probe or (byte)MessageKind.ProbeEcho)) return DecodeResult.UnknownKind;
        if (p.Length > ProbeSize) return DecodeResult.TooLong;
        seq = BinaryPrimitives.ReadUInt16LittleEndian(p[1..]);
        stampMs = BinaryPrimitives.ReadUInt32LittleEndian(p[3..]);
        return DecodeResult.Ok;
    }

    /// <summary>Where the host's session stands for a player who came back: the match's scene, its switch, the two cars, the round, the mode and length.</summary>
    public static int WriteRejoin(Span<byte> buffer, in RejoinPoint at)
    {
        buffer[0] = (byte)MessageKind.Rejoin;
        buffer[1] = at.SceneIndex;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[2..], at.Switch);
        buffer[4] = at.Car1;
        buffer[5] = at.Car2;
        buffer[6] = at.Round;
        buffer[7] = at.Mode;
        buffer[8] = at.Length;
        return RejoinSize;
    }

    /// <summary>Reads a rejoin point; the cars must be car numbers (the round is the one in play, 0 for a match gone into from its start; the scene, mode and length are the game's to check).</summary>
    public static DecodeResult ReadRejoin(ReadOnlySpan<byte> p, out RejoinPoint at)
    {
        at = default;
        if (p.Length < RejoinSize) return DecodeResult.TooShort;
        if (p[0] != (byte)MessageKind.Rejoin) return DecodeResult.UnknownKind;
        if (p.Length > RejoinSize) return DecodeResult.TooLong;
        if (p[4] is < 1 or > NetProtocol.MaxCarNumber || p[5] is < 1 or > NetProtocol.MaxCarNumber) return DecodeResult.OutOfRange;
        at = new RejoinPoint(p[1], BinaryPrimitives.ReadUInt16LittleEndian(p[2..]), p[4], p[5], p[6], p[7], p[8]);
        return DecodeResult.Ok;
    }

    /// <summary>Bytes of a request for games on the local network: "TT?" and the protocol version.</summary>
    public const int FindRequestSize = 5;

    /// <summary>Bytes of an answer's head: "TT!", the protocol version, the port hosted on, the name's length.</summary>
    public const int FindAnswerHeaderSize = 8;

    /// <summary>The longest host name an answer carries.</summary>
    public const int MaxHostNameLength = 32;

    public static int WriteFindRequest(Span<byte> buffer, ushort version)
    {
        buffer[0] = NetProtocol.Magic0;
        buffer[1] = NetProtocol.Magic1;
        buffer[2] = (byte)'?';
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[3..], version);
        return FindRequestSize;
    }

    public static DecodeResult ReadFindRequest(ReadOnlySpan<byte> p, out ushort version)
    {
        version = 0;
        if (p.Length < FindRequestSize) return DecodeResult.TooShort;
        if (p[0] != NetProtocol.Magic0 || p[1] != NetProtocol.Magic1 || p[2] != (byte)'?') return DecodeResult.UnknownKind;
        if (p.Length > FindRequestSize) return DecodeResult.TooLong;
        version = BinaryPrimitives.ReadUInt16LittleEndian(p[3..]);
        return DecodeResult.Ok;
    }

    /// <summary>A host's answer: "TT!", its protocol version, the port it hosts on and its name (printable ASCII, the rest as '?', cut at <see cref="MaxHostNameLength"/>).</summary>
    public static int WriteFindAnswer(Span<byte> buffer, ushort version, int port, string name)
    {
        buffer[0] = NetProtocol.Magic0;
        buffer[1] = NetProtocol.Magic1;
        buffer[2] = (byte)'!';
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[3..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[5..], (ushort)port);
        int n = Math.Min(name.Length, MaxHostNameLength);
        buffer[7] = (byte)n;
        for (int i = 0; i < n; i++) buffer[FindAnswerHeaderSize + i] = name[i] is >= ' ' and <= '~' ? (byte)name[i] : (byte)'?';
        return FindAnswerHeaderSize + n;
    }

    /// <summary>Reads a host's answer; the name must be 1 to <see cref="MaxHostNameLength"/> printable ASCII characters and the port not 0.</summary>
    public static DecodeResult ReadFindAnswer(ReadOnlySpan<byte> p, out ushort version, out int port, out string name)
    {
        version = 0;
        port = 0;
        name = "";
        if (p.Length < FindAnswerHeaderSize) return DecodeResult.TooShort;
        if (p[0] != NetProtocol.Magic0 || p[1] != NetProtocol.Magic1 || p[2] != (byte)'!') return DecodeResult.UnknownKind;
        int n = p[7];
        if (p.Length < FindAnswerHeaderSize + n) return DecodeResult.TooShort;
        if (p.Length > FindAnswerHeaderSize + n) return DecodeResult.TooLong;
        if (n is 0 or > MaxHostNameLength) return DecodeResult.OutOfRange;
        var text = p.Slice(FindAnswerHeaderSize, n);
        foreach (byte b in text) if (b is < 0x20 or > 0x7e) return DecodeResult.OutOfRange;
        port = BinaryPrimitives.ReadUInt16LittleEndian(p[5..]);
        if (port == 0) return DecodeResult.OutOfRange;
        version = BinaryPrimitives.ReadUInt16LittleEndian(p[3..]);
        name = System.Text.Encoding.ASCII.GetString(text);
        return DecodeResult.Ok;
    }

    /// <summary>The join request: "TT", protocol version, code length, code (ASCII).</summary>
    public static int WriteJoinRequest(Span<byte> buffer, ushort version, string code)
    {
        // The length and each character are cast to single bytes, so the code must be ASCII and no
        // longer than JoinCode.MaxLength, which ReadJoinRequest enforces. NetSession.Join passes
        // it through JoinCode.Normalize first.
        buffer[0] = NetProtocol.Magic0;
        buffer[1] = NetProtocol.Magic1;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[2..], version);
        buffer[4] = (byte)code.Length;
        for (int i = 0; i < code.Length; i++) buffer[JoinHeaderSize + i] = (byte)code[i];
        return JoinHeaderSize + code.Length;
    }

    /// <summary>Reads a join request; the code comes back as raw bytes, still to be checked against the host's.</summary>
    public static DecodeResult ReadJoinRequest(ReadOnlySpan<byte> p, out ushort version, out ReadOnlySpan<byte> code)
    {
        version = 0;
        code = default;
        if (p.Length < JoinHeaderSize) return DecodeResult.TooShort;
        if (p[0] != NetProtocol.Magic0 || p[1] != NetProtocol.Magic1) return DecodeResult.UnknownKind;
        // The version is given out before the code is checked, so it may be set even when the
        // result is not Ok.
        version = BinaryPrimitives.ReadUInt16LittleEndian(p[2..]);
        int n = p[4];
        if (n > JoinCode.MaxLength) return DecodeResult.OutOfRange;
        if (p.Length < JoinHeaderSize + n) return DecodeResult.TooShort;
        if (p.Length > JoinHeaderSize + n) return DecodeResult.TooLong;
        // This is a view into the packet, not a copy, so it must be used before the packet's
        // buffer is reused. An empty code is Ok here; NetSession tests the code's shape itself.
        code = p.Slice(JoinHeaderSize, n);
        return DecodeResult.Ok;
    }

    /// <summary>
    /// Each axis is tested alone, so the limit is a cube, not a sphere: with limit 10, (10, 10, 10)
    /// passes although it is about 17.3 from the origin.
    /// </summary>
    private static bool WithinBox(Vector3 v, float limit) =>
        MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    private static int PutFloat(Span<byte> b, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b[at..], v);
        return at + 4;
    }

    /// <summary>
    /// The innermost call runs first, so the order on the wire is X, Y, Z, and the result is at +
    /// 12.
    /// </summary>
    private static int PutVector(Span<byte> b, int at, Vector3 v) => PutFloat(b, PutFloat(b, PutFloat(b, at, v.X), v.Y), v.Z);

    /// <summary>A number in [-1, 1] as a 16-bit integer.</summary>
    private static int PutUnit(Span<byte> b, int at, float v)
    {
        // Scaling by 32767 keeps both ends symmetric: 1 becomes 32767 and -1 becomes -32767. 0.5
        // gives 16383.5, rounds to 16384 and reads back as about 0.50002. A value that is not
        // finite is sent as 0.
        BinaryPrimitives.WriteInt16LittleEndian(b[at..], (short)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f) * short.MaxValue));
        return at + 2;
    }

    private static int PutSpeed(Span<byte> b, int at, float v)
    {
        // Clamping comes before the cast because a larger number does not fit a short: 400 m/s
        // scales to 40000, is held at 32767 and reads back as 327.67. A speed that is not finite
        // is sent as 0.
        float scaled = Math.Clamp(float.IsFinite(v) ? v * PropSpeedScale : 0f, short.MinValue, short.MaxValue);
        BinaryPrimitives.WriteInt16LittleEndian(b[at..], (short)MathF.Round(scaled));
        return at + 2;
    }

    /// <summary>
    /// PutUnit never writes -32768, but a received packet may hold it, giving slightly less than
    /// -1. The length check in ReadSnapshot decides whether the whole rotation is acceptable.
    /// </summary>
    private static float GetUnit(ReadOnlySpan<byte> p, int at) => BinaryPrimitives.ReadInt16LittleEndian(p[at..]) / (float)short.MaxValue;

    private static float GetSpeed(ReadOnlySpan<byte> p, int at) => BinaryPrimitives.ReadInt16LittleEndian(p[at..]) / PropSpeedScale;

    private static float GetFloat(ReadOnlySpan<byte> p, int at) => BinaryPrimitives.ReadSingleLittleEndian(p[at..]);

    /// <summary>
    /// Reads 12 bytes and, unlike the Put helpers, does not hand back a new offset; callers add the
    /// sizes themselves and must have checked the packet's length before.
    /// </summary>
    private static Vector3 GetVector(ReadOnlySpan<byte> p, int at) => new(GetFloat(p, at), GetFloat(p, at + 4), GetFloat(p, at + 8));
}
