using TwinThrottle.Net;

namespace TwinThrottle.Tests.Net;

/// <summary>The link's round trip and loss from the session's probes: robust to a lost or late echo, following a real change.</summary>
public class LinkQualityTests
{
    /// <summary>Probes every quarter second for <paramref name="seconds"/>, each echoed after <paramref name="rttMs"/> unless <paramref name="lost"/> says it is lost.</summary>
    private static double Probe(LinkQuality q, double now, double seconds, Func<int, int> rttMs, Func<int, bool>? lost = null, Func<bool>? until = null)
    {
        int n = 0;
        var echoes = new List<(double At, ushort Seq, uint Stamp)>();
        for (double end = now + seconds; now < end && until?.Invoke() != true; now += 1.0 / 60)
        {
            if (q.TakeProbe(now, out ushort seq, out uint stamp))
            {
                if (lost?.Invoke(n) != true) echoes.Add((now + rttMs(n) / 1000.0, seq, stamp));
                n++;
            }
            foreach (var e in echoes.Where(e => e.At <= now).ToList())
            {
                q.Echoed(e.Seq, e.Stamp, now);
                echoes.Remove(e);
            }
        }
        return now;
    }

    [Fact]
    public void one_lost_or_late_echo_does_not_move_the_round_trip_and_a_real_change_moves_it_within_a_few_probes()
    {
        var q = new LinkQuality();
        q.Reset(0);
        Assert.Equal(-1, q.RttMs);
        double now = Probe(q, 0, 5, _ => 40);
        Assert.InRange(q.RttMs, 40, 57);
        int steady = q.RttMs;
        // one echo lost, one a second late: the round trip stays
        now = Probe(q, now, 3, n => n == 3 ? 1000 : 40, lost: n => n == 5);
        Assert.Equal(steady, q.RttMs);
        // the link really gets slower: the median follows once most of its samples are slow
        now = Probe(q, now, 1, _ => 200);
        Assert.Equal(steady, q.RttMs);
        Probe(q, now, 3, _ => 200);
        Assert.InRange(q.RttMs, 200, 217);
    }

    [Fact]
    public void the_loss_is_the_share_lost_each_way_from_the_recent_probes_that_never_came_back()
    {
        var q = new LinkQuality();
        q.Reset(0);
        double now = Probe(q, 0, 12, _ => 30);
        Assert.Equal(0, q.LossPct);
        // one probe in five never comes back: as if a little over a tenth were lost on each way
        now = Probe(q, now, 12, _ => 30, lost: n => n % 5 == 0);
        Assert.InRange(q.LossPct, 7, 13);
        // the link heals: the lost ones leave the window within its ten seconds
        Probe(q, now, 12, _ => 30);
        Assert.Equal(0, q.LossPct);
    }

    [Fact]
    public void an_echo_of_no_probe_sent_is_no_sample()
    {
        var q = new LinkQuality();
        q.Reset(0);
        Assert.True(q.TakeProbe(0, out ushort seq, out uint stamp));
        q.Echoed((ushort)(seq + 7), stamp, 0.05);
        q.Echoed(seq, stamp + 1, 0.05);
        Assert.Equal(-1, q.RttMs);
        q.Echoed(seq, stamp, 0.05);
        q.Echoed(seq, stamp, 0.5); // the same echo twice counts once
        Assert.Equal(50, q.RttMs);
    }

    [Theory]
    [InlineData(30, 0.0, LinkLevel.Good)]
    [InlineData(120, 1.9, LinkLevel.Good)]
    [InlineData(121, 0.0, LinkLevel.Fair)]
    [InlineData(60, 2.0, LinkLevel.Fair)]
    [InlineData(250, 9.9, LinkLevel.Fair)]
    [InlineData(251, 0.0, LinkLevel.Poor)]
    [InlineData(40, 10.0, LinkLevel.Poor)]
    public void the_level_is_good_fair_or_poor_by_round_trip_and_loss(int rttMs, double lossPct, LinkLevel expected) =>
        Assert.Equal(expected, LinkQuality.LevelOf(rttMs, lossPct));

    [Fact]
    public void the_level_follows_a_link_that_turns_bad_and_one_that_heals_within_seconds()
    {
        var q = new LinkQuality();
        q.Reset(0);
        double now = Probe(q, 0, 40, _ => 40);
        Assert.Equal(LinkLevel.Good, q.Level);
        // a quarter lost each way: four probes in nine never come back
        double turned = now;
        now = Probe(q, now, 30, _ => 40, lost: n => n % 9 is 0 or 2 or 4 or 6, until: () => q.Level == LinkLevel.Poor);
        Assert.Equal(LinkLevel.Poor, q.Level);
        Assert.InRange(now - turned, 6, 12);
        // it heals: fair once the bad stretch has mostly left the thirty seconds, good once it has gone
        double healed = now;
        now = Probe(q, now, 60, _ => 40, until: () => q.Level != LinkLevel.Poor);
        Assert.Equal(LinkLevel.Fair, q.Level);
        Assert.InRange(now - healed, 4, 28);
        now = Probe(q, now, 60, _ => 40, until: () => q.Level == LinkLevel.Good);
        Assert.Equal(LinkLevel.Good, q.Level);
        Assert.InRange(now - healed, 25, 40);
        // a slow link is told within a few seconds: the round trip's median moves with it
        Probe(q, now, 10, _ => 300, until: () => q.Level == LinkLevel.Poor);
        Assert.Equal(LinkLevel.Poor, q.Level);
    }

    [Theory]
    // from the level shown, better figures leave it only once clear of its line; worse ones take the worse level
    [InlineData(100, 1.9, LinkLevel.Good, LinkLevel.Good)]
    [InlineData(121, 0.0, LinkLevel.Good, LinkLevel.Fair)]
    [InlineData(110, 1.0, LinkLevel.Fair, LinkLevel.Fair)]
    [InlineData(100, 1.6, LinkLevel.Fair, LinkLevel.Fair)]
    [InlineData(100, 1.4, LinkLevel.Fair, LinkLevel.Good)]
    [InlineData(230, 5.0, LinkLevel.Poor, LinkLevel.Poor)]
    [InlineData(200, 8.0, LinkLevel.Poor, LinkLevel.Poor)]
    [InlineData(200, 7.0, LinkLevel.Poor, LinkLevel.Fair)]
    [InlineData(60, 0.5, LinkLevel.Poor, LinkLevel.Good)]
    [InlineData(60, 10.0, LinkLevel.Good, LinkLevel.Poor)]
    public void a_level_shown_is_left_for_a_better_one_only_clear_of_its_line(int rttMs, double lossPct, LinkLevel shown, LinkLevel called) =>
        Assert.Equal(called, LinkQuality.Called(rttMs, lossPct, lossPct, shown));

    [Fact]
    public void what_went_unanswered_in_a_silence_is_no_loss_once_the_link_is_back()
    {
        var q = new LinkQuality();
        q.Reset(0);
        double now = Probe(q, 0, 5, _ => 30);
        // the link goes silent for five seconds: the probes sent meanwhile never come back
        now = Probe(q, now, 1.5, _ => 30, lost: _ => true);
        q.Silent();
        now += 5;
        Probe(q, now, 3, _ => 30);
        Assert.Equal(0, q.LossPct);
    }
}
