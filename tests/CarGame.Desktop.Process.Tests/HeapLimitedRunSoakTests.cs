using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// The scripted soak's cycles (<see cref="SoakCycle"/>) played by the program itself, as its own process, under a
/// 24 MiB managed heap: it finishes them, and its working set is reported cycle by cycle.
/// </summary>
public class HeapLimitedRunSoakTests
{
    private readonly ITestOutputHelper _out;
    public HeapLimitedRunSoakTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_cycles_finish_inside_a_24_MiB_managed_heap()
    {
        var dir = Directory.CreateTempSubdirectory("tt-soak-");
        try
        {
            var script = Path.Combine(dir.FullName, "soak.txt");
            int cycles = SoakCycle.Cycles;
            File.WriteAllText(script, "frames 1\n" + string.Concat(Enumerable.Repeat(SoakCycle.Script + "\n", cycles)));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.Dll, "--headless", "--seed", "1", "--script", script, "--trace", "-" }.Concat(SoakCycle.Sets)) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_GCHeapHardLimit"] = "0x1800000";
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            // the child's working set as each cycle's dump arrives
            var workingSet = new List<double>();
            string? line, stats = null;
            int refused = 0;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.Contains("\"type\":\"dump\"", StringComparison.Ordinal))
                {
                    p.Refresh();
                    workingSet.Add(p.WorkingSet64 / 1048576.0);
                }
                else if (line.Contains("\"type\":\"press\"", StringComparison.Ordinal) && line.Contains("\"ok\":false", StringComparison.Ordinal)) refused++;
                else if (line.Contains("\"type\":\"stats\"", StringComparison.Ordinal)) stats = line;
                else if (line.Contains("\"level\":\"error\"", StringComparison.Ordinal)) Assert.Fail(line);
            }
            Assert.True(p.WaitForExit(600_000));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            Assert.Equal(cycles, workingSet.Count);
            Assert.Equal(0, refused);
            Assert.NotNull(stats);
            int mark = Math.Min(cycles, 200) - 1;
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cycles} cycles under a 24 MiB managed heap: working set {workingSet[mark]:0.0} MiB at cycle {mark + 1}, {workingSet[^1]:0.0} MiB at cycle {cycles} ({(workingSet[^1] / workingSet[mark] - 1) * 100:+0.0;-0.0}%)"));
            _out.WriteLine(stats);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
