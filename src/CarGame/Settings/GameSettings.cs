using TwinThrottle.CarGame.Arenas;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// The player's settings for one game: volume, mute, the music's volume and mute, fullscreen, the window's size, the computer driver, the arena
/// chosen in the garage, the way to play and the match's length, the camera's shake on strong hits, the players' names and each player's keys. The game owns one instance, registered with its engine at boot (<see cref="Of"/>); the garage's
/// settings panel, the computer driver switch, the window and the drivers' input all read and change that one.
/// Every change that is to be saved moves <see cref="Revision"/> on, so a writer can tell there is something to save
/// by comparing one number.
/// </summary>
/// <remarks>
/// The command line's fullscreen and window size hold for their run only (<see cref="UseFullscreenForRun"/>,
/// <see cref="UseWindowSizeForRun"/>): what is saved stays what the player last chose.
/// </remarks>
public sealed class GameSettings
{
    public const float DefaultVolume = 0.8f;
    public const float DefaultMusic = 0.6f;
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

    /// <summary>How many actions each player has keys for.</summary>
    public const int ActionCount = PlayerActions.Count;

    private float _volume = DefaultVolume;
    private float _music = DefaultMusic;
    private bool _muted, _musicMuted, _cpu, _shake = true;
    private CpuLevel _cpuLevel = CpuLevel.Normal;
    // a level given to one player's computer driver for this run (a script's cpu command), or null for none
    private readonly CpuLevel?[] _runLevel = new CpuLevel?[2];
    private bool _fullscreen, _savedFullscreen;
    private int _width = DefaultWidth, _height = DefaultHeight, _savedWidth = DefaultWidth, _savedHeight = DefaultHeight;
    private readonly Key[] _keys = new Key[2 * ActionCount];
    private readonly PadButton[] _pads = new PadButton[2 * ActionCount];

