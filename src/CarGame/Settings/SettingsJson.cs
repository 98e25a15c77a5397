using System.Globalization;
using System.Text.Json;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Settings;

/// <summary>How reading a settings file went.</summary>
public enum SettingsReadOutcome
{
    /// <summary>Every value was read (values the file does not name keep their defaults).</summary>
    Read,
    /// <summary>The file was read, but some values were bad and kept their defaults.</summary>
    SomeBadValues,
    /// <summary>Not a settings file the game can read (not JSON, cut short, not an object): nothing was used.</summary>
    Unreadable,
    /// <summary>Written by a newer version of the game: nothing was used.</summary>
    Newer,
}

/// <summary>
/// The settings file's text, a player can edit it:
/// <c>{"version": 1, "volume": 0.8, "muted": false, "music": 0.6, "musicMuted": false, "fullscreen": false, "window": [1280, 720], "cpu": false, "arena": "arena",
/// "cpuLevel": "normal", "shake": true, "mode": "push-off", "rounds": 3, "howToPlaySeen": true, "names": ["Ana", "Player 2"], "keys": {"p1": {"garage": "D", "throttle": "W", ...}, "p2": {...}}, "pads": {"p1": {"garage": "DPAD_RIGHT", ...}, "p2": {...}},
/// "lastJoin": {"address": "192.168.1.20:9050", "code": "K7QH2M"}}</c> (the last only once the game joined a friend's),
/// keys by their names as scripts write them, each player's buttons of their own pad by <see cref="PadNames"/>. Read with the platform's JSON reader, value by value, so that a bad value costs only itself.
/// </summary>
public static class SettingsJson
{
    /// <summary>The version of the file this game writes; a file with a higher one is left alone.</summary>
    public const int Version = 1;

    private static readonly string[] s_players = { "p1", "p2" };
    private static readonly string[] s_actions = MakeActionNames();
    private static readonly JsonWriterOptions s_writing = new() { Indented = true };

    /// <summary>The name an action has in the file (<c>garage</c>, <c>throttle</c>, ...).</summary>
    public static string ActionName(PlayerAction action) => s_actions[(int)action];

