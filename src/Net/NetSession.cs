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
/// <remarks>
/// The session holds the link (<see cref="INetTransport"/>) and the role, and hands each message to the part whose job
/// it is: the host's <see cref="JoinDoor"/> (code, join limits, refusals), the <see cref="PacketGuard"/> (rate limit,
/// drop counts), the <see cref="InputSequencer"/>, the <see cref="SnapshotChannel"/> (snapshots, input delay),
/// <see cref="PartingWords"/> (what a link's end means) and the <see cref="SessionStatus"/>.
/// </remarks>
public sealed class NetSession : ILinkListener, IDisposable
{
    private readonly NetSessionOptions _options;
    private readonly ButtonNameTable _buttons;
    private readonly INetSessionHandler _handler;
    private readonly IRealClock _clock;
    private readonly INetwork _network;
    private readonly Log _log;
    private readonly byte[] _send = new byte[NetCodec.MaxPacketSize + 64];
    private readonly byte[] _join = new byte[NetCodec.JoinHeaderSize + JoinCode.MaxLength];
    private readonly PartingWords _words;
    private readonly JoinDoor _door;
    private readonly PacketGuard _guard;
    private readonly InputSequencer _inputs = new();
    private readonly SnapshotChannel _snapshots;
    private readonly SessionStatus _status;
    private readonly LinkQuality _quality = new();
    private readonly PacketRateLimiter _findAnswers;
    private readonly NetNotes _notes;
    private bool _droppingFlooder;
    private INetTransport? _link;
    private string _target = "";
    private bool _connected;
    private bool _rejoining;

    /// <summary>
    /// A session that tells <paramref name="handler"/> what arrives, presses by index into <paramref name="buttons"/>,
    /// logs to <paramref name="log"/> and keeps its link's time by <paramref name="clock"/>, on <paramref name="network"/>
    /// (null: the machine's own), behaving as <paramref name="options"/> say.
    /// </summary>
    public NetSession(NetSessionOptions options, ButtonNameTable buttons, INetSessionHandler handler, Log log, IRealClock clock, INetwork? network = null)
    {
        _network = network ?? UdpNetwork.Instance;
        _options = options;
        _buttons = buttons;
        _handler = handler;
        _clock = clock;
        _log = log;
        _words = new PartingWords(options);
        _notes = new NetNotes(log, clock);
        _door = new JoinDoor(options, _words, _notes);
        _guard = new PacketGuard(options, _notes);
        _snapshots = new SnapshotChannel(options);
        _status = new SessionStatus(_notes);
        _findAnswers = new PacketRateLimiter(options.MaxFindAnswersPerSecond, options.MaxFindAnswersPerSecond, 0);
    }

    public NetRole Role { get; private set; }

    /// <summary>Whether the other player is connected.</summary>
    public bool Connected => _link is { PeerConnected: true } && _connected;

    /// <summary>(Host) The code a friend must give, upper case; null when not hosting.</summary>
    public string? Code => Role == NetRole.Host ? _door.Code : null;

    /// <summary>(Host) The port listened on; 0 when not hosting.</summary>
    public int Port => Role == NetRole.Host && _link != null ? _link.LocalPort : 0;

    /// <summary>The other side's address and port as text, or null.</summary>
    public string? Peer => Role == NetRole.Client ? _target : _link?.Peer?.ToString();

    /// <summary>
    /// Round trip to the other side, milliseconds (0 while not connected): the median of the session's recent probes,
    /// so one lost or late message does not move it (the transport's own figure until the first probe's echo).
    /// </summary>
    public int RttMs => !Connected ? 0 : _quality.RttMs >= 0 ? _quality.RttMs : _link!.RttMs;

    /// <summary>The share of the recent probes that never came back (either way), percent; 0 while not connected.</summary>
    public double LossPct => Connected ? _quality.LossPct : 0;

    /// <summary>How good the link is, as a player is shown it: by its round trip and loss, steady on a steady link, and poor at once while in trouble.</summary>
    public LinkLevel Level => InTrouble ? LinkLevel.Poor : Connected ? _quality.Level : LinkLevel.Good;

    /// <summary>Seconds since anything arrived from the other side (0 while not connected).</summary>
    public double SilentSeconds => Connected ? _link!.SilenceSeconds : 0;

    /// <summary>The other side has been silent for <see cref="NetSessionOptions.TroubleAfterMs"/> or more: the game waits for it.</summary>
    public bool InTrouble => Connected && _link!.SilenceSeconds * 1000.0 >= _options.TroubleAfterMs;

