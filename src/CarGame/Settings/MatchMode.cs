namespace TwinThrottle.CarGame.Settings;

/// <summary>The way a match is played: one member for each row of <see cref="MatchModes"/>, in the garage's order.</summary>
public enum MatchMode { PushOff, King, Ball }

/// <summary>
/// One way to play: the name the settings file, scripts and the state dump give it, what the garage shows, and what
/// a match of it is played to. Everything that differs between two modes outside their rules is here.
/// </summary>
public sealed class MatchModeRow
{
    public MatchModeRow(MatchMode mode, string name, string label)
    {
        Mode = mode;
        Name = name;
        Label = label;
    }

    public MatchMode Mode { get; }

    /// <summary>Its name in the settings file and in the state dump (<c>push-off</c>, <c>king</c>, <c>ball</c>).</summary>
    public string Name { get; }

    /// <summary>What the garage calls it.</summary>
    public string Label { get; }

    /// <summary>The score that wins, when the mode fixes it (points in the zone); 0 when the chosen length decides.</summary>
    public int FixedTarget { get; init; }

    /// <summary>What the garage's length line says for a length of n, e.g. "First to 3 rounds".</summary>
    public string LengthUnit { get; init; } = "rounds";
}

/// <summary>The ways to play, one row each, and the lengths a match may be played to.</summary>
public static class MatchModes
{
    private static readonly MatchModeRow[] s_rows =
    [
        new(MatchMode.PushOff, "push-off", "Push-off"),
        new(MatchMode.King, "king", "King of the Hill") { FixedTarget = 30, LengthUnit = "points" },
        new(MatchMode.Ball, "ball", "Ball") { LengthUnit = "goals" },
    ];

    /// <summary>The lengths the garage offers, rounds or goals to win, shortest first.</summary>
    private static readonly int[] s_lengths = [1, 3, 5, 7];

    /// <summary>The length out of the box: first to three, as the game has always been played.</summary>
    public const int DefaultLength = 3;

    /// <summary>The longest length offered.</summary>
    public const int LongestLength = 7;

    private static readonly string[] s_names = Array.ConvertAll(s_rows, r => r.Name);
    private static readonly string[] s_lengthTexts = MakeLengthTexts();

    /// <summary>Every mode's row, in the garage's order: row <c>i</c> is mode <c>(MatchMode)i</c>.</summary>
    public static IReadOnlyList<MatchModeRow> All => s_rows;

    /// <summary>Every mode's name, in the garage's order.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The lengths a match may be played to, shortest first.</summary>
    public static IReadOnlyList<int> Lengths => s_lengths;

    public static MatchModeRow Of(MatchMode mode) => s_rows[(int)mode];

    public static string Name(MatchMode mode) => Of(mode).Name;

    /// <summary>A mode by its exact name.</summary>
    public static bool TryParse(string? text, out MatchMode mode)
    {
        for (int i = 0; i < s_rows.Length; i++)
            if (text == s_rows[i].Name) { mode = s_rows[i].Mode; return true; }
        mode = MatchMode.PushOff;
        return false;
    }

    /// <summary>The next mode (after the last, the first), or the one before (before the first, the last).</summary>
    public static MatchMode Step(MatchMode mode, int by) => s_rows[((int)mode + by % s_rows.Length + s_rows.Length) % s_rows.Length].Mode;

    /// <summary>Whether a match may be played to this length.</summary>
    public static bool IsLength(int length) => Array.IndexOf(s_lengths, length) >= 0;

    /// <summary>The next length offered (after the longest, the shortest), or the one before (before the shortest, the longest).</summary>
    public static int StepLength(int length, int by)
    {
        int i = Array.IndexOf(s_lengths, length);
        if (i < 0) return DefaultLength;
        return s_lengths[(i + by % s_lengths.Length + s_lengths.Length) % s_lengths.Length];
    }

    /// <summary>The place of a length among those offered (0 for the shortest), or -1.</summary>
    public static int IndexOfLength(int length) => Array.IndexOf(s_lengths, length);

    /// <summary>The score that wins a match of this mode at this length: the mode's own, or the length.</summary>
    public static int Target(MatchMode mode, int length) => Of(mode).FixedTarget is > 0 and var t ? t : length;

    /// <summary>Whether the chosen length decides this mode's match (the length buttons show only then).</summary>
    public static bool HasLength(MatchMode mode) => Of(mode).FixedTarget == 0;

    /// <summary>What the garage's length line says: "First to 3 rounds", "First to 30 points". Made once.</summary>
    public static string LengthText(MatchMode mode, int length)
    {
        int target = Target(mode, length);
        if (!HasLength(mode)) return s_lengthTexts[(int)mode * (LongestLength + 1)];
        return target is >= 1 and <= LongestLength ? s_lengthTexts[(int)mode * (LongestLength + 1) + target] : "First to " + target + " " + Of(mode).LengthUnit;
    }

    private static string[] MakeLengthTexts()
    {
        var texts = new string[s_rows.Length * (LongestLength + 1)];
        for (int m = 0; m < s_rows.Length; m++)
        {
            // a mode that fixes its target keeps its line in the first place of its row
            if (s_rows[m].FixedTarget > 0) texts[m * (LongestLength + 1)] = "First to " + s_rows[m].FixedTarget + " " + s_rows[m].LengthUnit;
            for (int n = 1; n <= LongestLength; n++)
                texts[m * (LongestLength + 1) + n] = "First to " + n + " " + (n == 1 ? s_rows[m].LengthUnit.TrimEnd('s') : s_rows[m].LengthUnit);
        }
        return texts;
    }
}
