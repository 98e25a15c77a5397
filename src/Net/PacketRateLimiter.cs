namespace TwinThrottle.Net;

/// <summary>What to do with one packet from a peer.</summary>
public enum RateVerdict : byte { Pass, Drop, Disconnect }

/// <summary>
/// Limits the packets of one sender (one address and port): a bucket that refills at a steady rate lets bursts
/// through; packets beyond it are dropped, and a sender that keeps sending at twice the rate for a second is dropped too.
/// Times are seconds from the caller's clock.
/// </summary>
public sealed class PacketRateLimiter
{
    private readonly double _rate;
    private readonly double _burst;
    private readonly int _dropsBeforeDisconnect;
    private double _tokens;
    private double _last = double.NaN;
    private double _windowStart;
    private int _windowDrops;

    public PacketRateLimiter(int packetsPerSecond, int burst, int dropsPerSecondBeforeDisconnect)
    {
        _rate = packetsPerSecond;
        _burst = burst;
        _dropsBeforeDisconnect = dropsPerSecondBeforeDisconnect;
        _tokens = burst;
    }

    public RateVerdict Admit(double now)
    {
        if (double.IsNaN(_last)) { _last = now; _windowStart = now; }
        _tokens = Math.Min(_burst, _tokens + Math.Max(0, now - _last) * _rate);
        _last = now;
        if (_tokens >= 1 - 1e-9) { _tokens = Math.Max(0, _tokens - 1); return RateVerdict.Pass; }
        if (now - _windowStart >= 1) { _windowStart = now; _windowDrops = 0; }
        return ++_windowDrops > _dropsBeforeDisconnect ? RateVerdict.Disconnect : RateVerdict.Drop;
    }

    public void Reset()
    {
        _tokens = _burst;
        _last = double.NaN;
        _windowDrops = 0;
    }
}
