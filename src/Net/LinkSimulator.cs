using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TwinThrottle.Net;

/// <summary>
/// A bad network between the joining game and the host, for trying things at home: a relay on the loopback
/// address that passes every datagram on in both directions, each held for half the added round trip (with jitter)
/// and lost with the given chance. The game's transport connects to <see cref="LocalEndPoint"/> instead of the host.
/// Runs on its own thread; its buffers are made once.
/// </summary>
internal sealed class LinkSimulator : IDisposable
{
    private const int SlotCount = 1024;
    private const int SlotSize = 1500;

    private readonly Socket _near;      // the local transport talks to this
    private readonly Socket _far;       // this talks to the host
    private readonly SocketAddress _target;
    private readonly SocketAddress _from;
    private SocketAddress? _client;
    private readonly NetSimSettings _sim;
    private readonly Random _random;
    private readonly byte[][] _data = new byte[SlotCount][];
    private readonly int[] _length = new int[SlotCount];
    private readonly long[] _due = new long[SlotCount];
    private readonly bool[] _toFar = new bool[SlotCount];
    private readonly bool[] _used = new bool[SlotCount];
    private readonly Thread _thread;
    private volatile bool _running = true;

    public LinkSimulator(IPEndPoint target, NetSimSettings sim, int? seed = null)
    {
        _sim = sim;
        _random = seed is int s ? new Random(s) : new Random();
        var family = target.AddressFamily;
        _near = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        _near.Bind(new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0));
        _far = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        _far.Bind(new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        _target = target.Serialize();
        _from = new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Serialize();
        for (int i = 0; i < SlotCount; i++) _data[i] = new byte[SlotSize];
        LocalEndPoint = (IPEndPoint)_near.LocalEndPoint!;
        _thread = new Thread(Run) { IsBackground = true, Name = "net link simulator" };
        _thread.Start();
    }

    /// <summary>Where the local transport sends instead of the host.</summary>
    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Datagrams the simulation lost on purpose.</summary>
    public long Lost => Interlocked.Read(ref _lost);
    private long _lost;

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        while (_running)
        {
            try
            {
                Pump(_near, toFar: true, clock);
                Pump(_far, toFar: false, clock);
                long now = clock.ElapsedTicks;
                for (int i = 0; i < SlotCount; i++)
                {
                    if (!_used[i] || _due[i] > now) continue;
                    var bytes = new ReadOnlySpan<byte>(_data[i], 0, _length[i]);
                    if (_toFar[i]) _far.SendTo(bytes, SocketFlags.None, _target);
                    else if (_client != null) _near.SendTo(bytes, SocketFlags.None, _client);
                    _used[i] = false;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
            Thread.Sleep(1);
        }
    }

    private void Pump(Socket socket, bool toFar, Stopwatch clock)
    {
        while (_running && socket.Available > 0)
        {
            int slot = Array.IndexOf(_used, false);
            var buffer = slot >= 0 ? _data[slot] : _scratch;
            int n = socket.ReceiveFrom(buffer, SocketFlags.None, _from);
            if (toFar && (_client == null || !_client.Equals(_from)))
            {
                _client = new SocketAddress(_from.Family, _from.Size);
                _from.Buffer.Span[.._from.Size].CopyTo(_client.Buffer.Span);
            }
            if (slot < 0 || _random.Next(100) < _sim.LossPercent)
            {
                Interlocked.Increment(ref _lost);
                continue;
            }
            double oneWayMs = _random.Next(_sim.MinLatencyMs, _sim.MaxLatencyMs + 1) / 2.0;
            _length[slot] = n;
            _toFar[slot] = toFar;
            _due[slot] = clock.ElapsedTicks + (long)(oneWayMs * Stopwatch.Frequency / 1000.0);
            _used[slot] = true;
        }
    }

    private readonly byte[] _scratch = new byte[SlotSize];

    public void Dispose()
    {
        _running = false;
        _thread.Join(1000);
        _near.Dispose();
        _far.Dispose();
    }
}
