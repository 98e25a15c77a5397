using System.Net;
using System.Net.Sockets;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Net;

/// <summary>Which end of a session this machine is.</summary>
public enum NetRole : byte { None, Host, Client }

/// <summary>
/// Network play for two: this machine hosts (player 1) or joins (player 2). Call <see cref="Poll"/> once a frame
/// on the game's main thread, and <see cref="Flush"/> when the frame has sent what it sends; everything heard from the
/// other side reaches the game in <see cref="Poll"/>, through its <see cref="INetSessionHandler"/>, and nowhere else,
/// and the link's timers (keep-alives, time-outs, join attempts) run by the session's clock. The host listens only
/// between <see cref="Host"/> and <see cref="Leave"/>. Every packet is checked before use; a bad one is dropped and
/// counted in <see cref="Dropped"/>.
/// </summary>
public sealed class NetSession : ILinkListener, IDisposable
{
    private readonly NetSessionOptions _options;
    private readonly ButtonNameTable _buttons;
    private readonly INetSessionHandler _handler;
    private readonly Log _log;
    private readonly IRealClock _clock;
    private readonly INetwork _network;
    private readonly byte[] _send = new byte[NetCodec.MaxPacketSize + 64];
    private readonly byte[] _join = new byte[NetCodec.JoinHeaderSize + JoinCode.MaxLength];
    private readonly byte[] _refusal = new byte[3];
    private readonly DriveInput[] _inputs = new DriveInput[1 + NetProtocol.InputRedundancy];
    private readonly DriveInput[] _received = new DriveInput[1 + NetProtocol.InputRedundancy];
    private readonly MatchSnapshot _scratch = new();
    private readonly PacketRateLimiter _peerLimiter;
    private readonly Dictionary<IPEndPoint, PacketRateLimiter> _joinLimiters = new();
    private readonly bool[] _warned = new bool[16];
    private INetTransport? _link;
    private string? _code;
    private string _target = "";
    private double _startedAt;
    private uint _inputSeq;
    private int _inputCount;
    private uint _lastInputSeq;

    /// <param name="network">Where the links run: the machine's network (the default) or one in memory.</param>
    public NetSession(NetSessionOptions options, ButtonNameTable buttons, INetSessionHandler handler, Log log, IRealClock clock, INetwork? network = null)
    {
        _network = network ?? UdpNetwork.Instance;
        _options = options;
        _buttons = buttons;
        _handler = handler;
        _log = log;
        _clock = clock;
        _peerLimiter = new PacketRateLimiter(options.MaxPacketsPerSecond, options.PacketBurst, options.DropsPerSecondBeforeDisconnect);
        Snapshots = new SnapshotBuffer(delaySeconds: options.InterpolationDelaySeconds);
    }

    public NetRole Role { get; private set; }

    /// <summary>Whether the other player is connected.</summary>
    public bool Connected => _link is { PeerConnected: true } && _connected;
    private bool _connected;

    /// <summary>(Host) The code a friend must give, upper case; null when not hosting.</summary>
    public string? Code => Role == NetRole.Host ? _code : null;

    /// <summary>(Host) The port listened on; 0 when not hosting.</summary>
    public int Port => Role == NetRole.Host && _link != null ? _link.LocalPort : 0;

    /// <summary>The other side's address and port as text, or null.</summary>
    public string? Peer => Role == NetRole.Client ? _target : _link?.Peer?.ToString();

    /// <summary>Round trip to the other side, milliseconds (0 while not connected).</summary>
    public int RttMs => Connected ? _link!.RttMs : 0;

    /// <summary>Packets dropped by this side: malformed, unexpected or over the rate limit.</summary>
    public long Dropped => Malformed + RateLimited;

    /// <summary>Packets dropped because their length, kind or a range was wrong.</summary>
    public long Malformed { get; private set; }

    /// <summary>Packets dropped because their sender sent too many.</summary>
    public long RateLimited { get; private set; }

