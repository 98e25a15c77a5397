namespace TwinThrottle.CarGame.Settings;

/// <summary>How well the computer drives: one member for each row of <see cref="CpuLevels"/>, easiest first.</summary>
public enum CpuLevel { Easy, Normal, Hard }

/// <summary>Who drives a player's car: a person, or the computer at one of its levels (one member for each level).</summary>
public enum DriverKind
{
    Human,
    Easy = (int)CpuLevel.Easy + 1,
    Normal = (int)CpuLevel.Normal + 1,
    Hard = (int)CpuLevel.Hard + 1,
}

/// <summary>The way a computer level makes up its mind each time it looks at the arena (the plans drive in <c>Drivers/</c>).</summary>
public enum CpuPlan
{
    /// <summary>Charge at where the rival is now, a little off, with the throttle held back; brake only when the edge is close.</summary>
    Charge,

    /// <summary>Get between the rival and the middle of the deck, then charge through it outwards; brake in time for the edge.</summary>
    FromInside,

    /// <summary>Read the arena: safe first, then push the rival towards its nearest edge the way the car pushes best.</summary>
    ReadArena,
}

/// <summary>
/// One computer level: the name the settings file, scripts and the state dump give it, the labels the garage shows, and
/// how it drives. Everything that differs between two levels is here.
/// </summary>
public sealed class CpuLevelRow
{
    public CpuLevelRow(CpuLevel level, string name, CpuPlan plan)
    {
        Level = level;
        Name = name;
        Plan = plan;
        PanelLabel = "Computer (" + name + ")";
        SwitchLabel = "Computer: " + name;
    }

    public CpuLevel Level { get; }

    /// <summary>Its name in the settings file, in scripts (<c>cpu 2 hard</c>) and in the state dump.</summary>
    public string Name { get; }

    /// <summary>What the garage panel of a player it drives says, e.g. "Computer (hard)".</summary>
    public string PanelLabel { get; }

    /// <summary>The settings panel's level button while it is the level, e.g. "Computer: hard".</summary>
    public string SwitchLabel { get; }

    /// <summary>How it makes up its mind each time it looks.</summary>
    public CpuPlan Plan { get; }

    /// <summary>
    /// Seconds from one look at the arena to the next, in which it drives on with what it last decided. A level that
    /// <see cref="LooksEveryStep"/> keeps the count too: a level it is changed to waits that long for its first look.
    /// </summary>
    public float Reaction { get; init; }

    /// <summary>Up to this many seconds more each time, drawn from the driver's own generator.</summary>
    public float ReactionSpread { get; init; }

    /// <summary>Looks at the arena again every step instead of driving on between looks.</summary>
    public bool LooksEveryStep { get; init; }

    /// <summary>Plays what its plan wants through its look ahead first, and takes a safer input when that leads into trouble.</summary>
    public bool Shields { get; init; }

    /// <summary>How far ahead it plays an input through on its model of its car, seconds (for its shield and its way out when held still).</summary>
    public float LookAheadSeconds { get; init; }

    /// <summary>Seconds of pressing on without moving before it backs out.</summary>
    public float StuckPatience { get; init; }

    /// <summary>Seconds it then backs out for.</summary>
    public float StuckReverse { get; init; }

    /// <summary>
    /// Every step, whatever it last decided, it brakes when it would otherwise run off the edge or over a boost pad that
    /// flings it too far, and drives off a sweeping arm that holds it (a level that shields needs none of it: its look
    /// ahead sees all of that).
    /// </summary>
    public bool Reflexes { get; init; }

    /// <summary>
    /// In sudden death it knows that the car nearer the middle outlasts the closing ring, and the one farther out makes
    /// for the middle (a plan that reads the arena; the others only keep inside the ring).
    /// </summary>
    public bool PlaysTheRing { get; init; }

    /// <summary>The most throttle it ever gives going forwards, 0..1 (a level that holds back pushes less hard).</summary>
    public float MostThrottle { get; init; } = 1f;

