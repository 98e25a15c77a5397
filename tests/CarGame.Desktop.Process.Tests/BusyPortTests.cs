using System.Net;
using System.Net.Sockets;

namespace TwinThrottle.Tests;

/// <summary>Hosting on a port another program holds.</summary>
public sealed class BusyPortTests
{
    [Fact]
    public void Hosting_on_a_port_in_use_says_so_in_one_line_and_keeps_standard_output_for_the_games_records()
    {
        // the port taken on both address families, as another program holding it would
        using var v4 = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)v4.Client.LocalEndPoint!).Port;
        using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
        v6.DualMode = false;
        v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));

        var dir = Directory.CreateTempSubdirectory("tt-busy-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, "frames 5\n");
            var (code, stdout, stderr) = GameProcess.Run("dotnet", new[] { GameProcess.Dll, "--headless", "--host", port.ToString(), "--script", script });
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            // one line: the error, and no warning of the same before it
            var error = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"error: --host: could not listen on port {port}: it may be in use", error.TrimEnd('\r'));
            Assert.DoesNotContain("   at ", stderr);
        }
        finally { dir.Delete(recursive: true); }
    }
}
