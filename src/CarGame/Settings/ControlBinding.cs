using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// One row of the <see cref="ControlTable"/>: what a key and a pad button do and where. A player's action has the
/// key and the button of that player's own pad it has out of the box (the settings may bind others); the game's
/// buttons and controls have their keys and the buttons any pad presses them with, which never change.
/// </summary>
public sealed class ControlBinding
{
    private readonly Key[] _keys;
    private readonly PadButton[] _pads;

    internal ControlBinding(string name, bool isButton, int player, PlayerAction action, ControlPlace places, Key[] keys, PadButton[] pads,
        SettingToggle? toggle = null, bool settingRow = false)
    {
        Switch = toggle;
        IsSettingRow = settingRow;
        Name = name;
        IsButton = isButton;
        Player = player;
        Action = action;
        Places = places;
        _keys = keys;
        _pads = pads;
        Badge = keys.Length == 0 ? null : ControlLabels.Badge(keys[0], pads.Length == 0 ? null : pads[0]);
    }

    /// <summary>
    /// The button it presses, as scripts press it (<c>Play</c>, <c>P1Next</c>), or, for a control that is no button, what
    /// it is called here (<c>Help</c>, <c>P1Throttle</c>).
    /// </summary>
    public string Name { get; }

    /// <summary>It presses the button <see cref="Name"/> names.</summary>
    public bool IsButton { get; }

    /// <summary>1 or 2 for a player's action, 0 for one of the game's own.</summary>
    public int Player { get; }

    /// <summary>The player's action (meaningful when <see cref="Player"/> is not 0).</summary>
    public PlayerAction Action { get; }

    /// <summary>Where it does something.</summary>
    public ControlPlace Places { get; }

    /// <summary>Its keys, the first named on its badge; a player's: the one it has out of the box.</summary>
    public ReadOnlySpan<Key> Keys => _keys;

    /// <summary>Its pad buttons, the first named on its badge; a player's: the one of their own pad it has out of the box.</summary>
    public ReadOnlySpan<PadButton> Pads => _pads;

    /// <summary>What its badge says (<c>ENTER · START</c>, <c>F9</c>); null with no key. A player's shows the keys in force instead.</summary>
    public string? Badge { get; }

    /// <summary>For a button that switches an on/off setting: the setting and what the button says; else null.</summary>
    public SettingToggle? Switch { get; }

    /// <summary>It is a row of the settings panel's general column (a setting's switch or stepper).</summary>
    public bool IsSettingRow { get; }

    /// <summary>It answers <paramref name="key"/> (a player's: out of the box).</summary>
    public bool Has(Key key) => Array.IndexOf(_keys, key) >= 0;

    /// <summary>It answers <paramref name="button"/> (a player's: out of the box).</summary>
    public bool Has(PadButton button) => Array.IndexOf(_pads, button) >= 0;

    public override string ToString() => Name;
}
