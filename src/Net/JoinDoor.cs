using System.Net;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Net;

/// <summary>
/// The host's door: the join code it was opened with, a limit on how often each address and port may ask, and the
/// answer to each join request (the right version and code, and nobody else already in), with the refusal's three
/// bytes (why, and this build's protocol version) for the one turned away.
/// </summary>
internal sealed class JoinDoor
{
    /// <summary>Askers remembered at once; more and the memory starts again.</summary>
    private const int MaxAskers = 64;

    private readonly NetSessionOptions _options;
    private readonly PartingWords _words;
    private readonly NetNotes _notes;
    private readonly Dictionary<IPEndPoint, PacketRateLimiter> _askers = new();
    private readonly byte[] _refusal = new byte[3];

    public JoinDoor(NetSessionOptions options, PartingWords words, NetNotes notes)
    {
        _options = options;
        _words = words;
        _notes = notes;
    }

    /// <summary>The code a friend must give, upper case; null while the door is shut.</summary>
    public string? Code { get; private set; }

    public void Open(string code) => Code = code;

    public void Shut()
    {
        Code = null;
        _askers.Clear();
    }

    /// <summary>
    /// The answer to <paramref name="request"/> from <paramref name="from"/> at <paramref name="now"/>;
    /// <paramref name="limited"/> when the asker asked too often (it hears nothing). While the door's player is
    /// connected (<paramref name="occupied"/>) anyone else is turned away, but while it has gone silent
    /// (<paramref name="silentFriend"/>, its address) a join with the code from the same address is the same player
    /// come back (a restarted program): it takes the silent one's place.
    /// </summary>
    /// <summary>The same machine's address, an IPv4 one seen as IPv6 too.</summary>
    private static bool SameAddress(IPAddress a, IPAddress b)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (b.IsIPv4MappedToIPv6) b = b.MapToIPv4();
        return a.Equals(b);
    }

    public JoinAnswer Answer(IPEndPoint from, ReadOnlySpan<byte> request, bool occupied, IPAddress? silentFriend, double now, out ReadOnlySpan<byte> refusal, out bool limited)
    {
        refusal = default;
        limited = false;
        if (Code == null) return JoinAnswer.Ignore;
        if (!_askers.TryGetValue(from, out var limiter))
        {
            if (_askers.Count >= MaxAskers) _askers.Clear();
            limiter = new PacketRateLimiter(_options.MaxJoinRequestsPerSecond, _options.MaxJoinRequestsPerSecond, 0);
            _askers[new IPEndPoint(from.Address, from.Port)] = limiter;
        }
        if (limiter.Admit(now) != RateVerdict.Pass) { limited = true; return JoinAnswer.Ignore; }

        var result = NetCodec.ReadJoinRequest(request, out ushort version, out var code);
        RefuseReason? refuse = null;
        if (result != DecodeResult.Ok || !JoinCode.HasCodeShape(code)) refuse = RefuseReason.BadRequest;
        else if (version != _options.ProtocolVersion) refuse = RefuseReason.WrongVersion;
        else if (!JoinCode.Matches(code, Code)) refuse = RefuseReason.WrongCode;
        else if (occupied && silentFriend != null && SameAddress(from.Address, silentFriend)) return JoinAnswer.AcceptInstead;
        else if (occupied) refuse = RefuseReason.Busy;
        if (refuse is not RefuseReason reason) return JoinAnswer.Accept;

        // a flood of forged joins writes a line a second, each saying how many it stands for
        if (_notes.Due(NetNote.JoinRefused)) _notes.Write(NetNote.JoinRefused, LogLevel.Warning, $"net: refused a join from {from}: {_words.Refusal(reason, version)}");
        _refusal[0] = (byte)reason;
        _refusal[1] = (byte)_options.ProtocolVersion;
        _refusal[2] = (byte)(_options.ProtocolVersion >> 8);
        refusal = _refusal;
        return JoinAnswer.Refuse;
    }
}