    /// <summary>The file's bytes for these settings (what is saved: the player's own fullscreen and window size).</summary>
    public static byte[] Write(GameSettings s)
    {
        var buffer = new MemoryStream(512);
        using (var j = new Utf8JsonWriter(buffer, s_writing))
        {
            j.WriteStartObject();
            j.WriteNumber("version", Version);
            // the shortest text that reads back as the same value: 0.8, not 0.800000011920929
            j.WritePropertyName("volume");
            j.WriteRawValue(s.Volume.ToString("R", CultureInfo.InvariantCulture));
            j.WriteBoolean("muted", s.Muted);
            j.WritePropertyName("music");
            j.WriteRawValue(s.Music.ToString("R", CultureInfo.InvariantCulture));
            j.WriteBoolean("musicMuted", s.MusicMuted);
            j.WriteBoolean("fullscreen", s.SavedFullscreen);
            j.WriteStartArray("window");
            j.WriteNumberValue(s.SavedWindowWidth);
            j.WriteNumberValue(s.SavedWindowHeight);
            j.WriteEndArray();
            j.WriteBoolean("cpu", s.CpuDriver);
            j.WriteString("arena", s.Arena);
            j.WriteString("cpuLevel", CpuLevels.Name(s.CpuLevel));
            j.WriteBoolean("shake", s.CameraShake);
            j.WriteString("mode", MatchModes.Name(s.Mode));
            j.WriteNumber("rounds", s.Length);
            j.WriteBoolean("howToPlaySeen", s.HowToPlaySeen);
            j.WriteStartArray("names");
            j.WriteStringValue(s.NameOf(1));
            j.WriteStringValue(s.NameOf(2));
            j.WriteEndArray();
            j.WriteStartObject("keys");
            for (int p = 1; p <= 2; p++)
            {
                j.WriteStartObject(s_players[p - 1]);
                for (int a = 0; a < GameSettings.ActionCount; a++)
                {
                    // an action left with no key is written as null, and read back so
                    var key = s.KeyFor(p, (PlayerAction)a);
                    if (key == Key.None) j.WriteNull(s_actions[a]);
                    else j.WriteString(s_actions[a], KeyNames.Name(key));
                }
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartObject("pads");
            for (int p = 1; p <= 2; p++)
            {
                j.WriteStartObject(s_players[p - 1]);
                for (int a = 0; a < GameSettings.ActionCount; a++)
                    j.WriteString(s_actions[a], PadNames.Name(s.PadFor(p, (PlayerAction)a)));
                j.WriteEndObject();
            }
            j.WriteEndObject();
            // the last join, once there was one: the Join panel offers it when the game starts again
            if (s.LastJoinAddress.Length > 0)
            {
                j.WriteStartObject("lastJoin");
                j.WriteString("address", s.LastJoinAddress);
                j.WriteString("code", s.LastJoinCode);
                j.WriteEndObject();
            }
            j.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Read a file's bytes into <paramref name="into"/>. Unreadable and newer files change nothing and give the reason
    /// in <paramref name="problems"/>; otherwise each bad value keeps its default and is described there
    /// (<c>volume: 1.5 is not between 0 and 1</c>). Names the file does not know are left alone.
    /// </summary>
    public static SettingsReadOutcome Read(ReadOnlySpan<byte> bytes, GameSettings into, List<string> problems)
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
                problems.Add("it holds " + Describe(root) + ", not an object of settings");
                return SettingsReadOutcome.Unreadable;
            }

            if (root.TryGetProperty("version", out var version))
            {
                if (version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v) && v >= 1)
                {
                    if (v > Version)
                    {
                        problems.Add($"it was written by a newer version of the game (settings version {v}; this game reads {Version})");
                        return SettingsReadOutcome.Newer;
                    }
                }
                else problems.Add($"version: {Describe(version)} is not a version number");
            }

            // values are checked first and used only once all are read, so a bad one costs only itself
            float? volume = null;
            if (root.TryGetProperty("volume", out var vol))
            {
                if (vol.ValueKind == JsonValueKind.Number && vol.TryGetDouble(out double d) && d is >= 0 and <= 1) volume = (float)d;
                else problems.Add($"volume: {Describe(vol)} is not a number from 0 to 1");
            }
            bool? muted = Flag(root, "muted", problems);
            float? music = null;
            if (root.TryGetProperty("music", out var musicElement))
            {
                if (musicElement.ValueKind == JsonValueKind.Number && musicElement.TryGetDouble(out double md) && md is >= 0 and <= 1) music = (float)md;
                else problems.Add($"music: {Describe(musicElement)} is not a number from 0 to 1");
            }
            bool? musicMuted = Flag(root, "musicMuted", problems);
            bool? fullscreen = Flag(root, "fullscreen", problems);
            bool? cpu = Flag(root, "cpu", problems);
            string? arena = null;
            if (root.TryGetProperty("arena", out var arenaElement))
            {
                if (arenaElement.ValueKind == JsonValueKind.String && ArenaList.IsArena(arenaElement.GetString())) arena = arenaElement.GetString();
                else problems.Add($"arena: {Describe(arenaElement)} is not an arena ({string.Join(", ", ArenaList.All.Select(a => a.Scene))})");
            }
            (string Address, string Code)? lastJoin = null;
            if (root.TryGetProperty("lastJoin", out var joinElement))
            {
                if (joinElement.ValueKind == JsonValueKind.Object
                    && joinElement.TryGetProperty("address", out var joinAddress) && joinAddress.ValueKind == JsonValueKind.String && GameSettings.IsJoinAddress(joinAddress.GetString())
                    && joinElement.TryGetProperty("code", out var joinCode) && joinCode.ValueKind == JsonValueKind.String && GameSettings.IsJoinCode(joinCode.GetString()))
                    lastJoin = (joinAddress.GetString()!, joinCode.GetString()!);
                else problems.Add($"lastJoin: {Describe(joinElement)} is not a host's address (HOST:PORT) and a join code (4 to 8 letters or digits)");
            }
            CpuLevel? cpuLevel = null;
            if (root.TryGetProperty("cpuLevel", out var levelElement))
            {
                if (levelElement.ValueKind == JsonValueKind.String && CpuLevels.TryParse(levelElement.GetString(), out var level)) cpuLevel = level;
                else problems.Add($"cpuLevel: {Describe(levelElement)} is not one of {string.Join(", ", CpuLevels.Names)}");
            }
            bool? shake = Flag(root, "shake", problems);
            MatchMode? mode = null;
            if (root.TryGetProperty("mode", out var modeElement))
            {
                if (modeElement.ValueKind == JsonValueKind.String && MatchModes.TryParse(modeElement.GetString(), out var parsedMode)) mode = parsedMode;
                else problems.Add($"mode: {Describe(modeElement)} is not one of {string.Join(", ", MatchModes.Names)}");
            }
            int? length = null;
            if (root.TryGetProperty("rounds", out var lengthElement))
            {
                if (lengthElement.ValueKind == JsonValueKind.Number && lengthElement.TryGetInt32(out int n) && MatchModes.IsLength(n)) length = n;
                else problems.Add($"rounds: {Describe(lengthElement)} is not one of {string.Join(", ", MatchModes.Lengths)}");
            }
            (string P1, string P2)? names = null;
            if (root.TryGetProperty("names", out var namesElement))
            {
                if (namesElement.ValueKind == JsonValueKind.Array && namesElement.GetArrayLength() == 2
                    && namesElement[0].ValueKind == JsonValueKind.String && namesElement[1].ValueKind == JsonValueKind.String)
                    names = (namesElement[0].GetString()!, namesElement[1].GetString()!);
                else problems.Add($"names: {Describe(namesElement)} is not [player 1's name, player 2's name]");
            }
            // a file from before "How to play" was a game played already
            bool howToPlaySeen = Flag(root, "howToPlaySeen", problems) ?? true;

            (int W, int H)? window = null;
            if (root.TryGetProperty("window", out var win))
            {
                if (win.ValueKind == JsonValueKind.Array && win.GetArrayLength() == 2
                    && win[0].ValueKind == JsonValueKind.Number && win[0].TryGetInt32(out int w)
                    && win[1].ValueKind == JsonValueKind.Number && win[1].TryGetInt32(out int h)
                    && GameSettings.ValidWindowSize(w, h))
                    window = (w, h);
                else
                    problems.Add($"window: {Describe(win)} is not [width, height] with a width of {GameSettings.MinWidth} to {GameSettings.MaxWidth} "
                                 + $"and a height of {GameSettings.MinHeight} to {GameSettings.MaxHeight}");
            }

            var keys = new List<(int Player, PlayerAction Action, Key Key)>();
            if (root.TryGetProperty("keys", out var keysElement))
            {
                if (keysElement.ValueKind != JsonValueKind.Object) problems.Add($"keys: {Describe(keysElement)} is not an object with p1 and p2");
                else
                    for (int p = 1; p <= 2; p++)
                    {
                        if (!keysElement.TryGetProperty(s_players[p - 1], out var player)) continue;
                        string where = "keys." + s_players[p - 1];
                        if (player.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: {Describe(player)} is not an object of actions and keys"); continue; }
                        for (int a = 0; a < GameSettings.ActionCount; a++)
                        {
                            if (!player.TryGetProperty(s_actions[a], out var keyElement)) continue;
                            if (keyElement.ValueKind == JsonValueKind.Null) keys.Add((p, (PlayerAction)a, Key.None));
                            else if (keyElement.ValueKind == JsonValueKind.String && KeyNames.TryParse(keyElement.GetString(), out var key))
                                keys.Add((p, (PlayerAction)a, key));
                            else problems.Add($"{where}.{s_actions[a]}: {Describe(keyElement)} is not a key name (key names are like W, UP, RIGHT_SHIFT)");
                        }
                    }
            }

            var pads = new List<(int Player, PlayerAction Action, PadButton Button)>();
            if (root.TryGetProperty("pads", out var padsElement))
            {
                if (padsElement.ValueKind != JsonValueKind.Object) problems.Add($"pads: {Describe(padsElement)} is not an object with p1 and p2");
                else
                    for (int p = 1; p <= 2; p++)
                    {
                        if (!padsElement.TryGetProperty(s_players[p - 1], out var player)) continue;
                        string where = "pads." + s_players[p - 1];
                        if (player.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: {Describe(player)} is not an object of actions and pad buttons"); continue; }
                        for (int a = 0; a < GameSettings.ActionCount; a++)
                        {
                            if (!player.TryGetProperty(s_actions[a], out var padElement)) continue;
                            if (padElement.ValueKind == JsonValueKind.String && PadNames.TryParse(padElement.GetString(), out var button))
                                pads.Add((p, (PlayerAction)a, button));
                            else problems.Add($"{where}.{s_actions[a]}: {Describe(padElement)} is not a pad button name (A, B, X, Y, LB, RB, DPAD_UP, DPAD_RIGHT, DPAD_DOWN, DPAD_LEFT, SELECT, START)");
                        }
                    }
            }

            if (volume is { } vv) into.Volume = vv;
            if (muted is { } m) into.Muted = m;
            if (music is { } mv) into.Music = mv;
            if (musicMuted is { } mm) into.MusicMuted = mm;
            if (fullscreen is { } f) into.Fullscreen = f;
            if (cpu is { } c) into.CpuDriver = c;
            if (arena != null) into.Arena = arena;
            if (lastJoin is { } join) into.SetLastJoin(join.Address, join.Code);
            if (cpuLevel is { } cl) into.CpuLevel = cl;
            if (shake is { } sh) into.CameraShake = sh;
            if (mode is { } chosenMode) into.Mode = chosenMode;
            if (length is { } len) into.Length = len;
            into.HowToPlaySeen = howToPlaySeen;
            // a name is kept as the garage would take it typed: printable and short
            if (names is { } n2)
            {
                into.SetName(1, n2.P1);
                into.SetName(2, n2.P2);
            }
            if (window is { } size) into.SetWindowSize(size.W, size.H);
            TakeKeys(keys, into, problems);
            TakePads(pads, into, problems);
            return problems.Count == 0 ? SettingsReadOutcome.Read : SettingsReadOutcome.SomeBadValues;
        }
    }

    /// <summary>
    /// The file's keys, taken as the settings panel would take them, one binding after another in order (player 1's
    /// garage, throttle, brake, left, right, horn, then player 2's): a key the panel would refuse (the game's own where
    /// the action is live, or the other player's by a binding taken before) gives the action its default key instead,
    /// and when that clashes too the action is left with no key; either is told, naming the action.
    /// </summary>
    private static void TakeKeys(List<(int Player, PlayerAction Action, Key Key)> fromFile, GameSettings into, List<string> problems)
    {
        var wanted = new Key[2 * GameSettings.ActionCount];
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
                wanted[Slot(p, (PlayerAction)a)] = into.KeyFor(p, (PlayerAction)a);
        foreach (var (player, action, key) in fromFile) wanted[Slot(player, action)] = key;

        // the bindings taken so far: none at first
        var taken = new Key[wanted.Length];
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
            {
                var action = (PlayerAction)a;
                int slot = Slot(p, action);
                var key = wanted[slot];
                if (ControlTable.KeyClash(taken, p, action, key) is { } clash)
                {
                    var fallback = GameSettings.DefaultKey(p, action);
                    string where = $"keys.{s_players[p - 1]}.{s_actions[a]}";
                    string why = $"{KeyNames.Name(key)} is {Owner(clash)}";
                    if (fallback != key && ControlTable.KeyClash(taken, p, action, fallback) is null)
                    {
                        problems.Add($"{where}: {why}, so player {p}'s {s_actions[a]} is back to its default {KeyNames.Name(fallback)}");
                        key = fallback;
                    }
                    else
                    {
                        var other = ControlTable.KeyClash(taken, p, action, fallback)!;
                        string also = fallback == key ? "" : $" and its default {KeyNames.Name(fallback)} is {Owner(other)}";
                        problems.Add($"{where}: {why}{also}, so player {p}'s {s_actions[a]} has no key (choose one in the settings panel)");
                        key = Key.None;
                    }
                }
                taken[slot] = key;
            }

        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
            {
                var key = taken[Slot(p, (PlayerAction)a)];
                if (key == Key.None) into.Unbind(p, (PlayerAction)a);
                else into.SetKey(p, (PlayerAction)a, key);
            }
    }

    /// <summary>The file's pad buttons, as the settings panel would take them: one the game uses where the action is live gives the action its default.</summary>
    private static void TakePads(List<(int Player, PlayerAction Action, PadButton Button)> fromFile, GameSettings into, List<string> problems)
    {
        foreach (var (player, action, button) in fromFile)
        {
            if (ControlTable.PadClash(player, action, button) is { } clash)
            {
                var fallback = GameSettings.DefaultPad(player, action);
                problems.Add($"pads.{s_players[player - 1]}.{s_actions[(int)action]}: {PadNames.Name(button)} is the game's own pad button for {clash.Name}, "
                             + $"so player {player}'s {s_actions[(int)action]} is back to its default {PadNames.Name(fallback)}");
                into.SetPad(player, action, fallback);
            }
            else into.SetPad(player, action, button);
        }
    }

    /// <summary>Whose a clashing key is, as a warning says it.</summary>
    private static string Owner(ControlBinding clash)
        => clash.Player == 0 ? $"the game's own key for {clash.Name}" : $"player {clash.Player}'s {s_actions[(int)clash.Action]} key";

    private static int Slot(int player, PlayerAction action) => (player - 1) * GameSettings.ActionCount + (int)action;

    private static bool? Flag(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        problems.Add($"{name}: {Describe(e)} is not true or false");
        return null;
    }

    /// <summary>A value as the warning shows it: its own text when short, else what kind of value it is.</summary>
    private static string Describe(JsonElement e)
    {
        string text = e.GetRawText();
        if (text.Length <= 24 && e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) return text;
        return e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => text.Length <= 24 ? text : "a list",
            JsonValueKind.String => "a long text",
            _ => "a long number",
        };
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).TrimEnd('.');
    }

    private static string[] MakeActionNames()
    {
        var names = new string[GameSettings.ActionCount];
        for (int a = 0; a < names.Length; a++) names[a] = ((PlayerAction)a).ToString().ToLowerInvariant();
        return names;
    }
}
