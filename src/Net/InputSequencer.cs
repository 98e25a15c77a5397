namespace TwinThrottle.Net;

/// <summary>
/// The client's driving inputs on their way to the host: the client numbers each and sends it with the few before it
/// (so one lost packet loses nothing); the host hands each number to the game once and in order, however the packets
/// came, and remembers the newest it applied for its snapshots.
/// </summary>
internal sealed class InputSequencer
{
    private readonly DriveInput[] _recent = new DriveInput[1 + NetProtocol.InputRedundancy];
    private readonly DriveInput[] _received = new DriveInput[1 + NetProtocol.InputRedundancy];
    private uint _sent;
    private int _recentCount;
    private uint _handedOver;

    /// <summary>(Host) The newest input the game has applied (see <see cref="NetSession.AppliedInputSeq"/>).</summary>
    public uint Applied { get; set; }

    /// <summary>(Host) The input delay the client last said it measured, seconds (NaN before it said one).</summary>
    public double PeerDelaySeconds { get; private set; } = double.NaN;

    /// <summary>
    /// (Client) Numbers <paramref name="input"/> and writes it, with the ones before it and the input delay measured here
    /// (<paramref name="delaySeconds"/>, NaN: none yet), into <paramref name="buffer"/>.
    /// </summary>
    public uint Write(Span<byte> buffer, in DriveInput input, double delaySeconds, out int length)
    {
        Array.Copy(_recent, 0, _recent, 1, _recent.Length - 1);
        _recent[0] = input;
        _recentCount = Math.Min(_recentCount + 1, _recent.Length);
        uint seq = ++_sent;
        ushort delayMs = double.IsNaN(delaySeconds) ? NetCodec.NoDelay
            : (ushort)Math.Clamp(Math.Round(delaySeconds * 1000.0), 0, NetCodec.NoDelay - 1);
        length = NetCodec.WriteInput(buffer, seq, new ReadOnlySpan<DriveInput>(_recent, 0, _recentCount), delayMs);
        return seq;
    }

    /// <summary>(Host) Reads an input packet and hands the inputs not handed over yet to <paramref name="handler"/>, oldest first.</summary>
    public DecodeResult Read(ReadOnlySpan<byte> packet, INetSessionHandler handler)
    {
        var r = NetCodec.ReadInput(packet, out uint newest, _received, out int count, out ushort delayMs);
        if (r != DecodeResult.Ok) return r;
        if (newest > _handedOver && delayMs != NetCodec.NoDelay) PeerDelaySeconds = delayMs / 1000.0;
        for (int i = count - 1; i >= 0; i--)
        {
            uint seq = newest - (uint)i;
            if (seq <= _handedOver) continue;
            _handedOver = seq;
            Applied = seq;
            handler.OnInput(seq, _received[i]);
        }
        return r;
    }

    /// <summary>A new connection: numbering starts again.</summary>
    public void Reset()
    {
        _sent = 0;
        _recentCount = 0;
        _handedOver = 0;
        Applied = 0;
        PeerDelaySeconds = double.NaN;
    }
}
