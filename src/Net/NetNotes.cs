using System.Globalization;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Net;

/// <summary>
/// The session's lines in the log, at most one of each <see cref="NetNote"/> a second by the session's clock, so
/// nothing the other side (or anyone on the network) sends can fill the log: the lines of a kind left out in its
/// second are counted, and the next line of that kind says how many (" (and 1203 more)", the same in every language).
/// Ask <see cref="Due"/> before making a line's text, so a line left out costs nothing.
/// </summary>
public sealed class NetNotes
{
    private static readonly int KindCount = Enum.GetValues<NetNote>().Length;

    private readonly Log _log;
    private readonly IRealClock _clock;
    private readonly double[] _writtenAt = new double[KindCount];
    private readonly bool[] _written = new bool[KindCount];
    private readonly long[] _leftOut = new long[KindCount];

    public NetNotes(Log log, IRealClock clock)
    {
        _log = log;
        _clock = clock;
    }

    /// <summary>Lines of <paramref name="kind"/> left out since the last one written.</summary>
    public long LeftOut(NetNote kind) => _leftOut[(int)kind];

    /// <summary>Whether a line of <paramref name="kind"/> may be written now; if not, it is counted as left out.</summary>
    public bool Due(NetNote kind)
    {
        int k = (int)kind;
        double now = _clock.Now;
        if (_written[k] && now - _writtenAt[k] < 1.0 - 1e-9)
        {
            _leftOut[k]++;
            return false;
        }
        _written[k] = true;
        _writtenAt[k] = now;
        return true;
    }

    /// <summary>Writes a line of <paramref name="kind"/> that was <see cref="Due"/>, with the count of those left out before it.</summary>
    public void Write(NetNote kind, LogLevel level, string text)
    {
        int k = (int)kind;
        long more = _leftOut[k];
        _leftOut[k] = 0;
        if (more > 0) text += " (and " + more.ToString(CultureInfo.InvariantCulture) + " more)";
        if (level == LogLevel.Warning) _log.Warning(text);
        else if (level == LogLevel.Error) _log.Error(text);
        else _log.Info(text);
    }

    /// <summary>A warning of <paramref name="kind"/>, if one is due.</summary>
    public void Warning(NetNote kind, string text)
    {
        if (Due(kind)) Write(kind, LogLevel.Warning, text);
    }

    /// <summary>An information line of <paramref name="kind"/>, if one is due.</summary>
    public void Info(NetNote kind, string text)
    {
        if (Due(kind)) Write(kind, LogLevel.Info, text);
    }
}
