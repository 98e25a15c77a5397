namespace TwinThrottle.FrameHarness;

/// <summary>The process's resident memory, read from the system.</summary>
public static class Memory
{
    /// <summary>Resident set size now, in MiB (NaN where the system does not say).</summary>
    public static double WorkingSetMiB() => Status("VmRSS:");

    /// <summary>The highest resident set size of the process so far, in MiB.</summary>
    public static double PeakWorkingSetMiB() => Status("VmHWM:");

    private static double Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return double.NaN;
    }
}
