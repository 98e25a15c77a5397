using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content;

/// <summary>Key M mutes and unmutes the game's sounds anywhere (the settings panel's Mute button takes it while open).</summary>
public sealed class MuteKey : Component
{
    protected override void OnFrame()
    {
        if (Engine.Input.RawPressed(Key.M) && Engine.FindPressable("Mute") == null)
            GameSettings.Muted = !GameSettings.Muted;
    }
}