    /// <summary>While in trouble, the seconds left before the other side counts as gone; 0 otherwise.</summary>
    public double SecondsBeforeGivingUp => InTrouble ? Math.Max(0, _options.DisconnectTimeoutMs / 1000.0 - SilentSeconds) : 0;

    /// <summary>Packets dropped by this side: malformed, unexpected or over the rate limit.</summary>
    public long Dropped => Malformed + RateLimited;

    /// <summary>Packets dropped because their length, kind or a range was wrong.</summary>
    public long Malformed => _guard.Malformed;

    /// <summary>Packets dropped because their sender sent too many.</summary>
    public long RateLimited => _guard.RateLimited;

    /// <summary>Bytes this side has sent on the network since hosting or joining began (the transport's count, headers included).</summary>
    public long BytesSent => _link?.BytesSent ?? 0;

    /// <summary>Bytes this side has received on the network since hosting or joining began.</summary>
    public long BytesReceived => _link?.BytesReceived ?? 0;

    /// <summary>Datagrams the transport counted as lost on this connection.</summary>
    public long PacketLoss => _link?.PacketLoss ?? 0;

    /// <summary>The last thing worth telling the player (joined, refused, lost...), or null.</summary>
    public string? Status => _status.Text;

    /// <summary>(Client) Host snapshots ready to be drawn a little in the past.</summary>
    public SnapshotBuffer Snapshots => _snapshots.Snapshots;

    /// <summary>(Client) Time from sending an input to a snapshot showing the host applied it.</summary>
    public InputDelayMeter InputDelay => _snapshots.InputDelay;

    /// <summary>
    /// The host's time line now, seconds, on which snapshots are stamped: on the host its own time since hosting
    /// began, on the joining side its estimate of that from the snapshots (<see cref="SnapshotBuffer.ClockOffset"/>).
    /// </summary>
    public double HostSeconds => Role == NetRole.Host ? _snapshots.HostSeconds(_clock.Now) : _clock.Now + _snapshots.Snapshots.ClockOffset;

    /// <summary>
    /// The joining player's input delay, seconds (NaN before one is known): on the joining machine its own smoothed
    /// measure (<see cref="InputDelay"/>), on the host the one the joining machine last sent with its inputs.
    /// </summary>
    public double InputDelaySeconds => Role == NetRole.Host ? _inputs.PeerDelaySeconds : _snapshots.InputDelay.AverageSeconds;

    /// <summary>(Host) The newest client input the game has applied; goes out in every snapshot. Set by
    /// the session as inputs are handed over; the game may set it later if it applies inputs later.</summary>
    public uint AppliedInputSeq
    {
        get => _inputs.Applied;
        set => _inputs.Applied = value;
    }

    /// <summary>Counts of dropped packets by what was wrong with them.</summary>
    public long DroppedFor(DecodeResult result) => _guard.DroppedFor(result);