    /// <summary>New settings: every value at its default, the players' keys and pad buttons as <see cref="ControlTable"/> has them out of the box.</summary>
    public GameSettings()
    {
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < ActionCount; a++)
            {
                _keys[Index(p, (PlayerAction)a)] = DefaultKey(p, (PlayerAction)a);
                _pads[Index(p, (PlayerAction)a)] = DefaultPad(p, (PlayerAction)a);
            }
    }

    /// <summary>Moves on with every change that is to be saved.</summary>
    public int Revision { get; private set; }

    /// <summary>The sound effects' volume (engines, hits, the countdown, clicks), 0..1, in tenths from the settings panel.</summary>
    public float Volume
    {
        get => _volume;
        set => SetLevel(ref _volume, value, DefaultVolume);
    }

    /// <summary>A level kept within 0..1 (a value that is not a number gives the default); a change moves the revision on.</summary>
    private void SetLevel(ref float level, float value, float fallback)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
        if (v == level) return;
        level = v;
        Revision++;
    }

    /// <summary>Every sound off, the music's too.</summary>
    public bool Muted
    {
        get => _muted;
        set { if (value == _muted) return; _muted = value; Revision++; }
    }

    /// <summary>The music's volume, 0..1, apart from the effects' <see cref="Volume"/>.</summary>
    public float Music
    {
        get => _music;
        set => SetLevel(ref _music, value, DefaultMusic);
    }

    /// <summary>The music off, the sound effects left as they are.</summary>
    public bool MusicMuted
    {
        get => _musicMuted;
        set { if (value == _musicMuted) return; _musicMuted = value; Revision++; }
    }

    /// <summary>Player 2 is driven by the computer (at <see cref="CpuLevel"/>, unless a level was given for the run).</summary>
    public bool CpuDriver
    {
        get => _cpu;
        set
        {
            _runLevel[1] = null; // the switch hands player 2 to the settings panel's level
            if (value == _cpu) return;
            _cpu = value;
            Revision++;
        }
    }

    /// <summary>The level the settings panel gives the computer driver.</summary>
    public CpuLevel CpuLevel
    {
        get => _cpuLevel;
        set
        {
            if (!Enum.IsDefined(value)) value = CpuLevel.Normal;
            _runLevel[1] = null;
            if (value == _cpuLevel) return;
            _cpuLevel = value;
            Revision++;
        }
    }

    /// <summary>
    /// True while a friend on another machine is connected: both cars are people's, whatever the computer driver
    /// settings say (they keep their value and are not saved differently).
    /// </summary>
    public bool PeopleOnly { get; set; }

    /// <summary>Who drives player 1's or 2's car now: a person, or the computer at its level.</summary>
    public DriverKind DriverOf(int player)
    {
        if (PeopleOnly && player is 1 or 2) return DriverKind.Human;
        if (player == 2) return _cpu ? CpuLevels.Driver(_runLevel[1] ?? _cpuLevel) : DriverKind.Human;
        if (player == 1) return _runLevel[0] is { } level ? CpuLevels.Driver(level) : DriverKind.Human;
        throw new ArgumentOutOfRangeException(nameof(player), player, "players are 1 and 2");
    }

    /// <summary>
    /// Let the computer drive a player's car at that level, or (null) give it back to the player; it holds for the
    /// matches that follow until changed. For player 2 this is the computer driver switch (saved), at that level for
    /// this run; player 1's computer driver is for this run only.
    /// </summary>
    public void SetDriver(int player, CpuLevel? level)
    {
        if (player is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(player), player, "players are 1 and 2");
        if (player == 2) CpuDriver = level != null;
        _runLevel[player - 1] = level;
    }

    /// <summary>
    /// "How to play" was seen: shown over the garage on a first start in a window until closed once (new settings
    /// have not seen it; a settings file that does not say has, as it was written by a game played before).
    /// </summary>
    public bool HowToPlaySeen
    {
        get => _howToPlaySeen;
        set { if (value == _howToPlaySeen) return; _howToPlaySeen = value; Revision++; }
    }
    private bool _howToPlaySeen;

    /// <summary>The match's camera shakes a little on strong hits (on out of the box).</summary>
    public bool CameraShake
    {
        get => _shake;
        set { if (value == _shake) return; _shake = value; Revision++; }
    }

    /// <summary>The scene name of the arena chosen in the garage (one of <see cref="ArenaList"/>; others are not kept).</summary>
    public string Arena
    {
        get => _arena;
        set
        {
            if (!ArenaList.IsArena(value) || value == _arena) return;
            _arena = value;
            Revision++;
        }
    }
    private string _arena = GameScenes.Arena;

    /// <summary>The way the garage's matches are played (push-off out of the box).</summary>
    public MatchMode Mode
    {
        get => _mode;
        set
        {
            if (!Enum.IsDefined(value) || value == _mode) return;
            _mode = value;
            Revision++;
        }
    }
    private MatchMode _mode = MatchMode.PushOff;

    /// <summary>Rounds to win a match: one of <see cref="MatchModes.Lengths"/>, others are not kept.</summary>
    public int Length
    {
        get => _length;
        set
        {
            if (!MatchModes.IsLength(value) || value == _length) return;
            _length = value;
            Revision++;
        }
    }
    private int _length = MatchModes.DefaultLength;

    /// <summary>The score that wins a match in the chosen mode: the chosen length, or the mode's own (points in the zone).</summary>
    public int Target => MatchModes.Target(_mode, _length);

    /// <summary>The longest host address kept for the garage's Join panel (what the panel takes).</summary>
    public const int MaxJoinAddressLength = 64;

    /// <summary>The host's address (HOST:PORT) of the last join, which the garage's Join panel offers; empty before any.</summary>
    public string LastJoinAddress { get; private set; } = "";

    /// <summary>The join code of the last join, upper case, which the garage's Join panel offers; empty before any.</summary>
    public string LastJoinCode { get; private set; } = "";

    /// <summary>
    /// Keeps the address and code of a join, so a game started again offers them (a friend who lost the game comes back
    /// with them); an address the panel could not hold (too long, spaces or control characters) or a code that is no
    /// join code (4 to 8 letters or digits) is not kept.
    /// </summary>
    public void SetLastJoin(string address, string code)
    {
        if (!IsJoinAddress(address) || !IsJoinCode(code)) return;
        code = code.ToUpperInvariant();
        if (address == LastJoinAddress && code == LastJoinCode) return;
        LastJoinAddress = address;
        LastJoinCode = code;
        Revision++;
    }

    /// <summary>An address the Join panel takes: 1 to 64 printable characters, no space.</summary>
    public static bool IsJoinAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxJoinAddressLength) return false;
        foreach (char c in address) if (c is <= ' ' or > '~') return false;
        return true;
    }

    /// <summary>A join code: 4 to 8 letters or digits (either case).</summary>
    public static bool IsJoinCode(string? code)
    {
        if (code is null || code.Length is < 4 or > 8) return false;
        foreach (char c in code) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>The longest name a player may have, in characters.</summary>
    public const int MaxNameLength = 16;

    private static readonly string[] s_defaultNames = { "Player 1", "Player 2" };
    private readonly string[] _names = { s_defaultNames[0], s_defaultNames[1] };

    /// <summary>A player's name before one is given: "Player 1", "Player 2".</summary>
    public static string DefaultName(int player) => s_defaultNames[PlayerIndex(player)];

    /// <summary>Player 1's or 2's name, as typed in their garage panel ("Player 1" / "Player 2" until one is).</summary>
    public string NameOf(int player) => _names[PlayerIndex(player)];

    /// <summary>
    /// Give a player a name: made printable and short first (<see cref="CleanName"/>); a name that comes out empty gives
    /// the player's default back.
    /// </summary>
    public void SetName(int player, string? name)
    {
        string clean = CleanName(name);
        if (clean.Length == 0) clean = DefaultName(player);
        int i = PlayerIndex(player);
        if (clean == _names[i]) return;
        _names[i] = clean;
        Revision++;
    }

    /// <summary>
    /// A name as the game keeps it: only the characters a name may hold (<see cref="IsNameCharacter"/>; control
    /// characters and the rest are dropped), spaces at either end trimmed, runs of spaces made one, at most
    /// <see cref="MaxNameLength"/> characters.
    /// </summary>
    public static string CleanName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxNameLength));
        foreach (char c in text)
        {
            if (!IsNameCharacter(c)) continue;
            if (c == ' ' && (kept.Length == 0 || kept[^1] == ' ')) continue;
            if (kept.Length == MaxNameLength) break;
            kept.Append(c);
        }
        return kept.ToString().TrimEnd(' ');
    }

    /// <summary>
    /// A character a name may hold: a printable one the game's font draws (ASCII, the Latin-1 letters and signs, Latin
    /// Extended-A); no control character, no soft hyphen.
    /// </summary>
    public static bool IsNameCharacter(int c) => c is >= ' ' and <= '~' or >= 0xA1 and <= 0x17F && c != 0xAD;

    private static int PlayerIndex(int player)
        => player is 1 or 2 ? player - 1 : throw new ArgumentOutOfRangeException(nameof(player), player, "players are 1 and 2");

    /// <summary>Fullscreen now. Setting it is the player's choice, and is saved.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            if (value == _savedFullscreen) return;
            _savedFullscreen = value;
            Revision++;
        }
    }

    /// <summary>Fullscreen (or not) for this run only, as the command line asks: the saved choice stays.</summary>
    public void UseFullscreenForRun(bool on) => _fullscreen = on;

    /// <summary>What is saved for fullscreen: the player's last choice.</summary>
    public bool SavedFullscreen => _savedFullscreen;

    /// <summary>The window's size now, in pixels.</summary>
    public int WindowWidth => _width;
    public int WindowHeight => _height;

    /// <summary>The saved window size: the player's last one.</summary>
    public int SavedWindowWidth => _savedWidth;
    public int SavedWindowHeight => _savedHeight;

    /// <summary>A size the window may be saved with.</summary>
    public static bool ValidWindowSize(int width, int height)
        => width is >= MinWidth and <= MaxWidth && height is >= MinHeight and <= MaxHeight;

    /// <summary>The player gave the window this size (sizes outside the valid range are not kept).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (!ValidWindowSize(width, height)) return;
        _width = width;
        _height = height;
        if (width == _savedWidth && height == _savedHeight) return;
        _savedWidth = width;
        _savedHeight = height;
        Revision++;
    }

    /// <summary>The window's size for this run only, as the command line asks: the saved size stays.</summary>
    public void UseWindowSizeForRun(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>The key that does <paramref name="action"/> for player 1 or 2.</summary>
    public Key KeyFor(int player, PlayerAction action) => _keys[Index(player, action)];

    /// <summary>Every player's key, player 1's actions then player 2's in <see cref="PlayerAction"/> order (<see cref="Key.None"/> for an action with no key).</summary>
    public ReadOnlySpan<Key> BoundKeys => _keys;

    /// <summary>Bind a player's action to a key (a real key: <see cref="Key.None"/> is refused; <see cref="Unbind"/> leaves an action without one).</summary>
    public void SetKey(int player, PlayerAction action, Key key)
    {
        if (key is <= Key.None or >= Key.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        SetKeyOrNone(player, action, key);
    }

    /// <summary>Leave a player's action with no key (its pad button still does it), as a settings file whose keys all clash leaves it.</summary>
    public void Unbind(int player, PlayerAction action) => SetKeyOrNone(player, action, Key.None);

    private void SetKeyOrNone(int player, PlayerAction action, Key key)
    {
        int i = Index(player, action);
        if (_keys[i] == key) return;
        _keys[i] = key;
        Revision++;
    }

    /// <summary>The button of the player's own pad (pad 1 for player 1, pad 2 for player 2) that does <paramref name="action"/>.</summary>
    public PadButton PadFor(int player, PlayerAction action) => _pads[Index(player, action)];

    /// <summary>Bind a player's action to a button of their pad.</summary>
    public void SetPad(int player, PlayerAction action, PadButton button)
    {
        if ((uint)button >= (uint)PadButton.Count) throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button");
        int i = Index(player, action);
        if (_pads[i] == button) return;
        _pads[i] = button;
        Revision++;
    }

    /// <summary>The player (1 or 2) one of whose actions <paramref name="key"/> does, or 0 when no player's does.</summary>
    public int PlayerUsing(Key key)
    {
        if (key == Key.None) return 0;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key) return i / ActionCount + 1;
        return 0;
    }

    /// <summary>Every player's keys and pad buttons back to the defaults.</summary>
    public void ResetKeys()
    {
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < ActionCount; a++)
            {
                SetKey(p, (PlayerAction)a, DefaultKey(p, (PlayerAction)a));
                SetPad(p, (PlayerAction)a, DefaultPad(p, (PlayerAction)a));
            }
    }

    /// <summary>The pad button a player's action has out of the box.</summary>
    public static PadButton DefaultPad(int player, PlayerAction action) => ControlTable.Player(player, action).Pads[0];

    /// <summary>The key a player's action has out of the box.</summary>
    public static Key DefaultKey(int player, PlayerAction action) => ControlTable.Player(player, action).Keys[0];

    private static int Index(int player, PlayerAction action)
    {
        if (player is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(player), player, "players are 1 and 2");
        if ((uint)action >= ActionCount) throw new ArgumentOutOfRangeException(nameof(action), action, "not an action");
        return (player - 1) * ActionCount + (int)action;
    }

    /// <summary>The settings the engine's game owns: the ones registered at boot, or new defaults registered now.</summary>
    public static GameSettings Of(GameEngine engine)
    {
        if (engine.Get<GameSettings>() is { } settings) return settings;
        settings = new GameSettings();
        engine.Register(settings);
        return settings;
    }
}
