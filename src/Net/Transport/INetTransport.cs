using System.Net;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// One end of a link between two machines, at the level a session needs: listen or join, one peer, messages each with
/// its <see cref="Delivery"/>, and the link's end. It does nothing between calls: <see cref="Step"/> (once a frame)
/// takes in what arrived, hands it to its <see cref="ILinkListener"/> and keeps the link's timers by the clock it was
/// opened with; <see cref="Flush"/> sends what was given it since. Disposing is <see cref="Close"/>.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Listens for joins on <paramref name="port"/> (0: any free one) at these addresses; false when it cannot.</summary>
    bool Listen(IPAddress ipv4, IPAddress ipv6, int port);

    /// <summary>Opens an end of its own on any free port, to join from; false when it cannot.</summary>
    bool Open();

    /// <summary>Asks <paramref name="host"/> to join, with <paramref name="request"/>, until the attempts run out; false when it cannot start.</summary>
    bool Connect(IPEndPoint host, ReadOnlySpan<byte> request);

    /// <summary>The port this end has (0 before <see cref="Listen"/> or <see cref="Open"/>).</summary>
    int LocalPort { get; }

    /// <summary>The other end, from its acceptance (or this end's join) until its end is heard; null otherwise.</summary>
    IPEndPoint? Peer { get; }

    /// <summary>Whether messages flow to and from <see cref="Peer"/> now.</summary>
    bool PeerConnected { get; }

    /// <summary>Round trip to the peer, milliseconds (0 when unknown).</summary>
    int RttMs { get; }

    /// <summary>Seconds since anything (a message, or the transport's own keep-alive) last arrived from the peer, by the
    /// end's clock; 0 without a connected peer.</summary>
    double SilenceSeconds { get; }

    /// <summary>Bytes this end sent since it opened.</summary>
    long BytesSent { get; }

    /// <summary>Bytes this end received since it opened.</summary>
    long BytesReceived { get; }

    /// <summary>Datagrams to the peer that were lost (and, for reliable messages, sent again).</summary>
    long PacketLoss { get; }

    /// <summary>Queues a message to the peer (nothing without one); it leaves at the next <see cref="Flush"/> or <see cref="Step"/>.</summary>
    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Sends <paramref name="message"/> to every machine of the local network listening on <paramref name="port"/>, outside any link (it may be lost); false when it cannot.</summary>
    bool Broadcast(int port, ReadOnlySpan<byte> message);

    /// <summary>Sends <paramref name="message"/> to <paramref name="to"/> outside any link (it may be lost): an answer to what it sent so.</summary>
    void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> message);

    /// <summary>Drops the peer, telling it <paramref name="data"/>; this end hears <see cref="LinkEnd.DisconnectPeerCalled"/> at the next step.</summary>
    void Disconnect(ReadOnlySpan<byte> data);

    /// <summary>Takes in what arrived and runs the link's timers; the listener hears everything here.</summary>
    void Step();

    /// <summary>Sends what was queued since the last step.</summary>
    void Flush();

    /// <summary>Ends the link, telling the peer; nothing is heard or listened for afterwards (once the running step is over).</summary>
    void Close();

    /// <summary>Stops without a word to the peer, as a killed process would (the peer notices by its time-out).</summary>
    void Vanish();
}
