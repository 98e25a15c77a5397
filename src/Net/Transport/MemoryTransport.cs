/*
 * Carries messages between two ends in one process by copying bytes from queue to queue. Send
 * fills this end's outbox, Flush copies it into the peer's inbox, and the peer's next Step hands
 * it to that side's listener. Listen or Open must come first, since Connect, Broadcast and Step
 * need the port they take. The link goes from Idle through Outgoing (joining) or straight
 * (accepting) to Connected, and back to Idle through Drop, with Dropping between a local
 * Disconnect and the step that tells it. Joins, answers, closes and unconnected messages skip the
 * outbox and reach the other inbox at once.
 */
using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// One end of a <see cref="MemoryNetwork"/>. It behaves as the machine's transport does, at the level a session sees:
/// a join is asked again every join retry delay until accepted, refused or out of attempts; a listener hears of its
/// accepted player at its next step; each end sends a keep-alive every ping interval and times its peer out after the
/// disconnect time-out of silence; closing tells the peer, vanishing does not; messages arrive whole, once and in
/// order at the other end's next step after the flush that sends them; while the network is cut, reliable ones wait
/// for it to come back and the rest are lost. Time is its clock's; its queues grow to the busiest moment and are reused.
/// </summary>
public sealed class MemoryTransport : INetTransport
{
    /// <summary>
    /// Dropping lasts from Disconnect until the listener is told: nothing more can be sent, but the
    /// rest of a step already under way is still delivered.
    /// </summary>
    private enum State : byte { Idle, Outgoing, Connected, Dropping }

    internal enum ItemKind : byte { JoinRequest, Accept, Refuse, Close, Ping, Pong, Message, Unconnected }

    private readonly MemoryNetwork _network;
    private readonly IPAddress? _from;
    private readonly ILinkListener _listener;
    private readonly NetSessionOptions _options;
    private readonly IRealClock _clock;
    /// <summary>
    /// Other ends write to the inbox through Receive. The outbox waits for Flush, and the third
    /// holds what a cut network delays on its way to this end.
    /// </summary>
    private readonly Items _inbox = new(), _outbox = new(), _cutOff = new();
    /// <summary>
    /// Null until Listen or Open, which is how the other methods tell whether this end has a port.
    /// It outlives closing, so a message still waiting elsewhere can name its sender.
    /// </summary>
    private IPEndPoint? _endPoint;
    private IPAddress? _listenV4, _listenV6;
    private bool _listening, _closed, _stepping;
    private State _state;
    private MemoryTransport? _peer;
    private IPEndPoint? _peerEndPoint;

    // joining
    private MemoryTransport? _asked;
    private IPEndPoint? _target;
    private byte[] _request = [];
    /// <summary>
    /// Counts the repeats, not the first request that Connect sends.
    /// </summary>
    private int _attempts;
    private double _lastAttempt;

    // keep-alive and round trip
    private double _lastHeard, _nextPing;
    private double _rttMs;

    // what this end caused from inside a call, told at the next step
    private bool _toldConnected, _toldDropped;

    internal MemoryTransport(MemoryNetwork network, ILinkListener listener, NetSessionOptions options, IRealClock clock, IPAddress? from)
    {
        _network = network;
        _from = from;
        _listener = listener;
        _options = options;
        _clock = clock;
    }

    public int LocalPort => _endPoint?.Port ?? 0;

    public IPEndPoint? Peer => _peerEndPoint;

    /// <summary>
    /// An end closed from inside a step keeps its state until the step is over, so the closed flag
    /// is tested too.
    /// </summary>
    public bool PeerConnected => _state == State.Connected && !_closed;

    public int RttMs => PeerConnected ? (int)Math.Round(_rttMs) : 0;

    public double SilenceSeconds => PeerConnected ? Math.Max(0, _clock.Now - _lastHeard) : 0;

    /// <summary>
    /// Counts the bytes of messages to the peer as Send queues them; pings, joins and unconnected
    /// messages are not in it.
    /// </summary>
    public long BytesSent { get; private set; }

