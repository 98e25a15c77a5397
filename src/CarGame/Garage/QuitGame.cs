using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>Ends the game when its button is pressed.</summary>
public sealed class QuitGame : Component
{
    /// <summary>Button action: ask the program to close.</summary>
    public void Quit() => Engine.RequestQuit();
}
