using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using LiteNetLib;
using TwinThrottle.Net;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// A hosting run flooded with forged join requests over the loopback address, each from a port of its own, as a
/// hostile program on the network would send them: the host's log gets a line a second, each counting the ones left
/// out, and a real friend joins right after. The host's resident memory before, at its highest and after is written
/// to the test's output (the README gives the figures); <c>TWIN_THROTTLE_FLOOD_JOINS</c> sets how many are sent.
/// </summary>
public sealed class ForgedJoinFloodTests(ITestOutputHelper output)
{
    private const string Code = "K7QH2M";

    private static int FloodSize =>
        int.TryParse(Environment.GetEnvironmentVariable("TWIN_THROTTLE_FLOOD_JOINS"), out int n) && n > 0 ? n : 100_000;

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The datagram the transport library sends to ask to join with <paramref name="code"/>: caught on a socket of our own.</summary>
    private static byte[] JoinDatagram(string code)
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 5000;
        var manager = new NetManager(new EventBasedNetListener());
        Assert.True(manager.StartInManualMode(0));
        try
        {
            var request = new byte[NetCodec.JoinHeaderSize + JoinCode.MaxLength];
            int n = NetCodec.WriteJoinRequest(request, NetProtocol.Version, code);
            manager.Connect((IPEndPoint)catcher.LocalEndPoint!, request.AsSpan(0, n));
            manager.ManualUpdate(0);
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int got = catcher.ReceiveFrom(buffer, ref from);
            return buffer[..got];
        }
        finally { manager.Stop(); }
    }

    /// <summary>
    /// Sends <paramref name="forged"/> from a socket of its own until the host answers it, at most
    /// <paramref name="timeoutMs"/> of the wall clock: false then, or when the host ended first.
    /// </summary>
    private static bool Answers(Process host, byte[] forged, IPEndPoint target, int timeoutMs)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        probe.ReceiveTimeout = 200;
        var answer = new byte[2048];
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs && !host.HasExited)
        {
            probe.SendTo(forged, target);
            try { if (probe.Receive(answer) > 0) return true; }
            catch (SocketException) { }
        }
        return false;
    }

    /// <summary>The process's resident memory, MiB (from the system's own account of it).</summary>
    private static double ResidentMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(Regex.Match(line, @"\d+").Value) / 1024.0;
        return double.NaN;
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_flood_of_forged_joins_writes_a_line_a_second_and_a_friend_joins_right_after()
    {
        if (!OperatingSystem.IsLinux()) return; // the memory is read from /proc
        var dir = Directory.CreateTempSubdirectory("tt-flood-");
        Process? host = null;
        try
        {
            string F(string name) => Path.Combine(dir.FullName, name);
            File.WriteAllText(F("host.txt"), "wait-net connected 120\nwait 1\ndump\n");
            File.WriteAllText(F("friend.txt"), "wait-net connected 15\nwait 1\ndump\n");
            int port = FreeUdpPort();
            var forged = JoinDatagram("WXYZ");
            host = Start("--headless", "--host", port.ToString(), "--code", Code, "--script", F("host.txt"), "--trace", F("host.jsonl"));
            var hostErr = host.StandardError.ReadToEndAsync();
            _ = host.StandardOutput.ReadToEndAsync();
            var target = new IPEndPoint(IPAddress.Loopback, port);

            // the host answers a forged join once it listens
            Assert.True(Answers(host, forged, target, 20_000), "the host never answered");
            Thread.Sleep(1000);
            double before = ResidentMiB(host.Id), highest = before;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(() =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    highest = Math.Max(highest, ResidentMiB(host.Id));
                    Thread.Sleep(50);
                }
            });

            // the flood: each request from a fresh port, a little at a time so the host's socket takes most of them in
            var clock = Stopwatch.StartNew();
            int count = FloodSize;
            for (int i = 0; i < count; i++)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                s.SendTo(forged, target);
                if (i % 10 == 9) Thread.Sleep(1);
            }
            double floodSeconds = clock.Elapsed.TotalSeconds;
            // the host reads what came in at its frames' pace: a forged join sent now is answered once it has read the
            // flood (on a busy machine that can take many seconds, and a friend asking meanwhile waited behind it)
            Assert.True(Answers(host, forged, target, 60_000), "the host never took in the whole flood");
            Thread.Sleep(6000); // the library forgets the refused askers after its time-out
            sampling.Cancel();
            sampler.Wait();
            double after = ResidentMiB(host.Id);

            // a friend with the code joins right after
            var (friendCode, _, friendErr) = GameProcess.Run("dotnet",
                [GameProcess.Dll, "--headless", "--join", $"127.0.0.1:{port}", "--code", Code.ToLowerInvariant(), "--script", F("friend.txt"), "--trace", F("friend.jsonl")],
                timeoutMs: 40_000);
            Assert.True(friendCode == 0, $"friend exit {friendCode}: {friendErr}");
            Assert.True(host.WaitForExit(30_000), "the host did not end");
            string stderr = hostErr.GetAwaiter().GetResult();
            Assert.True(host.ExitCode == 0, $"host exit {host.ExitCode}: {stderr}");
            var friendDump = File.ReadLines(F("friend.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
                .Last(r => r.GetProperty("type").GetString() == "dump");
            Assert.True(friendDump.GetProperty("net").GetProperty("connected").GetBoolean());

            // a line a second at most, each counting the ones left out before it
            var refusals = stderr.Split('\n').Where(l => l.Contains("net: refused a join from")).ToList();
            long told = refusals.Count + refusals.Sum(l => Regex.Match(l, @"\(and (\d+) more\)$") is { Success: true } m ? long.Parse(m.Groups[1].Value) : 0);
            output.WriteLine($"{count} forged joins sent in {floodSeconds:0.0} s; the host refused {told} of them in {refusals.Count} lines");
            output.WriteLine($"host resident memory: {before:0} MiB before, {highest:0} MiB at most, {after:0} MiB after ({highest - before:+0;-0} MiB at most)");
            Assert.InRange(refusals.Count, 1, (int)Math.Ceiling(floodSeconds + 8) + 1);
            Assert.Contains(refusals, l => Regex.IsMatch(l, @": wrong join code \(and \d+ more\)$"));
            Assert.True(told > count / 10, $"the host refused only {told} of {count}");
        }
        finally
        {
            if (host is { HasExited: false }) host.Kill(entireProcessTree: true);
            host?.Dispose();
            dir.Delete(recursive: true);
        }
    }
}
