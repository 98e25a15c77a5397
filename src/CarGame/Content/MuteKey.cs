using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content;

/// <summary>
/// Key M mutes and unmutes the game's sounds anywhere (the settings panel's Mute button takes it while open; a value
/// being typed in the inspector keeps it).
/// </summary>
public sealed class MuteKey : Component
{
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.RawPressed(Key.M) && !input.KeysTaken && Engine.FindPressable("Mute") == null)
            GameSettings.Muted = !GameSettings.Muted;
    }
}
