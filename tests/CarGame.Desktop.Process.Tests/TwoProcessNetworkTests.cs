using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>
/// Two headless runs of the built game on one machine, one hosting and one joining over the loopback address, playing
/// through the garage, a short match and back, each with its own script and trace. Their scripts meet at
/// <c>wait-net connected</c> and then keep to the wall clock; every state compared is one that holds for seconds on
/// both (a garage after the choices, a paused match, the garage after Menu), read two seconds or more from any change,
/// and the host hosts before the friend starts joining, so a loaded machine's lag changes nothing.
/// </summary>
public sealed class TwoProcessNetworkTests
{
    private const int RunTimeoutMs = 120_000;

    // Every state one run reads of the other's (a choice made, a press arrived, a scene changed) comes two seconds or
    // more after the other made it and two or more before the other changes it again: a run left behind by a busy
    // machine, or the second one meeting a few frames after the first, reads the same states.
    private const string HostScript = """
        wait-net connected 30
        frames 20
        press P1Next
        press P1Next
        press P1Next
        wait 3.7
        dump
        press Play
        wait 6
        press SlowMotion
        wait 2
        key W down
        wait 2
        key W up
        press Pause
        wait 4
        dump
        press Menu
        wait 2
        dump
        wait-net alone 60
        """;

    private const string ClientScript = """
        wait-net connected 30
        frames 20
        press P2Prev
        wait 1.7
        dump
        wait 10
        press NormalSpeed
        wait 4
        dump
        wait 6
        dump
        """;

    private static List<JsonElement> Read(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    private static IEnumerable<JsonElement> OfType(List<JsonElement> records, string type) =>
        records.Where(r => r.GetProperty("type").GetString() == type);

    private static string[] Names(IEnumerable<JsonElement> records) => records.Select(r => r.GetProperty("name").GetString()!).ToArray();

    private static string? Match(JsonElement dump, string field) =>
        dump.TryGetProperty("match", out var m) && m.TryGetProperty(field, out var v) ? v.GetRawText() : null;

    [Fact]
    public void A_hosting_run_and_a_joining_run_play_the_same_garage_match_and_way_back()
    {
        var dir = Directory.CreateTempSubdirectory("tt-net-");
        try
        {
            string F(string name) => Path.Combine(dir.FullName, name);
            File.WriteAllText(F("host.txt"), HostScript);
            File.WriteAllText(F("client.txt"), ClientScript);
            // the host first, hosting before the friend starts joining
            var (host, port) = RunningGame.HostOnFreePort(F("host.jsonl"), "K7QH2M", F("host.txt"));
            using var _h = host;
            using var client = RunningGame.Start(F("client.jsonl"), "--join", $"127.0.0.1:{port}", "--code", "k7qh2m", "--script", F("client.txt"));
            var (clientCode, clientErr) = client.Finish(RunTimeoutMs);
            var (hostCode, hostErr) = host.Finish(RunTimeoutMs);
            Assert.True(hostCode == 0, $"host exit {hostCode}: {hostErr}");
            Assert.True(clientCode == 0, $"client exit {clientCode}: {clientErr}");
            var h = Read(F("host.jsonl"));
            var c = Read(F("client.jsonl"));
            var logs = OfType(h, "log").Concat(OfType(c, "log")).Select(r => r.GetProperty("message").GetString()!).ToList();
            Assert.DoesNotContain(logs, m => m.StartsWith("wait-net"));
            Assert.DoesNotContain(OfType(h, "log").Concat(OfType(c, "log")), r => r.GetProperty("level").GetString() == "error");

            // every press of one machine arrived on the other, in its order, and found its button there
            var hostPresses = OfType(h, "press").Where(r => r.GetProperty("ok").GetBoolean()).ToList();
            var clientPresses = OfType(c, "press").Where(r => r.GetProperty("ok").GetBoolean()).ToList();
            Assert.Equal(["P1Next", "P1Next", "P1Next", "Play", "SlowMotion", "Pause", "Menu"], Names(hostPresses));
            Assert.Equal(["P2Prev", "NormalSpeed"], Names(clientPresses));
            Assert.Equal(Names(hostPresses), Names(OfType(c, "netpress")));
            Assert.Equal(Names(clientPresses), Names(OfType(h, "netpress")));
            Assert.All(OfType(c, "netpress").Concat(OfType(h, "netpress")), r => Assert.True(r.GetProperty("ok").GetBoolean()));

            // the same scenes, in the same order
            Assert.Equal(Names(OfType(h, "scene")), Names(OfType(c, "scene")));
            Assert.Contains("arena", Names(OfType(h, "scene")));

            var hd = OfType(h, "dump").ToList();
            var cd = OfType(c, "dump").ToList();
            Assert.Equal(3, hd.Count);
            Assert.Equal(3, cd.Count);
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(hd[i].GetProperty("scene").GetString(), cd[i].GetProperty("scene").GetString());
                Assert.Equal(hd[i].GetProperty("matchCount").GetInt32(), cd[i].GetProperty("matchCount").GetInt32());
                foreach (var field in new[] { "round", "score", "over", "winner", "paused" })
                    Assert.Equal(Match(hd[i], field), Match(cd[i], field));
                var hn = hd[i].GetProperty("net");
                var cn = cd[i].GetProperty("net");
                Assert.Equal(("host", "client"), (hn.GetProperty("role").GetString(), cn.GetProperty("role").GetString()));
                Assert.True(hn.GetProperty("connected").GetBoolean() && cn.GetProperty("connected").GetBoolean());
                Assert.Equal($"127.0.0.1:{port}", cn.GetProperty("peer").GetString());
                Assert.StartsWith("127.0.0.1:", hn.GetProperty("peer").GetString());
                Assert.InRange(hn.GetProperty("rttMs").GetInt32(), 0, 1000);
                Assert.Equal(0, hn.GetProperty("dropped").GetInt64());
                Assert.Equal(0, cn.GetProperty("dropped").GetInt64());
            }
            // the garage shows both choices on both, and the garage after the match the same on both; the paused match is the same match on both
            static (int, int) Chosen(JsonElement d) => (d.GetProperty("menu").GetProperty("p1Number").GetInt32(), d.GetProperty("menu").GetProperty("p2Number").GetInt32());
            Assert.Equal((4, 61), Chosen(hd[0]));
            Assert.Equal((4, 61), Chosen(cd[0]));
            Assert.Equal(Chosen(hd[2]), Chosen(cd[2]));
            Assert.Equal(hd[2].GetProperty("p1Flags").GetRawText(), cd[2].GetProperty("p1Flags").GetRawText());
            Assert.Equal(hd[2].GetProperty("p2Flags").GetRawText(), cd[2].GetProperty("p2Flags").GetRawText());
            Assert.Equal("true", Match(hd[1], "paused"));
            Assert.Equal(1.0, hd[1].GetProperty("timeScale").GetDouble());
            Assert.Equal(hd[1].GetProperty("timeScale").GetDouble(), cd[1].GetProperty("timeScale").GetDouble());
            // the session's figures were logged on both at the match's end
            Assert.Equal(2, logs.Count(m => m.StartsWith("net: this match sent")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
