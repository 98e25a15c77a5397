using System.Diagnostics;
using System.Net;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;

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

    public void OnConnected() => Connects++;
    public void OnDisconnected(string reason) => Disconnects.Add(reason);
    public void OnPress(int buttonIndex) => Presses.Add(buttonIndex);
    public void OnInput(uint seq, in DriveInput input) => Inputs.Add((seq, input));
    public void OnSnapshot(MatchSnapshot snapshot) => Snapshots++;
    public void OnSceneReady(ushort switchNumber, bool ready) => SceneReady.Add((switchNumber, ready));
}

/// <summary>One in-process session with its log and handler, on the loopback address only.</summary>
public sealed class Side : IDisposable
{
    public static readonly ButtonNameTable Buttons = new(["Play", "P1Next", "P2Prev", "SlowMotion", "NormalSpeed", "Pause", "Resume", "ArenaNext"]);

    public readonly RecordingHandler Handler = new();
    public readonly CapturingLogSink Sink = new();
    public readonly NetSession Session;

    public Side(NetSessionOptions? options = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        Session = new NetSession(Loopback.Options(options), Buttons, Handler, log, new WallClock());
    }

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public void Dispose() => Session.Dispose();
}

public static class Loopback
{
    /// <summary>The given options (or the game's) listening on loopback only.</summary>
    public static NetSessionOptions Options(NetSessionOptions? options) =>
        (options ?? new NetSessionOptions()) with { ListenIPv4 = IPAddress.Loopback, ListenIPv6 = IPAddress.IPv6Loopback };

    /// <summary>Polls every side once a millisecond until <paramref name="done"/> or the bounded wait is over.</summary>
    public static bool PumpUntil(Func<bool> done, int maxMs, params Side[] sides)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < maxMs)
        {
            foreach (var s in sides) s.Session.Poll();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Polls every side for a fixed short time.</summary>
    public static void Pump(int ms, params Side[] sides) => PumpUntil(() => false, ms, sides);

    /// <summary>A host with code ABCD and a client joined to it over 127.0.0.1.</summary>
    public static (Side Host, Side Client) Pair(NetSessionOptions? hostOptions = null, NetSessionOptions? clientOptions = null)
    {
        var host = new Side(hostOptions);
        var client = new Side(clientOptions);
        Assert.True(host.Session.Host(0, "ABCD"));
        Assert.True(client.Session.Join($"127.0.0.1:{host.Session.Port}", "abcd"));
        Assert.True(PumpUntil(() => host.Session.Connected && client.Session.Connected, 2000, host, client), "the two sides did not meet");
        return (host, client);
    }
}
