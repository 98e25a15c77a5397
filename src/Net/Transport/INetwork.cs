using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>Where a session's links run: the machine's network (<see cref="UdpNetwork"/>) or one in memory for tests (<see cref="MemoryNetwork"/>).</summary>
public interface INetwork
{
    /// <summary>A new end that tells <paramref name="listener"/> what it hears and keeps its timers by <paramref name="clock"/>.</summary>
    INetTransport Open(ILinkListener listener, NetSessionOptions options, IRealClock clock);
}
