using TwinThrottle.Ads;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Tools;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// Every key and pad button of the game in one table: each player's actions (their garage key and their driving),
/// every button's keys and pad buttons, and the controls that are no button (the help card, the tools,
/// fullscreen), each with the places where it does something. The scenes give their buttons their keys and badges
/// from here, the settings take the players' keys out of the box from here, and the keys table of the settings
/// panel asks here whether a key may be bound.
/// </summary>
/// <remarks>
/// A key clashes with a binding when both are live in the same place and they belong to different owners (player 1,
/// player 2, the game): a player may give two of their own actions one key, never one the other player or the game
/// uses where that action is live. Each player drives with their own pad, so a pad button can clash only with the
/// game's buttons, which any pad presses.
/// </remarks>
public static class ControlTable
{
    private const ControlPlace GarageKeyPlaces = ControlPlace.Garage | ControlPlace.Match;
    private const ControlPlace DrivingPlaces = ControlPlace.Match;

    /// <summary>The player's own button to step through the cars in the garage (their garage key, which as any of their keys also skips a replay).</summary>
    private static readonly string[] s_garageButtons = { ButtonNames.P1Next, ButtonNames.P2Prev };

    /// <summary>The computer driver for player 2, as its two switches (the garage's and the settings panel's) offer it.</summary>
    public static SettingToggle CpuDriverSwitch { get; } = new(static s => s.CpuDriver, static (s, on) => s.CpuDriver = on, "CPU driver: on", "CPU driver: off");

