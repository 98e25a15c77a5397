namespace TwinThrottle.Net.Transport;

/// <summary>
/// Why a link ended, as its end's transport saw it. The names are what a log line shows for an end the game has no
/// sentence of its own for ("lost the host (PeerNotFound)").
/// </summary>
public enum LinkEnd : byte
{
    /// <summary>Joining: the host never answered within the join attempts.</summary>
    ConnectionFailed,
    /// <summary>Nothing arrived from the other end for the disconnect time-out.</summary>
    Timeout,
    HostUnreachable,
    NetworkUnreachable,
    /// <summary>The other end closed the link (its data says why, when it says).</summary>
    RemoteConnectionClose,
    /// <summary>This end dropped the other (<see cref="INetTransport.Disconnect"/>).</summary>
    DisconnectPeerCalled,
    /// <summary>Joining: the host refused (its data says why).</summary>
    ConnectionRejected,
    InvalidProtocol,
    UnknownHost,
    Reconnect,
    PeerToPeerConnection,
    PeerNotFound,
}
