using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>
/// The built game running as a process of its own while the test goes on: its trace read as it grows, stopped and
/// continued (SIGSTOP, SIGCONT) or killed as a player's machine would be, every wait bounded. Two of them play each
/// other over the loopback address: <see cref="HostOnFreePort"/> starts the host first and waits until it hosts, so the
/// joining run never spends its join attempts on a host still starting on a busy machine.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout, _stderr;

    public string TracePath { get; }

    private RunningGame(IEnumerable<string> args, string tracePath, string? netns = null)
    {
        TracePath = tracePath;
        // in a network namespace of its own: started through ip netns exec, which becomes the program
        var psi = new ProcessStartInfo(netns == null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (netns != null) foreach (var a in new[] { "netns", "exec", netns, "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--trace");
        psi.ArgumentList.Add(tracePath);
        _process = Process.Start(psi)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>A headless run with these arguments, tracing to <paramref name="tracePath"/>.</summary>
    public static RunningGame Start(string tracePath, params string[] args) => new(["--headless", .. args], tracePath);

    /// <summary>A headless run in the network namespace <paramref name="netns"/> (a machine of a made-up network).</summary>
    public static RunningGame StartIn(string netns, string tracePath, params string[] args) => new(["--headless", .. args], tracePath, netns);

    /// <summary>
    /// A headless host with <paramref name="code"/> and its script, on a port free a moment before (another one when
    /// something took it meanwhile), once it hosts; its port.
    /// </summary>
    public static (RunningGame Host, int Port) HostOnFreePort(string tracePath, string code, string script)
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreeUdpPort();
            var host = Start(tracePath, "--host", port.ToString(), "--code", code, "--script", script);
            if (host.WaitFor(r => Logs(r).Any(m => m.StartsWith("net: hosting on port")), 60_000)) return (host, port);
            var (exit, stderr) = host.Finish(10_000);
            host.Dispose();
            if (attempt < 4 && exit == 2 && stderr.Contains("could not listen")) continue;
            throw new InvalidOperationException($"the host did not start hosting (exit {exit}): {stderr}");
        }
    }

    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public bool Exited => _process.HasExited;

    /// <summary>The trace's whole records so far (a line still being written is left for later).</summary>
    public List<JsonElement> Records()
    {
        var list = new List<JsonElement>();
        if (!File.Exists(TracePath)) return list;
        string text;
        using (var f = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(f)) text = reader.ReadToEnd();
        int end = text.LastIndexOf('\n');
        if (end < 0) return list;
        foreach (var line in text[..end].Split('\n'))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    /// <summary>Waits until the trace so far meets <paramref name="done"/>, at most <paramref name="timeoutMs"/> of the wall clock (false then, or when the run ended first).</summary>
    public bool WaitFor(Func<List<JsonElement>, bool> done, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (done(Records())) return true;
            if (_process.HasExited) return done(Records());
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Stops the process where it stands (SIGSTOP), as a machine that hangs.</summary>
    public void Stop() => Signal("-STOP");

    /// <summary>Lets a stopped process go on (SIGCONT).</summary>
    public void Continue() => Signal("-CONT");

    /// <summary>Ends the process at once, as a crash or a pulled plug would (no word to anyone).</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
    }

    /// <summary>Waits for the run to end by itself (killed after <paramref name="timeoutMs"/>); its exit code and standard error.</summary>
    public (int Code, string Stderr) Finish(int timeoutMs)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
            return (-1, "did not finish in time: " + _stderr.Result);
        }
        return (_process.ExitCode, _stderr.Result);
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", [signal, _process.Id.ToString()]) { UseShellExecute = false })!;
        kill.WaitForExit(10_000);
        Assert.Equal(0, kill.ExitCode);
    }

    public static IEnumerable<JsonElement> OfType(List<JsonElement> records, string type) =>
        records.Where(r => r.GetProperty("type").GetString() == type);

    public static IEnumerable<string> Logs(List<JsonElement> records) =>
        OfType(records, "log").Select(r => r.GetProperty("message").GetString()!);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // a stopped process is let go on first, so that it ends when killed
            try { Continue(); } catch (Exception) { }
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }
        _ = _stdout.Exception;
        _process.Dispose();
    }
}