    /// <summary>Bytes this side has sent on the network since hosting or joining began (the transport's count, headers included).</summary>
    public long BytesSent => _link?.BytesSent ?? 0;

    /// <summary>Bytes this side has received on the network since hosting or joining began.</summary>
    public long BytesReceived => _link?.BytesReceived ?? 0;

    /// <summary>Datagrams the transport counted as lost on this connection.</summary>
    public long PacketLoss => _link?.PacketLoss ?? 0;

    /// <summary>The last thing worth telling the player (joined, refused, lost...), or null.</summary>
    public string? Status { get; private set; }

    /// <summary>(Client) Host snapshots ready to be drawn a little in the past.</summary>
    public SnapshotBuffer Snapshots { get; }

    /// <summary>(Client) Time from sending an input to a snapshot showing the host applied it.</summary>
    public InputDelayMeter InputDelay { get; } = new();

    /// <summary>(Host) The newest client input the game has applied; goes out in every snapshot. Set by
    /// the session as inputs are handed over; the game may set it later if it applies inputs later.</summary>
    public uint AppliedInputSeq { get; set; }

    /// <summary>Counts of dropped packets by what was wrong with them.</summary>
    public long DroppedFor(DecodeResult result) => _dropCounts[(int)result];
    private readonly long[] _dropCounts = new long[16];

    /// <summary>
    /// Starts hosting on <paramref name="port"/> (0: any free port) with <paramref name="code"/> as the join code
    /// (null: a fresh random one, logged). False, with the reason in <see cref="Status"/> and the log, on failure.
    /// </summary>
    public bool Host(int port, string? code = null)
    {
        Leave();
        if (port is < 0 or > 65535) return Fail("the port to host on is a number from 1 to 65535");
        if (code == null) code = JoinCode.NewRandom();
        else if ((code = JoinCode.Normalize(code, out var error)) == null) return Fail(error!);
        var link = _network.Open(this, _options, _clock);
        if (!link.Listen(_options.ListenIPv4, _options.ListenIPv6, port))
        {
            link.Vanish();
            return Fail($"could not listen on port {port}: it may be in use");
        }
        _link = link;
        _code = code;
        Role = NetRole.Host;
        _startedAt = _clock.Now;
        if (_options.Simulation.IsActive) _log.Info("net: the simulated network applies on the joining side");
        Status = $"hosting on port {link.LocalPort}, join code {code}";
        _log.Info("net: " + Status);
        return true;
    }

    /// <summary>
    /// Joins the host at <paramref name="hostAndPort"/> with its join code. Keeps trying for about ten seconds;
    /// the outcome arrives through the handler (<see cref="INetSessionHandler.OnConnected"/> or
    /// <see cref="INetSessionHandler.OnDisconnected"/>). False at once when the address or code cannot be used.
    /// </summary>
    public bool Join(string hostAndPort, string code)
    {
        Leave();
        if (!NetAddress.TryParse(hostAndPort, out var endPoint, out var error)) return Fail(error);
        var normalized = JoinCode.Normalize(code, out error);
        if (normalized == null) return Fail(error!);
        var sim = _options.Simulation;
        var link = sim.IsActive ? new SimulatedLink(_network, this, _options, _clock, sim, _options.SimulationSeed) : _network.Open(this, _options, _clock);
        if (!link.Open())
        {
            link.Vanish();
            return Fail("could not open a network socket");
        }
        _link = link;
        Role = NetRole.Client;
        _target = endPoint.ToString();
        _startedAt = _clock.Now;
        if (sim.IsActive)
            _log.Info($"net: simulating {sim.LatencyMs} ms latency, {sim.JitterMs} ms jitter, {sim.LossPercent}% loss");
        int n = NetCodec.WriteJoinRequest(_join, _options.ProtocolVersion, normalized);
        if (!link.Connect(endPoint, new ReadOnlySpan<byte>(_join, 0, n))) { Stop(); return Fail($"could not start joining {_target}"); }
        Status = $"joining {_target}";
        _log.Info("net: " + Status);
        return true;
    }

