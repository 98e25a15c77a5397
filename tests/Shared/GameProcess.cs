/*
 * Runs a given program as a child process and hands back its exit code and captured output, with
 * helpers that locate the game's dll beside the tests and search PATH for a tool.
 */
using System.Diagnostics;

namespace TwinThrottle.Tests;

/// <summary>Starts the built game as its own process (from the test's output folder).</summary>
internal static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "CarGame.Desktop.dll");

    /// <summary>True when the environment asks that missing tools fail instead of skip (CI).</summary>
    public static bool Required => Environment.GetEnvironmentVariable("TWIN_THROTTLE_REQUIRE_DISPLAY") == "1"
                                   || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// First match in PATH order, split on ':' as Unix writes it; null when no directory holds the
    /// tool.
    /// </summary>
    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Entries of env are laid over the inherited environment; past timeoutMs the child and its
    /// descendants are killed and TimeoutException is thrown.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(string fileName, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, since a child blocks once a redirected pipe fills with
        // nobody draining it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
