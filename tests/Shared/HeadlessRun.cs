/*
 * Plays the game inside the test process and keeps its exit code, output and parsed trace for
 * assertions. Script writes the script to a temporary directory and passes it on to Args, which
 * resets the process-wide state, executes the run and turns each trace line into a JSON record.
 * The queries at the end filter those records by their "type".
 */
using System.Text.Json;
using TwinThrottle.Desktop;

namespace TwinThrottle.Tests;

/// <summary>Runs the program in-process, headless, and reads its trace.</summary>
internal sealed class HeadlessRun
{
    public int ExitCode { get; private init; }
    public string Stdout { get; private init; } = "";
    public string Stderr { get; private init; } = "";
    public List<JsonElement> Records { get; private init; } = new();

    public static HeadlessRun Script(string script, params string[] extra)
    {
        ResetProcessState();
        var dir = Directory.CreateTempSubdirectory("tt-run-");
        try
        {
            var scriptPath = Path.Combine(dir.FullName, "script.txt");
            var tracePath = Path.Combine(dir.FullName, "trace.jsonl");
            File.WriteAllText(scriptPath, script);
            var args = new List<string> { "--headless", "--script", scriptPath, "--trace", tracePath };
            args.AddRange(extra);
            // Args has read the whole trace into memory by the time it returns, so the finally
            // block can delete the directory.
            return Args(args, tracePath);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    public static HeadlessRun Args(IReadOnlyList<string> args, string? tracePath = null)
    {
        ResetProcessState();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameRun.Execute(args, stdout, stderr);
        var records = new List<JsonElement>();
        // Without a trace file Records stays empty; Clone lets each element outlive the
        // JsonDocument it was parsed from.
        if (tracePath != null && File.Exists(tracePath))
            foreach (var line in File.ReadAllLines(tracePath))
                if (line.Length > 0) records.Add(JsonDocument.Parse(line).RootElement.Clone());
        return new HeadlessRun { ExitCode = code, Stdout = stdout.ToString(), Stderr = stderr.ToString(), Records = records };
    }

    /// <summary>The process-wide state as a new process has it (<see cref="TestRig.ResetProcess"/>), since runs share the test process.</summary>
    public static void ResetProcessState() => TestRig.ResetProcess();

    /// <summary>
    /// Evaluated lazily, in trace order; a record lacking "type" makes GetProperty throw.
    /// </summary>
    public IEnumerable<JsonElement> OfType(string type) => Records.Where(r => r.GetProperty("type").GetString() == type);

    public IEnumerable<string> Errors => OfType("log")
        .Where(r => r.GetProperty("level").GetString() == "error")
        .Select(r => r.GetProperty("message").GetString()!);

    /// <summary>
    /// Throws InvalidOperationException when the trace holds no dump.
    /// </summary>
    public JsonElement LastDump => OfType("dump").Last();
}
