using System.Globalization;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// What a child process measured, as "result NAME VALUE" lines on its standard output (everything else a child prints,
/// raylib's and the audio library's messages, goes to standard error).
/// </summary>
public sealed class ChildOutput
{
    private const string Tag = "result ";
    private readonly TextWriter _out;

    public ChildOutput(TextWriter output) { _out = output; }

    public void Write(string name, double value) => _out.WriteLine(Tag + name + " " + value.ToString("R", CultureInfo.InvariantCulture));

    public void Write(string name, long value) => _out.WriteLine(Tag + name + " " + value.ToString(CultureInfo.InvariantCulture));

    public void Write(string name, string value) => _out.WriteLine(Tag + name + " " + value.Replace('\n', ' '));

    /// <summary>The results in a child's standard output.</summary>
    public static Dictionary<string, string> Parse(string output)
    {
        var results = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith(Tag, StringComparison.Ordinal)) continue;
            int space = line.IndexOf(' ', Tag.Length);
            if (space < 0) continue;
            results[line[Tag.Length..space]] = line[(space + 1)..];
        }
        return results;
    }

    /// <summary>A number from parsed results, or NaN when the child did not report it.</summary>
    public static double Number(Dictionary<string, string> results, string name)
        => results.TryGetValue(name, out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
}