    // the rows in the order scripts have always listed the buttons (the lists below follow it)
    private static readonly ControlBinding[] s_rows =
    [
        // the players: player 1 on W A S D, player 2 on the arrows; on their own pads A drives, B brakes, the d-pad steers, Y sounds the horn
        .. PlayerRows(1, [Key.D, Key.W, Key.S, Key.A, Key.D, Key.Q],
            [PadButton.DpadRight, PadButton.FaceDown, PadButton.FaceRight, PadButton.DpadLeft, PadButton.DpadRight, PadButton.FaceUp]),
        .. PlayerRows(2, [Key.LEFT, Key.UP, Key.DOWN, Key.LEFT, Key.RIGHT, Key.RIGHT_SHIFT],
            [PadButton.DpadLeft, PadButton.FaceDown, PadButton.FaceRight, PadButton.DpadLeft, PadButton.DpadRight, PadButton.FaceUp]),

        // the garage
        Button(ButtonNames.ArenaNext, ControlPlace.Garage, [Key.PERIOD], [PadButton.RightShoulder]),
        Button(ButtonNames.ArenaPrev, ControlPlace.Garage, [Key.COMMA], [PadButton.LeftShoulder]),
        Button(ButtonNames.Play, ControlPlace.Garage, [Key.ENTER], [PadButton.Start]),
        Button(ButtonNames.CpuToggle, ControlPlace.Garage, [Key.C], [PadButton.FaceLeft], CpuDriverSwitch),
        Button(ButtonNames.Settings, ControlPlace.Garage, [Key.TAB], [PadButton.Select]),
        // its key asks first (the quit question); a click or a press quits at once
        Button(ButtonNames.Quit, ControlPlace.Garage, [Key.ESCAPE], [PadButton.FaceRight]),

        // the settings panel (the arrows and ENTER, a d-pad and A walk its buttons): the volume, then a row per setting
        Button(ButtonNames.VolumeDown, ControlPlace.SettingsPanel, [Key.MINUS], [PadButton.LeftShoulder]),
        Button(ButtonNames.VolumeUp, ControlPlace.SettingsPanel, [Key.EQUAL], [PadButton.RightShoulder]),
        Setting(ButtonNames.Mute, Key.M, new(static s => s.Muted, static (s, on) => s.Muted = on, "Mute: on", "Mute: off")),
        Setting(ButtonNames.MusicMute, Key.N, new(static s => !s.MusicMuted, static (s, on) => s.MusicMuted = !on, "Music: on", "Music: off")),
        Setting(ButtonNames.Fullscreen, Key.F, new(static s => s.Fullscreen, static (s, on) => s.Fullscreen = on, "Fullscreen: on", "Fullscreen: off")),
        Setting(ButtonNames.SettingsCpu, Key.C, CpuDriverSwitch),
        // the computer's level, stepped round (easy, normal, hard)
        Setting(ButtonNames.SettingsCpuLevel, Key.L, null),
        Setting(ButtonNames.SettingsShake, Key.K, new(static s => s.CameraShake, static (s, on) => s.CameraShake = on, "Camera shake: on", "Camera shake: off", Clicks: false)),
        Button(ButtonNames.SettingsClose, ControlPlace.SettingsPanel, [Key.ESCAPE, Key.TAB], [PadButton.FaceRight, PadButton.Select]),

        // the question ESCAPE asks
        Button(ButtonNames.QuitConfirm, ControlPlace.Question, [Key.ENTER], [PadButton.FaceDown]),
        Button(ButtonNames.QuitCancel, ControlPlace.Question, [Key.ESCAPE], [PadButton.FaceRight]),

        // the keys table: player 1's buttons on 1 to 6, player 2's on F3 to F8, and Reset keys
        Button(ButtonNames.ResetKeys, ControlPlace.SettingsPanel, [Key.R], []),
        .. RebindRows(1, Key.ONE),
        .. RebindRows(2, Key.F3),

        // network play: no pad button, so a pad reaches them by no accident
        Button(ButtonNames.Host, ControlPlace.Garage, [Key.F9], []),
        Button(ButtonNames.Join, ControlPlace.Garage, [Key.F10], []),
        // Leave ends a session from the garage or from its match (the match has it only in a session)
        Button(ButtonNames.Leave, ControlPlace.Garage | ControlPlace.Match, [Key.F12], []),

        // the way to play and the match's length, beside the arena
        Button(ButtonNames.ModePrev, ControlPlace.Garage, [Key.SEMICOLON], []),
        Button(ButtonNames.ModeNext, ControlPlace.Garage, [Key.APOSTROPHE], []),
        Button(ButtonNames.RoundsPrev, ControlPlace.Garage, [Key.MINUS], []),
        Button(ButtonNames.RoundsNext, ControlPlace.Garage, [Key.EQUAL], []),

        // the players' names, typed in their panels (1 and 2 open them), and the records panel
        Button(ButtonNames.P1Name, ControlPlace.Garage, [Key.ONE], []),
        Button(ButtonNames.P2Name, ControlPlace.Garage, [Key.TWO], []),
        Button(ButtonNames.Records, ControlPlace.Garage, [Key.R], [PadButton.FaceUp]),
        Button(ButtonNames.RecordsClose, ControlPlace.RecordsPanel, [Key.ESCAPE, Key.R], [PadButton.FaceRight]),

        // the match
        Button(ButtonNames.SlowMotion, ControlPlace.Match, [Key.T], [PadButton.Select]),
        Button(ButtonNames.NormalSpeed, ControlPlace.Match, [Key.T], [PadButton.Select]),
        Button(ButtonNames.Pause, ControlPlace.Match, [Key.ESCAPE, Key.P], [PadButton.Start]),
        // the end panel: R or X restarts, M or Y goes to the garage (the ad pair stands where the other pair does)
        Button(ButtonNames.Resume, ControlPlace.EndPanel, [Key.ESCAPE, Key.P], [PadButton.Start]),
        Button(ButtonNames.Restart, ControlPlace.EndPanel, [Key.R], [PadButton.FaceLeft]),
        Button(ButtonNames.Menu, ControlPlace.EndPanel, [Key.M], [PadButton.FaceUp]),
        Button(ButtonNames.RestartAd, ControlPlace.EndPanel, [Key.R], [PadButton.FaceLeft]),
        Button(ButtonNames.MenuAd, ControlPlace.EndPanel, [Key.M], [PadButton.FaceUp]),
        Button(ButtonNames.SkipReplay, ControlPlace.Replay, [Key.SPACE, Key.ENTER], []),

        // the ad's: its poster answers only the pointer
        Button(ButtonNames.AdClose, ControlPlace.Ad, [.. AdOverlay.CloseKeys], [.. AdOverlay.ClosePads]),
        Button(ButtonNames.AdBody, ControlPlace.Ad, [], []),

        // in every scene
        Control(HelpName, [Key.H]),
        Control(InspectorName, [SceneBrowser.ToggleKey]),
        Control(LogName, [LogConsole.ToggleKey]),
        Control(FullscreenName, [Key.F11]),
    ];

