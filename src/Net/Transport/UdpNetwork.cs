using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>The machine's own network: each end a UDP socket (IPv4 and IPv6) run by the transport library, stepped by the game.</summary>
public sealed class UdpNetwork : INetwork
{
    public static readonly UdpNetwork Instance = new();

    private UdpNetwork() { }

    public INetTransport Open(ILinkListener listener, NetSessionOptions options, IRealClock clock) => new LiteNetTransport(listener, options, clock);
}
