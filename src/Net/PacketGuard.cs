using TwinThrottle.Engine.Logging;

namespace TwinThrottle.Net;

/// <summary>
/// Watches what the connected peer sends: how fast (a steady rate with bursts; a sender that keeps flooding is to be
/// dropped) and what was wrong with each packet thrown away. Every drop is counted by its reason; the first of each
/// reason in a connection is logged (escaped, and at most one such line a second), the rest only counted.
/// </summary>
internal sealed class PacketGuard
{
    private readonly PacketRateLimiter _limiter;
    private readonly NetNotes _notes;
    private readonly long[] _dropCounts = new long[16];
    private readonly bool[] _warned = new bool[16];

    public PacketGuard(NetSessionOptions options, NetNotes notes)
    {
        _limiter = new PacketRateLimiter(options.MaxPacketsPerSecond, options.PacketBurst, options.DropsPerSecondBeforeDisconnect);
        _notes = notes;
    }

    /// <summary>Packets dropped because their length, kind or a range was wrong.</summary>
    public long Malformed { get; private set; }

    /// <summary>Packets (and join requests) dropped because their sender sent too many.</summary>
    public long RateLimited { get; private set; }

    /// <summary>Dropped packets by what was wrong with them.</summary>
    public long DroppedFor(DecodeResult result) => _dropCounts[(int)result];

    /// <summary>Whether a packet arriving at <paramref name="now"/> may be read; one over the limit is counted.</summary>
    public RateVerdict Admit(double now)
    {
        var verdict = _limiter.Admit(now);
        if (verdict != RateVerdict.Pass) RateLimited++;
        return verdict;
    }

    /// <summary>A join request turned away for asking too often.</summary>
    public void CountLimitedJoin() => RateLimited++;

    /// <summary>Drops <paramref name="packet"/> from <paramref name="peer"/> for <paramref name="result"/>.</summary>
    public void Drop(DecodeResult result, ReadOnlySpan<byte> packet, string? peer)
    {
        Malformed++;
        _dropCounts[(int)result]++;
        if (_warned[(int)result] || !_notes.Due(NetNote.BadPacket)) return;
        _warned[(int)result] = true;
        string what = result == DecodeResult.UnknownName && packet.Length > NetCodec.PressHeaderSize
            ? $" \"{LogText.Escape(packet[NetCodec.PressHeaderSize..])}\""
            : "";
        _notes.Write(NetNote.BadPacket, LogLevel.Warning, $"net: dropped a bad packet from {peer} ({result}{what}); more are only counted");
    }

    /// <summary>A new connection: the rate starts afresh and each reason is logged once more.</summary>
    public void Reset()
    {
        _limiter.Reset();
        Array.Clear(_warned);
    }
}
