using System.Net;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

/// <summary>Records everything a session hands to the game.</summary>
public sealed class RecordingHandler : INetSessionHandler
{
    public int Connects;
    public readonly List<string> Disconnects = new();
    public readonly List<int> Presses = new();
    public readonly List<(uint Seq, DriveInput Input)> Inputs = new();
    public int Snapshots;
    public readonly List<(ushort Number, bool Ready)> SceneReady = new();
    public readonly List<int> MatchCounts = new();
    public int BackIns;
    public int Rejoins;
    public readonly List<RejoinPoint> RejoinPoints = new();

    public void OnConnected() => Connects++;
    public void OnDisconnected(string reason) => Disconnects.Add(reason);
    public void OnPress(int buttonIndex) => Presses.Add(buttonIndex);
    public void OnInput(uint seq, in DriveInput input) => Inputs.Add((seq, input));
    public void OnSnapshot(MatchSnapshot snapshot) => Snapshots++;
    public void OnSceneReady(ushort switchNumber, bool ready) => SceneReady.Add((switchNumber, ready));
    public void OnMatchCount(int count) => MatchCounts.Add(count);
    public void OnBackIn() => BackIns++;
    public void OnRejoined() => Rejoins++;
    public void OnRejoin(in RejoinPoint at) => RejoinPoints.Add(at);
}

/// <summary>One in-process session with its log and handler, on a <see cref="Link"/>'s network and clock.</summary>
public sealed class Side : IDisposable
{
    public static readonly ButtonNameTable Buttons = new(["Play", "P1Next", "P2Prev", "SlowMotion", "NormalSpeed", "Pause", "Resume", "ArenaNext"]);

    public readonly RecordingHandler Handler = new();
    public readonly CapturingLogSink Sink = new();
    public readonly NetSession Session;

    public Side(Link link, NetSessionOptions? options = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        Session = new NetSession(Link.OnLoopback(options), Buttons, Handler, log, link.Clock, link.Network);
    }

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public void Dispose() => Session.Dispose();
}

/// <summary>
/// Where a check's sessions meet. <see cref="InMemory"/>: a network in the process on one virtual clock, stepped a
/// sixtieth of a second at a time, so seconds of network time take no time at all. <see cref="Udp"/>: the machine's
/// network on the loopback address and the wall clock, for the checks whose point is a real socket (bounded waits).
/// </summary>
public sealed class Link
{
    public const string Memory = "memory", Sockets = "udp";

    private Link(INetwork network, IRealClock clock)
    {
        Network = network;
        Clock = clock;
    }

    public static Link InMemory() => new(new MemoryNetwork(), new ManualClock());

    public static Link Udp() => new(UdpNetwork.Instance, new WallClock());

    /// <summary>By name: <see cref="Memory"/> or <see cref="Sockets"/>.</summary>
    public static Link Named(string name) => name == Sockets ? Udp() : InMemory();

    public INetwork Network { get; }

    public IRealClock Clock { get; }

    /// <summary>Whether the clock is virtual (it moves only as the sides are pumped).</summary>
    public bool Virtual => Clock is ManualClock;

    /// <summary>The given options (or the game's) listening on loopback only.</summary>
    public static NetSessionOptions OnLoopback(NetSessionOptions? options) =>
        (options ?? new NetSessionOptions()) with { ListenIPv4 = IPAddress.Loopback, ListenIPv6 = IPAddress.IPv6Loopback };

    public Side Side(NetSessionOptions? options = null) => new(this, options);

    /// <summary>
    /// Polls and flushes every side, a frame at a time, until <paramref name="done"/> or <paramref name="maxMs"/> of the
    /// link's time have passed (a virtual clock moves a sixtieth of a second a frame; the wall clock is waited on).
    /// </summary>
    public bool PumpUntil(Func<bool> done, int maxMs, params Side[] sides)
    {
        double end = Clock.Now + maxMs / 1000.0;
        while (Clock.Now < end)
        {
            foreach (var s in sides) { s.Session.Poll(); s.Session.Flush(); }
            if (done()) return true;
            if (Clock is ManualClock manual) manual.AdvanceFrame();
            else Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Pumps every side for a fixed time of the link's clock.</summary>
    public void Pump(int ms, params Side[] sides) => PumpUntil(() => false, ms, sides);

    /// <summary>The address a side joins <paramref name="host"/> at.</summary>
    public static string At(Side host, string address = "127.0.0.1") => $"{address}:{host.Session.Port}";

    /// <summary>A host with code ABCD and a client joined to it over 127.0.0.1.</summary>
    public (Side Host, Side Client) Pair(NetSessionOptions? hostOptions = null, NetSessionOptions? clientOptions = null)
    {
        var host = Side(hostOptions);
        var client = Side(clientOptions);
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join(At(host), "abcd"));
        Assert.True(PumpUntil(() => host.Session.Connected && client.Session.Connected, 2000, host, client), "the two sides did not meet");
        return (host, client);
    }
}
