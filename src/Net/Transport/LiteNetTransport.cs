using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// An end on the machine's network: the transport library in its manual mode, with no thread of its own. Each
/// <see cref="Step"/> reads the sockets and runs the library's timers (keep-alives, time-outs, join attempts, resends)
/// by the game's clock; <see cref="Flush"/> sends what the frame queued. The library calls back at once in this mode,
/// even from inside a call such as accepting a join or dropping a peer: such calls are held and handed over at the next
/// step, so the listener hears everything from <see cref="Step"/> and nothing from inside its own calls.
/// </summary>
internal sealed class LiteNetTransport : INetTransport, INetEventListener
{
    private const byte Channel = 0;

    /// <summary>The most of a long frame (a stall, a window being dragged) the library's timers count at once, seconds:
    /// what arrived meanwhile is read first, so a stall alone does not time the peer out.</summary>
    private const double LongestStep = 0.25;

    private const int HeldCapacity = 8;
    private const int HeldDataSize = 16;

    private readonly ILinkListener _listener;
    private readonly NetSessionOptions _options;
    private readonly IRealClock _clock;
    private NetManager? _manager;
    private NetPeer? _peer;
    private double _lastStep = double.NaN;
    private bool _stepping;
    private int _depth;         // calls into the listener under way
    private bool _closed;       // nothing more is heard
    private bool _stopAfterStep;

    // what the library said from inside a call, handed over at the next step
    private readonly Held[] _held = new Held[HeldCapacity];
    private readonly byte[] _heldData = new byte[HeldCapacity * HeldDataSize];
    private int _heldCount;

    private enum HeldKind : byte { Connected, Disconnected, Error }

    private struct Held
    {
        public HeldKind Kind;
        public NetPeer? Peer;
        public LinkEnd Why;
        public int DataLength;
        public IPEndPoint? EndPoint;
        public SocketError Error;
    }

    public LiteNetTransport(ILinkListener listener, NetSessionOptions options, IRealClock clock)
    {
        _listener = listener;
        _options = options;
        _clock = clock;
    }

    public int LocalPort => _manager?.LocalPort ?? 0;

    public IPEndPoint? Peer => _peer;

    public bool PeerConnected => _peer is { ConnectionState: ConnectionState.Connected };

    public int RttMs => PeerConnected ? _peer!.RoundTripTime : 0;

    // the library counts the time since the last packet by the steps it is given (the game's clock, a long frame at most LongestStep)
    public double SilenceSeconds => PeerConnected ? _peer!.TimeSinceLastPacket / 1000.0 : 0;

    public long BytesSent => _manager?.Statistics.BytesSent ?? 0;

    public long BytesReceived => _manager?.Statistics.BytesReceived ?? 0;

    public long PacketLoss => _peer?.Statistics.PacketLoss ?? 0;

    public bool Listen(IPAddress ipv4, IPAddress ipv6, int port) => Start(ipv4, ipv6, port, listening: true);

    public bool Open() => Start(IPAddress.Any, IPAddress.IPv6Any, 0, listening: false);

    private bool Start(IPAddress ipv4, IPAddress ipv6, int port, bool listening)
    {
        if (_manager != null || _closed) return false;
        var manager = NewManager();
        // a host hears the local network's questions for games, sent to all; any end hears the answers to its own
        manager.BroadcastReceiveEnabled = listening;
        if (!manager.StartInManualMode(ipv4, ipv6, port))
        {
            manager.Stop(false);
            return false;
        }
        _manager = manager;
        _lastStep = _clock.Now;
        return true;
    }

