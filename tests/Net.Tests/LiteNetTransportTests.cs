using LiteNetLib;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

public class LiteNetTransportTests
{
    [Fact]
    public void every_way_the_library_says_a_link_ended_keeps_its_name()
    {
        foreach (var reason in Enum.GetValues<DisconnectReason>())
            Assert.Equal(reason.ToString(), LiteNetTransport.EndOf(reason).ToString());
        Assert.Equal(Enum.GetValues<DisconnectReason>().Length, Enum.GetValues<LinkEnd>().Length);
    }
}

public class TransportAllocationTests
{
    /// <summary>
    /// Frames of a match between two sessions (an input and a snapshot each frame, a press now and then), the first
    /// 300 to settle; the bytes each later frame allocated on this thread, for the frames that allocated any.
    /// </summary>
    private static List<long> AllocatingFrames(Link link, bool simulated)
    {
        var options = new NetSessionOptions { PingIntervalMs = 100 };
        var clientOptions = simulated ? options with { Simulation = new NetSimSettings(60, 20, 5), SimulationSeed = 3 } : options;
        var (host, client) = link.Pair(options, clientOptions);
        using var _h = host; using var _c = client;
        var snapshot = new MatchSnapshot { Round = 1, Phase = 1, CarCount = 2, PropCount = 3 };
        snapshot.Cars[0] = new CarState { CarNumber = 3, Player = 1, Rotation = System.Numerics.Quaternion.Identity };
        snapshot.Cars[1] = new CarState { CarNumber = 61, Player = 2, Rotation = System.Numerics.Quaternion.Identity };
        for (int i = 0; i < 3; i++) snapshot.Props[i] = new PropState { Index = (byte)i, Rotation = System.Numerics.Quaternion.Identity };
        // the handler's own lists made big enough beforehand: only the link and the session are measured
        host.Handler.Inputs.Capacity = host.Handler.Presses.Capacity = 1000;
        var allocating = new List<long>(600);
        int frames = 0;
        var input = new DriveInput(0.5f, 0, 0.25f);
        Assert.True(link.PumpUntil(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            client.Session.SendInput(input);
            host.Session.SendSnapshot(snapshot);
            if (frames % 40 == 0) client.Session.SendPress("Pause");
            host.Session.Flush();
            client.Session.Flush();
            host.Session.Poll();
            client.Session.Poll();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frames++ >= 300 && bytes != 0) allocating.Add(bytes);
            return frames >= 600;
        }, 20_000, host, client));
        Assert.True(host.Handler.Inputs.Count > 300 && client.Handler.Snapshots > 100, $"{host.Handler.Inputs.Count} inputs, {client.Handler.Snapshots} snapshots arrived");
        Assert.True(host.Handler.Presses.Count >= 5, $"{host.Handler.Presses.Count} presses arrived");
        return allocating;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_frame_of_play_in_memory_allocates_nothing_once_the_link_has_settled(bool simulated) =>
        Assert.Empty(AllocatingFrames(Link.InMemory(), simulated));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_frame_of_play_over_the_machines_transport_allocates_no_more_than_its_pool_growing(bool simulated)
    {
        // the transport's packet pool hands out whichever packet it holds and makes its buffer larger when a datagram
        // needs more (it keeps what it grew): a packet made small for a message sent in a busy moment grows once, to a
        // datagram's buffer, when a datagram is read into it. So a frame allocates either nothing or a few such buffers,
        // and never more of them than the packets alive at the busiest moment (more under a loaded machine's late
        // frames and a simulated network's bursts): nothing frame after frame
        var frames = AllocatingFrames(Link.Udp(), simulated);
        Assert.True(frames.Count <= 24 && frames.All(b => b <= 3 * 1500), string.Join(", ", frames.Select(b => $"{b} B")));
    }
}
