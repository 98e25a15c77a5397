namespace TwinThrottle.Net;

/// <summary>
/// Measures how long a client's driving input takes to come back acknowledged in a host snapshot: the time from
/// sending input n to the first snapshot whose <see cref="MatchSnapshot.LastInputSeq"/> is n or later.
/// </summary>
public sealed class InputDelayMeter
{
    private const int Slots = 128;
    private readonly uint[] _seq = new uint[Slots];
    private readonly double[] _sentAt = new double[Slots];
    private uint _lastAcknowledged;

    /// <summary>The latest measured delay, seconds (NaN before the first).</summary>
    public double LastSeconds { get; private set; } = double.NaN;

    /// <summary>A smoothed delay, seconds (NaN before the first).</summary>
    public double AverageSeconds { get; private set; } = double.NaN;

    public void OnSent(uint seq, double now)
    {
        _seq[seq % Slots] = seq;
        _sentAt[seq % Slots] = now;
    }

    public void OnAcknowledged(uint seq, double now)
    {
        if (seq == 0 || seq <= _lastAcknowledged) return;
        _lastAcknowledged = seq;
        if (_seq[seq % Slots] != seq) return;
        double delay = now - _sentAt[seq % Slots];
        LastSeconds = delay;
        AverageSeconds = double.IsNaN(AverageSeconds) ? delay : AverageSeconds + (delay - AverageSeconds) * 0.1;
    }

    public void Reset()
    {
        Array.Clear(_seq);
        _lastAcknowledged = 0;
        LastSeconds = AverageSeconds = double.NaN;
    }
}
