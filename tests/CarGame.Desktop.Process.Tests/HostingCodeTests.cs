using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace TwinThrottle.Tests;

/// <summary>Where a host's join code goes: the screen, and for a headless host that made one up standard error; never a log or the trace.</summary>
public sealed class HostingCodeTests
{
    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("K7QH2M")]
    public void A_headless_host_prints_a_code_it_made_up_once_on_standard_error_and_no_code_reaches_the_trace(string? given)
    {
        var dir = Directory.CreateTempSubdirectory("tt-code-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            File.WriteAllText(script, "frames 5\ndump\n");
            int port = FreeUdpPort();
            var args = new List<string> { GameProcess.Dll, "--headless", "--host", port.ToString(), "--script", script, "--trace", trace };
            if (given != null) args.AddRange(["--code", given]);
            var (code, stdout, stderr) = GameProcess.Run("dotnet", args, timeoutMs: 30_000);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Equal("", stdout);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            string text = File.ReadAllText(trace);
            if (given != null)
            {
                Assert.Empty(lines);
                Assert.DoesNotContain(given, text);
                return;
            }
            var line = Assert.Single(lines);
            var m = Regex.Match(line, $"^net: hosting on port {port}, join code ([A-Z0-9]{{6}})$");
            Assert.True(m.Success, line);
            Assert.DoesNotContain(m.Groups[1].Value, text);
            Assert.Contains($"\"net: hosting on port {port}\"", text);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Help_says_the_code_is_shown_and_where_a_headless_host_prints_it()
    {
        var (code, stdout, _) = GameProcess.Run("dotnet", [GameProcess.Dll, "--help"], timeoutMs: 30_000);
        Assert.Equal(0, code);
        var host = stdout.Split('\n').SkipWhile(l => !l.TrimStart().StartsWith("--host")).TakeWhile(l => !l.TrimStart().StartsWith("--join"));
        string said = string.Join(" ", host.Select(l => l.Trim()));
        Assert.Contains("shown on screen (a headless run prints it on standard error)", said);
        Assert.DoesNotContain("logged", said);
    }
}