    public long BytesReceived { get; private set; }

    public long PacketLoss => 0;

    public bool Listen(IPAddress ipv4, IPAddress ipv6, int port)
    {
        if (_endPoint != null || _closed) return false;
        int bound = _network.Take(port);
        if (bound == 0) return false;
        // The address others see is the loopback or this machine's own; the addresses listened at
        // only decide which joins reach this end.
        _endPoint = new IPEndPoint(_from ?? IPAddress.Loopback, bound);
        _network.Place(this);
        _listenV4 = ipv4;
        _listenV6 = ipv6;
        _listening = true;
        _network.AddListener(this);
        return true;
    }

    public bool Open()
    {
        if (_endPoint != null || _closed) return false;
        _endPoint = new IPEndPoint(_from ?? IPAddress.Loopback, _network.Take(0));
        _network.Place(this);
        return true;
    }

    /// <summary>
    /// The listening flag is tested first because the two addresses are null until Listen sets
    /// them.
    /// </summary>
    internal bool ListensAt(IPAddress address) =>
        _listening && !_closed && MemoryNetwork.Reaches(address.AddressFamily == AddressFamily.InterNetworkV6 ? _listenV6! : _listenV4!, address);

    /// <summary>
    /// True means the asking has begun, even if nobody listens at the host yet; failure comes later
    /// as ConnectionFailed. The request is copied because it is sent again on each retry, after the
    /// caller's span is gone.
    /// </summary>
    public bool Connect(IPEndPoint host, ReadOnlySpan<byte> request)
    {
        if (_endPoint == null || _closed || _state != State.Idle) return false;
        // Keeps the port but takes an address in the host's family, unless this end was given one
        // of its own.
        _endPoint = new IPEndPoint(_from ?? MemoryNetwork.LoopbackFor(host.AddressFamily), _endPoint.Port);
        _target = host;
        _peerEndPoint = host;
        _request = request.ToArray();
        _attempts = 0;
        _lastAttempt = _clock.Now;
        _state = State.Outgoing;
        Ask();
        return true;
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_closed || _peer == null || _state != State.Connected) return;
        _outbox.Add(ItemKind.Message, this, delivery, 0, message);
        BytesSent += message.Length;
    }

    private readonly List<MemoryTransport> _reached = new();

    /// <summary>
    /// True even when nobody listens on the port. Receive just queues, so no listener code runs
    /// while the list is walked.
    /// </summary>
    public bool Broadcast(int port, ReadOnlySpan<byte> message)
    {
        if (_closed || _endPoint == null) return false;
        _network.ListenersOn(port, _reached);
        foreach (var end in _reached)
            if (end != this) end.Receive(ItemKind.Unconnected, this, Delivery.Unreliable, 0, message);
        _reached.Clear();
        return true;
    }

    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> message)
    {
        if (_closed || _endPoint == null) return;
        // The port alone picks the end, as ports are unique across the whole network; the address
        // is not looked at.
        _network.EndAt(to.Port)?.Receive(ItemKind.Unconnected, this, Delivery.Unreliable, 0, message);
    }

    public void Disconnect(ReadOnlySpan<byte> data)
    {
        if (_closed || _peer == null || _state != State.Connected) return;
        // The close overtakes what still waits in the outbox, and the peer ignores what comes
        // after it, so a last message must be flushed before this call.
        _peer.Receive(ItemKind.Close, this, Delivery.ReliableOrdered, 0, data);
        _state = State.Dropping;
        _toldDropped = true;
    }

    public void Step()
    {
        if (_closed || _endPoint == null) return;
        double now = _clock.Now;
        _stepping = true;
        try
        {
            // Held news goes first, so the listener hears of its new peer before that peer's first
            // messages.
            TellHeld();
            if (!_network.Cut) TakeCutOff();
            // The count is read afresh on each pass: a listener that sends to this end's own port
            // adds to the inbox meanwhile, and the Clear below would lose it.
            for (int i = 0; i < _inbox.Count && !_closed; i++) Take(i, now);
            _inbox.Clear();
            // Timers run after the inbox, so what arrived during a long stall renews the
            // last-heard time before the time-out is judged.
            if (!_closed) RunTimers(now);
        }
        finally { _stepping = false; }
        // Has to follow the reset of the stepping flag, since Flush does nothing during a step.
        // Pongs and replies queued by the listener leave here.
        if (!_closed) Flush();
        else if (_closedInStep) Finish();
    }

    public void Flush()
    {
        if (_closed || _stepping) return;
        var peer = _peer;
        if (peer != null)
            for (int i = 0; i < _outbox.Count; i++) peer.Receive(_outbox.KindAt(i), this, _outbox.DeliveryAt(i), _outbox.TimeAt(i), _outbox.BytesAt(i));
        _outbox.Clear();
    }

    /// <summary>
    /// A host that was asked but has not accepted is not told, and this end's own listener hears
    /// nothing.
    /// </summary>
    public void Close()
    {
        if (_closed) return;
        if (_peer != null && _state == State.Connected) _peer.Receive(ItemKind.Close, this, Delivery.ReliableOrdered, 0, default);
        End();
    }

    public void Vanish()
    {
        if (_closed) return;
        End();
    }

    public void Dispose() => Close();

    private bool _closedInStep;

    private void End()
    {
        _closed = true;
        // The step may still be reading the inbox, so the clean-up waits until it is over; the
        // closed flag already stops further deliveries.
        if (_stepping) { _closedInStep = true; return; }
        Finish();
    }

    private void Finish()
    {
        _closedInStep = false;
        if (_listening) _network.RemoveListener(this);
        _listening = false;
        if (_endPoint != null) _network.Release(_endPoint.Port);
        _peer = null;
        _peerEndPoint = null;
        _state = State.Idle;
        _inbox.Clear();
        _outbox.Clear();
        _cutOff.Clear();
    }

    /// <summary>Something from another end: kept until this end's next step.</summary>
    internal void Receive(ItemKind kind, MemoryTransport from, Delivery delivery, double time, ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        if (_network.Cut)
        {
            // a cable out: what would be sent again until it arrives comes once the cable is back, the rest is lost
            if (kind is not (ItemKind.Ping or ItemKind.Pong) && delivery is not (Delivery.Unreliable or Delivery.Sequenced))
                _cutOff.Add(kind, from, delivery, time, bytes);
            return;
        }
        TakeCutOff();
        _inbox.Add(kind, from, delivery, time, bytes);
    }

    /// <summary>What waited for the cable to come back, in the order sent, before anything sent since.</summary>
    private void TakeCutOff()
    {
        for (int i = 0; i < _cutOff.Count; i++) _inbox.Add(_cutOff.KindAt(i), _cutOff.FromAt(i), _cutOff.DeliveryAt(i), _cutOff.TimeAt(i), _cutOff.BytesAt(i));
        _cutOff.Clear();
    }

    private void Ask()
    {
        // Looked up at each attempt, so a host that starts listening after the first one is still
        // found.
        _asked = _network.ListenerAt(_target!);
        _asked?.Receive(ItemKind.JoinRequest, this, Delivery.ReliableOrdered, 0, _request);
    }

    private void TellHeld()
    {
        if (_toldConnected)
        {
            _toldConnected = false;
            // The link may have ended since the acceptance: after a Disconnect in between, the
            // state is Dropping and just the end is told.
            if (_state == State.Connected) _listener.OnConnected();
        }
        if (_toldDropped && !_closed)
        {
            _toldDropped = false;
            // If the peer's own close was taken first, the link is already Idle and its end is not
            // told twice.
            if (_state == State.Dropping) Drop(LinkEnd.DisconnectPeerCalled, default);
        }
    }

    private void Take(int i, double now)
    {
        var from = _inbox.FromAt(i);
        var kind = _inbox.KindAt(i);
        if (kind == ItemKind.JoinRequest)
        {
            if (_listening) Answer(from, _inbox.BytesAt(i), now);
            return;
        }
        if (kind == ItemKind.Unconnected)
        {
            if (from._endPoint is { } sender) _listener.OnUnconnected(sender, _inbox.BytesAt(i));
            return;
        }
        // While joining, the end last asked is the one that counts, afterwards the peer. What a
        // replaced or dropped peer sent earlier falls away here.
        if (from != (_state == State.Outgoing ? _asked : _peer)) return;
        switch (kind)
        {
            case ItemKind.Accept:
                // A host that gets a repeated join accepts again; the second acceptance finds this
                // end Connected and is ignored.
                if (_state != State.Outgoing) return;
                _peer = from;
                _state = State.Connected;
                Heard(now);
                _nextPing = now + _options.PingIntervalMs / 1000.0;
                _listener.OnConnected();
                break;
            case ItemKind.Refuse:
                if (_state != State.Outgoing) return;
                Drop(LinkEnd.ConnectionRejected, _inbox.BytesAt(i));
                break;
            case ItemKind.Close:
                if (_state is not (State.Connected or State.Dropping)) return;
                Drop(LinkEnd.RemoteConnectionClose, _inbox.BytesAt(i));
                break;
            case ItemKind.Ping:
                Heard(now);
                // The ping's own time goes back unchanged, so the round trip is measured on the
                // pinging end's clock alone and the two clocks need not agree.
                _outbox.Add(ItemKind.Pong, this, Delivery.Unreliable, _inbox.TimeAt(i), default);
                break;
            case ItemKind.Pong:
                Heard(now);
                double sample = (now - _inbox.TimeAt(i)) * 1000.0;
                // Zero means no sample yet. Samples of 40 and then 20 ms give 40, then 30.
                _rttMs = _rttMs == 0 ? sample : (_rttMs + sample) / 2;
                break;
            case ItemKind.Message:
                if (_state is not (State.Connected or State.Dropping)) return;
                Heard(now);
                var bytes = _inbox.BytesAt(i);
                BytesReceived += bytes.Length;
                _listener.OnReceived(bytes, _inbox.DeliveryAt(i));
                break;
        }
    }

    private void Heard(double now) => _lastHeard = now;

    /// <summary>
    /// Joins held up by a cut can arrive several at once: the first is put to the listener, and
    /// once accepted the others just repeat the acceptance.
    /// </summary>
    private void Answer(MemoryTransport from, ReadOnlySpan<byte> request, double now)
    {
        // a join asked again by the player already accepted: the acceptance is sent again
        if (from == _peer && _state == State.Connected) { from.Receive(ItemKind.Accept, this, Delivery.ReliableOrdered, 0, default); return; }
        var answer = _listener.OnJoinRequest(from._endPoint!, request, out var refusal);
        if (_closed) return;
        switch (answer)
        {
            case JoinAnswer.Accept:
            case JoinAnswer.AcceptInstead:
                // (in place of a peer that went silent: it is forgotten without a word)
                _peer = from;
                _peerEndPoint = from._endPoint;
                _state = State.Connected;
                // Flush sends the whole outbox to the current peer, so messages meant for a
                // replaced one must go first.
                _outbox.Clear();
                Heard(now);
                _nextPing = now + _options.PingIntervalMs / 1000.0;
                from.Receive(ItemKind.Accept, this, Delivery.ReliableOrdered, 0, default);
                // The joiner hears at its own step, this listener at its next one, outside the
                // OnJoinRequest call.
                _toldConnected = true;
                break;
            case JoinAnswer.Refuse:
                from.Receive(ItemKind.Refuse, this, Delivery.ReliableOrdered, 0, refusal);
                break;
        }
    }

    private void RunTimers(double now)
    {
        if (_state == State.Outgoing)
        {
            if ((now - _lastAttempt) * 1000.0 <= _options.JoinRetryDelayMs) return;
            _lastAttempt = now;
            // With 3 join attempts, Connect asks once, three expired delays ask again, and the
            // fourth reports ConnectionFailed: four requests in all.
            if (++_attempts > _options.JoinAttempts) { Drop(LinkEnd.ConnectionFailed, default); return; }
            Ask();
            return;
        }
        if (_state != State.Connected) return;
        if ((now - _lastHeard) * 1000.0 > _options.DisconnectTimeoutMs) { Drop(LinkEnd.Timeout, default); return; }
        if (now >= _nextPing)
        {
            // Counted from now rather than from the time it was due, so a long stall is followed
            // by one ping, not a burst.
            _nextPing = now + _options.PingIntervalMs / 1000.0;
            _outbox.Add(ItemKind.Ping, this, Delivery.Unreliable, now, default);
        }
    }

    /// <summary>The link ended: the peer is forgotten before the listener hears why.</summary>
    private void Drop(LinkEnd why, ReadOnlySpan<byte> data)
    {
        _peer = null;
        _peerEndPoint = null;
        _asked = null;
        _state = State.Idle;
        _outbox.Clear();
        // Comes last so that the listener finds the end Idle and may call Connect from inside this
        // call. The data may point into the inbox, which is left alone here.
        _listener.OnDisconnected(why, data);
    }

    /// <summary>A queue of what travels, its byte buffers kept for reuse.</summary>
    private sealed class Items
    {
        /// <summary>
        /// Parallel arrays: one index describes one item in all six.
        /// </summary>
        private ItemKind[] _kind = new ItemKind[16];
        private MemoryTransport?[] _from = new MemoryTransport?[16];
        private Delivery[] _delivery = new Delivery[16];
        private double[] _time = new double[16];
        private byte[][] _bytes = NewBuffers(0, 16);
        private int[] _length = new int[16];

        public int Count { get; private set; }

        public void Add(ItemKind kind, MemoryTransport from, Delivery delivery, double time, ReadOnlySpan<byte> bytes)
        {
            if (Count == _kind.Length) Grow();
            int i = Count++;
            _kind[i] = kind;
            _from[i] = from;
            _delivery[i] = delivery;
            _time[i] = time;
            // A slot's buffer is replaced just when it is too small, and the larger one stays for
            // later items.
            if (_bytes[i].Length < bytes.Length) _bytes[i] = new byte[bytes.Length];
            bytes.CopyTo(_bytes[i]);
            _length[i] = bytes.Length;
        }

        public ItemKind KindAt(int i) => _kind[i];
        public MemoryTransport FromAt(int i) => _from[i]!;
        public Delivery DeliveryAt(int i) => _delivery[i];
        public double TimeAt(int i) => _time[i];
        public ReadOnlySpan<byte> BytesAt(int i) => new(_bytes[i], 0, _length[i]);

        public void Clear()
        {
            // Drops the references so that an emptied queue keeps no end alive; the other arrays
            // are overwritten by later items.
            Array.Clear(_from, 0, Count);
            Count = 0;
        }

        private void Grow()
        {
            int n = _kind.Length * 2;
            Array.Resize(ref _kind, n);
            Array.Resize(ref _from, n);
            Array.Resize(ref _delivery, n);
            Array.Resize(ref _time, n);
            Array.Resize(ref _length, n);
            // Going from 16 to 32 makes buffers for slots 16 to 31 and moves the first 16 over
            // uncopied, so a span the listener is reading stays valid while the queue grows.
            var bytes = NewBuffers(_bytes.Length, n);
            Array.Copy(_bytes, bytes, _bytes.Length);
            _bytes = bytes;
        }

        private static byte[][] NewBuffers(int from, int count)
        {
            var b = new byte[count][];
            for (int i = from; i < count; i++) b[i] = new byte[NetCodec.MaxPacketSize + 64];
            return b;
        }
    }
}
