using System.Globalization;

namespace TwinThrottle.Net;

/// <summary>
/// Simulated bad network for trying the game at home: added round-trip latency, its jitter and packet loss,
/// written <c>LATENCY_MS,JITTER_MS,LOSS_PCT</c> (for example <c>150,40,5</c>).
/// </summary>
/// <remarks>
/// The numbers are those of the transport's own simulation settings: <see cref="MinLatencyMs"/> and
/// <see cref="MaxLatencyMs"/> bound the added round trip, <see cref="LossPercent"/> is the chance each datagram is lost.
/// The transport's package ships with its simulation compiled out, so a joining session applies these itself: its
/// link (<see cref="Transport.SimulatedLink"/>) holds and drops messages both ways by the game's clock.
/// </remarks>
public sealed record NetSimSettings(int LatencyMs, int JitterMs, int LossPercent)
{
    public const int MaxLatency = 5000;
    public const int MaxLoss = 100;

    /// <summary>No simulation at all.</summary>
    public static NetSimSettings None { get; } = new(0, 0, 0);

    public bool IsActive => LatencyMs > 0 || JitterMs > 0 || LossPercent > 0;

    /// <summary>Least added round trip, milliseconds.</summary>
    public int MinLatencyMs => Math.Max(0, LatencyMs - JitterMs);

    /// <summary>Most added round trip, milliseconds.</summary>
    public int MaxLatencyMs => LatencyMs + JitterMs;

    /// <summary>Reads <c>LATENCY_MS,JITTER_MS,LOSS_PCT</c>: three whole numbers, latency and jitter 0..5000, loss 0..100, jitter at most the latency.</summary>
    public static bool TryParse(string? text, out NetSimSettings settings, out string error)
    {
        settings = None;
        error = "";
        var parts = (text ?? "").Split(',');
        if (parts.Length != 3)
        {
            error = "--net-sim takes LATENCY_MS,JITTER_MS,LOSS_PCT, for example 150,40,5";
            return false;
        }
        Span<int> v = stackalloc int[3];
        string[] names = ["latency", "jitter", "loss"];
        for (int i = 0; i < 3; i++)
        {
            var p = parts[i].Trim();
            if (p.Length == 0 || p.Length > 6 || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out v[i]))
            {
                error = $"--net-sim: the {names[i]} must be a whole number of {(i == 2 ? "percent" : "milliseconds")}";
                return false;
            }
        }
        if (v[0] > MaxLatency || v[1] > MaxLatency)
        {
            error = $"--net-sim: latency and jitter are at most {MaxLatency} ms";
            return false;
        }
        if (v[1] > v[0])
        {
            error = "--net-sim: the jitter cannot be larger than the latency";
            return false;
        }
        if (v[2] > MaxLoss)
        {
            error = "--net-sim: the loss is a percentage, 0 to 100";
            return false;
        }
        settings = new NetSimSettings(v[0], v[1], v[2]);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{LatencyMs},{JitterMs},{LossPercent}");
}