    /// <summary>
    /// Starts hosting on <paramref name="port"/> (0: any free port) with <paramref name="code"/> as the join code
    /// (null: a fresh random one). False, with the reason in <see cref="Status"/>, on failure: the caller tells the player.
    /// The code is never logged (a log may be shared): <see cref="Code"/> gives it.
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
        _door.Open(code);
        Role = NetRole.Host;
        _snapshots.Start(_clock.Now);
        if (_options.Simulation.IsActive) _notes.Info(NetNote.Simulation, "net: the simulated network applies on the joining side");
        _status.Tell(NetNote.Hosting, $"hosting on port {link.LocalPort}");
        return true;
    }

    /// <summary>
    /// Joins the host at <paramref name="hostAndPort"/> with its join code. Keeps trying for about ten seconds;
    /// the outcome arrives through the handler (<see cref="INetSessionHandler.OnConnected"/> or
    /// <see cref="INetSessionHandler.OnDisconnected"/>). False at once when the address or code cannot be used, with the
    /// reason in <see cref="Status"/>: the caller tells the player.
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
        _snapshots.Start(_clock.Now);
        if (sim.IsActive)
            _notes.Info(NetNote.Simulation, $"net: simulating {sim.LatencyMs} ms latency, {sim.JitterMs} ms jitter, {sim.LossPercent}% loss");
        int n = NetCodec.WriteJoinRequest(_join, _options.ProtocolVersion, normalized);
        if (!link.Connect(endPoint, new ReadOnlySpan<byte>(_join, 0, n))) { Stop(); return Fail($"could not start joining {_target}"); }
        _status.Tell(NetNote.Joining, $"joining {_target}");
        return true;
    }

    /// <summary>Ends hosting or joining; the other side is told. Nothing listens afterwards.</summary>
    public void Leave()
    {
        if (Role == NetRole.None) return;
        Stop();
        _status.Set("left the session");
    }

    /// <summary>Once a frame, on the main thread: takes in what arrived, hands it to the handler and runs the link's timers by the session's clock.</summary>
    public void Poll()
    {
        _link?.Step();
        // a silent link is trouble, told as such: its unanswered probes are no loss, and none is sent into the silence
        if (InTrouble) _quality.Silent();
        else if (Connected && _quality.TakeProbe(_clock.Now, out ushort seq, out uint stamp))
            Send(NetCodec.WriteProbe(_send, MessageKind.Probe, seq, stamp), Delivery.Unreliable);
    }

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
        uint seq = _inputs.Write(_send, input, _snapshots.InputDelay.AverageSeconds, out int length);
        Send(length, Delivery.Unreliable);
        _snapshots.OnInputSent(seq, _clock.Now);
        return seq;
    }

    /// <summary>(Host) Sends the match as it is now; the session stamps its time and the applied input number.</summary>
    public bool SendSnapshot(MatchSnapshot snapshot)
    {
        if (!Connected || Role != NetRole.Host) return false;
        Send(_snapshots.Write(_send, snapshot, _inputs.Applied, _clock.Now), Delivery.Sequenced);
        return true;
    }

    /// <summary>Tells the other side this one is waiting at, or ready for, scene switch <paramref name="switchNumber"/>.</summary>
    public bool SendSceneReady(ushort switchNumber, bool ready)
    {
        if (!Connected) return false;
        Send(NetCodec.WriteSceneReady(_send, switchNumber, ready), Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>(Host) Tells the joining machine the count of matches it is to take.</summary>
    /// <summary>(Host) Tells a player who came back where the session stands (<see cref="INetSessionHandler.OnRejoin"/>).</summary>
    public bool SendRejoin(in RejoinPoint at)
    {
        if (!Connected || Role != NetRole.Host) return false;
        Send(NetCodec.WriteRejoin(_send, at), Delivery.ReliableOrdered);
        return true;
    }

    public bool SendMatchCount(int count)
    {
        if (!Connected || Role != NetRole.Host) return false;
        Send(NetCodec.WriteMatchCount(_send, count), Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Tells the other side this one heard it again after a silence and its match counts back in.</summary>
    public bool SendBackIn()
    {
        if (!Connected) return false;
        Send(NetCodec.WriteBackIn(_send), Delivery.ReliableOrdered);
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

    private void Send(int length, Delivery delivery) => _link!.Send(new ReadOnlySpan<byte>(_send, 0, length), delivery);

    /// <summary>Hosting or joining could not start: the reason is the status, and the caller's to tell (a warning, or the command line's one error).</summary>
    private bool Fail(string message)
    {
        _status.Set(message);
        return false;
    }

    private void Stop()
    {
        _link?.Close();
        _link = null;
        _connected = false;
        Role = NetRole.None;
        _door.Shut();
        ResetConnection();
    }

    private void ResetConnection()
    {
        _droppingFlooder = false;
        _inputs.Reset();
        _guard.Reset();
        _snapshots.Reset();
        _quality.Reset(_clock.Now);
    }

    // ---- what the link hears ----

    JoinAnswer ILinkListener.OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal)
    {
        refusal = default;
        if (Role != NetRole.Host) return JoinAnswer.Ignore;
        var silent = InTrouble ? _link!.Peer?.Address : null;
        var answer = _door.Answer(from, request, occupied: _link?.Peer != null, silent, _clock.Now, out refusal, out bool limited);
        if (limited) _guard.CountLimitedJoin();
        if (answer == JoinAnswer.AcceptInstead) _rejoining = true;
        return answer;
    }

    void ILinkListener.OnConnected()
    {
        bool rejoined = _rejoining && Role == NetRole.Host;
        _rejoining = false;
        _connected = true;
        ResetConnection();
        _status.Tell(NetNote.Connected, Role != NetRole.Host ? $"joined {_target}" : rejoined ? $"{_link!.Peer} joined again" : $"{_link!.Peer} joined");
        if (rejoined) _handler.OnRejoined();
        else _handler.OnConnected();
    }

    void ILinkListener.OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data)
    {
        string reason = Role == NetRole.Host ? _words.HostSide(why) : _words.ClientSide(why, data, _target);
        _status.Warn(NetNote.LinkEnded, reason);
        if (Role == NetRole.Host)
        {
            _connected = false;
            ResetConnection();
        }
        else Stop();
        _handler.OnDisconnected(reason);
    }

    void ILinkListener.OnReceived(ReadOnlySpan<byte> p, Delivery delivery)
    {
        if (!_connected) return;
        var verdict = _guard.Admit(_clock.Now);
        if (verdict != RateVerdict.Pass)
        {
            // the rest of a flood that already had the sender dropped is only counted
            if (verdict == RateVerdict.Disconnect && !_droppingFlooder) DropFlooder();
            return;
        }
        var result = Dispatch(p, delivery);
        if (result != DecodeResult.Ok) _guard.Drop(result, p, Peer);
    }

    /// <summary>
    /// (Host) The local network asks for games: a host waiting for a friend answers with its name and port, a few times a
    /// second at most; a host whose friend is in does not.
    /// </summary>
    void ILinkListener.OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message)
    {
        if (Role != NetRole.Host || _link == null || _link.Peer != null || _door.Code == null) return;
        if (NetCodec.ReadFindRequest(message, out ushort version) != DecodeResult.Ok || version != _options.ProtocolVersion) return;
        if (_findAnswers.Admit(_clock.Now) != RateVerdict.Pass) return;
        int n = NetCodec.WriteFindAnswer(_find, _options.ProtocolVersion, _link.LocalPort, _options.HostName);
        _link.SendUnconnected(from, new ReadOnlySpan<byte>(_find, 0, n));
    }

    private readonly byte[] _find = new byte[NetCodec.FindAnswerHeaderSize + NetCodec.MaxHostNameLength];

    void ILinkListener.OnError(IPEndPoint endPoint, SocketError socketError) =>
        _notes.Warning(NetNote.NetworkError, $"net: network error {socketError} with {endPoint}");

    /// <summary>Hands a message to the part whose job it is, if it came the way its kind travels and in the right direction.</summary>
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
                if (Role != NetRole.Host || method != Delivery.Unreliable) return DecodeResult.Unexpected;
                return _inputs.Read(p, _handler);
            case MessageKind.Snapshot:
                if (Role != NetRole.Client || method != Delivery.Sequenced) return DecodeResult.Unexpected;
                return _snapshots.Read(p, _clock.Now, _handler);
            case MessageKind.SceneReady:
            {
                if (method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadSceneReady(p, out ushort number, out bool ready);
                if (r == DecodeResult.Ok) _handler.OnSceneReady(number, ready);
                return r;
            }
            case MessageKind.Probe:
            case MessageKind.ProbeEcho:
            {
                if (method != Delivery.Unreliable) return DecodeResult.Unexpected;
                var r = NetCodec.ReadProbe(p, out ushort seq, out uint stamp);
                if (r != DecodeResult.Ok) return r;
                if (p[0] == (byte)MessageKind.Probe) Send(NetCodec.WriteProbe(_send, MessageKind.ProbeEcho, seq, stamp), Delivery.Unreliable);
                else _quality.Echoed(seq, stamp, _clock.Now);
                return r;
            }
            case MessageKind.Rejoin:
            {
                if (Role != NetRole.Client || method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadRejoin(p, out var at);
                if (r == DecodeResult.Ok) _handler.OnRejoin(at);
                return r;
            }
            case MessageKind.MatchCount:
            {
                if (Role != NetRole.Client || method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadMatchCount(p, out int count);
                if (r == DecodeResult.Ok) _handler.OnMatchCount(count);
                return r;
            }
            case MessageKind.BackIn:
            {
                if (method != Delivery.ReliableOrdered) return DecodeResult.Unexpected;
                var r = NetCodec.ReadBackIn(p);
                if (r == DecodeResult.Ok) _handler.OnBackIn();
                return r;
            }
            default:
                return DecodeResult.UnknownKind;
        }
    }

    private void DropFlooder()
    {
        _droppingFlooder = true;
        _notes.Warning(NetNote.Flooding, $"net: {(Role == NetRole.Host ? "the other player" : "the host")} sent too many packets and was disconnected");
        _link?.Disconnect([(byte)RefuseReason.Flooding]);
    }
}
