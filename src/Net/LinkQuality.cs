namespace TwinThrottle.Net;

/// <summary>How good a link is, as a player is told it.</summary>
public enum LinkLevel : byte { Good, Fair, Poor }

/// <summary>
/// How good the link to the other side is, from the session's own probes: a small unreliable message four times a
/// second that the other side echoes at once. The round trip is the median of the last
/// <see cref="Samples"/> echoes (one late or lost echo does not move it); the loss is the share lost on each way, from
/// the last <see cref="Window"/> probes old enough to judge that never came back. The level a player is shown
/// (<see cref="Level"/>) holds steady on a link that stays as it is: it reads the loss over the last
/// <see cref="LongWindow"/> probes (a loss far over the poor line in the recent ones makes it poor sooner), it leaves a worse level
/// only once well clear of that level's line, and it changes only when the new level has held for a moment
/// (<see cref="WorseAfter"/>, <see cref="BetterAfter"/>). Times are the session's clock; nothing is allocated after it is made.
/// </summary>
internal sealed class LinkQuality
{
    /// <summary>Echoes the round trip is the median of.</summary>
    internal const int Samples = 15;

    /// <summary>Probes the loss is counted over (ten seconds of them).</summary>
    internal const int Window = 40;

    /// <summary>Probes the level reads the loss over (thirty seconds of them).</summary>
    internal const int LongWindow = 120;

    /// <summary>How far over the poor line the loss of the recent probes alone must be to make the level poor (the thirty seconds' loss does at the line).</summary>
    internal const double RecentLossWeight = 1.5;

    /// <summary>A worse level is left for a better one only below this share of the line's round trip and of its loss.</summary>
    internal const double ClearRtt = 0.9, ClearLoss = 0.75;

    /// <summary>Seconds a worse level, and a better one, must hold before it is shown.</summary>
    internal const double WorseAfter = 2.0, BetterAfter = 4.0;

    /// <summary>Seconds between probes.</summary>
    internal const double ProbeInterval = 0.25;

    /// <summary>A probe unanswered for this long counts as lost, seconds.</summary>
    internal const double LostAfter = 2.0;

    /// <summary>At most this round trip (ms) and under this loss (%) the link is good; up to the second pair fair; else poor.</summary>
    internal const int GoodRttMs = 120, FairRttMs = 250;
    internal const double GoodLossPct = 2, FairLossPct = 10;

    private readonly int[] _rtt = new int[Samples];
    private readonly int[] _sorted = new int[Samples];
    private int _rttCount, _rttNext;
    private int _median = -1;

    // the probes sent: their number, when, and whether each came back
    private readonly ushort[] _sentSeq = new ushort[LongWindow];
    private readonly double[] _sentAt = new double[LongWindow];
    private readonly bool[] _answered = new bool[LongWindow];
    private int _sentCount, _sentNext;
    private ushort _seq;
    private double _nextProbe;

    /// <summary>The median round trip of the recent echoes, milliseconds; -1 before the first.</summary>
    public int RttMs => _median;

    /// <summary>The share of what is sent that is lost on the way (each way alike), percent, from the recent probes old enough to judge; 0 before any.</summary>
    public double LossPct { get; private set; }

    /// <summary>The share lost on each way over the last <see cref="LongWindow"/> probes (of at least <see cref="Window"/>), percent: what the level reads.</summary>
    public double LongLossPct { get; private set; }

    /// <summary>The level shown: good, fair or poor, steady on a steady link (good before anything is known).</summary>
    public LinkLevel Level { get; private set; }

    private bool _judged;
    private LinkLevel _next;
    private double _nextSince = double.NaN;

    /// <summary>The level for a round trip and a loss: good, fair or poor.</summary>
    public static LinkLevel LevelOf(int rttMs, double lossPct) =>
        rttMs <= GoodRttMs && lossPct < GoodLossPct ? LinkLevel.Good
        : rttMs <= FairRttMs && lossPct < FairLossPct ? LinkLevel.Fair
        : LinkLevel.Poor;

    /// <summary>A new connection: nothing known yet; the first probe goes at once.</summary>
    public void Reset(double now)
    {
        _rttCount = _rttNext = _sentCount = _sentNext = 0;
        _median = -1;
        LossPct = LongLossPct = 0;
        Level = LinkLevel.Good;
        _judged = false;
        _nextSince = double.NaN;
        _nextProbe = now;
    }

    /// <summary>
    /// The link is silent (in trouble): the probes not answered yet are the silence's, not the link's loss, and are
    /// judged no more (the silence is told as trouble; once the link is back, the loss is of what it carries again).
    /// </summary>
    public void Silent()
    {
        for (int i = 0; i < _sentCount; i++)
            if (!_answered[i]) _sentAt[i] = double.NaN;
    }