    public bool Connect(IPEndPoint host, ReadOnlySpan<byte> request)
    {
        if (_manager == null || _closed) return false;
        _peer = _manager.Connect(host, request);
        return _peer != null;
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_closed) return;
        _peer?.Send(message, Channel, (DeliveryMethod)MethodOf(delivery));
    }

    public bool Broadcast(int port, ReadOnlySpan<byte> message) =>
        !_closed && _manager != null && _manager.SendBroadcast(message.ToArray(), port);

    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> message)
    {
        if (!_closed) _manager?.SendUnconnectedMessage(message, to);
    }

    public void Disconnect(ReadOnlySpan<byte> data)
    {
        if (_closed || _peer == null || _manager == null) return;
        _manager.DisconnectPeer(_peer, data);
    }

    public void Step()
    {
        var manager = _manager;
        if (manager == null || _closed) return;
        double now = _clock.Now;
        double elapsed = double.IsNaN(_lastStep) ? 0 : Math.Clamp(now - _lastStep, 0, LongestStep);
        _lastStep = now;
        _stepping = true;
        try
        {
            HandOverHeld();
            if (!_closed) manager.PollEvents();
            if (!_closed) manager.ManualUpdate((float)(elapsed * 1000.0));
        }
        finally { _stepping = false; }
        if (_stopAfterStep) StopNow(sendDisconnects: false);
    }

    public void Flush()
    {
        if (_closed || _stepping) return;
        _manager?.ManualUpdate(0f);
    }

    public void Close()
    {
        if (_manager == null || _closed) { _closed = true; return; }
        _closed = true;
        _manager.DisconnectAll();
        if (_stepping) _stopAfterStep = true;
        else StopNow(sendDisconnects: true);
    }

    public void Vanish()
    {
        _closed = true;
        if (_stepping) _stopAfterStep = true;
        else StopNow(sendDisconnects: false);
    }

    public void Dispose() => Close();

    private void StopNow(bool sendDisconnects)
    {
        _stopAfterStep = false;
        _manager?.Stop(sendDisconnects);
        _manager = null;
        _peer = null;
        _heldCount = 0;
    }

    private NetManager NewManager()
    {
        NetDebug.Logger = QuietTransportLog.Instance;
        return new NetManager(this)
        {
            UnsyncedEvents = false,
            UnsyncedReceiveEvent = false,
            UnsyncedDeliveryEvent = false,
            AutoRecycle = true,
            BroadcastReceiveEnabled = false,
            UnconnectedMessagesEnabled = true,
            NatPunchEnabled = false,
            EnableStatistics = true,
            IPv6Enabled = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            PingInterval = _options.PingIntervalMs,
            ReconnectDelay = _options.JoinRetryDelayMs,
            MaxConnectAttempts = _options.JoinAttempts,
            ChannelsCount = 1,
        };
    }

    private static byte MethodOf(Delivery delivery) => delivery switch
    {
        Delivery.Unreliable => (byte)DeliveryMethod.Unreliable,
        Delivery.Sequenced => (byte)DeliveryMethod.Sequenced,
        Delivery.ReliableOrdered => (byte)DeliveryMethod.ReliableOrdered,
        Delivery.ReliableUnordered => (byte)DeliveryMethod.ReliableUnordered,
        _ => (byte)DeliveryMethod.ReliableSequenced,
    };

    private static Delivery DeliveryOf(DeliveryMethod method) => method switch
    {
        DeliveryMethod.Unreliable => Delivery.Unreliable,
        DeliveryMethod.Sequenced => Delivery.Sequenced,
        DeliveryMethod.ReliableOrdered => Delivery.ReliableOrdered,
        DeliveryMethod.ReliableUnordered => Delivery.ReliableUnordered,
        _ => Delivery.ReliableSequenced,
    };

    /// <summary>The library's reasons and <see cref="LinkEnd"/> have the same names and numbers.</summary>
    internal static LinkEnd EndOf(DisconnectReason reason) => (LinkEnd)(byte)reason;

    /// <summary>Whether a call from the library may reach the listener now: inside a step, and not from inside another.</summary>
    private bool MayTell => _stepping && _depth == 0 && !_closed;

    private void Hold(HeldKind kind, NetPeer? peer, LinkEnd why = default, ReadOnlySpan<byte> data = default, IPEndPoint? endPoint = null, SocketError error = default)
    {
        if (_closed || _heldCount == HeldCapacity) return;
        int n = Math.Min(data.Length, HeldDataSize);
        data[..n].CopyTo(_heldData.AsSpan(_heldCount * HeldDataSize, n));
        _held[_heldCount++] = new Held { Kind = kind, Peer = peer, Why = why, DataLength = n, EndPoint = endPoint, Error = error };
    }

    private void HandOverHeld()
    {
        for (int i = 0; i < _heldCount && !_closed; i++)
        {
            var h = _held[i];
            _held[i] = default;
            switch (h.Kind)
            {
                case HeldKind.Connected:
                    if (h.Peer != _peer) break;
                    _depth++;
                    try { _listener.OnConnected(); }
                    finally { _depth--; }
                    break;
                case HeldKind.Disconnected:
                    if (h.Peer != _peer) break;
                    _peer = null;
                    _depth++;
                    try { _listener.OnDisconnected(h.Why, _heldData.AsSpan(i * HeldDataSize, h.DataLength)); }
                    finally { _depth--; }
                    break;
                case HeldKind.Error:
                    _depth++;
                    try { _listener.OnError(h.EndPoint!, h.Error); }
                    finally { _depth--; }
                    break;
            }
        }
        _heldCount = 0;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!MayTell) { request.RejectForce(); return; }
        var data = request.Data;
        _depth++;
        try
        {
            var answer = _listener.OnJoinRequest(request.RemoteEndPoint, new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes), out var refusal);
            if (_closed) { request.RejectForce(); return; }
            switch (answer)
            {
                case JoinAnswer.Accept:
                    _peer = request.Accept();
                    break;
                case JoinAnswer.AcceptInstead:
                    // the silent peer is dropped without a word (what the library says of it is for another peer, and not handed over)
                    if (_peer != null && _manager != null) _manager.DisconnectPeerForce(_peer);
                    _peer = request.Accept();
                    break;
                case JoinAnswer.Refuse:
                    // the refusal goes once, and nothing is kept of the asker: a flood of forged joins costs no memory (a
                    // real player whose refusal was lost asks again within half a second and hears it then)
                    request.RejectForce(refusal);
                    break;
                default:
                    request.RejectForce();
                    break;
            }
        }
        finally { _depth--; }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (_closed) return;
        // accepting a join calls back from inside the accepting call, before the peer is known: held, checked at the next step
        if (!MayTell) { Hold(HeldKind.Connected, peer); return; }
        if (peer != _peer) return;
        _depth++;
        try { _listener.OnConnected(); }
        finally { _depth--; }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_closed) return;
        if (MayTell && peer != _peer) return;
        var data = info.AdditionalData;
        var extra = data == null || data.IsNull ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes);
        var why = EndOf(info.Reason);
        if (!MayTell) { Hold(HeldKind.Disconnected, peer, why, extra); return; }
        _peer = null;
        _depth++;
        try { _listener.OnDisconnected(why, extra); }
        finally { _depth--; }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (_closed || peer != _peer) return;
        _depth++;
        try { _listener.OnReceived(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), DeliveryOf(method)); }
        finally { _depth--; }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        if (_closed) return;
        if (!MayTell) { Hold(HeldKind.Error, null, endPoint: new IPEndPoint(endPoint.Address, endPoint.Port), error: socketError); return; }
        _depth++;
        try { _listener.OnError(endPoint, socketError); }
        finally { _depth--; }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!MayTell) return;
        _depth++;
        try { _listener.OnUnconnected(remoteEndPoint, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes)); }
        finally { _depth--; }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
