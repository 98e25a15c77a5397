namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// Where a key or pad button does something: a scene, or a panel of one that takes the keys while it shows. Two
/// bindings can clash only where both are live.
/// </summary>
[Flags]
public enum ControlPlace
{
    None = 0,

    /// <summary>The garage with neither the settings panel, the records panel nor the quit question open.</summary>
    Garage = 1 << 0,

    /// <summary>The garage's settings panel (the garage's own buttons hide while it is open).</summary>
    SettingsPanel = 1 << 1,

    /// <summary>The question ESCAPE asks in the garage before quitting.</summary>
    Question = 1 << 2,

    /// <summary>
    /// A match under way: the players drive, pause and slow motion answer; any of a player's keys, the garage key
    /// too, skips a round's replay.
    /// </summary>
    Match = 1 << 3,

    /// <summary>The replay's skip button, there only while a replay plays, when the players' keys skip with it.</summary>
    Replay = 1 << 4,

    /// <summary>The match's panel, shown while it is paused and once it is over.</summary>
    EndPanel = 1 << 5,

    /// <summary>A full-screen ad over any scene, which takes every key while it shows.</summary>
    Ad = 1 << 6,

    /// <summary>The garage's records panel (the garage's own buttons hide while it is open).</summary>
    RecordsPanel = 1 << 7,

    /// <summary>Every scene and panel: the help card, the tools, fullscreen.</summary>
    Everywhere = Garage | SettingsPanel | Question | Match | Replay | EndPanel | Ad | RecordsPanel,
}
