/*
 * Runs LanFinder against hosts on an in-memory network with a manual clock, so the time limits are
 * measured in simulated seconds. A search needs Start, then repeated Poll calls until Searching is
 * false; the Search helper makes those calls while it pumps the hosts, after which Found holds the
 * answers. The last test works below the finder: it broadcasts raw find requests itself and lets
 * Asker collect what comes back.
 */
using System.Net;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

/// <summary>Finding the games hosted on the local network: who answers, with what, and for how long a search goes on.</summary>
public class LanFinderTests
{
    private static readonly NetSessionOptions Named = Link.OnLoopback(null) with { HostName = "den-pc" };

    /// <summary>
    /// Searches from the link's own network unless a test passes another view of it, such as one
    /// with a different address.
    /// </summary>
    private static LanFinder Finder(Link link, INetwork? from = null) => new(Link.OnLoopback(null), link.Clock, from ?? link.Network);

    /// <summary>Polls the sides and the finder a frame at a time while it searches (at most <paramref name="maxMs"/>).</summary>
    private static void Search(Link link, LanFinder finder, int maxMs, params Side[] sides) =>
        link.PumpUntil(() => { finder.Poll(); return !finder.Searching; }, maxMs, sides);

    [Fact]
    public void a_host_waiting_for_a_friend_on_the_usual_port_is_found_with_its_name_address_and_port_and_others_are_not()
    {
        var link = Link.InMemory();
        using var waiting = link.Side(Named);
        using var elsewhere = link.Side(Named with { HostName = "attic" });
        using var busy = link.Side(Named with { HostName = "kitchen" });
        Assert.True(waiting.Session.Host(NetProtocol.DiscoveryPort, "ABCD"));
        // Also waiting for a friend, but one port off the usual one, so it must stay unfound.
        Assert.True(elsewhere.Session.Host(NetProtocol.DiscoveryPort + 1, "ABCD"));
        using var friend = link.Side();
        Assert.True(busy.Session.Host(0, "WXYZ"));
        Assert.True(friend.Session.Join(Link.At(busy), "WXYZ"));
        // The friend has to be in before the search starts, or this host would still be waiting
        // for one.
        Assert.True(link.PumpUntil(() => busy.Session.Connected, 2000, busy, friend));

        // the finder is another machine of the network
        using var finder = Finder(link, ((MemoryNetwork)link.Network).From(IPAddress.Parse("10.0.0.9")));
        Assert.True(finder.Start(3));
        Search(link, finder, 4000, waiting, elsewhere, busy, friend);
        var found = Assert.Single(finder.Found);
        Assert.Equal(new FoundGame("den-pc", "127.0.0.1", NetProtocol.DiscoveryPort), found);
        Assert.Equal("127.0.0.1:9050", found.HostAndPort);
        Assert.True(finder.Searched);
        // the code is never told
        Assert.Empty(waiting.Warnings);
    }

    [Fact]
    public void a_search_ends_a_second_after_its_last_new_answer_or_when_its_time_is_up()
    {
        var link = Link.InMemory();
        using var finder = Finder(link);
        double start = link.Clock.Now;
        Assert.True(finder.Start(2));
        Search(link, finder, 5000);
        Assert.Empty(finder.Found);
        // With no host to answer, the full two seconds run out; the extra tenth leaves room for
        // the frame in which the finder notices.
        Assert.InRange(link.Clock.Now - start, 2.0, 2.1);

        using var host = link.Side(Named);
        Assert.True(host.Session.Host(NetProtocol.DiscoveryPort, "ABCD"));
        // Taken afresh, as the first search has already moved the clock on by two seconds.
        start = link.Clock.Now;
        Assert.True(finder.Start(10));
        Search(link, finder, 12_000, host);
        Assert.Single(finder.Found);
        // One second after the only answer, far short of the ten allowed; the upper end leaves
        // room for the answer to arrive.
        Assert.InRange(link.Clock.Now - start, 1.0, 1.2);
    }

    [Fact]
    public void a_host_answers_a_few_times_a_second_however_often_it_is_asked()
    {
        var link = Link.InMemory();
        using var host = link.Side(Named);
        Assert.True(host.Session.Host(NetProtocol.DiscoveryPort, "ABCD"));
        var asker = new Asker();
        var end = link.Network.Open(asker, Link.OnLoopback(null), link.Clock);
        Assert.True(end.Open());
        var ask = new byte[NetCodec.FindRequestSize];
        int n = NetCodec.WriteFindRequest(ask, NetProtocol.Version);
        for (int i = 0; i < 60; i++)
        {
            for (int k = 0; k < 10; k++) end.Broadcast(NetProtocol.DiscoveryPort, ask.AsSpan(0, n));
            host.Session.Poll();
            host.Session.Flush();
            end.Step();
            ((ManualClock)link.Clock).AdvanceFrame();
        }
        // a second of 600 questions: the burst and the second's worth; the join code is in none of the answers
        Assert.InRange(asker.Answers, 8, 17);
        // ASCII decoding turns bytes above 127 into question marks instead of throwing, so the
        // binary parts of an answer do not stop the search for the code.
        Assert.All(asker.Heard, m => Assert.DoesNotContain("ABCD", System.Text.Encoding.ASCII.GetString(m)));
        end.Close();
    }

    /// <summary>
    /// Bare listener that only takes in connectionless messages: it ignores join requests, and its
    /// other handlers are empty.
    /// </summary>
    private sealed class Asker : ILinkListener
    {
        public int Answers;
        public JoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> refusal) { refusal = default; return JoinAnswer.Ignore; }
        public void OnConnected() { }
        public void OnDisconnected(LinkEnd why, ReadOnlySpan<byte> data) { }
        public void OnReceived(ReadOnlySpan<byte> message, Delivery delivery) { }
        public readonly List<byte[]> Heard = new();
        public void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> message)
        {
            Answers++;
            // A span cannot be stored in a list, so the bytes are copied for the check after the
            // loop.
            Heard.Add(message.ToArray());
        }
        public void OnError(IPEndPoint endPoint, System.Net.Sockets.SocketError error) { }
    }
}