    private const ControlPlace GarageScenePlaces = ControlPlace.Garage | ControlPlace.SettingsPanel | ControlPlace.Question | ControlPlace.RecordsPanel;
    private const ControlPlace MatchScenePlaces = ControlPlace.Match | ControlPlace.Replay | ControlPlace.EndPanel;

    /// <summary>The garage's buttons, its settings panel's and its question's included, as scripts press them.</summary>
    public static IReadOnlyList<string> GarageButtons { get; } = ButtonsIn(GarageScenePlaces);

    /// <summary>The match's buttons.</summary>
    public static IReadOnlyList<string> MatchButtons { get; } = ButtonsIn(MatchScenePlaces);

    /// <summary>The ad overlay's buttons.</summary>
    public static IReadOnlyList<string> OverlayButtons { get; } = ButtonsIn(ControlPlace.Ad);

    /// <summary>Every button of the game: the garage's, the match's and the ad overlay's.</summary>
    public static IReadOnlyList<string> AllButtons { get; } = [.. GarageButtons, .. MatchButtons, .. OverlayButtons];

    /// <summary>The settings panel's general column, top to bottom: a row per setting (its switch, or the computer level's stepper).</summary>
    public static IReadOnlyList<ControlBinding> SettingRows { get; } = s_rows.Where(r => r.IsSettingRow).ToArray();

    /// <summary>The help card's control.</summary>
    public const string HelpName = "Help";
    /// <summary>The scene inspector's control.</summary>
    public const string InspectorName = "Inspector";
    /// <summary>The log console's control.</summary>
    public const string LogName = "LogConsole";
    /// <summary>The window's fullscreen control.</summary>
    public const string FullscreenName = "FullscreenKey";

    /// <summary>Every row: the players' actions first (player 1's, then player 2's, in <see cref="PlayerAction"/> order), then the game's.</summary>
    public static IReadOnlyList<ControlBinding> All => s_rows;

    /// <summary>The row of a player's (1 or 2) action.</summary>
    public static ControlBinding Player(int player, PlayerAction action)
    {
        if (player is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(player), player, "players are 1 and 2");
        if ((uint)action >= GameSettings.ActionCount) throw new ArgumentOutOfRangeException(nameof(action), action, "not an action");
        return s_rows[(player - 1) * GameSettings.ActionCount + (int)action];
    }

    /// <summary>The row of a button or a control by its name.</summary>
    public static ControlBinding Of(string name)
    {
        foreach (var row in s_rows)
            if (row.Name == name) return row;
        throw new ArgumentException($"no control is called {name}", nameof(name));
    }

    /// <summary>The help card's key.</summary>
    public static Key HelpKey { get; } = Of(HelpName).Keys[0];

    /// <summary>The key that switches the window between fullscreen and a window.</summary>
    public static Key FullscreenKey { get; } = Of(FullscreenName).Keys[0];

    /// <summary>
    /// Give a button its keys, pad buttons and badge: a game's button those of its row (any pad presses it), a
    /// player's the key and the button of their own pad that the settings bind now.
    /// </summary>
    public static void Apply(ScreenButton button, GameSettings settings)
    {
        var row = Of(button.ButtonName);
        if (!row.IsButton) throw new ArgumentException($"{row.Name} is no button", nameof(button));
        if (row.Player != 0)
        {
            var key = settings.KeyFor(row.Player, row.Action);
            var pad = settings.PadFor(row.Player, row.Action);
            button.Keys = [key];
            button.PadButtons = [(row.Player - 1, pad)];
            button.Badge = ControlLabels.Badge(key, pad);
            return;
        }
        button.Keys = row.Keys.ToArray();
        var pads = new (int, PadButton)[row.Pads.Length];
        for (int i = 0; i < pads.Length; i++) pads[i] = (-1, row.Pads[i]);
        button.PadButtons = pads;
        button.Badge = row.Badge;
    }

