using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Net;

/// <summary>A game found on the local network: the host computer's name, its address and the port it hosts on.</summary>
public readonly record struct FoundGame(string Name, string Address, int Port)
{
    /// <summary>As a friend types it into the Join panel: <c>10.0.0.2:9050</c> (an IPv6 address in brackets).</summary>
    public string HostAndPort => $"{Address}:{Port}";
}

/// <summary>
/// Looks for games hosted on the local network: from an end of its own it asks everyone listening on the discovery
/// port (<see cref="NetProtocol.DiscoveryPort"/>) twice a second, outside any link, and lists the hosts that answer
/// (only a host waiting for a friend does, with its name and port; a host on another port hears nothing). A search
/// ends when its time is up, or a second after the last new answer once one came. Poll it once a frame; the game's
/// clock keeps its time.
/// </summary>
public sealed class LanFinder : ILinkListener, IDisposable
{
    /// <summary>Seconds between two questions of a search.</summary>
    public const double AskInterval = 0.5;

    /// <summary>Seconds without a new answer after which a search that found something ends.</summary>
    public const double QuietAfterAnswer = 1.0;

    /// <summary>The most games a search lists.</summary>
    public const int MostFound = 16;

    private readonly NetSessionOptions _options;
    private readonly IRealClock _clock;
    private readonly INetwork _network;
    private readonly List<FoundGame> _found = new();
    private readonly byte[] _ask = new byte[NetCodec.FindRequestSize];
    private INetTransport? _end;
    private double _until, _nextAsk, _lastNew = double.NaN;

    public LanFinder(NetSessionOptions options, IRealClock clock, INetwork network)
    {
        _options = options;
        _clock = clock;
        _network = network;
    }

    /// <summary>True while a search goes on.</summary>
    public bool Searching => _end != null;

    /// <summary>True once any search was started.</summary>
    public bool Searched { get; private set; }

    /// <summary>The games the last search found (so far, while it goes on), in the order they answered.</summary>
    public IReadOnlyList<FoundGame> Found => _found;

    /// <summary>Counts the searches that changed <see cref="Found"/>: a new number means a new list.</summary>
    public int Revision { get; private set; }

    /// <summary>Starts a search of at most <paramref name="seconds"/>, forgetting what the last one found; false when no end could be opened.</summary>
    public bool Start(double seconds)
    {
        Stop();
        Searched = true;
        if (_found.Count > 0) { _found.Clear(); Revision++; }
        var end = _network.Open(this, _options, _clock);
        if (!end.Open())
        {
            end.Vanish();
            return false;
        }
        _end = end;
        double now = _clock.Now;
        _until = now + Math.Max(0, seconds);
        _nextAsk = now;
        _lastNew = double.NaN;
        Poll();
        return true;
    }

    /// <summary>Once a frame: takes in the answers, asks again when due, ends the search when it is over.</summary>
    public void Poll()
    {
        if (_end is not { } end) return;
        end.Step();
        double now = _clock.Now;
        if (_end == null) return;
        if (now >= _until || (!double.IsNaN(_lastNew) && now - _lastNew >= QuietAfterAnswer)) { Stop(); return; }
        if (now < _nextAsk) return;
        _nextAsk = now + AskInterval;
        end.Broadcast(NetProtocol.DiscoveryPort, new ReadOnlySpan<byte>(_ask, 0, NetCodec.WriteFindRequest(_ask, _options.ProtocolVersion)));
    }

    /// <summary>Ends a search now; what it found stays listed.</summary>
    public void Stop()
    {
        _end?.Close();
        _end = null;
    }

    public void Dispose() => Stop();

    void ILinkListener.OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message)
    {
        if (NetCodec.ReadFindAnswer(message, out ushort version, out int port, out string name) != DecodeResult.Ok) return;
        if (version != _options.ProtocolVersion) return;
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        // a host answers each way the question came (IPv4 and IPv6 alike): listed once, by its IPv4 address when it has one
        string text = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        for (int i = 0; i < _found.Count; i++)
        {
            if (_found[i].Name != name || _found[i].Port != port) continue;
            if (address.AddressFamily == AddressFamily.InterNetwork && _found[i].Address.StartsWith('['))
            {
                _found[i] = new FoundGame(name, text, port);
                Revision++;
            }
            return;
        }
        if (_found.Count >= MostFound) return;
        _found.Add(new FoundGame(name, text, port));
        _lastNew = _clock.Now;
        Revision++;
    }

    JoinAnswer ILinkListener.OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal)
    {
        refusal = default;
        return JoinAnswer.Ignore;
    }

    void ILinkListener.OnConnected() { }

    void ILinkListener.OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data) { }

    void ILinkListener.OnReceived(ReadOnlySpan<byte> message, Delivery delivery) { }

    void ILinkListener.OnError(IPEndPoint endPoint, SocketError error) { }
}