    /// <summary>Ends hosting or joining; the other side is told. Nothing listens afterwards.</summary>
    public void Leave()
    {
        if (Role == NetRole.None) return;
        Stop();
        Status = "left the session";
    }

    /// <summary>Once a frame, on the main thread: takes in what arrived, hands it to the handler and runs the link's timers by the session's clock.</summary>
    public void Poll() => _link?.Step();

    /// <summary>Once a frame, after the frame's sends: sends them (otherwise they leave at the next <see cref="Poll"/>).</summary>
    public void Flush() => _link?.Flush();

    /// <summary>Sends a press of the button with this index in the game's list (reliable, in order).</summary>
    public bool SendPress(int buttonIndex)
    {
        if (!Connected || (uint)buttonIndex >= (uint)_buttons.Count) return false;
        Send(NetCodec.WritePress(_send, _buttons, buttonIndex), Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Sends a press by name; false for a name not in the game's list.</summary>
    public bool SendPress(string name) => SendPress(_buttons.IndexOf(name));

    /// <summary>(Client) Sends this frame's driving input with the last few before it; returns its number (0: not sent).</summary>
    public uint SendInput(in DriveInput input)
    {
        if (!Connected || Role != NetRole.Client || !input.IsValid) return 0;
        Array.Copy(_inputs, 0, _inputs, 1, _inputs.Length - 1);
        _inputs[0] = input;
        _inputCount = Math.Min(_inputCount + 1, _inputs.Length);
        uint seq = ++_inputSeq;
        Send(NetCodec.WriteInput(_send, seq, new ReadOnlySpan<DriveInput>(_inputs, 0, _inputCount)), Delivery.Unreliable);
        InputDelay.OnSent(seq, _clock.Now);
        return seq;
    }

    /// <summary>(Host) Sends the match as it is now; the session stamps its time and the applied input number.</summary>
    public bool SendSnapshot(MatchSnapshot snapshot)
    {
        if (!Connected || Role != NetRole.Host) return false;
        snapshot.HostTimeMs = HostTimeMs();
        snapshot.LastInputSeq = AppliedInputSeq;
        Send(NetCodec.WriteSnapshot(_send, snapshot), Delivery.Sequenced);
        return true;
    }

    /// <summary>Tells the other side this one is waiting at, or ready for, scene switch <paramref name="switchNumber"/>.</summary>
    public bool SendSceneReady(ushort switchNumber, bool ready)
    {
        if (!Connected) return false;
        Send(NetCodec.WriteSceneReady(_send, switchNumber, ready), Delivery.ReliableOrdered);
        return true;
    }

    public void Dispose() => Leave();

    // ---- for tests: misbehaving peers ----

    /// <summary>Sends raw bytes as a game packet.</summary>
    internal void SendRaw(ReadOnlySpan<byte> bytes, Delivery delivery) => _link?.Send(bytes, delivery);

    /// <summary>Drops off the network without a word, as a killed process would.</summary>
    internal void Vanish()
    {
        _link?.Vanish();
        _link = null;
        Stop();
    }

    // ---- inside ----

    private uint HostTimeMs() => (uint)Math.Max(0, (_clock.Now - _startedAt) * 1000.0);

    private void Send(int length, Delivery delivery) => _link!.Send(new ReadOnlySpan<byte>(_send, 0, length), delivery);

    private bool Fail(string message)
    {
        Status = message;
        _log.Warning("net: " + message);
        return false;
    }

    private void Stop()
    {
        _link?.Close();
        _link = null;
        _connected = false;
        Role = NetRole.None;
        _code = null;
        _joinLimiters.Clear();
        ResetConnection();
    }

    private void ResetConnection()
    {
        _inputSeq = 0;
        _inputCount = 0;
        _lastInputSeq = 0;
        AppliedInputSeq = 0;
        _peerLimiter.Reset();
        Snapshots.Clear();
        InputDelay.Reset();
        Array.Clear(_warned);
    }

    JoinAnswer ILinkListener.OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal)
    {
        refusal = default;
        if (Role != NetRole.Host || _code == null) return JoinAnswer.Ignore;
        if (!_joinLimiters.TryGetValue(from, out var limiter))
        {
            if (_joinLimiters.Count >= 64) _joinLimiters.Clear();
            limiter = new PacketRateLimiter(_options.MaxJoinRequestsPerSecond, _options.MaxJoinRequestsPerSecond, 0);
            _joinLimiters[new IPEndPoint(from.Address, from.Port)] = limiter;
        }
        if (limiter.Admit(_clock.Now) != RateVerdict.Pass) { RateLimited++; return JoinAnswer.Ignore; }

        var result = NetCodec.ReadJoinRequest(request, out ushort version, out var code);
        RefuseReason? refuse = null;
        if (result != DecodeResult.Ok || !JoinCode.HasCodeShape(code)) refuse = RefuseReason.BadRequest;
        else if (version != _options.ProtocolVersion) refuse = RefuseReason.WrongVersion;
        else if (!JoinCode.Matches(code, _code)) refuse = RefuseReason.WrongCode;
        else if (_link?.Peer != null) refuse = RefuseReason.Busy;
        if (refuse is RefuseReason reason)
        {
            _log.Warning($"net: refused a join from {from}: {Describe(reason, version)}");
            _refusal[0] = (byte)reason;
            _refusal[1] = (byte)_options.ProtocolVersion;
            _refusal[2] = (byte)(_options.ProtocolVersion >> 8);
            refusal = _refusal;
            return JoinAnswer.Refuse;
        }
        return JoinAnswer.Accept;
    }

    void ILinkListener.OnConnected()
    {
        _connected = true;
        ResetConnection();
        Status = Role == NetRole.Host ? $"{_link!.Peer} joined" : $"joined {_target}";
        _log.Info("net: " + Status);
        _handler.OnConnected();
    }

    void ILinkListener.OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data)
    {
        string reason = Role == NetRole.Host ? HostSideReason(why) : ClientSideReason(why, data);
        Status = reason;
        _log.Warning("net: " + reason);
        if (Role == NetRole.Host)
        {
            _connected = false;
            ResetConnection();
        }
        else Stop();
        _handler.OnDisconnected(reason);
    }

