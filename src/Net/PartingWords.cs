using TwinThrottle.Net.Transport;

namespace TwinThrottle.Net;

/// <summary>
/// The sentences a session tells the player (and its log) when a link ends or a join is refused, from the side that
/// tells them: the host's about its player, the joining side's about its host.
/// </summary>
internal sealed class PartingWords
{
    private readonly NetSessionOptions _options;

    public PartingWords(NetSessionOptions options) => _options = options;

    /// <summary>The host's sentence for its player's link ending.</summary>
    public string HostSide(LinkEnd why) => why switch
    {
        LinkEnd.Timeout => $"lost the other player: no answer for {_options.DisconnectTimeoutMs / 1000.0:0.#} s",
        LinkEnd.RemoteConnectionClose => "the other player left",
        LinkEnd.DisconnectPeerCalled => "the other player was disconnected",
        _ => $"lost the other player ({why})",
    };

    /// <summary>The joining side's sentence for its link to <paramref name="target"/> ending, with what the host said (<paramref name="extra"/>).</summary>
    public string ClientSide(LinkEnd why, ReadOnlySpan<byte> extra, string target)
    {
        switch (why)
        {
            case LinkEnd.ConnectionRejected:
                if (extra.Length == 3 && Enum.IsDefined((RefuseReason)extra[0]))
                    return "the host refused: " + Refusal((RefuseReason)extra[0], (ushort)(extra[1] | extra[2] << 8), remote: true);
                return "the host refused to let us join";
            case LinkEnd.ConnectionFailed:
                return $"could not reach {target} within {_options.JoinRetryDelayMs * _options.JoinAttempts / 1000.0:0.#} s";
            case LinkEnd.Timeout:
                return $"lost the host: no answer for {_options.DisconnectTimeoutMs / 1000.0:0.#} s";
            case LinkEnd.RemoteConnectionClose:
                if (extra.Length == 1 && extra[0] == (byte)RefuseReason.Flooding) return "the host dropped us for sending too much";
                return "the host ended the session";
            default:
                return $"lost the host ({why})";
        }
    }

    /// <summary>Why a join was refused; <paramref name="version"/> is the other build's protocol version, told by the host when <paramref name="remote"/>.</summary>
    public string Refusal(RefuseReason reason, ushort version, bool remote = false) => reason switch
    {
        RefuseReason.WrongCode => "wrong join code",
        RefuseReason.WrongVersion => remote
            ? $"the host runs protocol version {version}, this game {_options.ProtocolVersion}"
            : $"it runs protocol version {version}, this game {_options.ProtocolVersion}",
        RefuseReason.Busy => "another player is already connected",
        RefuseReason.BadRequest => "the join request could not be read",
        _ => "refused",
    };
}
