using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using static TwinThrottle.Tests.RunningGame;

namespace TwinThrottle.Tests;

/// <summary>
/// Two headless runs on the loopback address going through trouble as machines do: the joining one stopped for
/// seconds (SIGSTOP, SIGCONT), or killed and started again with the same address and code. Each run dumps its state
/// twice a second, and the checks read states that hold for seconds, so a busy machine's lag changes nothing.
/// </summary>
public sealed class NetworkTroubleRunTests(ITestOutputHelper output)
{
    private const string Code = "K7QH2M";
    private const int RunTimeoutMs = 120_000;

    /// <summary>A script: meet the friend, then the given lines, then a dump twice a second for <paramref name="seconds"/>.</summary>
    private static string Script(double seconds, params string[] first)
    {
        var s = new StringBuilder("wait-net connected 30\nframes 20\n");
        foreach (var line in first) s.Append(line).Append('\n');
        for (int i = 0; i < seconds * 2; i++) s.Append("dump\nwait 0.5\n");
        return s.ToString();
    }

    /// <summary>As <see cref="Script"/>, with the wheel held on full lock and throttle and reverse swapped at every dump.</summary>
    private static string Rocking(double seconds)
    {
        var s = new StringBuilder("wait-net connected 30\nframes 20\nkey LEFT down\n");
        for (int i = 0; i < seconds * 2; i++)
            s.Append("dump\n").Append(i % 2 == 0 ? "key DOWN up\nkey UP down\n" : "key UP up\nkey DOWN down\n").Append("wait 0.5\n");
        return s.ToString();
    }

    private static bool Skip(out string why)
    {
        why = OperatingSystem.IsWindows() ? "stopping and continuing a process needs POSIX signals" : "";
        return why.Length > 0;
    }

    private static List<JsonElement> Dumps(List<JsonElement> records) => OfType(records, "dump").ToList();

    private static double T(JsonElement r) => r.GetProperty("t").GetDouble();

    private static JsonElement Net(JsonElement dump) => dump.GetProperty("net");

    private static bool Trouble(JsonElement dump) => dump.TryGetProperty("net", out var net) && net.GetProperty("trouble").GetBoolean();

    private static (int Round, string Score) Standing(JsonElement dump) =>
        (dump.GetProperty("match").GetProperty("round").GetInt32(), dump.GetProperty("match").GetProperty("score").GetRawText());

    private static (double X, double Z) CarAt(JsonElement dump, int player)
    {
        var car = dump.GetProperty("match").GetProperty("cars").EnumerateArray().First(c => c.GetProperty("player").GetInt32() == player);
        return (car.GetProperty("x").GetDouble(), car.GetProperty("z").GetDouble());
    }

    /// <summary>
    /// The host's dumps from <paramref name="from"/> on whose round and score held for 1.5 s either side, each beside
    /// the other run's dump nearest in time (the other run's times are its own, from its first frame:
    /// <paramref name="otherLater"/> is how much later than the host's that began): a state both machines must show alike.
    /// </summary>
    private static List<(JsonElement Host, JsonElement Other)> SteadyPairs(List<JsonElement> host, List<JsonElement> other, double from, double otherLater = 0)
    {
        var pairs = new List<(JsonElement, JsonElement)>();
        var inMatch = host.Where(d => d.TryGetProperty("match", out _)).ToList();
        foreach (var d in inMatch.Where(d => T(d) >= from))
        {
            var around = inMatch.Where(e => Math.Abs(T(e) - T(d)) <= 1.5).ToList();
            if (around.Count < 5 || around.Any(e => Standing(e) != Standing(d))) continue;
            var near = other.Where(e => e.TryGetProperty("match", out _)).OrderBy(e => Math.Abs(T(e) + otherLater - T(d))).FirstOrDefault();
            if (near.ValueKind == JsonValueKind.Object && Math.Abs(T(near) + otherLater - T(d)) <= 0.3) pairs.Add((d, near));
        }
        return pairs;
    }

