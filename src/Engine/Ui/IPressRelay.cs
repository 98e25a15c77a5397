namespace TwinThrottle.Engine.Ui;

/// <summary>
/// Carries presses to another machine (network play): it hears of every press just before the button's action runs,
/// and tells which buttons this machine's own players may press.
/// </summary>
public interface IPressRelay
{
    /// <summary>False keeps the button from this machine's clicks, keys, pad buttons and presses by name (it belongs to the other machine's player).</summary>
    bool MayPressHere(ScreenButton button);

    /// <summary>The button is being pressed: <paramref name="remote"/> when the other machine pressed it.</summary>
    void Pressed(ScreenButton button, bool remote);
}
