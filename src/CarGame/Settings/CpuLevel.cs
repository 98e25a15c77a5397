namespace TwinThrottle.CarGame.Settings;

/// <summary>How well the computer drives: <c>easy</c>, <c>normal</c> or <c>hard</c>, as the settings and scripts name them.</summary>
public enum CpuLevel { Easy, Normal, Hard }

/// <summary>Who drives a player's car: a person, or the computer at one of its levels.</summary>
public enum DriverKind { Human, Easy, Normal, Hard }

/// <summary>The names the settings file, scripts and the state dump give the levels and drivers.</summary>
public static class CpuLevels
{
    private static readonly string[] s_names = { "easy", "normal", "hard" };
    private static readonly string[] s_drivers = { "human", "easy", "normal", "hard" };

    /// <summary>Every level, easiest first.</summary>
    public static IReadOnlyList<string> Names => s_names;

    public static string Name(CpuLevel level) => s_names[(int)level];

    public static string Name(DriverKind driver) => s_drivers[(int)driver];

    /// <summary>A level by its exact name (<c>easy</c>, <c>normal</c>, <c>hard</c>).</summary>
    public static bool TryParse(string? text, out CpuLevel level)
    {
        for (int i = 0; i < s_names.Length; i++)
            if (text == s_names[i]) { level = (CpuLevel)i; return true; }
        level = CpuLevel.Normal;
        return false;
    }

    /// <summary>The next level, round from hard back to easy.</summary>
    public static CpuLevel Next(CpuLevel level) => (CpuLevel)(((int)level + 1) % s_names.Length);

    /// <summary>The computer driver of that level.</summary>
    public static DriverKind Driver(CpuLevel level) => (DriverKind)((int)level + 1);
}
