using System.Net;
using System.Net.Sockets;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// What the session hears from its transport. Every call comes from <see cref="INetTransport.Step"/>, on the thread
/// that steps it, never from inside another call into the transport: what a call causes (a player accepted, a peer
/// dropped) is heard at the next step. Spans are valid only during the call.
/// </summary>
public interface ILinkListener
{
    /// <summary>(Listening) <paramref name="from"/> asks to join with <paramref name="request"/>; on
    /// <see cref="JoinAnswer.Refuse"/>, <paramref name="refusal"/> is what it is told.</summary>
    JoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal);

    /// <summary>The peer is connected: messages flow both ways.</summary>
    void OnConnected();

    /// <summary>The link to the peer ended; <paramref name="data"/> is what the other end said with it, if anything.</summary>
    void OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data);

    /// <summary>A message from the peer, and how it travelled.</summary>
    void OnReceived(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>A message from <paramref name="from"/> outside any link (a question for the local network's games, or an answer).</summary>
    void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message) { }

    /// <summary>The network failed sending to <paramref name="endPoint"/>.</summary>
    void OnError(IPEndPoint endPoint, SocketError error);
}
