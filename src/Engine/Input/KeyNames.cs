namespace TwinThrottle.Engine.Input;

/// <summary>Keys by their names (<c>W</c>, <c>UP</c>, <c>RIGHT_SHIFT</c>), as scripts and the settings file write them.</summary>
public static class KeyNames
{
    private static readonly string[] s_names = MakeNames();
    private static readonly Dictionary<string, Key> s_byName = MakeLookup();
    private static readonly string[] s_labels = MakeLabels();

    /// <summary>The key's name; made once, so reading it allocates nothing.</summary>
    public static string Name(Key key) => key > Key.None && key < Key.Count ? s_names[(int)key] : "";

    /// <summary>The key as the screen shows it: its name with spaces (<c>RIGHT SHIFT</c>, <c>ESC</c>), digits and signs as they are printed on it (<c>1</c>, <c>-</c>); made once.</summary>
    public static string Label(Key key) => key > Key.None && key < Key.Count ? s_labels[(int)key] : "";

    /// <summary>The key of that exact name (no numbers, no lists, no <c>None</c>).</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        return name != null && s_byName.TryGetValue(name, out key);
    }

    private static string[] MakeNames()
    {
        var names = new string[(int)Key.Count];
        for (var k = Key.None + 1; k < Key.Count; k++) names[(int)k] = k.ToString();
        return names;
    }

    private static string[] MakeLabels()
    {
        var labels = new string[(int)Key.Count];
        for (var k = Key.None + 1; k < Key.Count; k++) labels[(int)k] = s_names[(int)k].Replace('_', ' ');
        labels[(int)Key.ESCAPE] = "ESC";
        for (var k = Key.ZERO; k <= Key.NINE; k++) labels[(int)k] = ((char)('0' + (k - Key.ZERO))).ToString();
        labels[(int)Key.MINUS] = "-";
        labels[(int)Key.EQUAL] = "=";
        labels[(int)Key.COMMA] = ",";
        labels[(int)Key.PERIOD] = ".";
        labels[(int)Key.SLASH] = "/";
        labels[(int)Key.GRAVE] = "`";
        labels[(int)Key.APOSTROPHE] = "'";
        labels[(int)Key.SEMICOLON] = ";";
        return labels;
    }

    private static Dictionary<string, Key> MakeLookup()
    {
        var lookup = new Dictionary<string, Key>(StringComparer.Ordinal);
        for (var k = Key.None + 1; k < Key.Count; k++) lookup[s_names[(int)k]] = k;
        return lookup;
    }
}
