using System.Globalization;
using System.Text.Json;
using TwinThrottle.CarGame.Arenas;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// The records file's text: <c>{"version": 1, "tally": [{"names": ["Ana", "Ben"], "mode": "push-off", "matches": [3, 1],
/// "rounds": [10, 6]}, ...], "arenas": [{"arena": "arena", "fastestRoundS": 8.5, "fastestRoundBy": "Ana",
/// "longestPushM": 6.2, "longestPushBy": "Ben", "hardestHitMps": 11.3, "hardestHitBy": "Ana", "longestZoneS": null,
/// "longestZoneBy": null}, ...]}</c>: the tally most recently played first, every arena in the garage's order, a feat
/// not set yet null. Read value by value, so that a bad entry costs only itself.
/// </summary>
public static class RecordsJson
{
    /// <summary>The version of the file this game writes; a file with a higher one is left alone.</summary>
    public const int Version = 1;

    /// <summary>The largest count or figure a file may hold.</summary>
    private const double Largest = 1e9;

    private static readonly JsonWriterOptions s_writing = new() { Indented = true };

    /// <summary>Each feat's name in the file (and the state dump), in <see cref="RecordKind"/> order.</summary>
    internal static readonly string[] Figures = { "fastestRoundS", "longestPushM", "hardestHitMps", "longestZoneS" };

    /// <summary>The names of who set each feat in the file, in <see cref="RecordKind"/> order.</summary>
    private static readonly string[] s_holders = { "fastestRoundBy", "longestPushBy", "hardestHitBy", "longestZoneBy" };

    /// <summary>The file's bytes for this book.</summary>
    public static byte[] Write(RecordBook book)
    {
        var buffer = new MemoryStream(1024);
        using (var j = new Utf8JsonWriter(buffer, s_writing))
        {
            j.WriteStartObject();
            j.WriteNumber("version", Version);
            WriteContent(j, book, holders: true);
            j.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The book's tally and arenas as the file and the state dump hold them (<c>tally</c>, <c>arenas</c>); the file also
    /// names who set each record (<paramref name="holders"/>).
    /// </summary>
    public static void WriteContent(Utf8JsonWriter j, RecordBook book, bool holders)
    {
        j.WriteStartArray("tally");
        foreach (var row in book.Tally)
        {
            j.WriteStartObject();
            j.WriteStartArray("names");
            j.WriteStringValue(row.Names[0]);
            j.WriteStringValue(row.Names[1]);
            j.WriteEndArray();
            j.WriteString("mode", MatchModes.Name(row.Mode));
            Pair(j, "matches", row.Matches);
            Pair(j, "rounds", row.Rounds);
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteStartArray("arenas");
        foreach (var arena in book.Arenas)
        {
            j.WriteStartObject();
            j.WriteString("arena", arena.Arena);
            for (int k = 0; k < ArenaRecord.Kinds; k++)
            {
                var kind = (RecordKind)k;
                if (arena.Best(kind) is float best)
                {
                    j.WritePropertyName(Figures[k]);
                    // the shortest text that reads back as the same value
                    j.WriteRawValue(best.ToString("R", CultureInfo.InvariantCulture));
                }
                else j.WriteNull(Figures[k]);
                if (!holders) continue;
                if (arena.By(kind) is { } by) j.WriteString(s_holders[k], by);
                else j.WriteNull(s_holders[k]);
            }
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    private static void Pair(Utf8JsonWriter j, string name, int[] pair)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(pair[0]);
        j.WriteNumberValue(pair[1]);
        j.WriteEndArray();
    }

    /// <summary>
    /// Read a file's bytes into an empty <paramref name="into"/>. Unreadable and newer files change nothing and give the
    /// reason in <paramref name="problems"/>; otherwise each bad entry is left out and described there
    /// (<c>tally[2]: "matches" is not [a count, a count]</c>). Names the file does not know are left alone.
    /// </summary>
    public static SettingsReadOutcome Read(ReadOnlySpan<byte> bytes, RecordBook into, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.ToArray()); }
        catch (JsonException ex)
        {
            problems.Add("it is not valid JSON (" + FirstSentence(ex.Message) + ")");
            return SettingsReadOutcome.Unreadable;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("it holds " + Kind(root) + ", not an object of records");
                return SettingsReadOutcome.Unreadable;
            }
            if (root.TryGetProperty("version", out var version))
            {
                if (version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v) && v >= 1)
                {
                    if (v > Version)
                    {
                        problems.Add($"it was written by a newer version of the game (records version {v}; this game reads {Version})");
                        return SettingsReadOutcome.Newer;
                    }
                }
                else problems.Add("version: it is not a version number");
            }

            if (root.TryGetProperty("tally", out var tally))
            {
                if (tally.ValueKind != JsonValueKind.Array) problems.Add("tally: it is not a list");
                else
                {
                    int i = 0;
                    foreach (var entry in tally.EnumerateArray())
                    {
                        if (TallyOf(entry, out string? why) is { } row) into.AddRead(row);
                        else problems.Add($"tally[{i}]: {why}");
                        i++;
                    }
                }
            }

            if (root.TryGetProperty("arenas", out var arenas))
            {
                if (arenas.ValueKind != JsonValueKind.Array) problems.Add("arenas: it is not a list");
                else
                {
                    int i = 0;
                    foreach (var entry in arenas.EnumerateArray())
                    {
                        ArenaOf(entry, into, $"arenas[{i}]", problems);
                        i++;
                    }
                }
            }
            return problems.Count == 0 ? SettingsReadOutcome.Read : SettingsReadOutcome.SomeBadValues;
        }
    }

