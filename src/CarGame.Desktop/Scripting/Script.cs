/*
 * Turns script text into a list of ScriptCommand records, each holding a kind, a line number and
 * the values that kind needs. ParseFile reads bytes in bounded chunks, while Parse splits a string
 * already in memory; both hand each line with its number to ParseInto, which passes what is not
 * blank or a comment to ParseLine. ParseLine checks the arguments and throws without a position,
 * which ParseInto then adds. The list is returned only once every line has parsed, so one bad line
 * leaves ScriptRunner nothing to run.
 */
using System.Globalization;
using System.Text;
using TwinThrottle.Ads;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Desktop.Scripting;

public enum CommandKind { Frames, Wait, Press, Key, Click, Resize, Load, Ads, Dump, Fields, Edit, Screenshot, Cpu, WaitNet, Find, Type }

/// <summary>One script command, with its line number.</summary>
public sealed record ScriptCommand(CommandKind Kind, int Line)
{
    public int Count { get; init; }
    /// <summary>
    /// For wait, wait-net and find. ParseLine bounds it, so the runner's frame count at 60 a second
    /// fits an int: 86400 s gives 5,184,000 frames.
    /// </summary>
    public double Seconds { get; init; }
    /// <summary>
    /// The button for press, the scene for load, the characters for type or the file for
    /// screenshot.
    /// </summary>
    public string Text { get; init; } = "";
    public Key Key { get; init; }
    /// <summary>
    /// For key, true is down; wait-net reuses it, true meaning connected and false alone.
    /// </summary>
    public bool Down { get; init; }
    /// <summary>
    /// X and Y are window pixels for click, but the width and height for resize.
    /// </summary>
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>
    /// Read only for ads: other kinds leave it at the enum's default, which says nothing about
    /// them.
    /// </summary>
    public AdMode Mode { get; init; }
    public string TypeName { get; init; } = "";
    public string Field { get; init; } = "";
    public string Value { get; init; } = "";
    /// <summary>For <c>cpu</c>: the player, 1 or 2.</summary>
    public int Player { get; init; }
    /// <summary>For <c>cpu</c>: the computer's level, or null for <c>off</c> (the player drives).</summary>
    public CpuLevel? Level { get; init; }
}