    /// <summary>
    /// What <paramref name="key"/> would clash with as a player's key for <paramref name="action"/>, with the keys the
    /// settings bind now: one of the game's bindings (named first), the other player's, or null when it is free.
    /// </summary>
    public static ControlBinding? KeyClash(GameSettings settings, int player, PlayerAction action, Key key)
        => KeyClash(settings.BoundKeys, player, action, key);

    /// <summary>
    /// What <paramref name="key"/> would clash with as a player's key for <paramref name="action"/>, with the players' keys
    /// <paramref name="bound"/> holds (player 1's actions, then player 2's, in <see cref="PlayerAction"/> order;
    /// <see cref="Key.None"/> for an action with no key): one of the game's bindings (named first), the other player's,
    /// or null when it is free. The settings panel asks it with the keys in force, the settings file's reading with the
    /// bindings taken before this one.
    /// </summary>
    public static ControlBinding? KeyClash(ReadOnlySpan<Key> bound, int player, PlayerAction action, Key key)
    {
        if (bound.Length != 2 * GameSettings.ActionCount) throw new ArgumentException("a key per player and action", nameof(bound));
        if (key == Key.None) return null;
        var places = Player(player, action).Places;
        ControlBinding? players = null;
        for (int i = 0; i < s_rows.Length; i++)
        {
            var row = s_rows[i];
            if (row.Player == player || (row.Places & places) == 0) continue;
            if (row.Player == 0)
            {
                if (row.Has(key)) return row;
            }
            // the players' rows come first, a row a slot
            else if (players == null && bound[i] == key) players = row;
        }
        return players;
    }

    /// <summary>What a button of the player's own pad would clash with for <paramref name="action"/>: one of the game's bindings, or null.</summary>
    public static ControlBinding? PadClash(int player, PlayerAction action, PadButton button)
    {
        var places = Player(player, action).Places;
        foreach (var row in s_rows)
            if (row.Player == 0 && (row.Places & places) != 0 && row.Has(button)) return row;
        return null;
    }

    private static ControlBinding[] PlayerRows(int player, Key[] keys, PadButton[] pads)
    {
        var rows = new ControlBinding[GameSettings.ActionCount];
        for (int a = 0; a < rows.Length; a++)
        {
            var action = (PlayerAction)a;
            bool garage = action == PlayerAction.Garage;
            rows[a] = new ControlBinding(garage ? s_garageButtons[player - 1] : "P" + player + action, garage, player, action,
                garage ? GarageKeyPlaces : DrivingPlaces, [keys[a]], [pads[a]]);
        }
        return rows;
    }

    private static ControlBinding[] RebindRows(int player, Key first)
    {
        var rows = new ControlBinding[GameSettings.ActionCount];
        for (int a = 0; a < rows.Length; a++)
            rows[a] = Button(ButtonNames.RebindOf(player, (PlayerAction)a), ControlPlace.SettingsPanel, [first + a], []);
        return rows;
    }

    private static ControlBinding Button(string name, ControlPlace places, Key[] keys, PadButton[] pads, SettingToggle? toggle = null)
        => new(name, isButton: true, player: 0, PlayerAction.Garage, places, keys, pads, toggle);

    /// <summary>A row of the settings panel's general column: an on/off setting's switch, or (no toggle) a stepper.</summary>
    private static ControlBinding Setting(string name, Key key, SettingToggle? toggle)
        => new(name, isButton: true, player: 0, PlayerAction.Garage, ControlPlace.SettingsPanel, [key], [], toggle, settingRow: true);

    private static string[] ButtonsIn(ControlPlace places)
    {
        var names = new List<string>();
        foreach (var row in s_rows)
        {
            if (!row.IsButton) continue;
            // a button is in the first scene one of its places belongs to (a player's garage key, live in the match too, is the garage's)
            var scene = (row.Places & GarageScenePlaces) != 0 ? GarageScenePlaces : (row.Places & MatchScenePlaces) != 0 ? MatchScenePlaces : ControlPlace.Ad;
            if (scene == places) names.Add(row.Name);
        }
        return names.ToArray();
    }

    private static ControlBinding Control(string name, Key[] keys)
        => new(name, isButton: false, player: 0, PlayerAction.Garage, ControlPlace.Everywhere, keys, []);
}