    private string HostSideReason(LinkEnd why) => why switch
    {
        LinkEnd.Timeout => $"lost the other player: no answer for {_options.DisconnectTimeoutMs / 1000.0:0.#} s",
        LinkEnd.RemoteConnectionClose => "the other player left",
        LinkEnd.DisconnectPeerCalled => "the other player was disconnected",
        _ => $"lost the other player ({why})",
    };

    private string ClientSideReason(LinkEnd why, ReadOnlySpan<byte> extra)
    {
        switch (why)
        {
            case LinkEnd.ConnectionRejected:
                if (extra.Length == 3 && Enum.IsDefined((RefuseReason)extra[0]))
                    return "the host refused: " + Describe((RefuseReason)extra[0], (ushort)(extra[1] | extra[2] << 8), remote: true);
                return "the host refused to let us join";
            case LinkEnd.ConnectionFailed:
                return $"could not reach {_target} within {_options.JoinRetryDelayMs * _options.JoinAttempts / 1000.0:0.#} s";
            case LinkEnd.Timeout:
                return $"lost the host: no answer for {_options.DisconnectTimeoutMs / 1000.0:0.#} s";
            case LinkEnd.RemoteConnectionClose:
                if (extra.Length == 1 && extra[0] == (byte)RefuseReason.Flooding) return "the host dropped us for sending too much";
                return "the host ended the session";
            default:
                return $"lost the host ({why})";
        }
    }