    private static TallyRow? TallyOf(JsonElement e, out string? why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = $"it is {Kind(e)}, not an entry of the tally"; return null; }
        if (!e.TryGetProperty("names", out var names) || names.ValueKind != JsonValueKind.Array || names.GetArrayLength() != 2
            || Name(names[0]) is not { } first || Name(names[1]) is not { } second)
        {
            why = "\"names\" is not [a name, a name]";
            return null;
        }
        if (!e.TryGetProperty("mode", out var modeElement) || modeElement.ValueKind != JsonValueKind.String
            || !MatchModes.TryParse(modeElement.GetString(), out var mode))
        {
            why = $"\"mode\" is not one of {string.Join(", ", MatchModes.Names)}";
            return null;
        }
        var row = new TallyRow(first, second, mode);
        if (!Counts(e, "matches", row.Matches)) { why = "\"matches\" is not [a count, a count]"; return null; }
        if (!Counts(e, "rounds", row.Rounds)) { why = "\"rounds\" is not [a count, a count]"; return null; }
        return row;
    }

    private static bool Counts(JsonElement e, string name, int[] into)
    {
        if (!e.TryGetProperty(name, out var pair) || pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) return false;
        for (int i = 0; i < 2; i++)
        {
            if (pair[i].ValueKind != JsonValueKind.Number || !pair[i].TryGetInt32(out int n) || n < 0) return false;
            into[i] = n;
        }
        return true;
    }

    /// <summary>A name as a file may hold it: a text that is a name once cleaned (printable, short); else null.</summary>
    private static string? Name(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        string clean = GameSettings.CleanName(e.GetString());
        return clean.Length > 0 ? clean : null;
    }

    private static void ArenaOf(JsonElement e, RecordBook into, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: it is {Kind(e)}, not an arena's records"); return; }
        if (!e.TryGetProperty("arena", out var arenaElement) || arenaElement.ValueKind != JsonValueKind.String
            || into.ArenaOf(arenaElement.GetString()) is not { } arena)
        {
            problems.Add($"{where}: \"arena\" is not one of {string.Join(", ", ArenaList.Scenes)}");
            return;
        }
        for (int k = 0; k < ArenaRecord.Kinds; k++)
        {
            if (!e.TryGetProperty(Figures[k], out var figure) || figure.ValueKind == JsonValueKind.Null) continue;
            if (figure.ValueKind != JsonValueKind.Number || !figure.TryGetDouble(out double d) || !(d > 0) || d > Largest
                || !e.TryGetProperty(s_holders[k], out var by) || Name(by) is not { } holder)
            {
                problems.Add($"{where}.{Figures[k]}: it is not a figure above 0 with the name of who set it ({s_holders[k]})");
                continue;
            }
            arena.Set((RecordKind)k, (float)d, holder);
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).TrimEnd('.');
    }
}