    /// <summary>Whether a probe is due at <paramref name="now"/>; if so it is counted as sent, with its number and time stamp.</summary>
    public bool TakeProbe(double now, out ushort seq, out uint stampMs)
    {
        seq = 0;
        stampMs = 0;
        if (now < _nextProbe) return false;
        _nextProbe = Math.Max(_nextProbe + ProbeInterval, now);
        seq = ++_seq;
        stampMs = Stamp(now);
        _sentSeq[_sentNext] = seq;
        _sentAt[_sentNext] = now;
        _answered[_sentNext] = false;
        _sentNext = (_sentNext + 1) % LongWindow;
        if (_sentCount < LongWindow) _sentCount++;
        CountLoss(now);
        return true;
    }

    /// <summary>The echo of probe <paramref name="seq"/> stamped <paramref name="stampMs"/> came back at <paramref name="now"/>.</summary>
    public void Echoed(ushort seq, uint stampMs, double now)
    {
        int slot = -1;
        for (int i = 0; i < _sentCount; i++)
            if (_sentSeq[i] == seq && !_answered[i] && !double.IsNaN(_sentAt[i]) && Stamp(_sentAt[i]) == stampMs) { slot = i; break; }
        // an echo of no probe of this connection (or one answered already) is no sample
        if (slot < 0) return;
        _answered[slot] = true;
        int sample = (int)Math.Round(Math.Max(0, (now - _sentAt[slot]) * 1000.0));
        _rtt[_rttNext] = sample;
        _rttNext = (_rttNext + 1) % Samples;
        if (_rttCount < Samples) _rttCount++;
        _median = Median();
        CountLoss(now);
    }

    private void CountLoss(double now)
    {
        int judged = 0, lost = 0, recentJudged = 0, recentLost = 0;
        // newest first: the first Window of them are the recent ones
        for (int k = 0; k < _sentCount; k++)
        {
            int i = (_sentNext - 1 - k + LongWindow) % LongWindow;
            bool gone;
            if (_answered[i]) gone = false;
            else if (double.IsNaN(_sentAt[i]) || now - _sentAt[i] < LostAfter) continue;
            else gone = true;
            judged++;
            if (gone) lost++;
            if (k >= Window) continue;
            recentJudged++;
            if (gone) recentLost++;
        }
        LossPct = EachWay(recentLost, recentJudged);
        // while the probes are still few, what came back so far counts as a ten seconds' share: a first loss or two is no poor link
        LongLossPct = EachWay(lost, Math.Max(judged, Window));
        Judge(now);
    }

    /// <summary>A probe comes back when neither it nor its echo is lost: the share lost on each way is what a player calls the loss.</summary>
    private static double EachWay(int lost, int judged) => judged == 0 ? 0 : (1 - Math.Sqrt(1 - lost / (double)judged)) * 100.0;

    /// <summary>
    /// The level the figures call for, judged from the level shown: the round trip, the loss over the long window
    /// (<paramref name="lossPct"/>) and, for a poor link, the recent loss far over the line (<paramref name="recentLossPct"/>,
    /// counted at a <see cref="RecentLossWeight"/>th); a worse level is left only well clear of its line.
    /// </summary>
    internal static LinkLevel Called(int rttMs, double lossPct, double recentLossPct, LinkLevel shown)
    {
        double poorLoss = Math.Max(lossPct, recentLossPct / RecentLossWeight);
        var level = rttMs > FairRttMs || poorLoss >= FairLossPct ? LinkLevel.Poor
            : rttMs > GoodRttMs || lossPct >= GoodLossPct ? LinkLevel.Fair
            : LinkLevel.Good;
        if (level >= shown) return level;
        // better figures: the level shown holds until they are clear of its line
        bool clearOfPoor = rttMs <= FairRttMs * ClearRtt && poorLoss < FairLossPct * ClearLoss;
        bool clearOfFair = clearOfPoor && rttMs <= GoodRttMs * ClearRtt && lossPct < GoodLossPct * ClearLoss;
        return clearOfFair ? LinkLevel.Good : clearOfPoor ? LinkLevel.Fair : shown;
    }

    private void Judge(double now)
    {
        if (_median < 0) return;
        var called = Called(_median, LongLossPct, LossPct, Level);
        if (!_judged)
        {
            // the first figures: said at once
            _judged = true;
            Level = called;
            return;
        }
        if (called == Level) { _nextSince = double.NaN; return; }
        if (called != _next || double.IsNaN(_nextSince)) { _next = called; _nextSince = now; }
        if (now - _nextSince < (called > Level ? WorseAfter : BetterAfter)) return;
        Level = called;
        _nextSince = double.NaN;
    }

    private int Median()
    {
        Array.Copy(_rtt, _sorted, _rttCount);
        // a handful of numbers: insertion sort, in place
        for (int i = 1; i < _rttCount; i++)
        {
            int v = _sorted[i], j = i - 1;
            while (j >= 0 && _sorted[j] > v) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = v;
        }
        return _rttCount % 2 == 1 ? _sorted[_rttCount / 2] : (_sorted[_rttCount / 2 - 1] + _sorted[_rttCount / 2]) / 2;
    }

    private static uint Stamp(double seconds) => unchecked((uint)(long)Math.Round(seconds * 1000.0));
}
