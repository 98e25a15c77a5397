using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// A bad network between this end and its peer, for trying things at home (<see cref="NetSimSettings"/>): every
/// message is held for half the added round trip, with the jitter, and lost with the given chance, in both directions,
/// all by the game's clock. It wraps the end that really carries the messages, so it behaves as the transport would on
/// such a network:
/// <list type="bullet">
/// <item>an unreliable or sequenced message that is lost is gone (a sequenced one older than one already delivered is
/// not delivered); a reliable one is sent again after the transport's resend delay, as often as it is lost, and
/// reliable ones arrive in their order;</item>
/// <item>the peer's connecting or closing (its words travel too) comes after what was sent before it and before what
/// was sent after it; what this end concludes by itself (a time-out, a join given up) is heard at once;</item>
/// <item>the round trip it reports is the carrying end's with the simulated delays added.</item>
/// </list>
/// Its buffers are made once.
/// </summary>
internal sealed class SimulatedLink : INetTransport, ILinkListener
{
    private const int SlotCount = 512;
    private const int SlotSize = NetCodec.MaxPacketSize + 64;
    private const int MaxResends = 32;
    // the transport's resend delay: a fixed part and a share of the round trip
    private const double ResendFixedMs = 25, ResendRttShare = 2.1;

    private enum Kind : byte { Free, Out, InMessage, InConnected, InDisconnected }

    private readonly INetTransport _inner;
    private readonly ILinkListener _listener;
    private readonly NetSimSettings _sim;
    private readonly IRealClock _clock;
    private readonly Random _random;

    private readonly byte[][] _data = new byte[SlotCount][];
    private readonly int[] _length = new int[SlotCount];
    private readonly double[] _due = new double[SlotCount];
    private readonly long[] _order = new long[SlotCount];
    private readonly long[] _sequence = new long[SlotCount];
    private readonly Kind[] _kind = new Kind[SlotCount];
    private readonly Delivery[] _delivery = new Delivery[SlotCount];
    private readonly LinkEnd[] _why = new LinkEnd[SlotCount];
    private long _nextOrder;

    private readonly Direction _in = new(), _out = new();
    private double _addedRttMs = double.NaN;
    private bool _closed;

    /// <summary>The order kept for one direction.</summary>
    private sealed class Direction
    {
        public double LatestDue = double.NegativeInfinity;    // the latest due of anything queued
        public double BarrierDue = double.NegativeInfinity;   // the last connect or close
        public double ReliableDue = double.NegativeInfinity;  // the last reliable message
        public long SequencedQueued;                          // sequenced messages numbered as they were sent
        public long SequencedDelivered;                       // the newest delivered

        public void Reset()
        {
            LatestDue = BarrierDue = ReliableDue = double.NegativeInfinity;
            SequencedQueued = SequencedDelivered = 0;
        }
    }

    public SimulatedLink(INetwork network, ILinkListener listener, NetSessionOptions options, IRealClock clock, NetSimSettings sim, int? seed = null)
    {
        _listener = listener;
        _sim = sim;
        _clock = clock;
        _random = seed is int s ? new Random(s) : new Random();
        for (int i = 0; i < SlotCount; i++) _data[i] = new byte[SlotSize];
        _inner = network.Open(this, options, clock);
    }

    /// <summary>Messages the simulation lost on purpose (reliable ones sent again count each time).</summary>
    public long Lost { get; private set; }

    public int LocalPort => _inner.LocalPort;
    public IPEndPoint? Peer => _inner.Peer;
    public bool PeerConnected => _inner.PeerConnected;
    public double SilenceSeconds => _inner.SilenceSeconds;
    public int RttMs => _inner.PeerConnected ? _inner.RttMs + (double.IsNaN(_addedRttMs) ? 0 : (int)Math.Round(_addedRttMs)) : 0;
    public long BytesSent => _inner.BytesSent;
    public long BytesReceived => _inner.BytesReceived;
    public long PacketLoss => _inner.PacketLoss + Lost;