/// <summary>A malformed script line: reported as FILE:LINE: what is wrong.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>Reads automation scripts: one command a line; blank lines and # comments are ignored.</summary>
public static class ScriptParser
{
    /// <summary>Every key a script may name, by its exact name: one key a command, never a combination or a number.</summary>
    private static readonly Dictionary<string, Key> s_keys = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.Count))
        .ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>What a <c>cpu</c> line wants, naming every level: "a player and a level (cpu 1|2 easy|normal|hard|off)".</summary>
    private static readonly string s_cpuUsage = $"a player and a level (cpu 1|2 {string.Join('|', CpuLevels.Names)}|off)";

    /// <summary>The largest script read, in bytes.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The longest line read, in bytes (without its line break).</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>
    /// Read and parse a script file line by line, reading no more than <see cref="MaxBytes"/> and holding no line
    /// longer than <see cref="MaxLineBytes"/>, whatever the file is: an endless or huge file is refused, not swallowed.
    /// </summary>
    public static IReadOnlyList<ScriptCommand> ParseFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Refuses an oversized file before reading any of it. A source that cannot seek, such
            // as a pipe, has no length to ask for, so the running total below also checks.
            if (file.CanSeek && file.Length > MaxBytes) throw TooLarge(path);
            var list = new List<ScriptCommand>();
            var chunk = new byte[64 * 1024];
            // One buffer serves every line: lineLength says how much of it is current, and Take
            // sets that back to 0.
            var line = new byte[MaxLineBytes];
            int lineLength = 0, number = 1;
            long total = 0;
            bool first = true;
            // Ends the current line: decodes and parses it, then readies the buffer and number for
            // the next. Decoding waits for the whole line, so a UTF-8 character split between two
            // chunks stays intact.
            void Take()
            {
                var bytes = line.AsSpan(0, lineLength);
                // as a text reader would: a byte order mark is no part of the first command
                if (first && bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
                first = false;
                ParseInto(list, Encoding.UTF8.GetString(bytes), number, path);
                number++;
                lineLength = 0;
            }
            while (true)
            {
                int n = file.Read(chunk, 0, chunk.Length);
                if (n == 0) break;
                total += n;
                // Counts what was really read, which also stops a file that grows after the length
                // check.
                if (total > MaxBytes) throw TooLarge(path);
                for (int i = 0; i < n; i++)
                {
                    byte b = chunk[i];
                    // The line break is tested before the length, so a line of exactly
                    // MaxLineBytes is still accepted. A carriage return before it counts as part
                    // of the line and is trimmed later.
                    if (b == (byte)'\n') { Take(); continue; }
                    if (lineLength == MaxLineBytes) throw new ScriptException($"{path}:{number}: the line is longer than {MaxLineBytes >> 20} MiB");
                    line[lineLength++] = b;
                }
            }
            // The last line may have no line break. After a final break, or in an empty file, this
            // takes an empty line, which ParseInto skips.
            Take();
            return list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Only failures to open or read arrive here. ScriptException is not among the caught
            // types, so size and line errors pass through with their own text.
            throw new ScriptException($"cannot read the script {path}: {ex.Message}");
        }
    }

    private static ScriptException TooLarge(string path) => new($"the script {path} is larger than {MaxBytes >> 20} MiB");

    public static IReadOnlyList<ScriptCommand> Parse(string text, string fileName)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        // Windows line ends need no care here: the carriage return left by the split goes in
        // ParseInto's Trim.
        for (int i = 0; i < lines.Length; i++) ParseInto(list, lines[i], i + 1, fileName);
        return list;
    }

    private static void ParseInto(List<ScriptCommand> list, string raw, int number, string fileName)
    {
        var line = raw.Trim();
        // A # opens a comment only at the start of a line; after a command it counts as an
        // argument or as part of the text.
        if (line.Length == 0 || line.StartsWith('#')) return;
        try { list.Add(ParseLine(line, number)); }
        catch (ScriptException ex) { throw new ScriptException($"{fileName}:{number}: {ex.Message}"); }
        catch (ConfigurationException ex) { throw new ScriptException($"{fileName}:{number}: {ex.Message}"); }
    }

    /// <summary>
    /// Needs a trimmed line that is not empty: parts[0] must exist, and Rest and type count
    /// characters from the start of the line.
    /// </summary>
    private static ScriptCommand ParseLine(string line, int n)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string cmd = parts[0];
        // Cuts from the line itself rather than from parts, so runs of spaces inside a value or
        // file name survive.
        string Rest() => line[cmd.Length..].Trim();
        void Args(int count, string usage)
        {
            if (parts.Length - 1 != count) throw new ScriptException($"{cmd} wants {usage}");
        }

        switch (cmd)
        {
            case "frames":
                Args(1, "a number of frames (frames N)");
                // NumberStyles.None takes digits alone, so -1, +5 and 1e3 are refused, as is a
                // number too large for an int.
                if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    throw new ScriptException($"frames wants a whole number 0 or more, not '{parts[1]}'");
                return new ScriptCommand(CommandKind.Frames, n) { Count = frames };
            case "wait":
                Args(1, "seconds (wait S)");
                // Float style allows fractions and exponents (1e3 is 1000 s). It also parses NaN,
                // which would slip past both range comparisons, hence the IsFinite test.
                if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 86400)
                    throw new ScriptException($"wait wants seconds from 0 to 86400, not '{parts[1]}'");
                return new ScriptCommand(CommandKind.Wait, n) { Seconds = s };
            case "wait-net":
            {
                Args(2, "connected or alone and the most seconds to wait (wait-net connected|alone S)");
                if (parts[1] is not ("connected" or "alone")) throw new ScriptException($"wait-net wants connected or alone, not '{parts[1]}'");
                if (!double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var most) || !double.IsFinite(most) || most < 0 || most > 86400)
                    throw new ScriptException($"wait-net wants seconds from 0 to 86400, not '{parts[2]}'");
                return new ScriptCommand(CommandKind.WaitNet, n) { Down = parts[1] == "connected", Seconds = most };
            }
            case "find":
            {
                Args(1, "the most seconds to look for games on the local network (find S)");
                // Unlike wait, zero is refused here.
                if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var most) || !double.IsFinite(most) || most <= 0 || most > 600)
                    throw new ScriptException($"find wants seconds more than 0 and at most 600, not '{parts[1]}'");
                return new ScriptCommand(CommandKind.Find, n) { Seconds = most };
            }
            case "press":
                Args(1, "a button name (press NAME)");
                return new ScriptCommand(CommandKind.Press, n) { Text = parts[1] };
            case "key":
                Args(2, "a key name and down or up (key NAME down|up)");
                if (!s_keys.TryGetValue(parts[1], out var key))
                    throw new ScriptException($"unknown key '{parts[1]}' (key names are like W, UP, ESCAPE, RIGHT_SHIFT)");
                if (parts[2] is not ("down" or "up")) throw new ScriptException($"key wants down or up, not '{parts[2]}'");
                // The runner only sets the key's state and runs no frame, so a script needs a
                // later command that runs frames for the game to act on it.
                return new ScriptCommand(CommandKind.Key, n) { Key = key, Down = parts[2] == "down" };
            case "click":
                Args(2, "window pixel coordinates (click X Y)");
                // Negative and fractional coordinates pass; whether anything lies under the point
                // is found out only when the click runs.
                if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                    || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                    throw new ScriptException($"click wants two numbers, not '{parts[1]} {parts[2]}'");
                return new ScriptCommand(CommandKind.Click, n) { X = x, Y = y };
            case "resize":
                Args(2, "a width and a height (resize W H)");
                // Joins the two words as 1280x720 so that the command line's size parser sets the
                // limits here too.
                if (!Desktop.CommandLine.CommandLineParser.TryParseSize($"{parts[1]}x{parts[2]}", out var w, out var h))
                    throw new ScriptException($"resize wants a width from 320 to 7680 and a height from 240 to 4320, not '{parts[1]} {parts[2]}'");
                return new ScriptCommand(CommandKind.Resize, n) { X = w, Y = h };
            case "load":
                Args(1, "a scene name (load NAME)");
                return new ScriptCommand(CommandKind.Load, n) { Text = parts[1] };
            case "ads":
                Args(1, "a mode (ads fill|no-fill|init-fail|display-fail)");
                if (!AdModes.TryParse(parts[1], out var mode))
                    throw new ScriptException($"ads wants one of {string.Join(", ", AdModes.Names)}, not '{parts[1]}'");
                return new ScriptCommand(CommandKind.Ads, n) { Mode = mode };
            case "dump":
                Args(0, "nothing after it");
                return new ScriptCommand(CommandKind.Dump, n);
            case "fields":
                Args(0, "nothing after it");
                return new ScriptCommand(CommandKind.Fields, n);
            case "edit":
            {
                var rest = Rest();
                if (rest.Length == 0) throw new ScriptException("edit wants Type.field=value");
                var (type, field, value) = Configuration.ParseAssignment(rest);
                // Checked while parsing, so a bad value stops the script before it starts. Whether
                // the active scene has such a type is known only at run time, where the runner
                // logs a warning.
                try { Configuration.Validate(type, field, value); }
                catch (ConfigurationException ex) { throw new ScriptException($"edit {type}.{field}: {ex.Message}"); }
                return new ScriptCommand(CommandKind.Edit, n) { TypeName = type, Field = field, Value = value };
            }
            case "cpu":
            {
                Args(2, s_cpuUsage);
                if (parts[1] is not ("1" or "2")) throw new ScriptException($"cpu wants player 1 or 2, not '{parts[1]}'");
                // Stays null for off, which tells the runner that the player drives.
                CpuLevel? level = null;
                if (parts[2] != "off")
                {
                    if (!CpuLevels.TryParse(parts[2], out var l))
                        throw new ScriptException($"cpu wants a level {string.Join(", ", CpuLevels.Names)} or off, not '{parts[2]}'");
                    level = l;
                }
                // The check above leaves only the single character 1 or 2, so '2' - '0' gives 2.
                return new ScriptCommand(CommandKind.Cpu, n) { Player = parts[1][0] - '0', Level = level };
            }
            case "type":
            {
                // the text after the command and its one space, as typed (inner and end spaces kept)
                string text = line.Length > cmd.Length + 1 ? line[(cmd.Length + 1)..] : "";
                // Empty only for a bare type: the line is trimmed, so a space after the command
                // means that text follows. Only one separator is dropped, so a second space is
                // typed.
                if (text.Length == 0) throw new ScriptException("type wants the text to type (type TEXT)");
                // Goes by whole runes, as the runner types them, so a character outside the basic
                // plane counts once. A tab inside the text is a control character and is refused
                // as U+0009.
                foreach (var rune in text.EnumerateRunes())
                    if (Rune.IsControl(rune)) throw new ScriptException($"type wants printable text, not U+{rune.Value:X4}");
                return new ScriptCommand(CommandKind.Type, n) { Text = text };
            }
            case "screenshot":
            {
                var rest = Rest();
                // Takes the rest of the line instead of counting words, so a file name may contain
                // spaces.
                if (rest.Length == 0) throw new ScriptException("screenshot wants a file (screenshot FILE)");
                return new ScriptCommand(CommandKind.Screenshot, n) { Text = rest };
            }
            default:
                // Command names match by exact case, so Frames ends here too.
                throw new ScriptException($"unknown command '{cmd}' (commands: frames, wait, press, key, type, click, resize, load, ads, dump, fields, edit, cpu, screenshot)");
        }
    }
}
