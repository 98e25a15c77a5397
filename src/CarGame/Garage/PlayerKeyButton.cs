using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Keeps the button on its own object pressed by the key and the pad button (of the player's own pad) a player's action
/// has in the game's settings, and its badge naming them: a key bound anew takes over at once.
/// </summary>
public sealed class PlayerKeyButton : Component
{
    /// <summary>Player 1 or 2.</summary>
    public int Player { get; set; } = 1;

    public PlayerAction Action { get; set; } = PlayerAction.Garage;

    private ScreenButton? _button;
    private GameSettings? _settings;

    protected override void OnSetUp() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        _button ??= Object.Get<ScreenButton>();
        _settings ??= GameSettings.Of(Engine);
        if (_button == null) return;
        var key = _settings.KeyFor(Player, Action);
        var pad = _settings.PadFor(Player, Action);
        if (_button.Keys.Length == 1 && _button.Keys[0] == key && _button.PadButtons.Length == 1 && _button.PadButtons[0] == (Player - 1, pad)) return;
        _button.Keys = new[] { key };
        _button.PadButtons = new[] { (Player - 1, pad) };
        _button.Badge = ControlLabels.Badge(key, pad);
    }
}