    public bool Listen(IPAddress ipv4, IPAddress ipv6, int port) => _inner.Listen(ipv4, ipv6, port);
    public bool Open() => _inner.Open();
    public bool Connect(IPEndPoint host, ReadOnlySpan<byte> request) => _inner.Connect(host, request);
    public void Disconnect(ReadOnlySpan<byte> data) => _inner.Disconnect(data);
    public bool Broadcast(int port, ReadOnlySpan<byte> message) => _inner.Broadcast(port, message);
    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> message) => _inner.SendUnconnected(to, message);
    void ILinkListener.OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message) => _listener.OnUnconnected(from, message);

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_closed || !_inner.PeerConnected) return;
        Queue(_out, Kind.Out, message, delivery, default);
    }

    public void Step()
    {
        if (_closed) return;
        _inner.Step();
        double now = _clock.Now;
        Release(now, outgoing: false);
        Release(now, outgoing: true);
    }

    public void Flush()
    {
        if (_closed) return;
        Release(_clock.Now, outgoing: true);
        _inner.Flush();
    }

    public void Close()
    {
        _closed = true;
        Array.Clear(_kind);
        _inner.Close();
    }

    public void Vanish()
    {
        _closed = true;
        Array.Clear(_kind);
        _inner.Vanish();
    }

    public void Dispose() => Close();

    // ---- what the carrying end hears, held on its way to the session ----

    JoinAnswer ILinkListener.OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal) =>
        _listener.OnJoinRequest(from, request, out refusal);

    void ILinkListener.OnConnected()
    {
        _in.Reset();
        Queue(_in, Kind.InConnected, default, Delivery.ReliableOrdered, default);
    }

    void ILinkListener.OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data) =>
        Queue(_in, Kind.InDisconnected, data, Delivery.ReliableOrdered, why);

    void ILinkListener.OnReceived(ReadOnlySpan<byte> message, Delivery delivery) =>
        Queue(_in, Kind.InMessage, message, delivery, default);

    void ILinkListener.OnError(IPEndPoint endPoint, SocketError error) => _listener.OnError(endPoint, error);

    // ---- inside ----

    private double OneWayMs()
    {
        double ms = _random.Next(_sim.MinLatencyMs, _sim.MaxLatencyMs + 1) / 2.0;
        _addedRttMs = double.IsNaN(_addedRttMs) ? 2 * ms : _addedRttMs + (2 * ms - _addedRttMs) * 0.1;
        return ms;
    }

    private bool LostNow() => _sim.LossPercent > 0 && _random.Next(100) < _sim.LossPercent;

    private void Queue(Direction d, Kind kind, ReadOnlySpan<byte> bytes, Delivery delivery, LinkEnd why)
    {
        if (_closed) return;
        double now = _clock.Now;
        bool reliable = delivery is Delivery.ReliableOrdered or Delivery.ReliableUnordered or Delivery.ReliableSequenced;
        double due;
        if (kind == Kind.InDisconnected)
        {
            // the peer's words travel; what this end concluded by itself is heard at once
            bool spoken = why is LinkEnd.RemoteConnectionClose or LinkEnd.ConnectionRejected;
            due = Math.Max(now + (spoken ? OneWayMs() / 1000.0 : 0), d.LatestDue);
            d.BarrierDue = due;
        }
        else if (kind == Kind.InConnected)
        {
            due = Math.Max(now + OneWayMs() / 1000.0, d.LatestDue);
            d.BarrierDue = due;
        }
        else if (reliable)
        {
            double ms = OneWayMs();
            for (int tries = 0; tries < MaxResends && LostNow(); tries++)
            {
                Lost++;
                ms += ResendFixedMs + ResendRttShare * (_inner.RttMs + _addedRttMs);
            }
            due = Math.Max(Math.Max(now + ms / 1000.0, d.BarrierDue), d.ReliableDue);
            d.ReliableDue = due;
        }
        else
        {
            if (LostNow()) { Lost++; return; }
            due = Math.Max(now + OneWayMs() / 1000.0, d.BarrierDue);
        }

        int slot = Array.IndexOf(_kind, Kind.Free);
        if (slot < 0 || bytes.Length > SlotSize) { Lost++; return; }
        bytes.CopyTo(_data[slot]);
        _length[slot] = bytes.Length;
        _due[slot] = due;
        _order[slot] = _nextOrder++;
        _sequence[slot] = delivery == Delivery.Sequenced && kind is Kind.Out or Kind.InMessage ? ++d.SequencedQueued : 0;
        _kind[slot] = kind;
        _delivery[slot] = delivery;
        _why[slot] = why;
        d.LatestDue = Math.Max(d.LatestDue, due);
    }

    /// <summary>Hands over, oldest due first, everything due by <paramref name="now"/> in one direction.</summary>
    private void Release(double now, bool outgoing)
    {
        var d = outgoing ? _out : _in;
        while (!_closed)
        {
            int next = -1;
            for (int i = 0; i < SlotCount; i++)
            {
                var k = _kind[i];
                if (k == Kind.Free || (k == Kind.Out) != outgoing || _due[i] > now) continue;
                if (next < 0 || _due[i] < _due[next] || (_due[i] == _due[next] && _order[i] < _order[next])) next = i;
            }
            if (next < 0) return;
            var kind = _kind[next];
            _kind[next] = Kind.Free;
            var bytes = new ReadOnlySpan<byte>(_data[next], 0, _length[next]);
            if (_sequence[next] != 0)
            {
                if (_sequence[next] < d.SequencedDelivered) continue;   // overtaken by a newer one: the transport drops it
                d.SequencedDelivered = _sequence[next];
            }
            switch (kind)
            {
                case Kind.Out: _inner.Send(bytes, _delivery[next]); break;
                case Kind.InMessage: _listener.OnReceived(bytes, _delivery[next]); break;
                case Kind.InConnected: _listener.OnConnected(); break;
                case Kind.InDisconnected: _listener.OnDisconnected(_why[next], bytes); break;
            }
        }
    }
}
