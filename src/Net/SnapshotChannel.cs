namespace TwinThrottle.Net;

/// <summary>
/// The host's view of the match on its way to the client. The host stamps each snapshot with its time since hosting
/// began and the newest input it applied; the client checks it, keeps it in <see cref="Snapshots"/> to be drawn a
/// little in the past, and measures from it how long its inputs take to come back applied (<see cref="InputDelay"/>).
/// </summary>
internal sealed class SnapshotChannel
{
    private readonly NetSessionOptions _options;
    private readonly MatchSnapshot _scratch = new();
    private double _startedAt;

    public SnapshotChannel(NetSessionOptions options)
    {
        _options = options;
        Snapshots = new SnapshotBuffer(delaySeconds: options.InterpolationDelaySeconds);
    }

    /// <summary>(Client) Host snapshots ready to be drawn a little in the past.</summary>
    public SnapshotBuffer Snapshots { get; }

    /// <summary>(Client) Time from sending an input to a snapshot showing the host applied it.</summary>
    public InputDelayMeter InputDelay { get; } = new();

    /// <summary>Hosting or joining began at <paramref name="now"/>: the host's snapshot times count from here.</summary>
    public void Start(double now) => _startedAt = now;

    /// <summary>(Host) The time line its snapshots are stamped on, seconds, at <paramref name="now"/>.</summary>
    public double HostSeconds(double now) => Math.Max(0, now - _startedAt);

    /// <summary>(Host) Stamps <paramref name="snapshot"/> and writes it into <paramref name="buffer"/>; its length.</summary>
    public int Write(Span<byte> buffer, MatchSnapshot snapshot, uint appliedInput, double now)
    {
        snapshot.HostTimeMs = (uint)(HostSeconds(now) * 1000.0);
        snapshot.LastInputSeq = appliedInput;
        return NetCodec.WriteSnapshot(buffer, snapshot);
    }

    /// <summary>(Client) Reads a snapshot arriving at <paramref name="now"/>; a new one goes to the buffer and <paramref name="handler"/>.</summary>
    public DecodeResult Read(ReadOnlySpan<byte> packet, double now, INetSessionHandler handler)
    {
        var r = NetCodec.ReadSnapshot(packet, _options.PhaseCount, _scratch, _options.RoundEndCount);
        if (r != DecodeResult.Ok) return r;
        InputDelay.OnAcknowledged(_scratch.LastInputSeq, now);
        if (Snapshots.Add(_scratch, now)) handler.OnSnapshot(_scratch);
        return r;
    }

    /// <summary>(Client) Input <paramref name="seq"/> left at <paramref name="now"/>.</summary>
    public void OnInputSent(uint seq, double now) => InputDelay.OnSent(seq, now);

    /// <summary>A new connection: nothing kept from the last.</summary>
    public void Reset()
    {
        Snapshots.Clear();
        InputDelay.Reset();
    }
}