    [Fact]
    public void A_joining_run_stopped_for_seconds_holds_the_hosts_match_still_and_both_go_on_when_it_goes_on()
    {
        if (Skip(out var why)) { output.WriteLine("not run: " + why); return; }
        var dir = Directory.CreateTempSubdirectory("tt-stop-");
        try
        {
            string F(string name) => Path.Combine(dir.FullName, name);
            File.WriteAllText(F("host.txt"), Script(22, "press Play"));
            // the joining player rocks to and fro on full lock, throttle and reverse by turns, so its car keeps moving and
            // stays near its mark: a car left to its last input would drive on far
            File.WriteAllText(F("client.txt"), Rocking(28));
            var (host, port) = HostOnFreePort(F("host.jsonl"), Code, F("host.txt"));
            using var _h = host;
            using var client = Start(F("client.jsonl"), "--join", $"127.0.0.1:{port}", "--code", Code, "--script", F("client.txt"));
            // well into the round's fight (the countdown is over 3.4 s after they meet), the joining machine hangs for 5 s
            Assert.True(host.WaitFor(r => Dumps(r).Count >= 14, 60_000), "the host's match under way");
            client.Stop();
            Thread.Sleep(5000);
            client.Continue();
            var (clientCode, clientErr) = client.Finish(RunTimeoutMs);
            var (hostCode, hostErr) = host.Finish(RunTimeoutMs);
            Assert.True(hostCode == 0, $"host exit {hostCode}: {hostErr}");
            Assert.True(clientCode == 0, $"client exit {clientCode}: {clientErr}");
            var h = host.Records();
            var c = client.Records();
            var hd = Dumps(h);
            var cd = Dumps(c);

            // the host held its match, not paused, for the seconds it heard nothing (after the first), and said so
            var troubled = hd.Where(Trouble).ToList();
            Assert.InRange(troubled.Count, 4, 12);
            Assert.All(troubled, d =>
            {
                Assert.Equal("arena", d.GetProperty("scene").GetString());
                Assert.False(d.GetProperty("match").GetProperty("paused").GetBoolean());
                Assert.True(Net(d).GetProperty("connected").GetBoolean());
                Assert.Equal("poor", Net(d).GetProperty("quality").GetString());
                Assert.False(d.GetProperty("buttons").GetProperty("Pause").GetBoolean());
                Assert.Equal(1.0, d.GetProperty("timeScale").GetDouble());
            });
            // the silent player's car stood where it was: no last input drove it on
            var first = CarAt(troubled[0], 2);
            Assert.All(troubled, d => Assert.Equal(first, CarAt(d, 2)));
            var logs = Logs(h).ToList();
            Assert.Contains("net: nothing heard from the other player for 1 s: waiting for it", logs);
            Assert.Contains("net: the other player is heard again", logs);

            // both went on: the host's match moves again, and both show the same round and score
            double back = T(troubled[^1]);
            var after = hd.Where(d => T(d) > back + 4).ToList();
            Assert.True(after.Count >= 6, $"{after.Count} dumps of the host after the trouble");
            Assert.All(after, d => Assert.False(Trouble(d)));
            Assert.NotEqual(CarAt(after[0], 2), CarAt(after[^1], 2));
            var pairs = SteadyPairs(hd, cd, back + 4);
            Assert.True(pairs.Count >= 3, $"{pairs.Count} steady moments compared");
            Assert.All(pairs, p => Assert.Equal(Standing(p.Host), Standing(p.Other)));
            Assert.All(pairs, p => Assert.False(Trouble(p.Other)));
            Assert.DoesNotContain(OfType(h, "log").Concat(OfType(c, "log")), r => r.GetProperty("level").GetString() == "error");
            Assert.DoesNotContain(Logs(h).Concat(Logs(c)), m => m.StartsWith("net: lost the"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_joining_run_killed_and_started_again_with_the_same_address_and_code_comes_back_into_the_hosts_match()
    {
        if (Skip(out var why)) { output.WriteLine("not run: " + why); return; }
        var dir = Directory.CreateTempSubdirectory("tt-kill-");
        try
        {
            string F(string name) => Path.Combine(dir.FullName, name);
            // the friend chooses its car 20 frames after the two meet; the host goes into the match more than three seconds
            // after that, so a friend's run held up by a busy machine has its choice in the host's garage before it goes
            // (a second was too little: a friend held up longer was taken into the match before it chose, and played the first car)
            File.WriteAllText(F("host.txt"), Script(30, "press P1Next", "press P1Next", "press P1Next", "wait 3.5", "press Play"));
            File.WriteAllText(F("first.txt"), "wait-net connected 30\nframes 20\npress P2Prev\nwait 90\n");
            File.WriteAllText(F("again.txt"), Script(12));
            var (host, port) = HostOnFreePort(F("host.jsonl"), Code, F("host.txt"));
            using var _h = host;
            string[] join = ["--join", $"127.0.0.1:{port}", "--code", Code];
            using (var first = Start(F("first.jsonl"), [.. join, "--script", F("first.txt")]))
            {
                Assert.True(host.WaitFor(r => Dumps(r).Count >= 12, 60_000), "the host's match under way");
                first.Kill();
            }
            // a busy machine can hold a run up for a second before the kill too: wait for the host's trouble after it
            int killedAt = Dumps(host.Records()).Count;
            Assert.True(host.WaitFor(r => Dumps(r).Skip(killedAt).Any(Trouble), 30_000), "the host waiting for its friend");
            var before = Dumps(host.Records()).Last(d => !Trouble(d));
            using var again = Start(F("again.jsonl"), [.. join, "--script", F("again.txt")]);
            var (againCode, againErr) = again.Finish(RunTimeoutMs);
            var (hostCode, hostErr) = host.Finish(RunTimeoutMs);
            Assert.True(hostCode == 0, $"host exit {hostCode}: {hostErr}");
            Assert.True(againCode == 0, $"the run started again: exit {againCode}: {againErr}");
            var h = host.Records();
            var a = again.Records();
            var hd = Dumps(h);
            var ad = Dumps(a).Where(d => d.TryGetProperty("match", out _)).ToList();

            Assert.Contains(Logs(h), m => m.StartsWith("net: 127.0.0.1:") && m.EndsWith(" joined again"));
            Assert.DoesNotContain(Logs(h), m => m.StartsWith("net: lost the"));
            // the friend's run started in its garage and went into the host's match: the same arena, cars, match count
            Assert.True(ad.Count >= 8, $"{ad.Count} dumps of the friend's match");
            foreach (var d in ad)
            {
                Assert.Equal(before.GetProperty("scene").GetString(), d.GetProperty("scene").GetString());
                Assert.Equal("[4]", d.GetProperty("match").GetProperty("p1Shown").GetRawText());
                Assert.Equal("[61]", d.GetProperty("match").GetProperty("p2Shown").GetRawText());
                Assert.Equal(before.GetProperty("matchCount").GetInt32(), d.GetProperty("matchCount").GetInt32());
                Assert.True(Net(d).GetProperty("connected").GetBoolean());
            }
            // the host's match went on with it, at the round and score it stood at (the round played again from its countdown)
            double rejoined = T(hd.Last(Trouble));
            var afterwards = hd.Where(d => T(d) > rejoined).ToList();
            Assert.True(afterwards.Count >= 8, $"{afterwards.Count} dumps of the host after the friend came back");
            Assert.All(afterwards, d => Assert.False(Trouble(d)));
            Assert.Equal(Standing(before), Standing(afterwards[0]));
            // the run started again has times of its own, from its first frame: the moment the two met puts them on the host's
            double met = T(OfType(h, "log").Last(r => r.GetProperty("message").GetString()!.EndsWith(" joined again")));
            double joined = T(OfType(a, "log").First(r => r.GetProperty("message").GetString()!.StartsWith("net: joined ")));
            var pairs = SteadyPairs(hd, ad, rejoined + 2, met - joined);
            Assert.True(pairs.Count >= 3, $"{pairs.Count} steady moments compared");
            Assert.All(pairs, p => Assert.Equal(Standing(p.Host), Standing(p.Other)));
            Assert.DoesNotContain(OfType(h, "log").Concat(OfType(a, "log")), r => r.GetProperty("level").GetString() == "error");
        }
        finally { dir.Delete(recursive: true); }
    }
}
