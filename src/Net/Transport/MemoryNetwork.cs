using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// A network inside the process, for checks: its ends (<see cref="MemoryTransport"/>) listen on made-up ports of the
/// loopback addresses and hand each other their messages when stepped, each by its own session's clock, so two
/// sessions (or two whole games) on virtual clocks play each other with no socket and no waiting. Nothing is lost or
/// late unless a <see cref="NetSimSettings"/> simulation wraps an end; a time-out comes from silence, as on a real
/// network (an end that vanished sends nothing).
/// </summary>
public sealed class MemoryNetwork : INetwork
{
    /// <summary>The first port handed out when any free one is asked for.</summary>
    public const int FirstPort = 50000;

    private readonly List<MemoryTransport> _listening = new();
    private readonly Dictionary<int, MemoryTransport> _ends = new();
    private readonly HashSet<int> _taken = new();
    private int _nextPort = FirstPort;

    public INetTransport Open(ILinkListener listener, NetSessionOptions options, IRealClock clock) => new MemoryTransport(this, listener, options, clock, null);

    /// <summary>This network as another machine on it sees it: its ends join from <paramref name="address"/> (the loopback address otherwise).</summary>
    public INetwork From(IPAddress address) => new OtherMachine(this, address);

    private sealed class OtherMachine(MemoryNetwork network, IPAddress address) : INetwork
    {
        public INetTransport Open(ILinkListener listener, NetSessionOptions options, IRealClock clock) => new MemoryTransport(network, listener, options, clock, address);
    }

    /// <summary>While true nothing travels between any two ends, as with a cable out: what is sent meanwhile is lost.</summary>
    public bool Cut { get; set; }

    /// <summary>Takes <paramref name="port"/> (0: the next free one); 0 when it is taken.</summary>
    internal int Take(int port)
    {
        if (port == 0)
        {
            while (_taken.Contains(_nextPort)) _nextPort++;
            port = _nextPort++;
        }
        else if (_taken.Contains(port)) return 0;
        _taken.Add(port);
        return port;
    }

    internal void Release(int port)
    {
        _taken.Remove(port);
        _ends.Remove(port);
    }

    /// <summary>An end has its port: what is sent to that port outside a link reaches it.</summary>
    internal void Place(MemoryTransport end) => _ends[end.LocalPort] = end;

    /// <summary>The end with <paramref name="port"/>, or null.</summary>
    internal MemoryTransport? EndAt(int port) => _ends.GetValueOrDefault(port);

    /// <summary>Every end listening on <paramref name="port"/> (at any address): what a broadcast to that port reaches.</summary>
    internal void ListenersOn(int port, List<MemoryTransport> into)
    {
        into.Clear();
        foreach (var end in _listening)
            if (end.LocalPort == port) into.Add(end);
    }

    internal void AddListener(MemoryTransport end) => _listening.Add(end);

    internal void RemoveListener(MemoryTransport end) => _listening.Remove(end);

    /// <summary>The end listening where <paramref name="target"/> points, or null.</summary>
    internal MemoryTransport? ListenerAt(IPEndPoint target)
    {
        foreach (var end in _listening)
            if (end.LocalPort == target.Port && end.ListensAt(target.Address)) return end;
        return null;
    }

    /// <summary>Whether an end that listens at <paramref name="listen"/> is reached at <paramref name="address"/>.</summary>
    internal static bool Reaches(IPAddress listen, IPAddress address)
    {
        if (listen.AddressFamily != address.AddressFamily) return false;
        if (listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.IPv6Any)) return true;
        return listen.Equals(address) || (IPAddress.IsLoopback(listen) && IPAddress.IsLoopback(address));
    }

    /// <summary>The address an end of this network joins from, in the family of the host it joins.</summary>
    internal static IPAddress LoopbackFor(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
}
