using System.Net;
using System.Net.Sockets;
using TwinThrottle.Net.Transport;
using TwinThrottle.Net;
using static TwinThrottle.Tests.Net.Loopback;

namespace TwinThrottle.Tests.Net;

public class SessionTests
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("[::1]")]
    public void two_sides_meet_by_code_and_presses_travel_both_ways_in_order(string address)
    {
        using var host = new Side();
        using var client = new Side();
        Assert.True(host.Session.Host(0, "Race42"));
        Assert.Equal("RACE42", host.Session.Code);
        Assert.True(client.Session.Join($"{address}:{host.Session.Port}", "race42"));
        Assert.True(PumpUntil(() => host.Session.Connected && client.Session.Connected, 2000, host, client));
        Assert.Equal(1, host.Handler.Connects);
        Assert.Equal(1, client.Handler.Connects);
        Assert.Equal(NetRole.Host, host.Session.Role);
        Assert.Equal(NetRole.Client, client.Session.Role);

        Assert.True(client.Session.SendPress("P2Prev"));
        Assert.True(client.Session.SendPress("Play"));
        Assert.True(host.Session.SendPress("P1Next"));
        Assert.False(host.Session.SendPress("NoSuchButton"));
        Assert.True(PumpUntil(() => host.Handler.Presses.Count == 2 && client.Handler.Presses.Count == 1, 2000, host, client));
        Assert.Equal(["P2Prev", "Play"], host.Handler.Presses.Select(i => Side.Buttons[i]));
        Assert.Equal("P1Next", Side.Buttons[client.Handler.Presses[0]]);
        Assert.Equal(0, host.Session.Dropped + client.Session.Dropped);
    }

    [Fact]
    public void a_host_without_a_code_makes_up_a_random_valid_one()
    {
        using var a = new Side();
        using var b = new Side();
        Assert.True(a.Session.Host(0));
        Assert.True(b.Session.Host(0));
        Assert.True(JoinCode.IsValid(a.Session.Code));
        Assert.Contains(a.Sink.Messages(TwinThrottle.Engine.Logging.LogLevel.Info), m => m.Contains(a.Session.Code!));
    }

    [Fact]
    public void a_wrong_code_is_refused_with_the_reason_on_both_sides_and_the_client_stops_at_once()
    {
        using var host = new Side();
        using var client = new Side();
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join($"127.0.0.1:{host.Session.Port}", "WXYZ"));
        Assert.True(PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        Assert.Contains("wrong join code", client.Handler.Disconnects[0]);
        Assert.Contains(client.Warnings, w => w.Contains("wrong join code"));
        Assert.Contains(host.Warnings, w => w.Contains("wrong join code"));
        Assert.Equal(NetRole.None, client.Session.Role);
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);
    }

    [Fact]
    public void another_protocol_version_is_refused_with_both_versions_named()
    {
        using var host = new Side();
        using var client = new Side(new NetSessionOptions { ProtocolVersion = NetProtocol.Version + 1 });
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join($"127.0.0.1:{host.Session.Port}", "ABCD"));
        Assert.True(PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        Assert.Contains($"protocol version {NetProtocol.Version}, this game {NetProtocol.Version + 1}", client.Handler.Disconnects[0]);
        Assert.Contains(host.Warnings, w => w.Contains("protocol version"));
        Assert.Equal(0, host.Handler.Connects);
    }

    [Fact]
    public void a_second_client_is_refused_while_one_is_connected()
    {
        var (host, first) = Pair();
        using var _h = host; using var _f = first;
        using var second = new Side();
        Assert.True(second.Session.Join($"127.0.0.1:{host.Session.Port}", "ABCD"));
        Assert.True(PumpUntil(() => second.Handler.Disconnects.Count > 0, 2000, host, first, second));
        Assert.Contains("another player is already connected", second.Handler.Disconnects[0]);
        Assert.True(first.Session.Connected);
        Assert.True(host.Session.Connected);
    }

    [Fact]
    public void joining_where_nobody_hosts_gives_up_with_a_message()
    {
        int port = FreeUdpPort();
        using var client = new Side(new NetSessionOptions { JoinRetryDelayMs = 50, JoinAttempts = 6 });
        Assert.True(client.Session.Join($"127.0.0.1:{port}", "ABCD"));
        Assert.True(PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, client));
        Assert.Contains($"could not reach 127.0.0.1:{port}", client.Handler.Disconnects[0]);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Theory]
    [InlineData("nowhere", "ABCD", "HOST:PORT")]
    [InlineData("127.0.0.1:0", "ABCD", "port")]
    [InlineData("127.0.0.1:99999", "ABCD", "port")]
    [InlineData("::1:9050", "ABCD", "brackets")]
    [InlineData("127.0.0.1:9050", "AB", "join code")]
    [InlineData("127.0.0.1:9050", "ABCD-EF", "join code")]
    public void a_join_with_a_bad_address_or_code_is_refused_at_once(string address, string code, string message)
    {
        using var client = new Side();
        Assert.False(client.Session.Join(address, code));
        Assert.Contains(message, client.Session.Status);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Fact]
    public void a_host_listens_only_while_hosting()
    {
        using var host = new Side();
        Assert.True(host.Session.Host(0, "ABCD"));
        int port = host.Session.Port;
        Assert.False(CanBind(port));
        host.Session.Leave();
        Assert.Equal(0, host.Session.Port);
        Assert.True(CanBind(port));
    }

    [Fact]
    public void a_client_that_vanishes_is_noticed_within_the_timeout_and_the_next_join_works()
    {
        var fast = new NetSessionOptions { DisconnectTimeoutMs = 400, PingIntervalMs = 100 };
        var (host, client) = Pair(fast, fast);
        using var _h = host; using var _c = client;
        client.Session.Vanish();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(PumpUntil(() => host.Handler.Disconnects.Count > 0, 2000, host));
        Assert.InRange(watch.ElapsedMilliseconds, 0, 1500);
        Assert.Contains("no answer for 0.4 s", host.Handler.Disconnects[0]);
        Assert.Contains(host.Warnings, w => w.Contains("lost the other player"));
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);

        using var next = new Side(fast);
        Assert.True(next.Session.Join($"127.0.0.1:{host.Session.Port}", "ABCD"));
        Assert.True(PumpUntil(() => host.Session.Connected && next.Session.Connected, 2000, host, next));
        Assert.True(next.Session.SendPress("Play"));
        Assert.True(PumpUntil(() => host.Handler.Presses.Count == 1, 2000, host, next));
    }

    [Fact]
    public void with_the_games_own_settings_a_friend_who_vanishes_is_noticed_within_five_seconds()
    {
        // one pair whose client vanishes, one whose host does, both at once
        var (host, leaving) = Pair();
        var (gone, staying) = Pair();
        using var _h = host; using var _l = leaving; using var _s = staying; using var _g = gone;
        leaving.Session.Vanish();
        gone.Session.Vanish();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long hostNoticed = -1, clientNoticed = -1;
        Assert.True(PumpUntil(() =>
        {
            if (hostNoticed < 0 && host.Handler.Disconnects.Count > 0) hostNoticed = watch.ElapsedMilliseconds;
            if (clientNoticed < 0 && staying.Handler.Disconnects.Count > 0) clientNoticed = watch.ElapsedMilliseconds;
            return hostNoticed >= 0 && clientNoticed >= 0;
        }, 6000, host, staying), $"noticed after {hostNoticed} ms (host) and {clientNoticed} ms (client)");
        // within 5 s, and not at the first short silence either
        Assert.InRange(hostNoticed, 2000, 4900);
        Assert.InRange(clientNoticed, 2000, 4900);
        Assert.Equal(["lost the other player: no answer for 4 s"], host.Handler.Disconnects);
        Assert.Equal(["lost the host: no answer for 4 s"], staying.Handler.Disconnects);
    }

    [Fact]
    public void a_host_that_vanishes_is_noticed_by_the_client()
    {
        var fast = new NetSessionOptions { DisconnectTimeoutMs = 400, PingIntervalMs = 100 };
        var (host, client) = Pair(fast, fast);
        using var _h = host; using var _c = client;
        host.Session.Vanish();
        Assert.True(PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, client));
        Assert.Contains("lost the host: no answer for 0.4 s", client.Handler.Disconnects[0]);
        Assert.Equal(NetRole.None, client.Session.Role);
    }

    [Fact]
    public void leaving_tells_the_other_side()
    {
        var (host, client) = Pair();
        using var _h = host; using var _c = client;
        client.Session.Leave();
        Assert.True(PumpUntil(() => host.Handler.Disconnects.Count > 0, 2000, host));
        Assert.Equal("the other player left", host.Handler.Disconnects[0]);
        Assert.Equal(NetRole.Host, host.Session.Role);
    }

    [Fact]
    public void inputs_reach_the_host_once_each_in_order_and_snapshots_come_back_with_the_delay_measured()
    {
        var (host, client) = Pair();
        using var _h = host; using var _c = client;
        var snapshot = new MatchSnapshot { Round = 2, Score1 = 1, Score2 = 0, Phase = 1, CarCount = 1 };
        snapshot.Cars[0] = new CarState { CarNumber = 61, Player = 2, Rotation = System.Numerics.Quaternion.Identity };
        for (int frame = 0; frame < 20; frame++)
        {
            client.Session.SendInput(new DriveInput(frame / 20f, 0, -0.5f));
            host.Session.Poll();
            host.Session.SendSnapshot(snapshot);
            client.Session.Poll();
            Thread.Sleep(2);
        }
        Assert.True(PumpUntil(() => host.Handler.Inputs.Count == 20 && client.InputDelayMeasured(), 2000, host, client));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (uint)i), host.Handler.Inputs.Select(i => i.Seq));
        Assert.Equal(19 / 20f, host.Handler.Inputs[^1].Input.Throttle);
        Assert.True(client.Handler.Snapshots > 0);
        var latest = client.Session.Snapshots.Latest!;
        Assert.Equal(61, latest.Cars[0].CarNumber);
        Assert.Equal(2, latest.Round);
        Assert.InRange(client.Session.InputDelay.LastSeconds, 0, 1);
    }

    [Fact]
    public void scene_ready_messages_travel()
    {
        var (host, client) = Pair();
        using var _h = host; using var _c = client;
        Assert.True(client.Session.SendSceneReady(3, false));
        Assert.True(client.Session.SendSceneReady(3, true));
        Assert.True(PumpUntil(() => host.Handler.SceneReady.Count == 2, 2000, host, client));
        Assert.Equal([((ushort)3, false), ((ushort)3, true)], host.Handler.SceneReady);
    }

    [Fact]
    public void a_flooding_client_is_rate_limited_then_dropped_and_another_port_on_its_address_still_joins()
    {
        var (host, client) = Pair(new NetSessionOptions { MaxPacketsPerSecond = 100, PacketBurst = 50, DropsPerSecondBeforeDisconnect = 200 });
        using var _h = host; using var _c = client;
        var press = new byte[] { (byte)MessageKind.Press, 4, (byte)'P', (byte)'l', (byte)'a', (byte)'y' };
        for (int i = 0; i < 1000; i++) client.Session.SendRaw(press, Delivery.Unreliable);
        Assert.True(PumpUntil(() => client.Handler.Disconnects.Count > 0, 2000, host, client));
        Assert.True(host.Session.RateLimited >= 200, $"rate limited {host.Session.RateLimited}");
        Assert.Contains("sending too much", client.Handler.Disconnects[0]);
        Assert.Contains(host.Warnings, w => w.Contains("too many packets"));
        Assert.False(host.Session.Connected);
        Assert.Equal(NetRole.Host, host.Session.Role);

        // The limit is per address and port: another player on the same address joins and is heard.
        using var next = new Side();
        Assert.True(next.Session.Join($"127.0.0.1:{host.Session.Port}", "ABCD"));
        Assert.True(PumpUntil(() => host.Session.Connected && next.Session.Connected, 2000, host, next));
        Assert.True(next.Session.SendPress("Play"));
        Assert.True(PumpUntil(() => host.Handler.Presses.Count > 0 && host.Handler.Presses[^1] == 0, 2000, host, next));
    }

    [Fact]
    public void with_simulated_latency_and_loss_presses_still_arrive_all_and_in_order()
    {
        var sim = new NetSessionOptions { Simulation = new NetSimSettings(80, 20, 20) };
        var (host, client) = Pair(clientOptions: sim);
        using var _h = host; using var _c = client;
        var names = new[] { "P2Prev", "Play", "SlowMotion", "NormalSpeed", "Pause", "Resume" };
        for (int round = 0; round < 5; round++) foreach (var n in names) Assert.True(client.Session.SendPress(n));
        Assert.True(PumpUntil(() => host.Handler.Presses.Count == 30, 4000, host, client), $"got {host.Handler.Presses.Count}");
        Assert.Equal(Enumerable.Repeat(names, 5).SelectMany(x => x), host.Handler.Presses.Select(i => Side.Buttons[i]));
        Assert.True(PumpUntil(() => client.Session.RttMs >= 50, 3000, host, client), $"rtt {client.Session.RttMs}");
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static bool CanBind(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}

internal static class SideExtensions
{
    public static bool InputDelayMeasured(this Side side) => !double.IsNaN(side.Session.InputDelay.LastSeconds);
}
