using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;
using static TwinThrottle.Tests.RunningGame;

namespace TwinThrottle.Tests;

/// <summary>
/// Finding a friend's game on a local network of two machines made for the test: two network namespaces joined by a
/// bridge in a third (nothing of the machine's own network is touched, and all three are removed after). A host
/// waiting on the usual port is found with this computer's name and its address; one on another port is not.
/// Making namespaces needs root (CI runs as root); elsewhere the test says why it did not run.
/// </summary>
public sealed class LocalNetworkFindTests(ITestOutputHelper output)
{
    private const string Code = "K7QH2M";

    private static string Sh(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)}: {output}");
        return output;
    }

    private static string? WhyNotRun()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        if (GameProcess.Which("ip") == null) return "the ip tool is not installed (iproute2)";
        try { if (Sh("id", "-u").Trim() != "0") return "making network namespaces needs root"; }
        catch (Exception ex) { return "cannot tell who runs the test: " + ex.Message; }
        return null;
    }

    /// <summary>Two machines, a (10.N.0.1) and b (10.N.0.2), each in its namespace, joined through a bridge in a third; removed on dispose.</summary>
    private sealed class TwoMachineNetwork : IDisposable
    {
        private readonly string[] _spaces;

        public TwoMachineNetwork()
        {
            string tag = Random.Shared.Next(0x1000, 0xffff).ToString("x4");
            A = "tta" + tag;
            B = "ttb" + tag;
            string bridge = "tts" + tag;
            _spaces = [A, B, bridge];
            Subnet = $"10.{Random.Shared.Next(100, 250)}.0";
            try
            {
                foreach (var s in _spaces)
                {
                    Sh("ip", "netns", "add", s);
                    Sh("ip", "netns", "exec", s, "ip", "link", "set", "lo", "up");
                }
                Sh("ip", "netns", "exec", bridge, "ip", "link", "add", "br0", "type", "bridge");
                Sh("ip", "netns", "exec", bridge, "ip", "link", "set", "br0", "up");
                int n = 1;
                foreach (var s in new[] { A, B })
                {
                    string end = "e" + s, side = "s" + s;
                    Sh("ip", "link", "add", end, "type", "veth", "peer", "name", side);
                    Sh("ip", "link", "set", end, "netns", s);
                    Sh("ip", "link", "set", side, "netns", bridge);
                    Sh("ip", "netns", "exec", s, "ip", "addr", "add", $"{Subnet}.{n++}/24", "dev", end);
                    Sh("ip", "netns", "exec", s, "ip", "link", "set", end, "up");
                    // the machine's way out is this network (a question for games goes to all of it)
                    Sh("ip", "netns", "exec", s, "ip", "route", "add", "default", "dev", end);
                    Sh("ip", "netns", "exec", bridge, "ip", "link", "set", side, "master", "br0");
                    Sh("ip", "netns", "exec", bridge, "ip", "link", "set", side, "up");
                }
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string A { get; }
        public string B { get; }
        public string Subnet { get; }

        public void Dispose()
        {
            foreach (var s in _spaces)
                try { Sh("ip", "netns", "del", s); } catch (InvalidOperationException) { }
        }
    }

    [Fact]
    public void A_host_waiting_on_the_usual_port_is_found_with_its_name_and_address_and_one_on_another_port_is_not()
    {
        if (WhyNotRun() is { } why) { output.WriteLine("not run: " + why); return; }
        var dir = Directory.CreateTempSubdirectory("tt-find-");
        try
        {
            string F(string name) => Path.Combine(dir.FullName, name);
            using var network = new TwoMachineNetwork();
            File.WriteAllText(F("host.txt"), "wait 30\n");
            File.WriteAllText(F("finder.txt"), "find 5\ndump\n");
            using var usual = StartIn(network.A, F("usual.jsonl"), "--host", "9050", "--code", Code, "--script", F("host.txt"));
            using var other = StartIn(network.A, F("other.jsonl"), "--host", "9051", "--code", Code, "--script", F("host.txt"));
            foreach (var host in new[] { usual, other })
                Assert.True(host.WaitFor(r => Logs(r).Any(m => m.StartsWith("net: hosting on port")), 60_000), "a host hosting");
            using var finder = StartIn(network.B, F("finder.jsonl"), "--script", F("finder.txt"));
            var (code, stderr) = finder.Finish(60_000);
            Assert.True(code == 0, $"finder exit {code}: {stderr}");
            var records = finder.Records();
            var net = OfType(records, "dump").Single().GetProperty("net");
            Assert.Equal(JsonValueKind.Null, net.GetProperty("role").ValueKind);
            var found = net.GetProperty("found").EnumerateArray().ToList();
            var game = Assert.Single(found);
            Assert.Equal(Environment.MachineName, game.GetProperty("name").GetString());
            Assert.Equal($"{network.Subnet}.1", game.GetProperty("address").GetString());
            Assert.Equal(9050, game.GetProperty("port").GetInt32());
            Assert.Contains(Logs(records), m => m == $"net: found a game on the local network: {Environment.MachineName} at {network.Subnet}.1:9050");
            // the look kept to the wall clock: it ended a second after the answer, not in a few frames
            var end = OfType(records, "dump").Single().GetProperty("t").GetDouble();
            Assert.InRange(end, 0.9, 5.5);
        }
        finally { dir.Delete(recursive: true); }
    }
}