    /// <summary>Seconds it stands (nearly) still, whatever it meant to do, before it makes a fresh run and comes again.</summary>
    public float StillPatience { get; init; }

    /// <summary>How it drives in King of the Hill and Ball when not as in push-off: a row of its own (null: this one).</summary>
    public CpuLevelRow? OtherWays { get; init; }

    /// <summary>
    /// In King of the Hill, it reads the zone: it drives at it flat out and brakes by its own stopping distance, rolls
    /// on a little rather than sit still in it, and plays its look ahead (if it has one) only where that saves it.
    /// </summary>
    public bool HillReads { get; init; }

    /// <summary>In King of the Hill, the throttle it shoves a rival out of the zone with (less on a slippery deck), and drives to the zone with when it reads the zone.</summary>
    public float HillThrottle { get; init; } = 0.8f;
}

/// <summary>The computer's levels, one row each, easiest first (the level button steps through them in this order).</summary>
public static class CpuLevels
{
    private static readonly CpuLevelRow[] s_rows =
    [
        new(CpuLevel.Easy, "easy", CpuPlan.Charge)
        {
            Reaction = 0.35f, ReactionSpread = 0.2f, Reflexes = true,
            StuckPatience = 1.4f, StuckReverse = 0.9f, StillPatience = 2f,
        },
        new(CpuLevel.Normal, "normal", CpuPlan.ReadArena)
        {
            Reaction = 0.25f, Reflexes = true, Shields = true, LookAheadSeconds = 0.6f, MostThrottle = 0.8f,
            StuckPatience = 1.4f, StuckReverse = 0.9f, StillPatience = 1.6f,
            OtherWays = new(CpuLevel.Normal, "normal", CpuPlan.FromInside)
            {
                Reaction = 0.12f, Reflexes = true,
                StuckPatience = 1.4f, StuckReverse = 0.9f, StillPatience = 1.6f,
            },
        },
        new(CpuLevel.Hard, "hard", CpuPlan.ReadArena)
        {
            Reaction = 0.12f, LooksEveryStep = true, PlaysTheRing = true,
            Shields = true, LookAheadSeconds = 1.0f,
            StuckPatience = 1.2f, StuckReverse = 0.7f, StillPatience = 1.2f,
            HillReads = true, HillThrottle = 1f,
        },
    ];

    private static readonly string[] s_names = Array.ConvertAll(s_rows, r => r.Name);

    /// <summary>Every level's row, easiest first: row <c>i</c> is level <c>(CpuLevel)i</c>.</summary>
    public static IReadOnlyList<CpuLevelRow> All => s_rows;

    /// <summary>Every level's name, easiest first.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The row of a level.</summary>
    public static CpuLevelRow Of(CpuLevel level) => s_rows[(int)level];

    /// <summary>The row of a computer driver's level (not <see cref="DriverKind.Human"/>).</summary>
    public static CpuLevelRow Of(DriverKind computer) => Of(LevelOf(computer));

    public static string Name(CpuLevel level) => Of(level).Name;

    /// <summary><c>human</c>, or the computer's level.</summary>
    public static string Name(DriverKind driver) => driver == DriverKind.Human ? "human" : Of(driver).Name;

    /// <summary>A level by its exact name (<c>easy</c>, <c>normal</c>, <c>hard</c>).</summary>
    public static bool TryParse(string? text, out CpuLevel level)
    {
        for (int i = 0; i < s_rows.Length; i++)
            if (text == s_rows[i].Name) { level = s_rows[i].Level; return true; }
        level = CpuLevel.Normal;
        return false;
    }

    /// <summary>The next level, round from the hardest back to the easiest.</summary>
    public static CpuLevel Next(CpuLevel level) => s_rows[((int)level + 1) % s_rows.Length].Level;

    /// <summary>The computer driver of that level.</summary>
    public static DriverKind Driver(CpuLevel level) => (DriverKind)((int)level + 1);

    /// <summary>The level of a computer driver (not <see cref="DriverKind.Human"/>).</summary>
    public static CpuLevel LevelOf(DriverKind driver) => (CpuLevel)((int)driver - 1);
}