    private string Describe(RefuseReason reason, ushort version, bool remote = false) => reason switch
    {
        RefuseReason.WrongCode => "wrong join code",
        RefuseReason.WrongVersion => remote
            ? $"the host runs protocol version {version}, this game {_options.ProtocolVersion}"
            : $"it runs protocol version {version}, this game {_options.ProtocolVersion}",
        RefuseReason.Busy => "another player is already connected",
        RefuseReason.BadRequest => "the join request could not be read",
        _ => "refused",
    };

    void ILinkListener.OnReceived(ReadOnlySpan<byte> p, Delivery delivery)
    {
        if (!_connected) return;
        var verdict = _peerLimiter.Admit(_clock.Now);
        if (verdict != RateVerdict.Pass)
        {
            RateLimited++;
            if (verdict == RateVerdict.Disconnect) DropFlooder();
            return;
        }
        var result = Dispatch(p, delivery);
        if (result != DecodeResult.Ok) Drop(result, p);
    }

    private DecodeResult Dispatch(ReadOnlySpan<byte> p, Delivery method)
    {
        if (p.Length == 0) return DecodeResult.TooShort;
        switch ((MessageKind)p[0])
        {
            case MessageKind.Press:
            {
                if (method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadPress(p, _buttons, out int index);
                if (r == DecodeResult.Ok) _handler.OnPress(index);
                return r;
            }
            case MessageKind.Input:
            {
                if (Role != NetRole.Host || method != Delivery.Unreliable) return DecodeResult.Unexpected;
                var r = NetCodec.ReadInput(p, out uint newest, _received, out int count);
                if (r != DecodeResult.Ok) return r;
                for (int i = count - 1; i >= 0; i--)
                {
                    uint seq = newest - (uint)i;
                    if (seq <= _lastInputSeq) continue;
                    _lastInputSeq = seq;
                    AppliedInputSeq = seq;
                    _handler.OnInput(seq, _received[i]);
                }
                return r;
            }
            case MessageKind.Snapshot:
            {
                if (Role != NetRole.Client || method != Delivery.Sequenced) return DecodeResult.Unexpected;
                var r = NetCodec.ReadSnapshot(p, _options.PhaseCount, _scratch, _options.RoundEndCount);
                if (r != DecodeResult.Ok) return r;
                double now = _clock.Now;
                InputDelay.OnAcknowledged(_scratch.LastInputSeq, now);
                if (Snapshots.Add(_scratch, now)) _handler.OnSnapshot(_scratch);
                return r;
            }
            case MessageKind.SceneReady:
            {
                if (method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadSceneReady(p, out ushort number, out bool ready);
                if (r == DecodeResult.Ok) _handler.OnSceneReady(number, ready);
                return r;
            }
            default:
                return DecodeResult.UnknownKind;
        }
    }

    private void Drop(DecodeResult result, ReadOnlySpan<byte> packet)
    {
        Malformed++;
        _dropCounts[(int)result]++;
        if (_warned[(int)result]) return;
        _warned[(int)result] = true;
        string what = result == DecodeResult.UnknownName && packet.Length > NetCodec.PressHeaderSize
            ? $" \"{LogText.Escape(packet[NetCodec.PressHeaderSize..])}\""
            : "";
        _log.Warning($"net: dropped a bad packet from {Peer} ({result}{what}); more are only counted");
    }

    private void DropFlooder()
    {
        _log.Warning($"net: {(Role == NetRole.Host ? "the other player" : "the host")} sent too many packets and was disconnected");
        _refusal[0] = (byte)RefuseReason.Flooding;
        _link?.Disconnect(new ReadOnlySpan<byte>(_refusal, 0, 1));
    }

    void ILinkListener.OnError(IPEndPoint endPoint, SocketError socketError) =>
        _log.Warning($"net: network error {socketError} with {endPoint}");
}
