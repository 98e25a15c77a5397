/*
 * Plays a scripted match and an ad in the headless game under strace, then judges the run by the
 * system calls logged. No call may name an internet or packet socket, and the trace must be the
 * one path opened for writing. Script, trace and log share a temporary directory, deleted whether
 * the test passes or fails.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

public class PrivacyTests
{
    private readonly ITestOutputHelper _out;
    public PrivacyTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_run_through_a_match_and_an_ad_opens_no_network_socket_and_writes_only_its_trace()
    {
        var strace = GameProcess.Which("strace");
        if (strace == null)
        {
            // Without strace the test passes with a note, unless GameProcess.Required is set.
            Assert.False(GameProcess.Required, "strace is needed to watch the game's sockets and files");
            _out.WriteLine("skipped: strace is not installed");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tt-privacy-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            var log = Path.Combine(dir.FullName, "strace.log");
            File.WriteAllText(script, string.Join('\n',
                "frames 1", "press Play", "wait 3", "press Pause", "press Menu", "wait 1", "press Play", "wait 4",
                "press Pause", "press MenuAd", "frames 2", "press AdClose", "wait 1", "dump"));
            // -f follows the runtime's threads and child processes too; diagnostics are off
            // because the runtime's own debugger pipes would count as written files.
            var (code, _, stderr) = GameProcess.Run(strace,
                new[] { "-f", "-qq", "-e", "trace=socket,connect,bind,sendto,openat,creat,rename,unlink,mkdir", "-o", log,
                        "dotnet", GameProcess.Dll, "--headless", "--script", script, "--trace", trace },
                new Dictionary<string, string> { ["DOTNET_EnableDiagnostics"] = "0", ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" });
            Assert.True(code == 0, stderr);

            var lines = File.ReadAllLines(log);
            // socket( is followed by the family, connect( and bind( by a descriptor first, as in
            // "connect(5, {sa_family=AF_INET"; AF_UNIX matches neither form.
            var sockets = lines.Where(l => Regex.IsMatch(l, @"\b(socket|connect|bind|sendto)\((AF_INET|AF_INET6|AF_PACKET|\d+, \{sa_family=AF_INET)")).ToList();
            Assert.True(sockets.Count == 0, "network calls: " + string.Join(" | ", sockets.Take(3)));

            // O_RDONLY opens drop out; creat has no flags argument, so an empty second group
            // counts for it alone.
            var written = lines
                .Select(l => Regex.Match(l, "(?:openat|creat)\\((?:AT_FDCWD, )?\"([^\"]+)\"(?:, ([A-Z_|]+))?"))
                .Where(m => m.Success && (m.Groups[2].Value.Contains("O_WRONLY") || m.Groups[2].Value.Contains("O_RDWR") || m.Groups[2].Value.Contains("O_CREAT") || m.Groups[2].Value.Length == 0 && m.Value.StartsWith("creat")))
                .Select(m => m.Groups[1].Value)
                .Where(p => !p.StartsWith("/dev/") && !p.StartsWith("/proc/") && !p.StartsWith("/sys/"))
                .Distinct().ToList();
            // An empty list fails as well, so a log that caught nothing cannot pass.
            Assert.Equal(new[] { trace }, written);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
